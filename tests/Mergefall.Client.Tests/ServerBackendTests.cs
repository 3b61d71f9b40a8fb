using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using Mergefall.Engine.Storage;
using Mergefall.Platform.Cloud;

namespace Mergefall.Client.Tests;

/// <summary>The server backend of the document store against the real server on loopback.</summary>
public sealed class ServerBackendTests : IDisposable
{
    private readonly List<string> _log = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("mergefall-client-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    private void Log(string line) { lock (_log) _log.Add(line); }
    private string[] Lines { get { lock (_log) return _log.ToArray(); } }

    private ServerDocumentBackend Backend(string url, IKeyValueStore prefs, ServerBackendOptions? options = null) =>
        new(url, prefs, Log, options ?? new ServerBackendOptions { RetryMin = TimeSpan.FromMilliseconds(100), RetryMax = TimeSpan.FromMilliseconds(400) });

    private static Dictionary<string, object?> Record(string name, long score, string country = "", long colorIndex = 3) => DocumentValues.Normalize(new Dictionary<string, object?>
    {
        ["highestScore"] = score,
        ["highestBlock"] = "2048",
        ["highestBlockColorIndex"] = colorIndex,
        ["last_connected_on"] = DateTimeOffset.UtcNow,
        ["name"] = name,
        ["token"] = "",
        ["game_count"] = 4,
        ["avatar"] = "1",
        ["country_code"] = country,
        ["next_daily_reward_date"] = "",
        ["type"] = "GUEST",
    });

    private static void Eventually(Func<bool> condition, string what, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(sw.Elapsed.TotalSeconds < seconds, "timed out waiting: " + what);
            Thread.Sleep(20);
        }
    }

    [Fact]
    public async Task The_first_write_registers_the_player_then_records_ranks_and_tokens_go_through_with_its_secret()
    {
        await using var server = await LoopbackServer.StartAsync();
        var annPrefs = new MemoryKeyValueStore();
        var bobPrefs = new MemoryKeyValueStore();
        annPrefs.SetString("player_id", "ann-id");
        bobPrefs.SetString("player_id", "bob-id");
        using var ann = Backend(server.Url, annPrefs);
        using var bob = Backend(server.Url, bobPrefs);

        // The token arrives before the first record: it waits for the registration the record brings.
        ann.Set("users", "tok1", DocumentValues.Normalize(new Dictionary<string, object?> { ["last_connected_on"] = DateTimeOffset.UtcNow, ["fcm_token"] = "tok1" }));
        ann.Set("prod_players", "ann-id", Record("Ann", 500, "FR"));
        bob.Set("prod_players", "bob-id", Record("Bob", 600));
        Eventually(() => ann.PendingWrites == 0 && bob.PendingWrites == 0, "both outboxes empty");

        var read = ann.Get("prod_players", "ann-id")!.Value;
        Assert.Equal(500L, read.Fields["highestScore"]);
        Assert.Equal(2L, read.Fields["_global_rank"]);
        Assert.Equal(1L, read.Fields["_country_rank"]);
        Assert.IsType<DateTimeOffset>(read.Fields["last_connected_on"]);
        Assert.False(read.Fields.ContainsKey("id"));

        ann.Update("prod_players", "ann-id", DocumentValues.Normalize(new Dictionary<string, object?> { ["highestScore"] = 700L }));
        var board = ann.Query("prod_players", "_global_rank", false, 200, out var readAt);
        Assert.Equal(new[] { ("ann-id", 1L, 700L), ("bob-id", 2L, 600L) },
            board.Select(d => (d.Id, (long)d.Fields["_global_rank"]!, (long)d.Fields["highestScore"]!)));
        Assert.Equal(-1L, board[1].Fields["_country_rank"]);
        Assert.InRange(DateTimeOffset.UtcNow - readAt, TimeSpan.Zero, TimeSpan.FromMinutes(1));
        Assert.Null(ann.Get("prod_players", "nobody"));

        // The secret lives in the key-value store only: never in the log, never in a kept answer.
        var identity = System.Text.Json.JsonDocument.Parse(annPrefs.GetString(ServerDocumentBackend.IdentityKey)).RootElement;
        var secret = identity.EnumerateObject().Single().Value.GetProperty("secret").GetString()!;
        Assert.True(secret.Length >= 16);
        Assert.DoesNotContain(Lines, l => l.Contains(secret, StringComparison.Ordinal));
        Assert.DoesNotContain(secret, annPrefs.GetString(ServerDocumentBackend.PlayerCacheKey));
        Assert.DoesNotContain(Lines, l => l.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Writes_made_while_the_server_is_down_survive_a_restart_of_the_game_and_reach_the_server_when_it_is_back()
    {
        await using var server = await LoopbackServer.StartAsync();
        string prefsFile = Path.Combine(_dir, "prefs.db");
        using (var prefs = SqliteKeyValueStore.Open(prefsFile))
        {
            prefs.SetString("player_id", "p1");
            using var backend = Backend(server.Url, prefs);
            backend.Set("prod_players", "p1", Record("Ann", 100));
            Assert.Equal(100L, backend.Get("prod_players", "p1")!.Value.Fields["highestScore"]);

            await server.StopAsync();
            backend.Update("prod_players", "p1", DocumentValues.Normalize(new Dictionary<string, object?> { ["highestScore"] = 200L, ["name"] = "Ann B" }));
            backend.Update("prod_players", "p1", DocumentValues.Normalize(new Dictionary<string, object?> { ["highestScore"] = 300L }));
            Assert.Equal(1, backend.PendingWrites); // two updates of one record fold into one
            // Out of reach: the player's own record is the last one the server gave.
            Assert.Equal(100L, backend.Get("prod_players", "p1")!.Value.Fields["highestScore"]);
            Assert.True(backend.Unreachable);
            Assert.Contains(Lines, l => l.StartsWith("Server: no answer", StringComparison.Ordinal));
        }

        using (var prefs = SqliteKeyValueStore.Open(prefsFile))
        {
            using var backend = Backend(server.Url, prefs);
            Assert.Equal(1, backend.PendingWrites);
            await server.StartAgainAsync();
            // Nothing asks: the outbox sends by itself once the server answers.
            Eventually(() => backend.PendingWrites == 0, "the outbox delivered");
        }
        var stored = await server.GetJsonAsync("v1/players/p1");
        Assert.Equal(300, stored.GetProperty("highestScore").GetInt32());
        Assert.Equal("Ann B", stored.GetProperty("name").GetString());
    }

    [Fact]
    public async Task Out_of_reach_lists_come_from_the_last_answer_with_its_time_and_fail_without_one()
    {
        await using var server = await LoopbackServer.StartAsync();
        var prefs = new MemoryKeyValueStore();
        prefs.SetString("player_id", "p1");
        var shipped = new[] { ("9", "iVBORw0KGgo=") };
        var options = new ServerBackendOptions { RetryMin = TimeSpan.FromSeconds(30), RetryMax = TimeSpan.FromSeconds(30), FallbackAvatars = () => shipped };
        using (var backend = Backend(server.Url, prefs, options))
        {
            backend.Set("prod_players", "p1", Record("Ann", 100));
            var first = backend.Query("prod_players", "_global_rank", false, 200, out var firstAt);
            Assert.Single(first);
            Assert.Equal(8, backend.Query("avatar", null, false, 0).Count); // the server's catalogue

            await server.StopAsync();
            var kept = backend.Query("prod_players", "_global_rank", false, 200, out var keptAt);
            Assert.Equal("p1", Assert.Single(kept).Id);
            Assert.Equal(firstAt, keptAt);
            Assert.Equal(8, backend.Query("avatar", null, false, 0).Count);
        }

        // A device that never reached the server: no list to show, and the catalogue the game ships.
        using var fresh = Backend(server.Url, new MemoryKeyValueStore(), options);
        var ex = Assert.Throws<DocumentStoreException>(() => fresh.Query("prod_players", "_global_rank", false, 200));
        Assert.Equal(DocumentErrorCode.Unavailable, ex.Code);
        Assert.Equal("9", Assert.Single(fresh.Query("avatar", null, false, 0)).Id);
        // Failing fast while the pause lasts: the second read does not try the network again.
        Assert.True(fresh.Unreachable);
        Assert.Throws<DocumentStoreException>(() => fresh.Get("prod_players", "p1"));
    }

    [Fact]
    public async Task A_refused_record_is_dropped_and_logged_without_holding_back_the_next_write()
    {
        await using var server = await LoopbackServer.StartAsync();
        var prefs = new MemoryKeyValueStore();
        prefs.SetString("player_id", "p1");
        using var backend = Backend(server.Url, prefs);
        backend.Set("prod_players", "p1", Record("Ann", 100, colorIndex: 5000));
        Eventually(() => backend.PendingWrites == 0, "the refused write left the outbox");
        Assert.Contains(Lines, l => l.Contains("refused a write", StringComparison.Ordinal) && l.Contains("highestBlockColorIndex", StringComparison.Ordinal));
        Assert.Equal(HttpStatusCode.NotFound, await server.StatusOfAsync("v1/players/p1"));

        backend.Set("prod_players", "p1", Record("Ann", 120));
        Assert.Equal(120L, backend.Get("prod_players", "p1")!.Value.Fields["highestScore"]);
    }

    [Fact]
    public async Task A_player_id_already_taken_on_the_server_gives_this_device_a_fresh_id_and_its_record_goes_under_it()
    {
        await using var server = await LoopbackServer.StartAsync();
        using (var http = server.Client())
            Assert.Equal(HttpStatusCode.Created, (await http.PostAsJsonAsync("v1/players", new { id = "taken" })).StatusCode);
        var prefs = new MemoryKeyValueStore();
        prefs.SetString("player_id", "taken");
        using var backend = Backend(server.Url, prefs);
        backend.Update("prod_players", "taken", Record("Ann", 42));
        Eventually(() => backend.PendingWrites == 0, "the record was sent");

        var fresh = prefs.GetString("player_id");
        Assert.NotEqual("taken", fresh);
        Assert.True(Guid.TryParse(fresh, out _));
        var stored = await server.GetJsonAsync("v1/players/" + fresh);
        Assert.Equal(42, stored.GetProperty("highestScore").GetInt32());
        Assert.Equal(HttpStatusCode.NotFound, await server.StatusOfAsync("v1/players/taken")); // registered, never written
    }

    [Fact]
    public async Task A_429_keeps_the_write_and_pauses_for_at_least_the_Retry_After()
    {
        await using var server = await LoopbackServer.StartAsync("--Limits:PlayerWriteBurst=1", "--Limits:PlayerWritesPerMinute=1");
        var prefs = new MemoryKeyValueStore();
        prefs.SetString("player_id", "p1");
        using var backend = Backend(server.Url, prefs);
        backend.Set("prod_players", "p1", Record("Ann", 100));
        Eventually(() => backend.PendingWrites == 0, "the first write went");

        backend.Update("prod_players", "p1", DocumentValues.Normalize(new Dictionary<string, object?> { ["highestScore"] = 150L }));
        Eventually(() => backend.Unreachable, "the server refused for pace");
        Assert.Equal(1, backend.PendingWrites);
        // The retry pause here is at most 0.4 s; the server asked for about a minute.
        Assert.True(backend.NextTryIn > TimeSpan.FromSeconds(30), "next try in " + backend.NextTryIn);
        Assert.Contains(Lines, l => l.Contains("429", StringComparison.Ordinal));
    }

    public static TheoryData<string, bool> Addresses => new()
    {
        { "https://scores.example.org", true },
        { "https://scores.example.org:8443/mergefall/", true },
        { "http://127.0.0.1:5071", true },
        { "http://localhost:5071", true },
        { "http://[::1]:5071", true },
        { "http://scores.example.org", false },
        { "http://192.168.1.20:5071", false },
        { "ftp://scores.example.org", false },
        { "https://user:secret@scores.example.org", false },
        { "https://scores.example.org/?redirect=http://x", false },
        { "scores.example.org", false },
        { "", false },
    };

    [Theory, MemberData(nameof(Addresses))]
    public void Only_https_leaves_the_machine_and_plain_http_only_reaches_loopback(string address, bool allowed)
    {
        Assert.Equal(allowed, ServerDocumentBackend.IsAllowedAddress(address, out _));
        if (allowed) return;
        Assert.Throws<ArgumentException>(() => new ServerDocumentBackend(address, new MemoryKeyValueStore(), Log));
    }
}
