/*
 * Plays headless games against a real loopback server and checks that a score is ranked only after
 * the server's verifier has replayed the game behind it. A test either plays a game through the
 * board or plants a finished record in the key-value store with KeepBest, waits with Until.True
 * for the backend to report it sent, then polls the server through Checked for the verdict. The
 * row and rank helpers then read what the player would see. The game's static services follow the
 * current runtime, so MakeCurrent comes before they are used, and the store is shared with the
 * test, which seeds and inspects it directly.
 */
using System.Text.Json;
using Mergefall.Engine.Storage;
using Mergefall.Platform.Cloud;
using Mergefall.Testing;

namespace Mergefall.Client.Tests;

/// <summary>A headless game's best game travels with its record to the real server, which replays it before ranking it.</summary>
public sealed class VerifiedBestGameTests
{
    /// <summary>The verifier built beside these tests, in the same configuration.</summary>
    private static string VerifierDll()
    {
        // The test runs from its own bin folder, whose last two levels are the configuration and
        // the target framework. Those two names are reused, so a Debug test run looks for a Debug
        // verifier.
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = bin.Name, config = bin.Parent!.Name;
        // Five parents up from the framework folder: configuration, bin, the test project, tests,
        // then the repository root. Moving the test project to another depth breaks this count.
        var root = bin.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(root, "src", "Mergefall.Verifier", "bin", config, tfm, "Mergefall.Verifier.dll");
        // Checked here so that a missing build fails at once with its path, rather than later as a
        // game that never gets a verdict.
        Assert.True(File.Exists(dll), "the verifier is not built: " + dll);
        return dll;
    }

    /// <summary>
    /// The caller owns the store, so a test can plant a name or a finished game before the start
    /// and read the keys the game writes afterwards. The short retry limit keeps the outbox from
    /// waiting long once a stopped server is back.
    /// </summary>
    private static HeadlessGame Start(LoopbackServer server, IKeyValueStore prefs) =>
        HeadlessGame.Start("MainMenu", new HeadlessOptions { Seed = 7, Store = prefs, ServerUrl = server.Url, ServerRetryMaxSeconds = 0.5 });

    /// <summary>
    /// IsType demands this exact class, so a game that started on another kind of store fails here
    /// and not in a later wait.
    /// </summary>
    private static ServerDocumentBackend Backend(HeadlessGame game)
    {
        game.Runtime.MakeCurrent();
        return Assert.IsType<ServerDocumentBackend>(CloudServices.Current.Store.Backend);
    }

    /// <summary>Drops in turn until the board fills, then declines the revival: the game over keeps the best game and hands it to the outbox.</summary>
    private static long PlayToTheEnd(HeadlessGame game)
    {
        game.LoadScene("Main");
        // A fixed seed, like the game's own seed 7, gives the same sequence of drops on each run.
        var rnd = new Random(3);
        PlayUntilTheOffer(game, rnd).OnClickSkip();
        var over = game.Find<GameOverPanel>()!;
        // The skip only starts the ending. The score is read once the game over panel shows, so it
        // is the final one.
        Until.True(() => over.Showing, "the game over", game);
        return LevelManager.Instance!.Score;
    }

    /// <summary>Drops at random until the board is full and the revival offer can be answered.</summary>
    private static ContinuePanel PlayUntilTheOffer(HeadlessGame game, Random rnd)
    {
        game.Runtime.MakeCurrent();
        var board = game.Find<Mergefall.Board>()!;
        var level = LevelManager.Instance!;
        if (game.Find<MenuPanel>() is { Showing: true } overlay) overlay.Hide(false, null);
        // The game is started only if it still waits for play. After a revival this method is
        // called again on a level already under way, and this step is then passed over.
        if (level.CurrentState == LevelManager.State.WaitingForPlay) level.StartTheGame();
        var offer = game.Find<ContinuePanel>()!;
        // Showing alone is not enough: the panel must also have reached the Show state before a
        // click on it counts. The frame limit turns a board that never fills into a failed
        // assertion below instead of an endless loop.
        for (int frame = 0; frame < 100_000 && !(offer.Showing && offer.CurrentShowState == ShowState.Show); frame++)
        {
            game.Runtime.MakeCurrent();
            if (level.CurrentState == LevelManager.State.Playing)
            {
                // Popups go first, since one left open could keep the board from being ready for
                // the next drop.
                ReplayDriver.DismissPopups();
                // A number from 0 to 4 is drawn only when the board can take a drop, so frames
                // spent on animation do not use up the random sequence.
                if (ReplayDriver.Ready(board)) board.DropFromKey(rnd.Next(5));
            }
            game.Step();
        }
        Assert.True(offer.Showing && offer.CurrentShowState == ShowState.Show, "the revival offer");
        game.Runtime.MakeCurrent();
        return offer;
    }

    /// <summary>
    /// Polls the server for the verdict on one game. It returns on the first state other than
    /// "pending", which may be a refusal, so the callers compare the state with "verified"
    /// themselves.
    /// </summary>
    private static async Task<JsonElement> Checked(LoopbackServer server, string gameId)
    {
        // 300 tries, 100 ms apart, give the verifier at least 30 seconds. No game is stepped
        // meanwhile: the verdict depends on the server alone.
        for (int i = 0; i < 300; i++)
        {
            var g = await server.GetJsonAsync("v1/games/" + gameId);
            if (g.GetProperty("state").GetString() != "pending") return g;
            await Task.Delay(100);
        }
        throw new TimeoutException("the game was never checked");
    }

    /// <summary>
    /// Follows one best game from an offline game over, through the outbox, to a verified rank and
    /// a replay that can be watched. The own row is read twice, before and after the verdict, to
    /// see the pending mark come and go.
    /// </summary>
    [Fact]
    public async Task A_best_game_played_while_the_server_is_down_is_sent_when_it_is_back_and_ranked_once_replayed()
    {
        // The server is given the verifier's path and one worker, so submitted games are really
        // replayed.
        await using var server = await LoopbackServer.StartAsync("Verifier:Command=" + VerifierDll(), "Verifier:Workers=1");
        var prefs = new MemoryKeyValueStore();
        prefs.SetString("player_name", "Ann");
        using var game = Start(server, prefs);
        var backend = Backend(game);
        // Registration has to finish while the server is still up, because the test stops it
        // before playing.
        Until.True(() => backend.PendingWrites == 0 && game.Find<PlayerManager>()!.fieldContents == "Ok", "the player registered", game);

        // A list with the player in it is kept for while the server is away.
        game.LoadScene("MainMenu");
        var pm = game.Find<PlayerManager>()!;
        // Cleared so that a flag raised by an earlier read cannot end the wait below. The count of
        // 1 makes sure that the list kept for offline use holds this player.
        pm.playersLoaded = false;
        Until.True(() => pm.playersLoaded && pm.players.Count == 1, "the leaderboard with the player", game);

        await server.StopAsync();
        long score = PlayToTheEnd(game);
        // A score of zero would let the later equality checks pass without proving much.
        Assert.True(score > 0);
        // The game went on at once; the best game waits in the outbox for the server.
        string shown = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Two signs are needed: the backend holds a game for sending, and the store has noted this
        // very score as handed over. The score is compared as text in the invariant culture, so
        // 1240 must read "1240".
        Until.True(() => backend.HasWaiting(ServerDocumentBackend.GamesCollection) && prefs.GetString(ScoredGames.SentBestScoreKey, "") == shown,
            "the best game queued", game);

        // The player's own row (from the list kept while the server is away) says its score is not verified yet.
        Assert.EndsWith(" (pending)", OwnRowScore(game));

        await server.StartAgainAsync();
        // SentGame stays null until the game has gone out; after that it gives the game id with
        // which the server is asked for the verdict.
        Until.True(() => backend.SentGame(ScoredGames.MainBoard) != null, "the best game sent", game);
        var sent = backend.SentGame(ScoredGames.MainBoard)!.Value;
        Assert.Equal(score, sent.Score);

        var checkedGame = await Checked(server, sent.GameId);
        Assert.Equal("verified", checkedGame.GetProperty("state").GetString());
        // Only one player ever registered on this server, so the first entry must be this one.
        // Comparing the game id as well ties the rank to the game just sent, not merely to an
        // equal score.
        var top = (await server.GetJsonAsync("v1/verified-leaderboard")).GetProperty("players")[0];
        Assert.Equal(score, top.GetProperty("score").GetInt64());
        Assert.Equal(sent.GameId, top.GetProperty("game_id").GetString());
        // The same helper now reloads the list from a running server, so the mark must have gone
        // by the verdict and not by a different way of reading.
        Assert.DoesNotContain("pending", OwnRowScore(game));

        // The verified entry opens to be watched: its record comes from the server, the same game the player played.
        var row = game.FindAll<ScoreItem>().First(r => RankHelper.IsCurrentPlayer(r.player));
        Until.True(() => row.watch!.GameObject.ActiveSelf, "the watch button on the verified row", game);
        game.Runtime.MakeCurrent();
        Assert.True(GameRecorder.TryLoadBest(out var best, out _));
        game.ClickUi(row.watch!.Face.GameObject);
        // The replay asked for must equal the locally kept best record, compared in its Base64
        // form, so a different game with the same score would not pass.
        Until.True(() => ReplayLauncher.LastRequested?.ToBase64() == best!.ToBase64(), "the verified game opened to watch", game);
    }

    /// <summary>Back to the menu (which asks the server again) until the own row of the leaderboard is made; its score text.</summary>
    private static string OwnRowScore(HeadlessGame game)
    {
        game.LoadScene("MainMenu");
        var pm = game.Find<PlayerManager>()!;
        pm.playersLoaded = false;
        // No player count is asked for here, since the helper also runs while the server is down
        // and the list is the kept one.
        Until.True(() => pm.playersLoaded, "the leaderboard list", game);
        game.Find<LeaderboardPanel>()!.Show(false, null);
        // The rows appear some frames after the panel is shown, so the wait is for the player's
        // own row and not for the panel.
        Until.True(() => game.FindAll<ScoreItem>().Any(r => RankHelper.IsCurrentPlayer(r.player)), "the own row", game);
        game.Step(10);
        return game.FindAll<ScoreItem>().First(r => RankHelper.IsCurrentPlayer(r.player)).score!.Value;
    }

    /// <summary>
    /// Runs the same scenario twice in one game, first on the daily board and then on the main one:
    /// fill the board, buy a revival, fill it again, decline. The score sent must be the one at the
    /// real end.
    /// </summary>
    [Fact]
    public async Task The_daily_and_the_best_game_go_once_at_the_real_game_over_with_their_revivals_not_at_the_first_offer()
    {
        await using var server = await LoopbackServer.StartAsync("Verifier:Command=" + VerifierDll(), "Verifier:Workers=1");
        var prefs = new MemoryKeyValueStore();
        prefs.SetString("player_name", "Dee");
        using var game = Start(server, prefs);
        var backend = Backend(game);
        Until.True(() => backend.PendingWrites == 0 && game.Find<PlayerManager>()!.fieldContents == "Ok", "the player registered", game);
        // Read once, so that the board name, the preparation and the server query all speak of the
        // same day even if midnight passes during the test.
        int today = DailyChallenge.Today;
        // Shared by both rounds and all four fillings of the board, so the second round goes on
        // with new numbers instead of repeating the first.
        var rnd = new Random(5);

        foreach (bool daily in new[] { true, false })
        {
            string board = daily ? ScoredGames.DailyBoard(today) : ScoredGames.MainBoard;
            game.Runtime.MakeCurrent();
            // The kind of game is chosen before the Main scene loads. Prepare must return true,
            // otherwise the round would not be a daily game at all.
            if (daily) Assert.True(DailyChallenge.Prepare(today));
            else DailyChallenge.BeforeFreeGame();
            game.LoadScene("Main");
            game.Step(3);

            var offer = PlayUntilTheOffer(game, rnd);
            long atOffer = LevelManager.Instance!.Score;
            // Thirty frames leave time for a premature hand-over to show itself; checking at once
            // could miss it.
            game.Step(30);
            // The game is not over yet: nothing is kept or handed to the server at the offer.
            Assert.False(backend.HasWaiting(ServerDocumentBackend.GamesCollection, board), board + " queued at the offer");
            Assert.Null(backend.SentGame(board));
            Assert.False(prefs.HasKey(DailyChallenge.PendingResultKey));
            // In the second round this also shows that the finished daily game did not count as a
            // sent best game, because the key must still be absent after it. The check on the
            // pending daily result likewise shows that the first round's result was cleared.
            Assert.False(prefs.HasKey(ScoredGames.SentBestScoreKey));

            game.Runtime.MakeCurrent();
            // Enough coins are put in the purse for the revival to be bought, whatever the game
            // has earned so far.
            GameManager.Coins = 10_000;
            offer.OnClickRevivalByCoins();
            // The revived game is played to a second offer, and only declining that one brings the
            // game over.
            PlayUntilTheOffer(game, rnd).OnClickSkip();
            var over = game.Find<GameOverPanel>()!;
            Until.True(() => over.Showing, "the game over", game);
            long final = LevelManager.Instance!.Score;
            // Without points gained after the revival, a score wrongly sent at the first offer
            // would look the same as the right one.
            Assert.True(final > atOffer, $"the revival played on: {atOffer} then {final}");
            // The revival has to be part of the record, since the verifier replays the record to
            // reach the final score.
            Assert.Contains(GameRecorder.Current!.Record.Decisions, d => d.Kind == DecisionKind.Revival);

            Until.True(() => backend.SentGame(board) != null, board + " sent", game);
            var sent = backend.SentGame(board)!.Value;
            Assert.Equal(final, sent.Score);
            Assert.Equal("verified", (await Checked(server, sent.GameId)).GetProperty("state").GetString());
            // The daily round asks for that day's verified board and the free round for the main
            // one, which takes no day in the query.
            var top = (await server.GetJsonAsync("v1/verified-leaderboard" + (daily ? "?day=" + ScoredGames.DayText(today) : ""))).GetProperty("players")[0];
            Assert.Equal(final, top.GetProperty("score").GetInt64());
            game.Runtime.MakeCurrent();
            Assert.Null(ScoredGames.Refusal(board));
        }
    }

    /// <summary>Opens the leaderboard on its global tab, reads it afresh and waits for its rows: (name, score text, rank text, watchable).</summary>
    // Writes a best score into the player's own record with its own id and secret: a claim, no game behind it.
    private static async Task<string> ClaimScore(LoopbackServer server, IKeyValueStore prefs, long score)
    {
        string id = prefs.GetString(PlayerManager.PlayerIdKey, "");
        // The identity entry is a JSON object whose values each carry a secret. Single makes the
        // method fail if the store holds none or more than one, so the player must have registered
        // first, and with one server only.
        var identities = System.Text.Json.Nodes.JsonNode.Parse(prefs.GetString(ServerDocumentBackend.IdentityKey, ""))!.AsObject();
        string secret = identities.Select(kv => kv.Value!["secret"]!.GetValue<string>()).Single();
        using var http = server.Client();
        // Only the highest score is patched, over plain HTTP and past the game's own client, so no
        // game record goes with it.
        using var patch = new HttpRequestMessage(HttpMethod.Patch, "v1/players/" + id)
        {
            Content = new StringContent("{\"highestScore\":" + score.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}",
                System.Text.Encoding.UTF8, "application/json"),
        };
        patch.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", secret);
        using var answer = await http.SendAsync(patch);
        // The server must accept the claim; if it refused, a later check that the claim is not
        // ranked would prove nothing.
        Assert.True(answer.IsSuccessStatusCode, answer.StatusCode.ToString());
        return id;
    }

    private static List<(string Name, string Score, string Rank, bool Watch)> GlobalRows(HeadlessGame game, int expected)
    {
        game.Runtime.MakeCurrent();
        var panel = game.Find<LeaderboardPanel>()!;
        // A panel already open is left as it is, so the helper can be called several times in one
        // test.
        if (!panel.Showing) panel.Show(false, null);
        game.Step(2);
        panel.tabs!.OnClickGlobal();
        var list = game.Find<MainBoardList>()!;
        // The flag is dropped before Load so that the wait sees this reading end, not an earlier
        // one.
        list.loaded = false;
        list.Load();
        // Evaluated afresh on each frame of the wait. Rows of other boards and rows already
        // destroyed but still found are left out, or the count could be reached by the wrong ones.
        List<ScoreItem> Rows() => game.FindAll<ScoreItem>().Where(r => r.board == ScoredGames.MainBoard && !r.IsDestroyed).ToList();
        Until.True(() => list.loaded && Rows().Count == expected, "the global tab's rows", game);
        game.Step(10);
        return ShownGlobalRows(game);
    }

    /// <summary>The global tab's rows as they stand, top first.</summary>
    private static List<(string Name, string Score, string Rank, bool Watch)> ShownGlobalRows(HeadlessGame game) =>
        game.FindAll<ScoreItem>().Where(r => r.board == ScoredGames.MainBoard && !r.IsDestroyed)
            .OrderBy(r => -r.RectTransform.AnchoredPosition.Y)
            .Select(r => (r.player!.name ?? "", r.score!.Value, r.othersRank!.ActiveSelf ? r.othersRanksText!.Value : r.firstRank!.ActiveSelf ? "1" : r.secondRank!.ActiveSelf ? "2" : "3",
                r.watch!.GameObject.ActiveSelf))
            .ToList();

    /// <summary>
    /// Checks that a leaderboard left open updates itself: one verified row, then a pending row
    /// beside it while the server is away, then a single row again with the better score.
    /// </summary>
    [Fact]
    public async Task An_open_leaderboard_lists_a_new_best_once_ranked_when_the_server_has_verified_it()
    {
        await using var server = await LoopbackServer.StartAsync("Verifier:Command=" + VerifierDll(), "Verifier:Workers=1");
        var first = RandomPlayer.Play(41, 80);
        var prefs = new MemoryKeyValueStore();
        prefs.SetString("player_name", "Ann");
        // Kept before the game starts, so the start itself finds the record and sends it without a
        // game being played.
        KeepBest(prefs, first);
        using var game = Start(server, prefs);
        var backend = Backend(game);
        Until.True(() => backend.SentGame(ScoredGames.MainBoard) != null, "the first best sent", game);
        Assert.Equal("verified", (await Checked(server, backend.SentGame(ScoredGames.MainBoard)!.Value.GameId)).GetProperty("state").GetString());
        Assert.Equal([("Ann", PlayerManager.Grouped(first.Score), "1", true)], GlobalRows(game, 1));

        // A better game while the server is away: the verified row, and the new best apart, pending.
        var better = RandomPlayer.Play(42, 160);
        // Guards the test's own data: should a change in the rules alter what these fixed games
        // score, the failure shows here and not as a missing row.
        Assert.True(better.Score > first.Score, "the second game must be better");
        await server.StopAsync();
        game.Runtime.MakeCurrent();
        KeepBest(prefs, better);
        // The game is already running, so a record planted now has to be handed over by an
        // explicit Flush, and only after KeepBest has written both keys.
        ScoredGames.Flush();
        var rows = GlobalRows(game, 2);
        // Two rows are expected because the older verified game keeps its rank while the new one
        // stands below it, with a dash for its rank.
        Assert.Equal(("Ann", PlayerManager.Grouped(better.Score) + " (pending)", "–"), (rows[1].Name, rows[1].Score, rows[1].Rank));

        // The server back: with the panel left open, the outbox delivers, the game is verified, and the list
        // read again holds the player once, ranked with the new best.
        await server.StartAgainAsync();
        var expected = new List<(string, string, string, bool)> { ("Ann", PlayerManager.Grouped(better.Score), "1", true) };
        // ShownGlobalRows only reads the rows and never reloads the list, so the wait can end only
        // if the game refreshes the open panel on its own. Comparing the whole sequence also
        // requires the pending row to be gone.
        Until.True(() => ShownGlobalRows(game).SequenceEqual(expected), "one row with the verified best", game);
    }

    /// <summary>
    /// Plants a finished game as the store's best. The record and its score are two separate keys
    /// and must come from the same game, since the tests expect the verified score to equal the
    /// kept one.
    /// </summary>
    private static void KeepBest(IKeyValueStore prefs, RandomPlayer.Played played)
    {
        prefs.SetString(GameRecorder.BestRecordKey, played.Record.ToBase64());
        prefs.SetString(GameRecorder.BestRecordScoreKey, played.Score.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Sets two sources of a score side by side: a claim written into the player record, which
    /// leads the plain leaderboard, and a replayed game, which alone earns a rank in the global
    /// tab.
    /// </summary>
    [Fact]
    public async Task The_global_tab_ranks_verified_games_only_a_claimed_score_takes_no_rank_and_the_own_best_waits_pending()
    {
        await using var server = await LoopbackServer.StartAsync("Verifier:Command=" + VerifierDll(), "Verifier:Workers=1");
        // Bea's best game, verified.
        var beas = RandomPlayer.Play(41, 80);
        var beaPrefs = new MemoryKeyValueStore();
        beaPrefs.SetString("player_name", "Bea");
        KeepBest(beaPrefs, beas);
        // Bea's game is closed before Eve's starts. Her verified entry stays on the server, so
        // Eve's client can only know it from there.
        using (var bea = Start(server, beaPrefs))
        {
            var b = Backend(bea);
            Until.True(() => b.SentGame(ScoredGames.MainBoard) != null, "Bea's best game sent", bea);
            Assert.Equal("verified", (await Checked(server, b.SentGame(ScoredGames.MainBoard)!.Value.GameId)).GetProperty("state").GetString());
        }

        // Eve claims a score with her own id and secret, and no game behind it.
        var prefs = new MemoryKeyValueStore();
        prefs.SetString("player_name", "Eve");
        using var game = Start(server, prefs);
        var backend = Backend(game);
        // The claim below takes the id and secret from the store, and these are there only once
        // Eve is registered.
        Until.True(() => backend.PendingWrites == 0 && game.Find<PlayerManager>()!.fieldContents == "Ok", "Eve registered", game);
        string id = await ClaimScore(server, prefs, 999999);
        // The plain leaderboard does put Eve first, which shows that the claim arrived and makes
        // its absence from the game's list meaningful.
        Assert.Equal("Eve", (await server.GetJsonAsync("v1/leaderboard?limit=1")).GetProperty("players")[0].GetProperty("name").GetString());

        // In the game only the verified game is ranked: the claim is nowhere.
        var rows = GlobalRows(game, 1);
        Assert.Equal([("Bea", PlayerManager.Grouped(beas.Score), "1", true)], rows);

        // Eve's own best game, played while the server is away: listed apart, without a rank, pending.
        var eves = RandomPlayer.Play(42, 160);
        Assert.True(eves.Score > beas.Score, "Eve's game must beat Bea's");
        await server.StopAsync();
        game.Runtime.MakeCurrent();
        KeepBest(prefs, eves);
        ScoredGames.Flush();
        rows = GlobalRows(game, 2);
        Assert.Equal(("Bea", PlayerManager.Grouped(beas.Score), "1", true), rows[0]);
        // The pending row has no rank and no watch button, although its score is higher than
        // Bea's.
        Assert.Equal(("Eve", PlayerManager.Grouped(eves.Score) + " (pending)", "–", false), rows[1]);

        // Verified: ranked by the server, first, watchable, no mark.
        await server.StartAgainAsync();
        Until.True(() => backend.SentGame(ScoredGames.MainBoard) != null, "Eve's best game sent", game);
        Assert.Equal("verified", (await Checked(server, backend.SentGame(ScoredGames.MainBoard)!.Value.GameId)).GetProperty("state").GetString());
        game.Runtime.MakeCurrent();
        // The verdict was read by the test, not by the game, so the game is told to ask again and
        // the test waits until it no longer counts the main best as pending.
        ScoredGames.RefreshPending();
        Until.True(() => !ScoredGames.MainPending, "the pending mark cleared", game);
        rows = GlobalRows(game, 2);
        Assert.Equal([("Eve", PlayerManager.Grouped(eves.Score), "1", true), ("Bea", PlayerManager.Grouped(beas.Score), "2", true)], rows);
    }

    /// <summary>Opens the leaderboard on its country tab, reads it afresh and waits for its rows: (name, score text, rank text).</summary>
    private static List<(string Name, string Score, string Rank)> CountryRows(HeadlessGame game, int expected)
    {
        game.Runtime.MakeCurrent();
        var panel = game.Find<LeaderboardPanel>()!;
        if (!panel.Showing) panel.Show(false, null);
        game.Step(2);
        panel.tabs!.OnClickCountry();
        var list = game.Find<CountryBoardList>()!;
        // Same order as for the global tab: drop the flag, load, then wait for both the flag and
        // the exact number of rows.
        list.loaded = false;
        list.Load();
        List<ScoreItemCountryRanking> Rows() => game.FindAll<ScoreItemCountryRanking>().Where(r => !r.IsDestroyed).ToList();
        Until.True(() => list.loaded && Rows().Count == expected, "the country tab's rows", game);
        game.Step(10);
        // Sorting by the negated Y puts the highest row on screen first. The rank comes from
        // whichever badge is active: the text for other ranks if shown, else 1 or 2, and 3 when
        // neither of those is active. A row with only the second badge on thus reads "2".
        return Rows().OrderBy(r => -r.RectTransform.AnchoredPosition.Y)
            .Select(r => (r.player!.name ?? "", r.score!.Value, r.othersRank!.ActiveSelf ? r.othersRanksText!.Value : r.firstRank!.ActiveSelf ? "1" : r.secondRank!.ActiveSelf ? "2" : "3"))
            .ToList();
    }

    /// <summary>Opens the profile and waits for its ranks: (global, country) as shown.</summary>
    private static (string Global, string Country) ProfileRanks(HeadlessGame game)
    {
        game.Runtime.MakeCurrent();
        var profile = game.Find<ProfilMenuPanel>()!;
        if (!profile.Showing) profile.Show(false, null);
        game.Step(2);
        // The ranks are asked for again even if the profile was already open, so a later call in
        // the same test does not simply return the earlier texts unasked.
        profile.SetPlayerRanks();
        Until.True(() => profile.ranksLoaded, "the profile's ranks", game);
        game.Step(2);
        return (profile._globalRankTxt!.Value, profile._countryRankTxt!.Value);
    }

    /// <summary>
    /// Uses three players to tell the two ranks apart: Bea and Eve in FR, Kim in DE. A claim must
    /// rank nowhere in the game, and a verified game must count in both the world and the country.
    /// </summary>
    [Fact]
    public async Task The_profile_and_the_country_tab_rank_verified_games_only_a_claimed_score_takes_no_rank()
    {
        await using var server = await LoopbackServer.StartAsync("Verifier:Command=" + VerifierDll(), "Verifier:Workers=1");
        var beas = RandomPlayer.Play(41, 80);
        var beaPrefs = new MemoryKeyValueStore();
        beaPrefs.SetString("player_name", "Bea");
        beaPrefs.SetString(PlayerManager.CountryCodeKey, "FR");
        KeepBest(beaPrefs, beas);
        using (var bea = Start(server, beaPrefs))
        {
            var b = Backend(bea);
            Until.True(() => b.SentGame(ScoredGames.MainBoard) != null, "Bea's best game sent", bea);
            Assert.Equal("verified", (await Checked(server, b.SentGame(ScoredGames.MainBoard)!.Value.GameId)).GetProperty("state").GetString());
        }
        // Kim, of another country, verified higher: first in the world, absent from the French list.
        var kims = RandomPlayer.Play(44, 200);
        var kimPrefs = new MemoryKeyValueStore();
        kimPrefs.SetString("player_name", "Kim");
        kimPrefs.SetString(PlayerManager.CountryCodeKey, "DE");
        KeepBest(kimPrefs, kims);
        using (var kim = Start(server, kimPrefs))
        {
            var k = Backend(kim);
            Until.True(() => k.SentGame(ScoredGames.MainBoard) != null, "Kim's best game sent", kim);
            Assert.Equal("verified", (await Checked(server, k.SentGame(ScoredGames.MainBoard)!.Value.GameId)).GetProperty("state").GetString());
        }

        // Eve, French too, claims a score with her own id and secret, and no game behind it.
        var prefs = new MemoryKeyValueStore();
        prefs.SetString("player_name", "Eve");
        prefs.SetString(PlayerManager.CountryCodeKey, "FR");
        using var game = Start(server, prefs);
        var backend = Backend(game);
        Until.True(() => backend.PendingWrites == 0 && game.Find<PlayerManager>()!.fieldContents == "Ok", "Eve registered", game);
        string id = await ClaimScore(server, prefs, 999999);
        var record = await server.GetJsonAsync("v1/players/" + id);
        // The player record on the server does rank the claim first, in the world and in the
        // country. The game must show "_" for both all the same, so it cannot be taking its ranks
        // from this record.
        Assert.Equal((1, 1), (record.GetProperty("_global_rank").GetInt32(), record.GetProperty("_country_rank").GetInt32()));

        // In the game the claim ranks nowhere.
        Assert.Equal(("_", "_"), ProfileRanks(game));
        Assert.Equal([("Bea", PlayerManager.Grouped(beas.Score), "1")], CountryRows(game, 1));

        // Eve's own best game, verified: ranked on the profile and on the country tab, behind Kim in the world.
        var eves = RandomPlayer.Play(42, 160);
        // The expected ranks rest on this order. With Kim above Eve and Eve above Bea, Eve is
        // second in the world but first in FR, where Kim does not count.
        Assert.True(kims.Score > eves.Score && eves.Score > beas.Score, "the games must rank Kim, Eve, Bea");
        game.Runtime.MakeCurrent();
        KeepBest(prefs, eves);
        ScoredGames.Flush();
        Until.True(() => backend.SentGame(ScoredGames.MainBoard) != null, "Eve's best game sent", game);
        Assert.Equal("verified", (await Checked(server, backend.SentGame(ScoredGames.MainBoard)!.Value.GameId)).GetProperty("state").GetString());
        game.Runtime.MakeCurrent();
        ScoredGames.RefreshPending();
        Until.True(() => !ScoredGames.MainPending, "the pending mark cleared", game);
        Assert.Equal(("2nd", "1st"), ProfileRanks(game));
        Assert.Equal([("Eve", PlayerManager.Grouped(eves.Score), "1"), ("Bea", PlayerManager.Grouped(beas.Score), "2")], CountryRows(game, 2));

        // Out of reach: the ranks last read stay.
        await server.StopAsync();
        // SetPlayerRanks is called with the server down, and the profile must still report its
        // ranks as loaded, with the same texts as before.
        Assert.Equal(("2nd", "1st"), ProfileRanks(game));
    }

    /// <summary>
    /// Covers a daily game finished earlier with no server at hand: its result lies in the store,
    /// and the next start has to deliver it without any play.
    /// </summary>
    [Fact]
    public async Task A_daily_result_kept_from_a_run_without_a_server_goes_to_that_days_board_at_the_next_start()
    {
        await using var server = await LoopbackServer.StartAsync("Verifier:Command=" + VerifierDll(), "Verifier:Workers=1");
        int today = DailyChallenge.Today;
        var played = RandomPlayer.Play(11, 60, today);
        var prefs = new MemoryKeyValueStore();
        prefs.SetString("player_name", "Bea");
        // The kept result is day, score and record joined by semicolons. Base64 never contains a
        // semicolon, so the three parts can be split without doubt, and the invariant culture
        // keeps the numbers free of local formats.
        prefs.SetString(DailyChallenge.PendingResultKey, string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{today};{played.Score};{played.Record.ToBase64()}"));

        using var game = Start(server, prefs);
        var backend = Backend(game);
        string board = ScoredGames.DailyBoard(today);
        // The key must also be gone from the store, otherwise a later start would find the same
        // result waiting again.
        Until.True(() => backend.SentGame(board) != null && !prefs.HasKey(DailyChallenge.PendingResultKey), "the daily result sent", game);
        Assert.Equal("verified", (await Checked(server, backend.SentGame(board)!.Value.GameId)).GetProperty("state").GetString());
        var top = (await server.GetJsonAsync("v1/verified-leaderboard?day=" + ScoredGames.DayText(today))).GetProperty("players")[0];
        Assert.Equal(played.Score, top.GetProperty("score").GetInt64());
    }
}
