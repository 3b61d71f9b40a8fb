/*
 * Compares stored ranks with ranks found by sorting all players, over HTTP, in the embedded
 * document stores and on RankBoard itself. Writes makes a repeatable list of writes, and Expected
 * replays it in memory and hands the final state to RankRules.RankAll. Reach order is part of the
 * sort key, so a list must be applied one write after another for the two sides to agree. Where
 * writes run at once, the tests check only what arrival order cannot change, such as ranks without
 * gaps. Row turns a JSON player into the tuple that the HTTP comparisons use.
 */
using Mergefall.Server;
using Microsoft.Extensions.DependencyInjection;
using System.Text.Json.Nodes;
using Mergefall.Platform.Cloud;
using Mergefall.Ranking;

namespace Mergefall.Server.Tests;

/// <summary>Ranks read from the counts, checked against sorting everyone, on boards full of ties.</summary>
[Collection(ServerCollection.Name)]
public sealed class RankTableTests(PostgresCluster pg)
{
    // Few distinct scores (many ties), on both sides of bucket edges, and the largest score.
    private static readonly long[] Scores = { 0, 1, 7, 1023, 1024, 1025, 2047, 2048, 9000, int.MaxValue };
    /// <summary>
    /// FR stands twice, so a uniform draw picks it half the time and DE only a quarter.
    /// </summary>
    private static readonly string[] Countries = { "", "FR", "DE", "FR" };

    /// <summary>A seeded run of writes: first records, then score and country changes, some of them no change at all.</summary>
    private static List<(string Id, long Score, string Country)> Writes(int seed, int players, int changes)
    {
        var rnd = new Random(seed);
        var writes = new List<(string, long, string)>();
        // The random number keeps id order unrelated to creation order, and the index after it
        // keeps ids distinct when a number is drawn twice. ToList fixes the ids; a lazy sequence
        // would draw new ones on each pass.
        var ids = Enumerable.Range(0, players).Select(i => "p" + rnd.Next(100000, 999999).ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + i).ToList();
        foreach (var id in ids) writes.Add((id, Scores[rnd.Next(Scores.Length)], Countries[rnd.Next(Countries.Length)]));
        var current = writes.ToDictionary(w => w.Item1, w => (w.Item2, w.Item3));
        for (int i = 0; i < changes; i++)
        {
            var id = ids[rnd.Next(ids.Count)];
            var (score, country) = current[id];
            // Next(3) gives 0, 1 or 2, and 2 has no case, so the record is written again as it
            // was. A draw in the other cases can also hit the value already held.
            switch (rnd.Next(3))
            {
                case 0: score = Scores[rnd.Next(Scores.Length)]; break;
                case 1: country = Countries[rnd.Next(Countries.Length)]; break;
            }
            current[id] = (score, country);
            writes.Add((id, score, country));
        }
        return writes;
    }

    /// <summary>The expected boards: everyone sorted, reach order = the write that set the current score.</summary>
    private static List<RankedPlayer> Expected(IEnumerable<(string Id, long Score, string Country)> writes)
    {
        var state = new Dictionary<string, (long Score, long Reached, string Country)>(StringComparer.Ordinal);
        long n = 0;
        foreach (var (id, score, country) in writes)
        {
            n++;
            // A write with the same score keeps the earlier place in reach order and takes only
            // the new country. Writes A=7, B=7, A=7 leave A reached at 1 and B at 2, so A's repeat
            // does not put it behind B. Leaving 7 and coming back counts as reaching it anew.
            state[id] = state.TryGetValue(id, out var old) && old.Score == score ? (score, old.Reached, country) : (score, n, country);
        }
        return RankRules.RankAll(state.Select(p => (new RankKey(p.Value.Score, p.Value.Reached, p.Key), p.Value.Country)));
    }

    private static (string, long, long) Row(JsonNode p) => ((string)p["id"]!, (long)p["_global_rank"]!, (long)p["_country_rank"]!);

    [Theory, InlineData("sqlite"), InlineData("postgres")]
    public async Task Server_ranks_leaderboards_and_pages_match_a_full_sort(string kind)
    {
        await using var s = await TestServer.Start(kind, pg);
        var writes = Writes(seed: kind.Length, players: 36, changes: 50);
        var secrets = new Dictionary<string, string>();
        foreach (var (id, score, country) in writes)
        {
            if (!secrets.ContainsKey(id)) secrets[id] = await s.Register(id);
            // Awaited one by one, since the order of arrival decides who reached a tied score
            // first.
            await s.Json(await s.Send(HttpMethod.Patch, "/v1/players/" + id, secrets[id],
                System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object> { ["highestScore"] = score, ["country_code"] = country, ["name"] = "n" })));
        }
        var expected = Expected(writes);

        foreach (var e in expected)
            Assert.Equal((e.Id, e.GlobalRank, e.CountryRank), Row(await s.Get("/v1/players/" + e.Id)));

        var top = (await s.Get("/v1/leaderboard?limit=200"))["players"]!.AsArray().Select(p => Row(p!)).ToList();
        Assert.Equal(expected.Select(e => (e.Id, e.GlobalRank, e.CountryRank)), top);
        Assert.Equal(expected.Take(5).Select(e => e.Id), (await s.Get("/v1/leaderboard?limit=5"))["players"]!.AsArray().Select(p => (string)p!["id"]!));
        foreach (var country in new[] { "FR", "DE", "GB" })
        {
            // No record carries GB, so its expected list and the answer must both be empty.
            var got = (await s.Get($"/v1/leaderboard?country={country}&limit=200"))["players"]!.AsArray().Select(p => Row(p!));
            Assert.Equal(expected.Where(e => e.Country == country).Select(e => (e.Id, e.GlobalRank, e.CountryRank)), got);
        }

        // Around the first, a middle and the last player: the neighbours in order, cut at the ends.
        foreach (int at in new[] { 0, expected.Count / 2, expected.Count - 1 })
        {
            var page = (await s.Get($"/v1/players/{expected[at].Id}/around?before=3&after=4"))["players"]!.AsArray().Select(p => Row(p!));
            // For 36 players this gives rows 0 to 4 around the first, 15 to 22 around the middle
            // one at 18, and 32 to 35 around the last.
            int from = Math.Max(0, at - 3), to = Math.Min(expected.Count - 1, at + 4);
            Assert.Equal(expected.Skip(from).Take(to - from + 1).Select(e => (e.Id, e.GlobalRank, e.CountryRank)), page);
        }

        // Writers at once (other players each): the counts stay exact.
        var more = Enumerable.Range(0, 24).Select(i => ("q" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), Scores[i % Scores.Length], Countries[i % Countries.Length])).ToList();
        foreach (var (id, _, _) in more) secrets[id] = await s.Register(id);
        await Task.WhenAll(more.Select(async w =>
            await s.Json(await s.Put(w.Item1, secrets[w.Item1], TestServer.Record(w.Item2, w.Item3)))));
        var all = (await s.Get("/v1/leaderboard?limit=200"))["players"]!.AsArray().ToList();
        // Who wins a tie depends on which write arrived first, so only the numbers are checked: 36
        // + 24 players must hold 1 to 60 without a gap or a repeat.
        Assert.Equal(Enumerable.Range(1, expected.Count + more.Count).Select(i => (long)i), all.Select(p => (long)p!["_global_rank"]!));
        foreach (var p in all.Where((_, i) => i % 7 == 0))
            Assert.Equal(Row(p!), Row(await s.Get("/v1/players/" + (string)p!["id"]!)));
    }

    /// <summary>
    /// Runs 40 first writes at once and then 80 patches at once. Scores repeat every 10 players and
    /// countries every 4, and 40 divides by both, so moving each player one step on leaves four
    /// players on each score and ten on each entry of Countries. The final counts are therefore the
    /// starting ones, though every player has moved.
    /// </summary>
    [Theory, InlineData("sqlite"), InlineData("postgres")]
    public async Task Concurrent_writes_committed_together_lose_nothing_and_keep_the_counts_exact(string kind)
    {
        await using var s = await TestServer.Start(kind, pg);
        var ids = Enumerable.Range(0, 40).Select(i => "c" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture)).ToList();
        var secrets = new Dictionary<string, string>();
        foreach (var id in ids) secrets[id] = await s.Register(id);
        await Task.WhenAll(ids.Select(async (id, i) =>
            await s.Json(await s.Put(id, secrets[id], TestServer.Record(Scores[i % Scores.Length], Countries[i % Countries.Length])))));

        // Everyone at once: scores handed round (moves that cancel in the counts), and for each player a second
        // write of other fields in flight at the same time, which must not undo the first.
        string Body(object fields) => System.Text.Json.JsonSerializer.Serialize(fields);
        // The requests start as the sequence is walked and none waits for another. The two patches
        // of a player name different fields, so both must survive in whichever order they land;
        // player 0 ends with score 1, a new name and FR.
        await Task.WhenAll(ids.SelectMany((id, i) => new[]
        {
            s.Send(HttpMethod.Patch, "/v1/players/" + id, secrets[id], Body(new Dictionary<string, object> { ["highestScore"] = Scores[(i + 1) % Scores.Length] })),
            s.Send(HttpMethod.Patch, "/v1/players/" + id, secrets[id], Body(new Dictionary<string, object> { ["name"] = "new-" + id, ["country_code"] = Countries[(i + 1) % Countries.Length] })),
        }).Select(async r => await s.Json(await r)));

        var board = (await s.Get("/v1/leaderboard?limit=200"))["players"]!.AsArray().Select(p => p!).ToList();
        Assert.Equal(ids.Count, board.Count);
        var perCountry = new Dictionary<string, long>();
        // The board's own order serves as the reference, since ties fall by arrival. Row k must
        // have global rank k + 1, and its country rank counts the rows of that country so far:
        // rows with no country, FR, DE, FR give -1, 1, 1, 2.
        for (int k = 0; k < board.Count; k++)
        {
            var p = board[k];
            string id = (string)p["id"]!, country = (string?)p["country_code"] ?? "";
            int i = ids.IndexOf(id);
            Assert.Equal((Scores[(i + 1) % Scores.Length], "new-" + id, Countries[(i + 1) % Countries.Length]), ((long)p["highestScore"]!, (string)p["name"]!, country));
            long countryRank = country.Length == 0 ? -1 : perCountry[country] = perCountry.GetValueOrDefault(country) + 1;
            Assert.Equal((id, k + 1L, countryRank), Row(await s.Get("/v1/players/" + id)));
        }
        // Counts brought down to nothing are gone, not kept as zeros for the sums to read.
        var db = s.Services.GetRequiredService<Database>();
        long empty = await db.ReadAsync(c =>
        {
            using var cmd = c.CreateCommand();
            // COUNT is never negative, so the sum is zero only when none of the three tables holds
            // a row with n at or below zero.
            cmd.CommandText = "SELECT (SELECT COUNT(*) FROM rank_score_count WHERE n <= 0) + (SELECT COUNT(*) FROM rank_bucket_count WHERE n <= 0) + (SELECT COUNT(*) FROM rank_board_count WHERE n <= 0)";
            return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }, default);
        Assert.Equal(0, empty);
    }

    [Fact]
    public void The_embedded_store_ranks_by_the_same_rules()
    {
        var writes = Writes(seed: 7, players: 30, changes: 40);
        var expected = Expected(writes).ToDictionary(e => e.Id);
        var dir = Path.Combine(Path.GetTempPath(), "mf-emb-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            foreach (var backend in new IDocumentBackend[] { new MemoryDocumentBackend(), SqliteDocumentBackend.Open(Path.Combine(dir, "cloud.db")) })
                using (backend)
                {
                    foreach (var (id, score, country) in writes)
                        backend.Set(PlayerRanking.Collection, id, new Dictionary<string, object?> { ["highestScore"] = score, ["country_code"] = country });
                    foreach (var e in expected.Values)
                    {
                        var f = backend.Get(PlayerRanking.Collection, e.Id)!.Value.Fields;
                        // Fields holds boxed values, and unboxing to long works only for a boxed
                        // long, so this also pins the type of the rank fields.
                        Assert.Equal((e.GlobalRank, e.CountryRank), ((long)f["_global_rank"]!, (long)f["_country_rank"]!));
                    }
                    var top = backend.Query(PlayerRanking.Collection, PlayerRanking.GlobalRankField, false, 10);
                    Assert.Equal(expected.Values.OrderBy(e => e.GlobalRank).Take(10).Select(e => e.Id), top.Select(d => d.Id));
                }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
    /// <summary>
    /// Boards where many players share a score and scores sit in both halves of their buckets and on both sides of
    /// the board's middle bucket (so every way of summing is taken), written straight through the board with reach
    /// times in no particular order, then moved about.
    /// </summary>
    [Theory, InlineData("sqlite"), InlineData("postgres")]
    public void Crowded_boards_rank_the_same_whichever_side_the_counts_are_read_from(string kind)
    {
        long[] scores = { 0, 5, 511, 512, 1023, 1024, 1536, 3000, 5000, 9000 };
        var rnd = new Random(23);
        var board = new RankBoard(kind == "postgres" ? SqlDialect.PostgreSql : SqlDialect.Sqlite);
        using System.Data.Common.DbConnection c = kind == "postgres"
            ? new Npgsql.NpgsqlConnection(pg.NewDatabase())
            : new Microsoft.Data.Sqlite.SqliteConnection("Data Source=:memory:");
        // An in-memory SQLite database lasts only while its connection is open, so this one
        // connection serves the whole test.
        c.Open();
        board.CreateSchema(c);
        var state = new Dictionary<string, (long Score, long Reached, string Country)>(StringComparer.Ordinal);
        var used = new HashSet<long>();
        // Draws times from 1 to 999,999 until one is unused. Distinct times mean two players on
        // one score are parted by reach time, and a later write can carry an earlier time.
        long Time() { long t; do t = rnd.Next(1, 1_000_000); while (!used.Add(t)); return t; }
        void Put(string id, long score, string country)
        {
            using var tx = c.BeginTransaction();
            long now = Time();
            board.Put(c, tx, id, score, country, now);
            tx.Commit();
            // The same rule as in Expected, with the drawn time in place of a running number: an
            // unchanged score keeps its old reach time. This runs after the commit, so the model
            // follows only writes that went through.
            state[id] = state.TryGetValue(id, out var old) && old.Score == score ? (score, old.Reached, country) : (score, now, country);
        }
        for (int i = 0; i < 600; i++)
            Put("p" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture), scores[rnd.Next(scores.Length)], Countries[rnd.Next(Countries.Length)]);
        for (int i = 0; i < 200; i++)
        {
            var id = "p" + rnd.Next(600).ToString("D3", System.Globalization.CultureInfo.InvariantCulture);
            var (score, _, country) = state[id];
            Put(id, rnd.Next(2) == 0 ? scores[rnd.Next(scores.Length)] : score, rnd.Next(2) == 0 ? Countries[rnd.Next(Countries.Length)] : country);
        }
        var expected = RankRules.RankAll(state.Select(p => (new RankKey(p.Value.Score, p.Value.Reached, p.Key), p.Value.Country)));
        // Guards the test itself: 600 players over 10 scores average 60 each, and if a group
        // shrank to 20 the board would no longer count as crowded.
        Assert.True(expected.GroupBy(e => e.Score).Min(g => g.Count()) > 20);
        var wrong = expected.Where(e => board.Get(c, null, e.Id) is not { } got || (got.GlobalRank, got.CountryRank) != (e.GlobalRank, e.CountryRank)).ToList();
        Assert.Empty(wrong);
        if (kind == "postgres")
        {
            // Ranks of a whole batch of writes at once, the bucket level summed once for all of them.
            var many = board.GetMany(c, null, expected.Select(e => e.Id).ToList()).ToDictionary(p => p.Id);
            // The answers are looked up by id, so the order in which GetMany returns them does not
            // matter, but a missing player throws.
            Assert.Equal(expected.Select(e => (e.Id, e.GlobalRank, e.CountryRank)), expected.Select(e => (e.Id, many[e.Id].GlobalRank, many[e.Id].CountryRank)));
        }
        // The plain count the benchmark compares against answers the same.
        foreach (var e in expected.Where((_, i) => i % 25 == 0))
            Assert.Equal((e.GlobalRank, e.CountryRank), board.GetByCounting(c, null, e.Id) is { } p ? (p.GlobalRank, p.CountryRank) : (0, 0));
    }
}
