using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mergefall.Server.Tests;

[Collection(ServerCollection.Name)]
public sealed class VerifiedScoreTests(PostgresCluster pg)
{
    public static TheoryData<string> Kinds => new() { "sqlite", "postgres" };

    /// <summary>The verifier built beside these tests, in the same configuration.</summary>
    private static string VerifierDll()
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = bin.Name, config = bin.Parent!.Name;
        var root = bin.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(root, "src", "Mergefall.Verifier", "bin", config, tfm, "Mergefall.Verifier.dll");
        Assert.True(File.Exists(dll), "the verifier is not built: " + dll);
        return dll;
    }

    /// <summary>A real game, played by the verifier's random player.</summary>
    private static (string Record, long Score) Play(int seed, int decisions, int day = -1)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { VerifierDll(), "play", seed.ToString(CultureInfo.InvariantCulture), decisions.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        if (day >= 0) psi.ArgumentList.Add(day.ToString(CultureInfo.InvariantCulture));
        using var p = Process.Start(psi)!;
        var json = JsonNode.Parse(p.StandardOutput.ReadToEnd())!;
        p.WaitForExit();
        return ((string)json["record"]!, (long)json["score"]!);
    }

    private static Task<TestServer> Start(string kind, PostgresCluster pg) =>
        TestServer.Start(kind, pg, "Verifier:Command=" + VerifierDll(), "Verifier:Workers=2");

    private static async Task<JsonObject> Send(TestServer s, string id, string secret, object body, HttpStatusCode expected = HttpStatusCode.Accepted) =>
        await s.Json(await s.Send(HttpMethod.Post, $"/v1/players/{id}/games", secret, JsonSerializer.Serialize(body)), expected);

    private static async Task<JsonObject> Checked(TestServer s, string gameId)
    {
        for (int i = 0; i < 300; i++)
        {
            var g = await s.Get("/v1/games/" + gameId);
            if ((string)g["state"]! != "pending") return g;
            await Task.Delay(100);
        }
        throw new TimeoutException("the game was never checked");
    }

    private static string Tamper(string record, Action<byte[]> change)
    {
        var b = Convert.FromBase64String(record);
        change(b);
        return Convert.ToBase64String(b);
    }

    [Theory, MemberData(nameof(Kinds))]
    public async Task A_true_score_is_ranked_and_forged_ones_are_refused_with_a_reason(string kind)
    {
        var (record, score) = Play(seed: 11, decisions: 40);
        Assert.True(score > 0);
        await using var s = await Start(kind, pg);
        string alice = await s.Register("alice"), mallory = await s.Register("mallory");
        (await s.Put("alice", alice, new { name = "Alice", country_code = "FR", avatar = "3", token = "push-secret", highestScore = 9 })).EnsureSuccessStatusCode();

        var sent = await Send(s, "alice", alice, new { score, record });
        Assert.Equal("pending", (string)sent["state"]!);

        var forged = new (string Why, object Body)[]
        {
            ("a higher score than the record's", new { score = score + 5, record }),
            // Every drop moved one column: the board and its merges differ.
            ("tampered decisions", new { score, record = Tamper(record, b => { for (int i = 14; i < b.Length; i++) if ((b[i] & 7) == 0) b[i] = (byte)((((b[i] >> 3) + 1) % 5) << 3); }) }),
            ("another seed", new { score, record = Tamper(record, b => b[5] ^= 0x5A) }),
            ("not a record", new { score, record = "AAAA" }),
        };
        var ids = new List<(string Why, string Id)>();
        foreach (var (why, body) in forged) ids.Add((why, (string)(await Send(s, "mallory", mallory, body))["game_id"]!));

        var ok = await Checked(s, (string)sent["game_id"]!);
        Assert.Equal("verified", (string)ok["state"]!);
        foreach (var (why, id) in ids)
        {
            var g = await Checked(s, id);
            Assert.True((string)g["state"]! == "refused", why);
            Assert.False(string.IsNullOrEmpty((string?)g["reason"]), why);
        }

        var board = (await s.Get("/v1/verified-leaderboard"))["players"]!.AsArray();
        var only = Assert.Single(board);
        Assert.Equal(("alice", score), ((string)only!["id"]!, (long)only["score"]!));
        // The row carries what a leaderboard row shows of its player, and nothing private.
        Assert.Equal(("Alice", "FR", "3"), ((string)only["name"]!, (string)only["country_code"]!, (string)only["avatar"]!));
        Assert.Null(only["token"]);
        // The verified game can be watched; a refused one cannot.
        var watched = await s.Get($"/v1/games/{only["game_id"]}/record");
        Assert.Equal(record, (string)watched["record"]!);
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync($"/v1/games/{ids[0].Id}/record")).StatusCode);
    }

    [Fact]
    public async Task A_daily_board_takes_that_days_game_once_per_player_and_each_day_has_its_own_board()
    {
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        string dayText = today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var daily = Play(seed: 3, decisions: 25, day: today.DayNumber);
        var free = Play(seed: 4, decisions: 25);
        await using var s = await Start("sqlite", pg);
        string alice = await s.Register("alice"), bob = await s.Register("bob");

        var good = await Send(s, "alice", alice, new { score = daily.Score, record = daily.Record, day = dayText });
        // A game of another seed is not that day's challenge, whatever its score.
        var wrongSeed = await Send(s, "bob", bob, new { score = free.Score, record = free.Record, day = dayText });
        await Send(s, "alice", alice, new { score = daily.Score, record = daily.Record, day = dayText }, HttpStatusCode.Conflict);
        await Send(s, "alice", alice, new { score = 1, record = daily.Record, day = "2001-01-01" }, HttpStatusCode.UnprocessableEntity);
        await Send(s, "alice", alice, new { score = 1, record = new string('A', 64 * 1000) }, HttpStatusCode.UnprocessableEntity);

        Assert.Equal("verified", (string)(await Checked(s, (string)good["game_id"]!))["state"]!);
        var refused = await Checked(s, (string)wrongSeed["game_id"]!);
        Assert.Equal("refused", (string)refused["state"]!);
        Assert.Contains("seed", (string)refused["reason"]!);

        var board = (await s.Get("/v1/verified-leaderboard?day=" + dayText))["players"]!.AsArray();
        Assert.Equal("alice", (string)Assert.Single(board)!["id"]!);
        Assert.Empty((await s.Get("/v1/verified-leaderboard?day=" + today.AddDays(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)))["players"]!.AsArray());
        Assert.Empty((await s.Get("/v1/verified-leaderboard"))["players"]!.AsArray());
    }
}
