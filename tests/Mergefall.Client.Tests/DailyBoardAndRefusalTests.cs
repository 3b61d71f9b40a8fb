using System.Globalization;
using Mergefall.Engine.Storage;
using Mergefall.Platform.Cloud;
using Mergefall.Testing;

namespace Mergefall.Client.Tests;

/// <summary>What the player sees of the server's checks: the day's daily board, and a refused game's reason.</summary>
public sealed class DailyBoardAndRefusalTests
{
    private static string VerifierDll()
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = bin.Name, config = bin.Parent!.Name;
        var root = bin.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(root, "src", "Mergefall.Verifier", "bin", config, tfm, "Mergefall.Verifier.dll");
        Assert.True(File.Exists(dll), "the verifier is not built: " + dll);
        return dll;
    }

    private static Task<LoopbackServer> Server() => LoopbackServer.StartAsync("Verifier:Command=" + VerifierDll(), "Verifier:Workers=1");

    private static HeadlessGame Start(LoopbackServer server, IKeyValueStore prefs, int seed = 7) =>
        HeadlessGame.Start("MainMenu", new HeadlessOptions { Seed = seed, Store = prefs, ServerUrl = server.Url, ServerRetryMaxSeconds = 0.5 });

    private static ServerDocumentBackend Backend(HeadlessGame game)
    {
        game.Runtime.MakeCurrent();
        return Assert.IsType<ServerDocumentBackend>(CloudServices.Current.Store.Backend);
    }

    private static string DailyResult(int day, RandomPlayer.Played played) =>
        string.Create(CultureInfo.InvariantCulture, $"{day};{played.Score};{played.Record.ToBase64()}");

    /// <summary>Opens the leaderboard on its Daily tab and waits for the day's rows: (name, score text, rank text, watchable).</summary>
    private static List<(string Name, string Score, string Rank, bool Watch)> DailyRows(HeadlessGame game, int expected)
    {
        var panel = game.Find<LeaderboardPanel>()!;
        if (!panel.Showing) panel.Show(false, null);
        game.Step(2);
        panel.tabs!.OnClickGlobal();
        game.Step(2);
        game.Runtime.MakeCurrent();
        game.ClickUi(panel.tabs.dailyButton!.Face.GameObject);
        var list = game.Find<DailyBoardList>()!;
        string board = ScoredGames.DailyBoard(DailyChallenge.Today);
        List<ScoreItem> Rows() => game.FindAll<ScoreItem>().Where(r => r.board == board && !r.IsDestroyed).ToList();
        Until.True(() => list.loaded && Rows().Count == expected, "the daily board's rows", game);
        game.Step(10);
        return Rows().OrderBy(r => r.RectTransform.AnchoredPosition.Y * -1)
            .Select(r => (r.player!.name ?? "", r.score!.Value, r.othersRank!.ActiveSelf ? r.othersRanksText!.Value : r.firstRank!.ActiveSelf ? "1" : r.secondRank!.ActiveSelf ? "2" : "3",
                r.watch!.GameObject.ActiveSelf))
            .ToList();
    }

    private static async Task<string> CheckedState(LoopbackServer server, string gameId)
    {
        for (int i = 0; i < 300; i++)
        {
            var state = (await server.GetJsonAsync("v1/games/" + gameId)).GetProperty("state").GetString()!;
            if (state != "pending") return state;
            await Task.Delay(100);
        }
        throw new TimeoutException("the game was never checked");
    }

    [Fact]
    public async Task The_daily_tab_lists_the_days_verified_rows_and_the_own_attempt_as_pending_until_the_server_verifies_it()
    {
        await using var server = await Server();
        int today = DailyChallenge.Today;

        // Another player's daily of today, verified on the server.
        var theirs = RandomPlayer.Play(21, 80, today);
        var beaPrefs = new MemoryKeyValueStore();
        beaPrefs.SetString("player_name", "Bea");
        beaPrefs.SetString(DailyChallenge.PendingResultKey, DailyResult(today, theirs));
        string board = ScoredGames.DailyBoard(today);
        using (var bea = Start(server, beaPrefs, seed: 3))
        {
            var b = Backend(bea);
            Until.True(() => b.SentGame(board) != null, "Bea's daily sent", bea);
            Assert.Equal("verified", await CheckedState(server, b.SentGame(board)!.Value.GameId));
        }

        // Ann plays hers while the server is away: her row is there, without a rank, pending.
        var mine = RandomPlayer.Play(22, 40, today);
        Assert.NotEqual(theirs.Score, mine.Score);
        await server.StopAsync();
        var prefs = new MemoryKeyValueStore();
        prefs.SetString("player_name", "Ann");
        prefs.SetString(DailyChallenge.PendingResultKey, DailyResult(today, mine));
        prefs.SetString(DailyChallenge.ScoredResultKey, string.Create(CultureInfo.InvariantCulture, $"{today};{mine.Score}"));
        using var game = Start(server, prefs);
        var offline = DailyRows(game, 1);
        Assert.Equal("Ann", offline[0].Name);
        Assert.Equal(PlayerManager.Grouped(mine.Score) + " (pending)", offline[0].Score);
        Assert.Equal("–", offline[0].Rank);
        Assert.False(offline[0].Watch);

        // Back on line: both verified rows of the day, best first, each one watchable, no mark left.
        await server.StartAgainAsync();
        var backend = Backend(game);
        Until.True(() => backend.SentGame(board) != null, "Ann's daily sent", game);
        Assert.Equal("verified", await CheckedState(server, backend.SentGame(board)!.Value.GameId));
        var rows = DailyRows(game, 2);
        var expected = new[] { ("Bea", theirs.Score), ("Ann", mine.Score) }.OrderByDescending(e => e.Item2).ToList();
        Assert.Equal(expected.Select(e => e.Item1), rows.Select(r => r.Name));
        Assert.Equal(expected.Select(e => PlayerManager.Grouped(e.Item2)), rows.Select(r => r.Score));
        Assert.Equal(["1", "2"], rows.Select(r => r.Rank));
        Assert.All(rows, r => Assert.True(r.Watch));
    }

    [Fact]
    public async Task A_refused_best_game_shows_its_reason_on_the_leaderboard_and_the_profile_until_a_later_game_is_verified()
    {
        await using var server = await Server();
        var prefs = new MemoryKeyValueStore();
        prefs.SetString("player_name", "Cid");
        using var game = Start(server, prefs);
        var backend = Backend(game);
        Until.True(() => backend.PendingWrites == 0 && game.Find<PlayerManager>()!.fieldContents == "Ok", "the player registered", game);

        // A best game whose claimed score is not the one its record replays to.
        var forged = RandomPlayer.Play(31, 50);
        long claimed = forged.Score + 5;
        Send(game, backend, forged.Record, claimed);
        Assert.Equal("refused", await CheckedState(server, backend.SentGame(ScoredGames.MainBoard)!.Value.GameId));

        string reason = $"the game replays to {PlayerManager.Grouped(forged.Score)}, not {PlayerManager.Grouped(claimed)}";
        var leaderboard = game.Find<LeaderboardPanel>()!;
        leaderboard.Show(false, null);
        var note = leaderboard.GetComponentInChildren<RefusalNote>()!;
        Until.True(() => note.note!.ActiveSelf, "the refusal on the leaderboard", game);
        Assert.Equal("Score not verified: " + reason, note.label!.Value);
        leaderboard.Hide(false, null);

        var profile = game.Find<ProfilMenuPanel>()!;
        profile.Show(false, null);
        var profileNote = profile.GetComponentInChildren<RefusalNote>()!;
        Until.True(() => profileNote.note!.ActiveSelf, "the refusal on the profile", game);
        Assert.Equal("Score not verified: " + reason, profileNote.label!.Value);

        // Kept over a restart of the menu, in the player's language (the server's reason too).
        game.Runtime.MakeCurrent();
        Lingvane.Localization.Instance!.currentLanguageLocale = "fr";
        game.LoadScene("MainMenu");
        profile = game.Find<ProfilMenuPanel>()!;
        profile.Show(false, null);
        profileNote = profile.GetComponentInChildren<RefusalNote>()!;
        Until.True(() => profileNote.note!.ActiveSelf, "the refusal after the menu came back", game);
        Assert.Equal($"Score non vérifié : la partie rejouée donne {PlayerManager.Grouped(forged.Score)}, et non {PlayerManager.Grouped(claimed)}", profileNote.label!.Value);

        // A later, honest best game: once verified, the note goes.
        var honest = RandomPlayer.Play(32, 120);
        Assert.True(honest.Score > claimed, "the later game must beat the refused one");
        Send(game, backend, honest.Record, honest.Score);
        Assert.Equal("verified", await CheckedState(server, backend.SentGame(ScoredGames.MainBoard)!.Value.GameId));
        game.Runtime.MakeCurrent();
        ScoredGames.RefreshPending();
        Until.True(() => !profileNote.note!.ActiveSelf, "the refusal cleared", game);
    }

    // Keeps the record as the best game and hands it to the server, as a game over does.
    private static void Send(HeadlessGame game, ServerDocumentBackend backend, GameRecord record, long score)
    {
        var before = backend.SentGame(ScoredGames.MainBoard)?.GameId;
        game.Runtime.MakeCurrent();
        game.Prefs.SetString(GameRecorder.BestRecordKey, record.ToBase64());
        game.Prefs.SetString(GameRecorder.BestRecordScoreKey, score.ToString(CultureInfo.InvariantCulture));
        ScoredGames.Flush();
        Until.True(() => backend.SentGame(ScoredGames.MainBoard) is { } s && s.GameId != before, "the best game sent", game);
    }
}
