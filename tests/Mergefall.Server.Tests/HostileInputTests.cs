/*
 * Runs bad input against a live server, once per storage kind, and checks that it is refused with
 * a clean problem answer and leaves the stored player alone. Every test starts its own TestServer,
 * registers "alice" and acts with the secret that returns. Hostile feeds raw requests to the first
 * test, the two name tables feed the second, and the block test holds its values inline. One
 * server serves a whole test, so order counts: a good value is stored first, refusals follow, and
 * a later read shows that it survived.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Mergefall.Ranking;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Mergefall.Server.Tests;

/// <summary>
/// xUnit hands the cluster in through the constructor, so the tests here neither start nor dispose
/// it. They pass it on to TestServer.Start with the storage kind.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class HostileInputTests(PostgresCluster pg)
{
    /// <summary>
    /// Each theory runs once per value, so a rule that only one store upholds fails under the
    /// other's name.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "sqlite", "postgres" };

    /// <summary>
    /// Fits only well-formed text: Encoding.UTF8 would turn a lone surrogate char into the valid
    /// bytes of U+FFFD. Bad escapes therefore stay spelled out in ASCII, and bad bytes go through
    /// Bytes.
    /// </summary>
    private static byte[] B(string json) => Encoding.UTF8.GetBytes(json);

    /// <summary>
    /// Splices the raw bytes in unencoded. For {"id":"a, 0xFF and "} that makes 8 + 1 + 2 = 11
    /// bytes, with the bad one inside the string.
    /// </summary>
    private static byte[] Bytes(string before, byte[] raw, string after) => [.. B(before), .. raw, .. B(after)];

    /// <summary>
    /// Stands as the value of a known field in the rows below, yet they expect no field in the
    /// answer: nesting condemns the body as a whole.
    /// </summary>
    private const string Deep = "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]";

    // Bodies the server cannot decode or take, on every route that reads one: (why, method, path, body, status, field).
    // "alice" is the caller, with its own secret; JSON escapes stay as written ("\\ud800" is the six characters).
    public static IEnumerable<(string Why, string Method, string Path, byte[]? Body, int Status, string Field)> Hostile()
    {
        // An empty expected field means that the answer names none. That is the case when the
        // fault lies in a property name, outside the strings or in the shape of the whole body; a
        // fault inside a value is reported under its property.
        foreach (var (route, method) in new[] { ("/v1/players", "POST") })
        {
            yield return ("lone high surrogate", method, route, B("{\"id\":\"\\ud800\"}"), 400, "id");
            yield return ("lone low surrogate", method, route, B("{\"id\":\"a\\udc00\"}"), 400, "id");
            yield return ("surrogates in the wrong order", method, route, B("{\"id\":\"\\udc00\\ud800\"}"), 400, "id");
            yield return ("invalid UTF-8 byte", method, route, Bytes("{\"id\":\"a", [0xFF], "\"}"), 400, "id");
            // 0xC0 0xAF is a two-byte spelling of "/" (0x2F), which UTF-8 allows only as one byte.
            yield return ("overlong UTF-8", method, route, Bytes("{\"id\":\"", [0xC0, 0xAF], "\"}"), 400, "id");
            // These three bytes would decode to U+D800, a surrogate, which UTF-8 may not carry.
            yield return ("a surrogate encoded in UTF-8", method, route, Bytes("{\"id\":\"", [0xED, 0xA0, 0x80], "\"}"), 400, "id");
            // 0xF0 announces four bytes, but the closing quote comes where the fourth should be.
            yield return ("a cut 4-byte sequence", method, route, Bytes("{\"id\":\"", [0xF0, 0x9F, 0x98], "\"}"), 400, "id");
            yield return ("surrogate in a field name", method, route, B("{\"i\\ud800d\":\"a\"}"), 400, "");
            // The object is complete before the stray byte, so this passes only if the server
            // reads the body to its end.
            yield return ("invalid byte outside strings", method, route, Bytes("{\"id\":\"a\"}", [0xFF], ""), 400, "");
            yield return ("deep nesting", method, route, B("{\"id\":" + Deep + "}"), 400, "");
            // 1e999 is valid JSON grammar but exceeds the largest double, about 1.8e308. Here it
            // is also the wrong type.
            yield return ("number out of range as the id", method, route, B("{\"id\":1e999}"), 400, "id");
            yield return ("null id", method, route, B("{\"id\":null}"), 400, "id");
            yield return ("empty body", method, route, [], 400, "");
            yield return ("form body", method, route, B("id=alice"), 400, "");
        }
        // Both write methods must give the same answers. Status 400 marks a value that cannot be
        // decoded or has the wrong type, 422 a number of the right type that is out of range.
        foreach (var method in new[] { "PUT", "PATCH" })
        {
            const string route = "/v1/players/alice";
            yield return ("lone surrogate name", method, route, B("{\"name\":\"Al\\ud83dce\"}"), 400, "name");
            // 0xC3 needs a following byte from 0x80 to 0xBF, and 0x28 is a plain "(".
            yield return ("invalid UTF-8 name", method, route, Bytes("{\"name\":\"Al", [0xC3, 0x28], "ce\"}"), 400, "name");
            // The bad escape sits under x, in an array, in y. The answer must name the outermost
            // property, x, and a property the server does not know is still checked.
            yield return ("lone surrogate deep in an unknown field", method, route, B("{\"name\":\"A\",\"x\":[{\"y\":\"\\ud800\"}]}"), 400, "x");
            yield return ("surrogate in a field name", method, route, B("{\"na\\udfffme\":\"A\"}"), 400, "");
            yield return ("score past 64 bits", method, route, B("{\"highestScore\":99999999999999999999999}"), 422, "highestScore");
            yield return ("score out of double range", method, route, B("{\"highestScore\":1e999}"), 422, "highestScore");
            yield return ("colour index as a boolean", method, route, B("{\"highestBlockColorIndex\":true}"), 400, "highestBlockColorIndex");
            yield return ("name as an object", method, route, B("{\"name\":{\"first\":\"A\"}}"), 400, "name");
            yield return ("deep nesting", method, route, B("{\"name\":" + Deep + "}"), 400, "");
            yield return ("lone surrogate in an array body", method, route, B("[\"\\ud800\"]"), 400, "");
        }
        {
            const string route = "/v1/push-tokens/tok1";
            yield return ("lone surrogate token", "PUT", route, B("{\"fcm_token\":\"\\ud800\"}"), 400, "fcm_token");
            yield return ("invalid UTF-8 time", "PUT", route, Bytes("{\"last_connected_on\":\"", [0xFE], "\"}"), 400, "last_connected_on");
            yield return ("surrogate in a field name", "PUT", route, B("{\"\\udc00\":1}"), 400, "");
            yield return ("deep nesting", "PUT", route, B("{\"fcm_token\":" + Deep + "}"), 400, "");
        }
        {
            const string route = "/v1/players/alice/games";
            yield return ("lone surrogate record", "POST", route, B("{\"score\":1,\"record\":\"AAAA\\ud800\"}"), 400, "record");
            // 0x80 is a continuation byte with no lead byte before it. Score and record are
            // well-formed, which leaves day as the field to name.
            yield return ("invalid UTF-8 day", "POST", route, Bytes("{\"score\":1,\"record\":\"AAAA\",\"day\":\"", [0x80], "\"}"), 400, "day");
            yield return ("surrogate in a field name", "POST", route, B("{\"sc\\ud800ore\":1}"), 400, "");
            // The same number gives 422 on the player route but 400 here.
            yield return ("score out of range", "POST", route, B("{\"score\":1e999,\"record\":\"AAAA\"}"), 400, "score");
            yield return ("record as a number", "POST", route, B("{\"score\":1,\"record\":5}"), 400, "record");
            yield return ("deep nesting", "POST", route, B("{\"score\":" + Deep + "}"), 400, "");
        }
        // Route values with a lone surrogate or bytes that are not UTF-8, percent-encoded.
        yield return ("surrogate bytes as a player id", "GET", "/v1/players/%ED%A0%80", null, 404, "id");
        yield return ("invalid byte in an id, around", "GET", "/v1/players/a%FFb/around", null, 404, "id");
        // Reading an undecodable id gives 404, as for a player who does not exist, while writing
        // to it gives 403, since it is not the caller's own. The body is valid, so that only the
        // path can be the cause.
        yield return ("surrogate bytes as the written id", "PATCH", "/v1/players/%ED%A0%80", B("{\"name\":\"x\"}"), 403, "id");
        yield return ("surrogate bytes as a push token", "PUT", "/v1/push-tokens/%ED%A0%80", B("{}"), 422, "token");
        yield return ("cut sequence as a push token", "PUT", "/v1/push-tokens/a%F0%9F%98", B("{}"), 422, "token");
        yield return ("surrogate bytes as the sender", "POST", "/v1/players/%ED%A0%80/games", B("{\"score\":1,\"record\":\"AAAA\"}"), 403, "id");
        yield return ("overlong bytes as a game id", "GET", "/v1/games/%C0%AF", null, 404, "gameId");
        // Bad query values give 400 under the parameter's name, unlike the 404, 403 and 422 of the
        // path values above.
        yield return ("surrogate bytes as a country", "GET", "/v1/leaderboard?country=%ED%A0%80", null, 400, "country");
        yield return ("invalid byte as a day", "GET", "/v1/verified-leaderboard?day=%FF", null, 400, "day");
        yield return ("surrogate bytes as a count", "GET", "/v1/players/alice/around?before=%ED%A0%80", null, 400, "before");
    }

    /// <summary>
    /// Stores a known record, sends every row of Hostile as alice, then checks that the record and
    /// the log show no trace of them.
    /// </summary>
    [Theory, MemberData(nameof(Kinds))]
    public async Task Undecodable_and_hostile_input_is_a_4xx_problem_naming_its_field_never_a_500_or_a_stack_trace(string kind)
    {
        await using var s = await TestServer.Start(kind, pg);
        var log = new LogCapture();
        // Added once the server is up, so start-up messages are not captured, but before the first
        // request.
        s.Services.GetRequiredService<ILoggerFactory>().AddProvider(log);
        string alice = await s.Register("alice");
        await s.Json(await s.Put("alice", alice, TestServer.Record(10, "FR", "Alice")));

        foreach (var (why, method, path, body, status, field) in Hostile())
        {
            var req = new HttpRequestMessage(new HttpMethod(method), new Uri(s.BaseAddress, path));
            req.Headers.Authorization = new("Bearer", alice);
            // Raw bytes keep the malformed sequences as they are. A null body sends no content at
            // all, whereas the empty array sends an empty body labelled as JSON; the form body
            // carries the JSON label too, so it is its text that gets refused.
            if (body != null) req.Content = new ByteArrayContent(body) { Headers = { ContentType = new("application/json") } };
            using var r = await s.Http.SendAsync(req);
            var text = await r.Content.ReadAsStringAsync();
            Assert.True(status == (int)r.StatusCode, $"{why} ({method} {path}): {(int)r.StatusCode} {text}");
            Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
            var problem = JsonNode.Parse(text)!;
            // A missing field and an empty one compare as equal, matching the "" of the table.
            Assert.True(field == ((string?)problem["field"] ?? ""), $"{why}: field {problem["field"]} in {text}");
        }

        // Below the routes: bytes that are not UTF-8 in the path itself, and a chunked body that does not parse.
        Assert.Equal("400", await RawStatus(s, "GET /v1/players/a\xFF\xFEb HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        // "zz" is not a hexadecimal chunk size, so the request fails in its framing, before there
        // is any JSON to read.
        Assert.Equal("400", await RawStatus(s, "POST /v1/players HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\nzz\r\n"));

        var after = await s.Get("/v1/players/alice");
        Assert.Equal(("Alice", 10), ((string)after["name"]!, (int)after["highestScore"]!));
        // Lets through warnings without an exception and anything below Information. An exception
        // logged at Information or above fails the test even if the client got its 4xx.
        Assert.Empty(log.Entries.Where(e => e.Level >= LogLevel.Error || (e.Exception != null && e.Level >= LogLevel.Information)).Select(e => e.Text));
    }

    /// <summary>
    /// Three grounds for refusal: nothing visible, a direction control or line break, and too much
    /// text. Twenty-one letters are one past the limit that the 20 flags below just meet. The last
    /// row is a single visible character of 71 code points, so counting visible characters alone
    /// would let it pass.
    /// </summary>
    public static TheoryData<string, string> RefusedNames => new()
    {
        { "zero-width spaces", "\u200B\u200B\u200B" },
        { "joiners", "\u200D\u200C" },
        { "byte order mark", "\uFEFF" },
        { "word joiner and vowel separator", "\u2060\u180E" },
        { "Hangul fillers", "\u3164\u3164" },
        { "no-break and ideographic spaces", "\u00A0\u3000 " },
        { "soft hyphen", "\u00AD" },
        { "variation selector", "\uFE0F" },
        { "tag character", "\U000E0041" },
        { "right-to-left override", "ab\u202Edc" },
        { "right-to-left embedding", "\u202Bx" },
        { "isolates", "x\u2066y\u2069" },
        { "right-to-left mark", "x\u200Fy" },
        { "left-to-right mark", "x\u200E" },
        { "Arabic letter mark", "\u061Cx" },
        { "line separator", "a\u2028b" },
        { "21 letters", new string('n', 21) },
        { "21 emoji", string.Concat(Enumerable.Repeat("🎮", 21)) },
        { "a letter under 70 marks", "e" + new string('\u0301', 70) },
    };

    /// <summary>
    /// Counterparts to the refused rows: joiners and a zero-width space are fine beside visible
    /// characters, and right-to-left letters need no control. Twenty flags are 40 code points and
    /// 80 UTF-16 units, so the limit of 20 must count what a reader sees.
    /// </summary>
    public static TheoryData<string, string> AcceptedNames => new()
    {
        { "Arabic", "محمد علي" },
        { "Hebrew", "שלום" },
        { "Greek", "Αλέξανδρος" },
        { "Chinese", "李小龍" },
        { "emoji", "🎮🔥👾" },
        { "a family of joined emoji", "👨‍👩‍👧" },
        { "Persian with a non-joiner", "می‌خواهم" },
        { "accents", "Zoë Ångström" },
        { "20 flags", string.Concat(Enumerable.Repeat("🇫🇷", 20)) },
        { "a zero-width space between letters", "a\u200Bb" },
    };

    [Theory, MemberData(nameof(Kinds))]
    public async Task Names_must_show_something_and_hold_no_direction_controls_in_any_script_and_the_games_cleaning_keeps_to_it(string kind)
    {
        await using var s = await TestServer.Start(kind, pg);
        string alice = await s.Register("alice");
        await s.Json(await s.Put("alice", alice, TestServer.Record(10, "FR", "Alice")));

        // The tables are looped over rather than used as MemberData, so one server and one player
        // serve all rows.
        foreach (var (why, name) in RefusedNames.Select(r => ((string)r[0], (string)r[1])))
        {
            var problem = await s.Json(await Patch(s, alice, new { name }), HttpStatusCode.UnprocessableEntity);
            Assert.True((string)problem["field"]! == "name", why);
        }
        Assert.Equal("Alice", (string)(await s.Get("/v1/players/alice"))["name"]!);
        foreach (var (why, name) in AcceptedNames.Select(r => ((string)r[0], (string)r[1])))
        {
            var r = await Patch(s, alice, new { name });
            Assert.True(r.StatusCode == HttpStatusCode.OK, $"{why}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
            // The name must come back exactly as sent, with no trimming, normalising or dropped
            // joiners.
            Assert.Equal(name, (string)(await s.Get("/v1/players/alice"))["name"]!);
        }

        // What the game's name field makes of any of these is either nothing (the old name stays) or a name the server takes.
        foreach (var typed in RefusedNames.Concat(AcceptedNames).Select(r => (string)r[1]).Append("  Ann\u0007 Lee\u202E\n ").Append("Zed\uD800"))
        {
            var cleaned = PlayerNames.Clean(typed);
            // An empty result means there is no name to send, so the server has nothing to judge.
            if (cleaned.Length == 0) continue;
            var r = await Patch(s, alice, new { name = cleaned });
            Assert.True(r.StatusCode == HttpStatusCode.OK, $"'{typed}' cleaned to '{cleaned}': {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        }
        Assert.Equal("", PlayerNames.Clean("\u200B\u3164\u00A0\u2060"));
        // The bell and the direction override vanish, the outer spaces and the newline are
        // trimmed, and the inner space stays.
        Assert.Equal("Ann Lee", PlayerNames.Clean("  Ann\u0007 Lee\u202E\n "));
        // A flag is two runes, so 25 flags cut to 20 leave 40 runes, and 40 / 2 = 20. A cut by
        // chars or runes would give fewer.
        Assert.Equal(20, PlayerNames.Clean(string.Concat(Enumerable.Repeat("🇫🇷", 25))).EnumerateRunes().Count() / 2);
    }

    [Theory, MemberData(nameof(Kinds))]
    public async Task The_highest_block_is_a_value_of_the_games_scale_as_the_game_writes_it(string kind)
    {
        await using var s = await TestServer.Start(kind, pg);
        string alice = await s.Register("alice");
        // Keep the longest value last, because the final assertion expects it to be the one
        // stored. It has 16 characters; the same run with one more letter is refused below.
        foreach (var block in new[] { "0", "2", "1024", "8192", "16K", "65K", "1M", "537M", "1a", "512a", "1b", "64z", "1aa", "64az", "8zz", "1aaa", "8aaa", "1zzz", "1aaaa", "1abcdefghijklmno" })
        {
            var r = await Patch(s, alice, new { highestBlock = block });
            Assert.True(r.StatusCode == HttpStatusCode.OK, $"{block}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        }
        // Several values sit one doubling past an accepted one: 1024a after 512a, 128z after 64z,
        // 16zz after 8zz, 2zzz after 1zzz. Others are a size in the wrong spelling, such as 16384
        // where 16K is accepted, or carry a leading zero, sign, space, capital, non-ASCII
        // character or hidden character.
        foreach (var block in new[] { "zzzzzzzzzzzzzzzz", "", "1", "3", "1000", "16384", "1024K", "32768", "2K", "1024a", "3a", "128z", "16zz", "2zzz", "2aaaa",
                     "02", "-2", " 2", "2 ", "1A", "1ä", "１０２４", "8192\u200B", "1abcdefghijklmnop" })
        {
            var problem = await s.Json(await Patch(s, alice, new { highestBlock = block }), HttpStatusCode.UnprocessableEntity);
            Assert.True((string)problem["field"]! == "highestBlock", block);
        }
        Assert.Equal("1abcdefghijklmno", (string)(await s.Get("/v1/players/alice"))["highestBlock"]!);
    }

    private static Task<HttpResponseMessage> Patch(TestServer s, string secret, object body) =>
        s.Send(HttpMethod.Patch, "/v1/players/alice", secret, JsonSerializer.Serialize(body));

    // The status code of a request written byte for byte, past what an HTTP client would send.
    private static async Task<string> RawStatus(TestServer s, string request)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(s.BaseAddress.Host, s.BaseAddress.Port);
        var stream = tcp.GetStream();
        // Latin-1 maps U+0000 to U+00FF to one byte of the same value, so a char such as \xFF
        // leaves as the single byte 0xFF.
        await stream.WriteAsync(Encoding.Latin1.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.Latin1);
        // A server that sends no reply fails the test with a TimeoutException after ten seconds
        // instead of hanging it.
        var status = await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
        // "HTTP/1.1 400 Bad Request" gives "400". A connection closed without a reply gives a null
        // line and so "", which matches no expected status.
        return status?.Split(' ')[1] ?? "";
    }

    /// <summary>
    /// Gathers what the server logs into one list, shared by the loggers of all categories, for the
    /// test to inspect at the end.
    /// </summary>
    private sealed class LogCapture : ILoggerProvider
    {
        /// <summary>
        /// Loggers add to it under a lock on the list itself, since requests can log from several
        /// threads and List is not thread-safe.
        /// </summary>
        public readonly List<(LogLevel Level, string Text, Exception? Exception)> Entries = [];

        public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

        public void Dispose() { }

        private sealed class Logger(LogCapture owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            /// <summary>
            /// Takes every level it is offered; the choice of what counts as a failure is left to
            /// the test's own filter.
            /// </summary>
            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                // Formatters usually leave the exception out of the text, so it is appended, and a
                // failed assertion then prints its stack trace.
                lock (owner.Entries) owner.Entries.Add((logLevel, category + ": " + formatter(state, exception) + " " + exception, exception));
            }
        }
    }
}
