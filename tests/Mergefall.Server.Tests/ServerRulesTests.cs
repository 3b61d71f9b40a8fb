/*
 * Checks the HTTP rules a client depends on: who may write a record, which bodies and parameters
 * are refused and with what status, how floods are held back, and what the API document promises.
 * Apart from the cache test, which drives TopListCache directly, the tests start a TestServer, and
 * those that write register players first to get their secrets. Refusals and Operations are tables
 * walked row by row, so a new rule or route gets its row there. AssertProblem fixes the shape of
 * an error answer.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Mergefall.Ranking;
using Microsoft.Extensions.DependencyInjection;

namespace Mergefall.Server.Tests;

[Collection(ServerCollection.Name)]
public sealed class ServerRulesTests(PostgresCluster pg)
{
    public static TheoryData<string> Kinds => new() { "sqlite", "postgres" };

    [Theory, MemberData(nameof(Kinds))]
    public async Task A_player_writes_only_its_own_record_and_reads_it_back_with_its_ranks(string kind)
    {
        await using var s = await TestServer.Start(kind, pg);
        string alice = await s.Register("alice"), bob = await s.Register("bob");
        Assert.NotEqual(alice, bob);
        var taken = await s.Json(await s.Send(HttpMethod.Post, "/v1/players", json: "{\"id\":\"alice\"}"), HttpStatusCode.Conflict);
        Assert.Equal(409, (int)taken["status"]!);

        var put = await s.Json(await s.Put("alice", alice, TestServer.Record(300, "FR", "Alice")));
        Assert.Equal(("alice", 300, 1L, 1L), ((string)put["id"]!, (int)put["highestScore"]!, (long)put["_global_rank"]!, (long)put["_country_rank"]!));

        // Someone else's record: refused and unchanged; no secret or a made-up one: not let in at all.
        var foreign = await s.Send(HttpMethod.Put, "/v1/players/alice", bob, JsonSerializer.Serialize(TestServer.Record(999, "FR", "Mallory")));
        // Bob's secret is valid but belongs to another id, which gives 403. The next lines show
        // the same for carol, who was never registered, so the answer is not 404; a missing or
        // unknown secret gives 401 instead.
        Assert.Equal(HttpStatusCode.Forbidden, foreign.StatusCode);
        Assert.Equal("application/problem+json", foreign.Content.Headers.ContentType!.MediaType);
        Assert.Equal(HttpStatusCode.Forbidden, (await s.Send(HttpMethod.Patch, "/v1/players/carol", bob, "{\"name\":\"x\"}")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Send(HttpMethod.Patch, "/v1/players/alice", json: "{\"name\":\"x\"}")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Send(HttpMethod.Patch, "/v1/players/alice", "not-a-secret", "{\"name\":\"x\"}")).StatusCode);
        Assert.Equal("Alice", (string)(await s.Get("/v1/players/alice"))["name"]!);

        // A patch changes the fields it names; a name that looks like SQL is only a name.
        const string odd = "'); DROP TABLE--é";
        // The name must come back letter for letter, through JSON escaping and the database.
        // country_code is not in the patch, so FR from the earlier PUT has to remain.
        var patched = await s.Json(await s.Send(HttpMethod.Patch, "/v1/players/alice", alice, JsonSerializer.Serialize(new { name = odd, highestScore = 350 })));
        Assert.Equal((odd, 350, "FR"), ((string)patched["name"]!, (int)patched["highestScore"]!, (string)patched["country_code"]!));

        // Bob has no country: country rank -1. The push token is shown to its owner only.
        await s.Json(await s.Put("bob", bob, TestServer.Record(400)));
        // Read without a secret, so as a stranger sees it. The token has to be absent altogether,
        // which is why ContainsKey is asked rather than the value compared with null.
        var bobPublic = await s.Get("/v1/players/bob");
        Assert.Equal((1L, -1L), ((long)bobPublic["_global_rank"]!, (long)bobPublic["_country_rank"]!));
        Assert.False(bobPublic.ContainsKey("token"));
        Assert.Equal("tok", (string)(await s.Json(await s.Send(HttpMethod.Get, "/v1/players/bob", bob)))["token"]!);
        Assert.Equal(2L, (long)(await s.Get("/v1/players/alice"))["_global_rank"]!);

        var board = await s.Get("/v1/leaderboard?limit=10");
        Assert.Equal(new[] { "bob", "alice" }, board["players"]!.AsArray().Select(p => (string)p!["id"]!));
        var fr = await s.Get("/v1/leaderboard?country=FR&limit=10");
        var only = Assert.Single(fr["players"]!.AsArray());
        // A country board filters the rows but keeps the global rank: Alice is first in France and
        // second overall.
        Assert.Equal((2L, 1L), ((long)only!["_global_rank"]!, (long)only["_country_rank"]!));

        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync("/v1/players/nobody")).StatusCode);

        // Secrets are kept only as hashes.
        var db = s.Services.GetRequiredService<Database>();
        var hashes = await db.ReadAsync(c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT secret_hash FROM players";
            var list = new List<string>();
            using var r = cmd.ExecuteReader();
            while (r.Read()) list.Add(r.GetString(0));
            return list;
        }, default);
        // Two rows, one for each registration that succeeded: the second alice and the refused
        // patch for carol added none.
        Assert.Equal(2, hashes.Count);
        Assert.DoesNotContain(alice, hashes);
        // Finding it by hashing again works only because HashSecret gives the same text for the
        // same secret, so a random salt per row would break this check.
        Assert.Contains(PlayerStore.HashSecret(alice), hashes);
    }

    /// <summary>
    /// Rows hold a label for the failure message, the body, the expected status and the field to be
    /// named, which is compared only when the row names one. Status 400 is for a wrong JSON kind,
    /// an unknown or forbidden field, or a body that is no JSON object; 422 is for a value of the
    /// right kind that breaks a rule. So the text "12" as a score gives 400, while 1.5, a 21-letter
    /// name or 2147483648, one past the largest 32-bit integer, gives 422.
    /// </summary>
    public static TheoryData<string, string, int, string> Refusals => new()
    {
        { "kind", "{\"highestScore\":\"12\"}", 400, "highestScore" },
        { "kind", "{\"name\":5}", 400, "name" },
        { "kind", "{\"last_connected_on\":17}", 400, "last_connected_on" },
        { "server field", "{\"_global_rank\":1}", 400, "_global_rank" },
        { "unknown field", "{\"highestScore\":1,\"coins\":9}", 400, "coins" },
        { "another id", "{\"id\":\"bob\"}", 400, "id" },
        { "not an object", "[1,2]", 400, "" },
        { "not JSON", "{\"name\":", 400, "" },
        { "negative score", "{\"highestScore\":-1}", 422, "highestScore" },
        { "score past 32 bits", "{\"highestScore\":2147483648}", 422, "highestScore" },
        { "fractional score", "{\"highestScore\":1.5}", 422, "highestScore" },
        { "long name", "{\"name\":\"abcdefghijklmnopqrstu\"}", 422, "name" },
        { "control character", "{\"name\":\"a\\u0007b\"}", 422, "name" },
        { "empty name", "{\"name\":\"\"}", 422, "name" },
        { "unknown avatar", "{\"avatar\":\"9\"}", 422, "avatar" },
        { "lower-case country", "{\"country_code\":\"fr\"}", 422, "country_code" },
        { "three-letter country", "{\"country_code\":\"FRA\"}", 422, "country_code" },
        { "bad time", "{\"last_connected_on\":\"yesterday\"}", 422, "last_connected_on" },
        { "bad type", "{\"type\":\"ADMIN\"}", 422, "type" },
        { "colour index", "{\"highestBlockColorIndex\":5000}", 422, "highestBlockColorIndex" },
    };

    [Fact]
    public async Task A_top_list_missing_from_the_cache_is_read_once_for_all_who_ask_but_never_from_before_a_write()
    {
        var cache = new TopListCache();
        int reads = 0;
        var gate = new TaskCompletionSource();
        // Builds a reader that counts itself when it is called and then waits at the gate, so the
        // test decides how long a read stays under way. It returns the bytes and the name alice,
        // the same name later passed to Written.
        Func<Task<(byte[], IEnumerable<string>)>> Read(string name) => async () =>
        {
            Interlocked.Increment(ref reads);
            await gate.Task;
            return (System.Text.Encoding.UTF8.GetBytes(name), new[] { "alice" });
        };
        var first = Enumerable.Range(0, 5).Select(_ => cache.LoadAsync(10, Read("before"))).ToList();
        // Checked without an await before it, so LoadAsync has to call the reader before it
        // returns, and the other four calls have to join that read.
        Assert.Equal(1, reads);
        // A write lands while that read is under way: whoever asks now waits for a read of its own.
        cache.Written("alice", 1);
        var after = cache.LoadAsync(10, Read("after"));
        // The first read is still held at the gate, so a count of 2 shows that the later caller
        // did not join it.
        Assert.Equal(2, reads);
        gate.SetResult();
        Assert.All(await Task.WhenAll(first), j => Assert.Equal("before", System.Text.Encoding.UTF8.GetString(j)));
        Assert.Equal("after", System.Text.Encoding.UTF8.GetString(await after));
        // The read from before the write is not kept; the one after it is.
        Assert.Equal("after", System.Text.Encoding.UTF8.GetString(cache.Get(10)!));
    }

    [Fact]
    public async Task Every_refused_field_gets_its_status_and_is_named_and_the_record_stays()
    {
        foreach (var kind in new[] { "sqlite", "postgres" })
        {
            await using var s = await TestServer.Start(kind, pg);
            string alice = await s.Register("alice");
            await s.Json(await s.Put("alice", alice, TestServer.Record(10, "FR", "Alice")));
            foreach (var (why, body, status, field) in Refusals.Select(r => ((string)r[0], (string)r[1], (int)r[2], (string)r[3])))
                foreach (var method in new[] { HttpMethod.Put, HttpMethod.Patch })
                {
                    var r = await s.Send(method, "/v1/players/alice", alice, body);
                    var text = await r.Content.ReadAsStringAsync();
                    Assert.True(status == (int)r.StatusCode, $"{kind} {method} {why}: {(int)r.StatusCode} {text}");
                    var problem = JsonNode.Parse(text)!;
                    Assert.Equal(status, (int)problem["status"]!);
                    if (field.Length > 0) Assert.Equal(field, (string)problem["field"]!);
                }
            // A refusal must be whole: the row with coins has an acceptable score of 1 beside the
            // unknown field, and 10 must still be stored.
            var after = await s.Get("/v1/players/alice");
            Assert.Equal(("Alice", 10, "FR"), ((string)after["name"]!, (int)after["highestScore"]!, (string)after["country_code"]!));

            // Registration and the query parameters are checked the same way.
            Assert.Equal(HttpStatusCode.UnprocessableEntity, (await s.Send(HttpMethod.Post, "/v1/players", json: "{\"id\":\"a/b\"}")).StatusCode);
            Assert.Equal(HttpStatusCode.BadRequest, (await s.Send(HttpMethod.Post, "/v1/players", json: "{\"id\":\"x\",\"secret\":\"mine\"}")).StatusCode);
            // The values sit just outside the ranges or are malformed: 200 is accepted as a limit
            // elsewhere in the tests, 201 is not.
            foreach (var q in new[] { "/v1/leaderboard?limit=201", "/v1/leaderboard?limit=0", "/v1/leaderboard?limit=ten", "/v1/leaderboard?country=F'R",
                         "/v1/players/alice/around?before=26", "/v1/players/alice/around?after=-1" })
                Assert.True((await s.Http.GetAsync(q)).StatusCode == HttpStatusCode.BadRequest, q);
        }
    }

    [Theory, MemberData(nameof(Kinds))]
    public async Task Bodies_over_4_KB_and_floods_are_refused_with_when_to_come_back(string kind)
    {
        // Six writes a minute is one every ten seconds, after a burst of three. Four registrations
        // are just enough for alice, bob, p0 and p1 below, so p9 is the fifth and is refused;
        // registering one more player earlier would break the later steps.
        await using var s = await TestServer.Start(kind, pg, "Limits:PlayerWritesPerMinute=6", "Limits:PlayerWriteBurst=3",
            "Limits:RegistrationsPerAddressPerHour=4");
        string alice = await s.Register("alice");
        var big = new string('x', 4100);
        // 4100 letters alone pass 4 KB, which is 4096 bytes. This request also uses up one of the
        // three writes in the burst, which is why the loop below makes only two more before the
        // refusal.
        var tooLarge = await s.Send(HttpMethod.Put, "/v1/players/alice", alice, "{\"next_daily_reward_date\":\"" + big + "\"}");
        await AssertProblem(tooLarge, HttpStatusCode.RequestEntityTooLarge, "");

        // Three writes at once, then the pace of one every ten seconds: the fourth is refused, unchanged.
        for (int i = 1; i <= 2; i++) await s.Json(await s.Put("alice", alice, TestServer.Record(i)));
        var refused = await s.Put("alice", alice, TestServer.Record(99));
        await AssertProblem(refused, HttpStatusCode.TooManyRequests, "");
        // Delta is null when the header gives a date instead of seconds, and a comparison with
        // null is false, so this also requires a wait given in seconds.
        Assert.True(refused.Headers.RetryAfter!.Delta >= TimeSpan.FromSeconds(1));
        Assert.Equal(2, (int)(await s.Get("/v1/players/alice"))["highestScore"]!);
        // Someone else's failed writes do not spend alice's budget, and other players keep theirs.
        string bob = await s.Register("bob");
        await s.Json(await s.Put("bob", bob, TestServer.Record(5)));

        for (int i = 0; i < 2; i++) await s.Register("p" + i);
        var tooMany = await s.Send(HttpMethod.Post, "/v1/players", json: "{\"id\":\"p9\"}");
        await AssertProblem(tooMany, HttpStatusCode.TooManyRequests, "");
        Assert.NotNull(tooMany.Headers.RetryAfter);

        // As shipped: a player flooding its record is stopped within the first few dozen writes.
        await using (var shipped = await TestServer.StartWithDefaultLimits(kind, pg))
        {
            string flood = await shipped.Register("flood");
            int accepted = 0;
            HttpResponseMessage? last = null;
            // Stops at the first refusal; the 300 only bounds the loop if no limit takes effect.
            // The accepted count then has to lie between 5 and 60, so a short run of writes gets
            // through and a flood does not.
            for (int i = 0; i < 300 && last?.StatusCode != HttpStatusCode.TooManyRequests; i++)
                if ((last = await shipped.Put("flood", flood, TestServer.Record(i))).StatusCode == HttpStatusCode.OK) accepted++;
            Assert.Equal(HttpStatusCode.TooManyRequests, last!.StatusCode);
            Assert.InRange(accepted, 5, 60);
        }

        await using var s2 = await TestServer.Start(kind, pg, "Limits:AddressRequestsPerMinute=60", "Limits:AddressBurst=5");
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 6; i++) codes.Add((await s2.Http.GetAsync("/healthz")).StatusCode);
        // The seventh request is kept apart so that its answer can be examined. Seven requests
        // against a burst of 5 must give five answers of 200, and /healthz is limited too.
        var paced = await s2.Http.GetAsync("/healthz");
        codes.Add(paced.StatusCode);
        Assert.Equal(5, codes.Count(c => c == HttpStatusCode.OK));
        await AssertProblem(paced, HttpStatusCode.TooManyRequests, "");

        // The same members on the refusals of a field, and on the framework's own answers.
        await AssertProblem(await s.Http.GetAsync("/v1/leaderboard?limit=0"), HttpStatusCode.BadRequest, "limit");
        await AssertProblem(await s.Http.GetAsync("/v1/no-such-thing"), HttpStatusCode.NotFound, "");
    }

    /// <summary>A problem+json answer with every member a client reads: type, title, status, detail and field (empty when no field is at fault).</summary>
    private static async Task AssertProblem(HttpResponseMessage r, HttpStatusCode status, string field)
    {
        var text = await r.Content.ReadAsStringAsync();
        Assert.True(status == r.StatusCode, $"{(int)r.StatusCode} {text}");
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        var problem = JsonNode.Parse(text)!.AsObject();
        foreach (var member in new[] { "type", "title", "detail" })
            Assert.True(problem[member] is JsonValue v && v.GetValue<string>().Length > 0, $"{member} in {text}");
        Assert.Equal((int)status, (int)problem["status"]!);
        // The field member has to be there as a string even when no field is at fault; leaving it
        // out fails.
        Assert.True(problem["field"] is JsonValue f && f.GetValue<string>() == field, $"field in {text}");
    }

    [Theory, MemberData(nameof(Kinds))]
    public async Task Avatars_push_tokens_health_and_the_api_document(string kind)
    {
        await using var s = await TestServer.Start(kind, pg);
        var avatars = (await s.Get("/v1/avatars"))["avatars"]!.AsArray();
        Assert.Equal(Enumerable.Range(1, 8).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), avatars.Select(a => (string)a!["id"]!));
        // The url member holds the image itself in base64, with no prefix before it, and its first
        // four bytes must be the start of the PNG signature.
        Assert.All(avatars, a => Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, Convert.FromBase64String((string)a!["url"]!)[..4]));

        string alice = await s.Register("alice"), bob = await s.Register("bob");
        string body = "{\"last_connected_on\":\"2026-12-23T18:00:00+00:00\",\"fcm_token\":\"abc123\"}";
        // The order matters: the first PUT creates the token under Alice and answers 201, the
        // second finds it and answers 200, and only then is Bob's attempt a try at someone else's
        // token, hence 403. Further down, a token in the path that differs from fcm_token in the
        // body gives 422, and an unknown field 400.
        Assert.Equal(HttpStatusCode.Created, (await s.Send(HttpMethod.Put, "/v1/push-tokens/abc123", alice, body)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await s.Send(HttpMethod.Put, "/v1/push-tokens/abc123", alice, body)).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await s.Send(HttpMethod.Put, "/v1/push-tokens/abc123", bob, body)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Send(HttpMethod.Put, "/v1/push-tokens/abc123", null, body)).StatusCode);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await s.Send(HttpMethod.Put, "/v1/push-tokens/other", alice, body)).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await s.Send(HttpMethod.Put, "/v1/push-tokens/abc123", alice, "{\"fcm_token\":\"abc123\",\"x\":1}")).StatusCode);

        Assert.Equal("ok", (string)(await s.Get("/healthz"))["status"]!);
    }

    // Each operation as a client generated from the document must see it: its body, its query parameters, its answers.
    public static TheoryData<string, string, string?, string, string> Operations => new()
    {
        { "post", "/v1/players", "NewPlayer", "", "201 400 409 413 422 429 503" },
        { "put", "/v1/players/{id}", "PlayerFields", "", "200 400 401 403 413 422 429 503" },
        { "patch", "/v1/players/{id}", "PlayerFields", "", "200 400 401 403 413 422 429 503" },
        { "get", "/v1/players/{id}", null, "", "200 404 429 503" },
        { "get", "/v1/players/{id}/around", null, "before after", "200 400 404 429 503" },
        { "get", "/v1/leaderboard", null, "limit country", "200 400 429 503" },
        { "get", "/v1/avatars", null, "", "200 429 503" },
        { "put", "/v1/push-tokens/{token}", "PushTokenFields", "", "200 201 400 401 403 413 422 429 503" },
        { "post", "/v1/players/{id}/games", "SentGameBody", "", "202 400 401 403 409 413 422 429 503" },
        { "get", "/v1/games/{gameId}", null, "", "200 404 429 503" },
        { "get", "/v1/verified-leaderboard", null, "day country limit", "200 400 429 503" },
        { "get", "/v1/verified-leaderboard/players/{id}", null, "day", "200 400 404 429 503" },
        { "get", "/healthz", null, "", "200 429 503" },
    };

    [Theory, MemberData(nameof(Operations))]
    public async Task The_api_document_describes_each_operations_body_parameters_and_answers(string method, string path, string? body, string query, string statuses)
    {
        await using var s = await TestServer.Start("sqlite", pg);
        var api = await s.Get("/openapi/v1.json");
        var op = api["paths"]![path]![method]!;
        string? Ref(JsonNode? content, string type) => (string?)content?[type]?["schema"]?["$ref"];

        Assert.Equal(body == null ? null : "#/components/schemas/" + body, Ref(op["requestBody"]?["content"], "application/json"));
        // Parameters in the path, such as id, are left out. An operation without a parameter list
        // counts as having none.
        var parameters = op["parameters"]?.AsArray().Where(p => (string)p!["in"]! == "query").Select(p => (string)p!["name"]!) ?? [];
        Assert.Equal(query.Split(' ', StringSplitOptions.RemoveEmptyEntries), parameters);
        var answers = op["responses"]!.AsObject();
        // The answers are sorted as text, which for three-digit codes is the numeric order, so the
        // codes in Operations have to be listed rising.
        Assert.Equal(statuses.Split(' '), answers.Select(a => a.Key).Order());
        foreach (var (status, answer) in answers)
        {
            string? schema = status.StartsWith('2') ? Ref(answer!["content"], "application/json") : Ref(answer!["content"], "application/problem+json");
            // The last part of the reference, such as PlayerFields in
            // #/components/schemas/PlayerFields, must exist among the schemas, so a reference that
            // points nowhere fails too.
            Assert.True(schema != null && api["components"]!["schemas"]![schema.Split('/')[^1]] != null, $"{method} {path} {status}: {schema}");
        }
        // The writes name the secret they need.
        Assert.Equal(statuses.Contains("401"), op["security"] != null);
    }
}
