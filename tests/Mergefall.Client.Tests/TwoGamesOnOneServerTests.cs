using Mergefall.Engine;
using Mergefall.Engine.Storage;
using Mergefall.Platform.Cloud;
using Mergefall.Testing;

namespace Mergefall.Client.Tests;

/// <summary>Two headless games sharing one real server on loopback, through the game's own menu, board and leaderboard.</summary>
public sealed class TwoGamesOnOneServerTests
{
    private static HeadlessGame Start(LoopbackServer server, string name, string best, int seed)
    {
        var prefs = new MemoryKeyValueStore();
        prefs.SetString("player_name", name);
        prefs.SetString("BEST_SCORE_NEW", best);
        prefs.SetString("country_code", "FR");
        return HeadlessGame.Start("MainMenu", new HeadlessOptions { Seed = seed, Store = prefs, ServerUrl = server.Url, ServerRetryMaxSeconds = 0.5 });
    }

    private static ServerDocumentBackend Backend(HeadlessGame game)
    {
        game.Runtime.MakeCurrent();
        return Assert.IsType<ServerDocumentBackend>(CloudServices.Current.Store.Backend);
    }

    private static void Pump(Func<bool> condition, string what, params HeadlessGame[] games) => Until.True(condition, what, games);

    private static PlayerManager Players(HeadlessGame game) => game.Find<PlayerManager>()!;

    /// <summary>Back to the menu, which reloads the leaderboard, until the list holds <paramref name="count"/> players.</summary>
    private static List<(string Name, long Rank)> Leaderboard(HeadlessGame game, int count)
    {
        game.LoadScene("MainMenu");
        var pm = Players(game);
        pm.playersLoaded = false;
        Pump(() => pm.playersLoaded && pm.players.Count == count, "the leaderboard list", game);
        return pm.players.Select(p => (p.name ?? "", p.globalRank)).ToList();
    }

    /// <summary>A game in the "Main" scene: a few real drops, then merges scored through the level manager.</summary>
    private static void Play(HeadlessGame game, int merges)
    {
        game.LoadScene("Main");
        var board = game.Find<Mergefall.Board>()!;
        Assert.True(game.RunUntil(() => board.CurrentDropBlockState == Mergefall.Board.DropBlockState.Pending, 2));
        // The tap-to-play overlay goes the way a tap takes it.
        if (game.Find<MenuPanel>() is { Showing: true } overlay) overlay.Hide(false, null);
        game.Step();
        for (int column = 0; column < 3; column++)
        {
            var at = board[column, 0].WorldPosition;
            game.ClickWorld(at.X, at.Y);
            Assert.True(game.RunUntil(() => board.CurrentDropBlockState == Mergefall.Board.DropBlockState.Pending && !board.Processing, 5));
        }
        Assert.Contains(board.grids, g => g.Block is { IsDrop: true });
        game.Runtime.MakeCurrent();
        for (int i = 0; i < merges; i++) LevelManager.Instance!.BoardOnMergedNumber(null!);
        // Sending the game to the background saves the board and the player record.
        game.SetApplicationPaused(true);
        game.SetApplicationPaused(false);
        game.Step();
    }

    private static StaleListNote OpenLeaderboard(HeadlessGame game)
    {
        var panel = game.Find<LeaderboardPanel>()!;
        panel.Show(false, null);
        // The global tab is the server's verified board, read when it opens (or the copy kept of it).
        var list = game.Find<MainBoardList>()!;
        Until.True(() => list.loaded || list.unreachable, "the global tab read", game);
        game.Step(3);
        return panel.GameObject.GetComponentsInChildren<StaleListNote>(true).Single();
    }

    [Fact]
    public async Task Two_games_see_each_other_ranked_keep_playing_while_the_server_is_down_and_catch_up_when_it_is_back()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var ann = Start(server, "Ann", "500", seed: 1);
        using var bob = Start(server, "Bob", "300", seed: 2);
        var annServer = Backend(ann);
        var bobServer = Backend(bob);
        // The cloud start-up writes each record (registering each player first).
        Pump(() => annServer.PendingWrites == 0 && bobServer.PendingWrites == 0 && Players(ann).fieldContents == "Ok" && Players(bob).fieldContents == "Ok",
            "both records written", ann, bob);

        Assert.Equal(new[] { ("Ann", 1L), ("Bob", 2L) }, Leaderboard(ann, 2));
        Assert.Equal(new[] { ("Ann", 1L), ("Bob", 2L) }, Leaderboard(bob, 2));
        Pump(() => Players(bob).currentPlayer?.globalRank == 2, "Bob's own rank", bob);
        Assert.Equal(2L, Players(bob).currentPlayer!.countryRank); // both in FR
        Assert.False(OpenLeaderboard(bob).note!.ActiveSelf);

        await server.StopAsync();
        Play(ann, merges: 20);  // 100 points: Ann's best stays 500
        Play(bob, merges: 200); // 1,000 points (and +5 if two of the real drops merged): Bob's best passes Ann's
        int bobBest = int.Parse(bob.Prefs.GetString("BEST_SCORE_NEW"), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(bobBest, 1000, 1010);
        // The save reaches the backend on the store's worker: the write waits in the outbox.
        Pump(() => bobServer.PendingWrites > 0 && bobServer.Unreachable, "Bob's save kept for later", ann, bob);

        // Back in the menu, Bob sees the last list the server gave; ten minutes on, it says how old it is.
        Assert.Equal(new[] { ("Ann", 1L), ("Bob", 2L) }, Leaderboard(bob, 2));
        GameClock.Advance(bob.Runtime, TimeSpan.FromMinutes(10));
        var note = OpenLeaderboard(bob);
        bob.Step(40);
        Assert.True(note.note!.ActiveSelf);
        Assert.Equal("Last updated 10 min ago", note.label!.Value);

        GameClock.Reset(bob.Runtime);
        await server.StartAgainAsync();
        Pump(() => annServer.PendingWrites == 0 && bobServer.PendingWrites == 0, "the outboxes delivered", ann, bob);
        Assert.Equal(new[] { ("Bob", 1L), ("Ann", 2L) }, Leaderboard(ann, 2));
        Assert.Equal(new[] { ("Bob", 1L), ("Ann", 2L) }, Leaderboard(bob, 2));
        Pump(() => Players(bob).currentPlayer?.globalRank == 1 && Players(ann).currentPlayer?.globalRank == 2, "both own ranks read again", ann, bob);
        Assert.False(OpenLeaderboard(bob).note!.ActiveSelf);
        var top = (await server.GetJsonAsync("v1/leaderboard?limit=1")).GetProperty("players")[0];
        Assert.Equal(bobBest, top.GetProperty("highestScore").GetInt32());
    }
    [Fact]
    public async Task With_the_server_out_of_reach_and_no_list_kept_the_leaderboard_says_so_instead_of_no_players()
    {
        // A server that was never started: nothing answers on its port, and no list was ever kept.
        await using var server = new LoopbackServer();
        using var game = Start(server, "Ann", "500", seed: 3);
        var pm = Players(game);
        Pump(() => pm.playersUnreachable, "the list read failing", game);
        Assert.False(pm.playersLoaded);
        // Being offline is no fault of the game: a warning, not an error.
        Assert.Contains(game.Log, l => l.StartsWith("Leaderboard not read: Server out of reach", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Log, l => l.StartsWith("Error:", StringComparison.Ordinal));
        var stale = OpenLeaderboard(game);
        game.Step(3);
        // The list shown (the global one; the country tab's says the same once opened).
        var hints = game.Find<LeaderboardPanel>()!.GameObject.GetComponentsInChildren<EmptyListHint>(true).Where(h => h.GameObject.ActiveInHierarchy).ToList();
        Assert.Single(hints);
        Assert.True(hints[0].hint!.ActiveSelf);
        foreach (var hint in hints) Assert.Equal("The server cannot be reached", hint.hint!.GetComponent<Text>()!.Value);
        // No list, so nothing to say the age of.
        Assert.False(stale.note!.ActiveSelf);

        // Once the server answers, the hint no longer blames it.
        await server.StartAgainAsync();
        long next = 0;
        Pump(() =>
        {
            if (!pm.playersLoaded && Environment.TickCount64 >= next) { pm.LoadAllPlayers(); next = Environment.TickCount64 + 200; }
            return pm.playersLoaded;
        }, "the list read", game);
        // The global tab reads its verified board again once the list is in.
        var global = game.Find<MainBoardList>()!;
        Pump(() => !global.unreachable, "the global tab read again", game);
        game.Step(3);
        foreach (var hint in hints) Assert.NotEqual("The server cannot be reached", hint.hint!.GetComponent<Text>()!.Value);
        Assert.False(pm.playersUnreachable);
    }
}
