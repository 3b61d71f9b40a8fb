/*
 * Follows submitted games over HTTP from upload through checking to the verified leaderboards.
 * Play runs the verifier as a child process to get a genuine record and its score, Send uploads
 * it, and Checked polls until the server has decided, after which the tests read boards, ranks and
 * reasons. Forgeries and disguised copies are made by changing the decoded bytes of such a record.
 * The theories run on SQLite and PostgreSQL, and one fact launches the server as a separate
 * process instead of hosting it here. The verifier and the server must already be built in the
 * same configuration and framework as the tests.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mergefall.Server.Tests;

/// <summary>
/// The collection supplies the PostgreSQL cluster, from which each postgres case takes a new
/// database.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class VerifiedScoreTests(PostgresCluster pg)
{
    public static TheoryData<string> Kinds => new() { "sqlite", "postgres" };

    /// <summary>
    /// Derives the repository root from the test output folder, laid out as
    /// root/tests/project/bin/config/tfm: the last two names give the framework and configuration,
    /// and five steps up from tfm reach root. Moving the project or its output breaks this.
    /// </summary>
    private static (string Root, string Config, string Tfm) Build()
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        return (bin.Parent!.Parent!.Parent!.Parent!.Parent!.FullName, bin.Parent!.Name, bin.Name);
    }

    /// <summary>The verifier built beside these tests, in the same configuration.</summary>
    private static string VerifierDll()
    {
        var (root, config, tfm) = Build();
        var dll = Path.Combine(root, "src", "Mergefall.Verifier", "bin", config, tfm, "Mergefall.Verifier.dll");
        // Fails with the expected path, which is clearer than the JSON parse error Play would
        // otherwise end in.
        Assert.True(File.Exists(dll), "the verifier is not built: " + dll);
        return dll;
    }

    /// <summary>A real game, played by the verifier's random player.</summary>
    private static (string Record, long Score) Play(int seed, int decisions, int day = -1)
    {
        // Standard error isn't redirected, so what the verifier complains about stays visible in
        // the test run's own output.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { VerifierDll(), "play", seed.ToString(CultureInfo.InvariantCulture), decisions.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        // The day is a DateOnly.DayNumber. A negative one adds no argument and gives a free game,
        // while 0 would still be passed as a day.
        if (day >= 0) psi.ArgumentList.Add(day.ToString(CultureInfo.InvariantCulture));
        using var p = Process.Start(psi)!;
        // Output is read to its end before waiting for exit; the other way round, a child blocked
        // on a full pipe would never finish.
        var json = JsonNode.Parse(p.StandardOutput.ReadToEnd())!;
        p.WaitForExit();
        return ((string)json["record"]!, (long)json["score"]!);
    }

    /// <summary>
    /// Points the server at the same verifier that Play uses, so both sides follow the same game
    /// rules. Request limits stay off, which lets Checked poll freely.
    /// </summary>
    private static Task<TestServer> Start(string kind, PostgresCluster pg) =>
        TestServer.Start(kind, pg, "Verifier:Command=" + VerifierDll(), "Verifier:Workers=2");

    /// <summary>
    /// Accepted is the usual answer because upload only queues the game, and even most forgeries
    /// get it. Tests pass another status where the server must turn the upload away at once.
    /// </summary>
    private static async Task<JsonObject> Send(TestServer s, string id, string secret, object body, HttpStatusCode expected = HttpStatusCode.Accepted) =>
        await s.Json(await s.Send(HttpMethod.Post, $"/v1/players/{id}/games", secret, JsonSerializer.Serialize(body)), expected);

    /// <summary>
    /// Waits up to 300 rounds of 100 ms, about 30 seconds plus request time, and returns the game
    /// in whatever state follows pending. The caller must still assert whether that is verified or
    /// refused.
    /// </summary>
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

    /// <summary>The same game written differently: the day's number as a longer varint, which reads the same.</summary>
    private static string Rewritten(string record)
    {
        var b = Convert.FromBase64String(record).ToList();
        // The day's varint starts at index 9, and its last byte is the first with the top bit
        // clear. Setting that bit and inserting a zero after it adds a group worth nothing: E8 07
        // is 104 + 7 * 128 = 1000, and E8 87 00 is still 1000. The base64 text differs while the
        // replayed game stays the same.
        int end = 9;
        while ((b[end] & 0x80) != 0) end++;
        b[end] |= 0x80;
        b.Insert(end + 1, 0);
        return Convert.ToBase64String(b.ToArray());
    }

    /// <summary>
    /// The change works in place on the decoded bytes, so it can alter values but not the record's
    /// length.
    /// </summary>
    private static string Tamper(string record, Action<byte[]> change)
    {
        var b = Convert.FromBase64String(record);
        change(b);
        return Convert.ToBase64String(b);
    }

    [Theory, MemberData(nameof(Kinds))]
    public async Task A_true_score_is_ranked_and_forged_ones_are_refused_with_a_reason(string kind)
    {
        // A fixed seed and decision count make the game repeatable; the forgeries below all start
        // from this one record or replace it.
        var (record, score) = Play(seed: 11, decisions: 40);
        Assert.True(score > 0);
        await using var s = await Start(kind, pg);
        string alice = await s.Register("alice"), mallory = await s.Register("mallory");
        (await s.Put("alice", alice, new { name = "Alice", country_code = "FR", avatar = "3", token = "push-secret", highestScore = 9 })).EnsureSuccessStatusCode();

        var sent = await Send(s, "alice", alice, new { score, record });
        Assert.Equal("pending", (string)sent["state"]!);

        // Each body breaks one thing and keeps the rest plausible. For the moved drops, a byte
        // with its low three bits clear holds the column above them, so column 1 (0x08) becomes 2
        // (0x10) and column 4 (0x20) wraps to 0. XOR with a nonzero value guarantees that the seed
        // byte changes.
        var forged = new (string Why, object Body)[]
        {
            ("a higher score than the record's", new { score = score + 5, record }),
            // Every drop moved one column: the board and its merges differ.
            ("tampered decisions", new { score, record = Tamper(record, b => { for (int i = 14; i < b.Length; i++) if ((b[i] & 7) == 0) b[i] = (byte)((((b[i] >> 3) + 1) % 5) << 3); }) }),
            ("another seed", new { score, record = Tamper(record, b => b[5] ^= 0x5A) }),
            ("not a record", new { score, record = "AAAA" }),
        };
        // Keeps the description beside each id so that a failed assertion names the forgery.
        // Alice's overstated game must stay first, since the record check at the end uses ids[0].
        var ids = new List<(string Why, string Id)>();
        // Another player's very record is turned away at once (see below), so alice overstates her own score.
        ids.Add((forged[0].Why, (string)(await Send(s, "alice", alice, forged[0].Body))["game_id"]!));
        // These uploads are expected to be accepted as well: the refusal comes from the later
        // check, not from the request.
        foreach (var (why, body) in forged.Skip(1)) ids.Add((why, (string)(await Send(s, "mallory", mallory, body))["game_id"]!));

        var ok = await Checked(s, (string)sent["game_id"]!);
        Assert.Equal("verified", (string)ok["state"]!);
        foreach (var (why, id) in ids)
        {
            var g = await Checked(s, id);
            Assert.True((string)g["state"]! == "refused", why);
            Assert.False(string.IsNullOrEmpty((string?)g["reason"]), why);
        }

        var board = (await s.Get("/v1/verified-leaderboard"))["players"]!.AsArray();
        // One row proves two things: mallory's refused games gave her no place, and alice's
        // refused claim of score + 5 added none beside her verified game.
        var only = Assert.Single(board);
        // The score is the one replayed from the game, not the 9 that alice wrote in her player
        // record.
        Assert.Equal(("alice", score), ((string)only!["id"]!, (long)only["score"]!));
        // The row carries what a leaderboard row shows of its player, and nothing private.
        Assert.Equal(("Alice", "FR", "3"), ((string)only["name"]!, (string)only["country_code"]!, (string)only["avatar"]!));
        // The indexer gives null both for an absent property and for a null one, so either form
        // passes.
        Assert.Null(only["token"]);
        // The verified game can be watched; a refused one cannot.
        var watched = await s.Get($"/v1/games/{only["game_id"]}/record");
        Assert.Equal(record, (string)watched["record"]!);
        // Uses alice's own refused game, which shows that the state of the game decides here and
        // not who sent it.
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync($"/v1/games/{ids[0].Id}/record")).StatusCode);
    }

    [Theory, MemberData(nameof(Kinds))]
    public async Task A_patched_score_takes_no_verified_country_rank_and_a_verified_game_does(string kind)
    {
        // Two games with different scores are needed so that the global order is known beforehand.
        var (record, score) = Play(seed: 13, decisions: 40);
        var (lower, lowerScore) = Play(seed: 17, decisions: 20);
        // Guards the setup: the scores come from random play, and every rank below assumes this
        // order.
        Assert.True(score > lowerScore, "the first game must score more");
        await using var s = await Start(kind, pg);
        string ann = await s.Register("ann"), bob = await s.Register("bob"), eve = await s.Register("eve"), kai = await s.Register("kai");
        (await s.Put("ann", ann, new { name = "Ann", country_code = "FR", highestScore = 1 })).EnsureSuccessStatusCode();
        (await s.Put("bob", bob, new { name = "Bob", country_code = "FR", highestScore = 1 })).EnsureSuccessStatusCode();
        (await s.Put("kai", kai, new { name = "Kai", country_code = "DE", highestScore = 1 })).EnsureSuccessStatusCode();
        (await s.Put("eve", eve, new { name = "Eve", country_code = "FR", highestScore = 1 })).EnsureSuccessStatusCode();
        // Eve claims a score with her own secret and sends no game: the unverified boards put her first.
        (await s.Send(HttpMethod.Patch, "/v1/players/eve", eve, "{\"highestScore\":999999}")).EnsureSuccessStatusCode();
        // Shows that the claimed 999999 does take effect on the unverified side, so eve's absence
        // from the verified boards below means something.
        Assert.Equal(1, (int)(await s.Get("/v1/players/eve"))["_country_rank"]!);

        // Ann in FR gets the lower game and kai in DE the higher one, so ann's global rank (2) and
        // country rank (1) differ and can't be mixed up unnoticed.
        string annGame = (string)(await Send(s, "ann", ann, new { score = lowerScore, record = lower }))["game_id"]!;
        string kaiGame = (string)(await Send(s, "kai", kai, new { score, record }))["game_id"]!;
        Assert.Equal("verified", (string)(await Checked(s, annGame))["state"]!);
        Assert.Equal("verified", (string)(await Checked(s, kaiGame))["state"]!);

        var fr = await s.Get("/v1/verified-leaderboard?country=FR");
        Assert.Equal("FR", (string)fr["country"]!);
        var row = Assert.Single(fr["players"]!.AsArray());
        // Rank on a country board is counted within that country: ann is 1 here though kai beats
        // her globally. Eve and bob are in FR too but have no verified game.
        Assert.Equal(("ann", 1, lowerScore, "Ann"), ((string)row!["id"]!, (int)row["rank"]!, (long)row["score"]!, (string)row["name"]!));
        Assert.Equal(annGame, (string)row["game_id"]!);
        Assert.Equal(["kai", "ann"], (await s.Get("/v1/verified-leaderboard"))["players"]!.AsArray().Select(p => (string)p!["id"]!));

        var own = await s.Get("/v1/verified-leaderboard/players/ann");
        Assert.Equal((2, 1, lowerScore, annGame), ((int)own["rank"]!, (int)own["country_rank"]!, (long)own["score"]!, (string)own["game_id"]!));
        var other = await s.Get("/v1/verified-leaderboard/players/kai");
        Assert.Equal((1, 1), ((int)other["rank"]!, (int)other["country_rank"]!));
        // Three ways to have no verified rank, all answered alike: eve only claimed a score, bob
        // never sent a game, and nobody was never registered.
        foreach (var path in new[] { "/v1/verified-leaderboard/players/eve", "/v1/verified-leaderboard/players/bob", "/v1/verified-leaderboard/players/nobody" })
            Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync(path)).StatusCode);
        // Covers lower case, a wrong length, an empty value and a character that isn't a letter.
        // An empty country is an error, whereas leaving the parameter out asks for the global
        // board.
        foreach (var bad in new[] { "fr", "FRA", "", "F'" })
            Assert.Equal(HttpStatusCode.BadRequest, (await s.Http.GetAsync("/v1/verified-leaderboard?country=" + Uri.EscapeDataString(bad))).StatusCode);

        // A player's country is the one its record carries now; ranks follow it.
        (await s.Send(HttpMethod.Patch, "/v1/players/kai", kai, "{\"country_code\":\"FR\"}")).EnsureSuccessStatusCode();
        // Kai sent no new game after the change, so his existing verified score moved with him and
        // pushed ann down to second in FR.
        Assert.Equal(["kai", "ann"], (await s.Get("/v1/verified-leaderboard?country=FR"))["players"]!.AsArray().Select(p => (string)p!["id"]!));
        Assert.Equal(2, (int)(await s.Get("/v1/verified-leaderboard/players/ann"))["country_rank"]!);
        // Without a country: ranked globally, -1 in a country.
        (await s.Send(HttpMethod.Put, "/v1/players/ann", ann, JsonSerializer.Serialize(new { name = "Ann", highestScore = 1 }))).EnsureSuccessStatusCode();
        // The PUT body has no country_code and so leaves ann without a country, unlike the PATCH
        // above, which changes only what it names. Her global rank stays 2 because her game still
        // counts.
        Assert.Equal((2, -1), ((int)(await s.Get("/v1/verified-leaderboard/players/ann"))["rank"]!, (int)(await s.Get("/v1/verified-leaderboard/players/ann"))["country_rank"]!));
    }

    [Theory, MemberData(nameof(Kinds))]
    public async Task Another_players_verified_game_is_refused_as_ones_own_and_the_players_true_games_are_ranked(string kind)
    {
        // One UTC date feeds both the day number given to Play and the text sent to the server, so
        // the two can't disagree if midnight passes during the test.
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        string dayText = today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // Alice and bob each get a free and a daily game with seeds of their own, so that bob has
        // honest games to be ranked by later.
        var main = Play(seed: 11, decisions: 40);
        var daily = Play(seed: 3, decisions: 25, day: today.DayNumber);
        var bobsMain = Play(seed: 12, decisions: 40);
        var bobsDaily = Play(seed: 8, decisions: 25, day: today.DayNumber);
        await using var s = await Start(kind, pg);
        string alice = await s.Register("alice"), bob = await s.Register("bob");

        // Both games are checked before bob sends anything: only then is it settled that they are
        // alice's, and only a verified game's record can be fetched.
        var aliceMain = await Checked(s, (string)(await Send(s, "alice", alice, new { score = main.Score, record = main.Record }))["game_id"]!);
        var aliceDaily = await Checked(s, (string)(await Send(s, "alice", alice, new { score = daily.Score, record = daily.Record, day = dayText }))["game_id"]!);
        Assert.Equal(("verified", "verified"), ((string)aliceMain["state"]!, (string)aliceDaily["state"]!));

        // Bob takes the records the server hands out to watch and sends them as his.
        string copiedMain = (string)(await s.Get($"/v1/games/{aliceMain["game_id"]}/record"))["record"]!;
        string copiedDaily = (string)(await s.Get($"/v1/games/{aliceDaily["game_id"]}/record"))["record"]!;
        // Exact copies are recognised at upload, so the answer is an immediate Conflict naming the
        // record field, and there is no game to poll. Both the free and the daily path are tried.
        foreach (var body in new object[] { new { score = main.Score, record = copiedMain }, new { score = daily.Score, record = copiedDaily, day = dayText } })
        {
            var problem = await Send(s, "bob", bob, body, HttpStatusCode.Conflict);
            Assert.Equal("record", (string)problem["field"]!);
            Assert.Contains("another player", (string)problem["detail"]!);
        }
        // The same games written with other bytes replay the same, and alice's free game cut short is hers still:
        // refused once replayed, with the reason.
        var cut = Play(seed: 11, decisions: 36);
        // Send expects Accepted here, so all three get past the upload check that stopped the
        // exact copies. The third is seed 11 stopped after 36 of its 40 decisions, sent with the
        // score of that shorter game so that a wrong score can't be the cause of refusal.
        var rewritten = new List<string>
        {
            (string)(await Send(s, "bob", bob, new { score = main.Score, record = Rewritten(copiedMain) }))["game_id"]!,
            (string)(await Send(s, "bob", bob, new { score = daily.Score, record = Rewritten(copiedDaily), day = dayText }))["game_id"]!,
            (string)(await Send(s, "bob", bob, new { score = cut.Score, record = cut.Record }))["game_id"]!,
        };
        foreach (var id in rewritten)
        {
            var g = await Checked(s, id);
            Assert.Equal("refused", (string)g["state"]!);
            // The reason is checked as well as the state; otherwise a rewrite that had merely
            // damaged the record would pass as a detected copy.
            Assert.Contains("another player", (string)g["reason"]!);
        }

        // Bob's own games, and a second sending of alice's own, stand.
        var own = new[]
        {
            (string)(await Send(s, "bob", bob, new { score = bobsMain.Score, record = bobsMain.Record }))["game_id"]!,
            (string)(await Send(s, "bob", bob, new { score = bobsDaily.Score, record = bobsDaily.Record, day = dayText }))["game_id"]!,
            (string)(await Send(s, "alice", alice, new { score = main.Score, record = main.Record }))["game_id"]!,
        };
        // The third id shows that the copy rule compares owners: alice may send her verified
        // record again, while bob may not send it once.
        foreach (var id in own) Assert.Equal("verified", (string)(await Checked(s, id))["state"]!);

        // Sorts by id because which of the two scored higher isn't fixed by the test; this
        // compares who is ranked and with what, not the order.
        static IEnumerable<(string, long)> Rows(JsonObject board) =>
            board["players"]!.AsArray().Select(r => ((string)r!["id"]!, (long)r["score"]!)).OrderBy(r => r.Item1, StringComparer.Ordinal);
        // Alice has two verified sendings of the same free game but still a single row. The daily
        // scores appear only on the board of their day.
        Assert.Equal([("alice", main.Score), ("bob", bobsMain.Score)], Rows(await s.Get("/v1/verified-leaderboard")));
        Assert.Equal([("alice", daily.Score), ("bob", bobsDaily.Score)], Rows(await s.Get("/v1/verified-leaderboard?day=" + dayText)));
    }

    [Fact]
    public async Task A_server_started_as_the_readme_says_verifies_a_true_game_with_the_verifier_its_build_carries()
    {
        // Finds the server built with the same configuration and framework as these tests, since
        // the launch below doesn't build anything.
        var (root, config, tfm) = Build();
        string serverBin = Path.Combine(root, "src", "Mergefall.Server", "bin", config, tfm);
        // The game's code stays out of the server's own dependencies: the verifier sits in a folder of its own.
        Assert.DoesNotContain("Mergefall.Game", File.ReadAllText(Path.Combine(serverBin, "Mergefall.Server.deps.json")), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(serverBin, "Mergefall.Game.dll")));
        // The separator at the end of the prefix makes this match the verifier folder itself and
        // not another whose name merely begins that way.
        Assert.StartsWith(Path.Combine(serverBin, "verifier") + Path.DirectorySeparatorChar, VerifierSettings.Beside(serverBin), StringComparison.Ordinal);

        var (record, score) = Play(seed: 21, decisions: 30);
        // The server runs in another process, so this folder is passed to it by argument and
        // deleted in the finally block.
        string data = Path.Combine(Path.GetTempPath(), "mf-srv-" + Guid.NewGuid().ToString("N")[..12]);
        int port;
        // Binding to port 0 lets the system pick a free port. The listener must be closed before
        // the server starts, or the server couldn't bind the same one.
        using (var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        // The working directory is the root because the project path below is relative to it.
        // Arguments after the bare "--" go to the server and not to dotnet run.
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        foreach (var a in new[] { "run", "--no-build", "-c", config, "--project", Path.Combine("src", "Mergefall.Server"), "--",
            "--data-dir", data, "--urls", string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}") })
            psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        // Both handlers may run on different threads, and StringBuilder isn't made for that, hence
        // the lock around each append.
        var output = new System.Text.StringBuilder();
        server.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        server.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        // Both streams have to be drained all the time: redirected output that nobody reads fills
        // its pipe and stalls the server.
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        // The server keeps writing while a message is made: read what it said under the same lock.
        string Said() { lock (output) return output.ToString(); }
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}")) };
            // A refused connection is normal while the server starts, so it is swallowed and
            // retried every 100 ms. The wait ends early if the process has exited, and otherwise
            // after about a minute, with the collected output in the message.
            for (int i = 0; ; i++)
            {
                try { if ((await http.GetAsync("/healthz")).IsSuccessStatusCode) break; }
                catch (HttpRequestException) { }
                if (server.HasExited || i > 600) Assert.Fail("the server did not start:\n" + Said());
                await Task.Delay(100);
            }
            var reg = JsonNode.Parse(await (await http.PostAsync("/v1/players", new StringContent("{\"id\":\"carol\"}", System.Text.Encoding.UTF8, "application/json"))).Content.ReadAsStringAsync())!;
            var req = new HttpRequestMessage(HttpMethod.Post, "/v1/players/carol/games")
            {
                Content = new StringContent(JsonSerializer.Serialize(new { score, record }), System.Text.Encoding.UTF8, "application/json"),
            };
            req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", (string)reg["secret"]!);
            var sent = JsonNode.Parse(await (await http.SendAsync(req)).Content.ReadAsStringAsync())!;
            // Polls by hand because Checked needs a TestServer. The loop ends on any decision or
            // after about 30 seconds, and a state still pending then fails like a refusal.
            string state = "pending";
            for (int i = 0; i < 300 && state == "pending"; i++)
            {
                await Task.Delay(100);
                state = (string)JsonNode.Parse(await http.GetStringAsync("/v1/games/" + (string)sent["game_id"]!))!["state"]!;
            }
            if (state != "verified") Assert.Fail($"the game is {state}:\n{Said()}");
        }
        finally
        {
            // The whole tree is killed because dotnet run starts the server as a child process,
            // which would otherwise live on and keep its port and data files. Waiting for the exit
            // comes before deleting the folder for the same reason.
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_daily_board_takes_that_days_game_once_per_player_and_each_day_has_its_own_board()
    {
        // The same date goes to Play as a day number and to the server as text, which keeps the
        // game and its challenge on one day.
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        string dayText = today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var daily = Play(seed: 3, decisions: 25, day: today.DayNumber);
        var free = Play(seed: 4, decisions: 25);
        await using var s = await Start("sqlite", pg);
        string alice = await s.Register("alice"), bob = await s.Register("bob");

        // Alice's valid game and bob's wrong one are both accepted for checking, since the seed is
        // only compared later.
        var good = await Send(s, "alice", alice, new { score = daily.Score, record = daily.Record, day = dayText });
        // A game of another seed is not that day's challenge, whatever its score.
        var wrongSeed = await Send(s, "bob", bob, new { score = free.Score, record = free.Record, day = dayText });
        // The first sending takes alice's place for the day without this test waiting for its
        // result, so a second one conflicts. A day long past and a record of 64,000 characters are
        // turned away at upload too, although the four-character non-record in the first test was
        // accepted and refused later.
        await Send(s, "alice", alice, new { score = daily.Score, record = daily.Record, day = dayText }, HttpStatusCode.Conflict);
        await Send(s, "alice", alice, new { score = 1, record = daily.Record, day = "2001-01-01" }, HttpStatusCode.UnprocessableEntity);
        await Send(s, "alice", alice, new { score = 1, record = new string('A', 64 * 1000) }, HttpStatusCode.UnprocessableEntity);

        Assert.Equal("verified", (string)(await Checked(s, (string)good["game_id"]!))["state"]!);
        var refused = await Checked(s, (string)wrongSeed["game_id"]!);
        Assert.Equal("refused", (string)refused["state"]!);
        // Bob's score matches his record, so the reason must name the seed to show that the day
        // was what failed.
        Assert.Contains("seed", (string)refused["reason"]!);

        var board = (await s.Get("/v1/verified-leaderboard?day=" + dayText))["players"]!.AsArray();
        Assert.Equal("alice", (string)Assert.Single(board)!["id"]!);
        // The game counts for its own day only: yesterday's board stays empty, and so does the
        // board without a day, which ranks free games.
        Assert.Empty((await s.Get("/v1/verified-leaderboard?day=" + today.AddDays(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)))["players"]!.AsArray());
        Assert.Empty((await s.Get("/v1/verified-leaderboard"))["players"]!.AsArray());
    }
}
