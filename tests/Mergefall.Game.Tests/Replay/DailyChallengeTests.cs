/*
 * Checks the daily challenge from its seed to its screens: one fixed game a day, one scored
 * attempt, and a save and a best kept apart from the free game's. StartDaily goes straight to the
 * game scene through DailyChallenge.Prepare, while Enter and Home go through the menu as a player
 * would. PlayToGameOver then carries a game to its end with random drops. Much of the state is
 * static, so Runtime.MakeCurrent is called before it is touched, which matters most where two
 * games run side by side.
 */
using Mergefall.Engine;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Replay;

public class DailyChallengeTests
{
    /// <summary>
    /// One minute before midnight UTC, at the very edge of the day. The number counts days from 1
    /// January of year 1 as day 0: 1 January 2026 is 739616, and 23 December comes 356 days later,
    /// giving 739972.
    /// </summary>
    private static readonly int Day = GameRecorder.DayOf(new DateTime(2026, 12, 23, 23, 59, 0, DateTimeKind.Utc));

    [Fact]
    public void The_seed_of_a_day_is_fixed_and_days_differ()
    {
        // Fixed numbers: every machine and every build must agree on them.
        Assert.Equal(739972, Day);
        Assert.Equal("2026-12-23", GameRecorder.DayText(Day));
        // Half past midnight on the 24th less one hour is 23:30 on the 23rd, so the time of day
        // must not change the number.
        Assert.Equal(Day, GameRecorder.DayOf(new DateTime(2026, 12, 24, 0, 30, 0, DateTimeKind.Utc).AddHours(-1)));
        Assert.Equal(GameRecorder.DailySeed(Day), GameRecorder.DailySeed(Day));
        Assert.NotEqual(GameRecorder.DailySeed(Day), GameRecorder.DailySeed(Day + 1));
        // Comparing the seed with itself would still pass after a change of formula; this constant
        // would not, and such a change would deal other blocks for the same day.
        Assert.Equal(1789230614, GameRecorder.DailySeed(Day));
    }

    /// <summary>
    /// Starts the given day's game without the menu. Prepare has to come before the scene loads,
    /// because the board created by that load takes up the prepared day. The result holds the first
    /// line of the board's description, which is the waiting row, whether the attempt is scored,
    /// and the live record.
    /// </summary>
    private static (string Waiting, bool Scored, GameRecord Record) StartDaily(HeadlessGame game, int day)
    {
        game.Runtime.MakeCurrent();
        bool scored = DailyChallenge.Prepare(day);
        game.LoadScene(GameScenes.Main);
        game.Step(3);
        var board = game.Find<Mergefall.Board>()!;
        return (HeadlessReplayer.Describe(board).Split('\n')[0], scored, board.Recorder!.Record);
    }

    [Fact]
    public void Same_day_same_blocks_whatever_the_machine_and_only_the_first_attempt_is_scored()
    {
        // The two run seeds differ on purpose: equal rows can then come only from the day.
        using var a = HeadlessGame.Start(GameScenes.MainMenu, new HeadlessOptions { Seed = 1 });
        using var b = HeadlessGame.Start(GameScenes.MainMenu, new HeadlessOptions { Seed = 777 });
        var first = StartDaily(a, Day);
        var other = StartDaily(b, Day);
        Assert.Equal(first.Waiting, other.Waiting);
        Assert.Equal("64 64 64 4 32", first.Waiting); // that day's row, on every machine
        Assert.Equal((Day, GameRecorder.DailySeed(Day)), (first.Record.DailyDay, first.Record.Seed));
        Assert.True(first.Scored);

        // The same day again, once that game is over: practice. The next day is scored again.
        a.Runtime.MakeCurrent();
        // With the saved game gone, the next start deals a fresh board instead of resuming this
        // one.
        Mergefall.Board.DeleteSavedGame();
        Assert.False(StartDaily(a, Day).Scored);
        a.Runtime.MakeCurrent();
        Mergefall.Board.DeleteSavedGame();
        var next = StartDaily(a, Day + 1);
        Assert.True(next.Scored);
        Assert.NotEqual(first.Waiting, next.Waiting);
    }

    // From the menu, by its button, into the game scene, with the tap-to-play overlay away.
    private static Mergefall.Board Enter(HeadlessGame game, bool daily)
    {
        // Home returns before the menu is up, so the wait is here; that lets a test call Home and
        // then Enter directly.
        Assert.True(game.RunUntil(() => game.ActiveSceneName == GameScenes.MainMenu && game.Find<TweenMainMenu>() != null, 5), "the menu");
        game.Step(3);
        game.Runtime.MakeCurrent();
        var menu = game.Find<TweenMainMenu>()!;
        if (daily) menu.PlayDaily(); else menu.Play();
        // Waiting for a settled board matters because callers compare its description at once, and
        // a block still falling would make that text depend on timing.
        Assert.True(game.RunUntil(() => game.ActiveSceneName == GameScenes.Main && game.Find<Mergefall.Board>() is { IsSettled: true }, 10), "the game");
        game.Runtime.MakeCurrent();
        if (game.Find<MenuPanel>() is { Showing: true } overlay) overlay.Hide(false, null);
        game.Step(2);
        return game.Find<Mergefall.Board>()!;
    }

    /// <summary>
    /// Leaves the game by the pause panel's home button. The panel is shown without animation, so
    /// it is fully up before the click. The scene change is only started here: the caller must wait
    /// for the menu itself or through Enter.
    /// </summary>
    private static void Home(HeadlessGame game)
    {
        game.Runtime.MakeCurrent();
        UIManager.Instance!.PausePanel!.Show(false, null);
        UIManager.Instance.PausePanel.OnClickHome();
    }

    /// <summary>
    /// Drops one block in each given column, letting the board settle before the next, and returns
    /// the board's description. Tests keep that text and compare it later to tell whether the same
    /// position came back.
    /// </summary>
    private static string Play(HeadlessGame game, Mergefall.Board board, params int[] columns)
    {
        foreach (var x in columns)
        {
            game.Runtime.MakeCurrent();
            Assert.True(board.DropFromKey(x));
            Assert.True(game.RunUntil(() => board.IsSettled, 10));
        }
        game.Step(2);
        return HeadlessReplayer.Describe(board);
    }

    [Fact]
    public void The_free_game_and_the_daily_each_keep_their_own_saved_game_through_the_menu_and_a_closed_window()
    {
        // The folder outlives each game started below, so it is the only thing that carries saves
        // from one run to the next. The finally block removes it even when an assertion fails.
        var dir = Directory.CreateTempSubdirectory("mf-slots-").FullName;
        try
        {
            string free, daily;
            int freeSeed;
            using (var game = HeadlessGame.Start(GameScenes.MainMenu, new HeadlessOptions { DataDir = dir, Seed = 4 }))
            {
                game.Runtime.MakeCurrent();
                GameManager.TUTO_IS_SHOWING = 1;
                var board = Enter(game, daily: false);
                Assert.False(board.Recorder!.Record.IsDaily);
                // Kept so that the later return can be shown to be the same game by its seed as
                // well as by its position.
                freeSeed = board.Recorder.Record.Seed;
                free = Play(game, board, 0, 1, 2);
                Home(game);

                board = Enter(game, daily: true);
                Assert.Equal(DailyChallenge.Today, board.Recorder!.Record.DailyDay);
                // The free game has three drops behind it, so an empty board shows that the daily
                // did not pick up the free save.
                Assert.Equal(0, board.LandedCount());
                daily = Play(game, board, 4, 3);
                Home(game);

                board = Enter(game, daily: false);
                Assert.Equal(freeSeed, board.Recorder!.Record.Seed);
                Assert.Equal(free, HeadlessReplayer.Describe(board));
                Home(game);
                board = Enter(game, daily: true);
                Assert.Equal(daily, HeadlessReplayer.Describe(board));
                // Left by closing the window, in the daily.
                daily = Play(game, board, 0);
                // Unlike the earlier exits there is no Home here: the pause notice alone has to
                // save the daily's last drop.
                game.SetApplicationPaused(true);
            }
            // This run touches only the free game. Its seed differs from the first run's, so a
            // matching board must have been restored and not dealt again.
            using (var game = HeadlessGame.Start(GameScenes.MainMenu, new HeadlessOptions { DataDir = dir, Seed = 8 }))
            {
                var board = Enter(game, daily: false);
                Assert.Equal(free, HeadlessReplayer.Describe(board));
                free = Play(game, board, 3);
                game.SetApplicationPaused(true);
            }
            // The daily must come back as the first run left it, although a whole run of the free
            // game has been saved in between; then the free game must show the drop made in that
            // run.
            using (var game = HeadlessGame.Start(GameScenes.MainMenu, new HeadlessOptions { DataDir = dir, Seed = 9 }))
            {
                var board = Enter(game, daily: true);
                Assert.Equal(daily, HeadlessReplayer.Describe(board));
                Assert.True(board.Recorder!.Record.IsDaily);
                Home(game);
                board = Enter(game, daily: false);
                Assert.Equal(free, HeadlessReplayer.Describe(board));
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void An_unfinished_daily_of_an_earlier_day_is_discarded_and_leaves_the_free_game_alone()
    {
        using var game = HeadlessGame.Start(GameScenes.MainMenu, new HeadlessOptions { Seed = 4 });
        game.Runtime.MakeCurrent();
        GameManager.TUTO_IS_SHOWING = 1;
        var board = Enter(game, daily: false);
        string free = Play(game, board, 2);
        Home(game);
        // Yesterday's daily, left unfinished on the board.
        Assert.True(game.RunUntil(() => game.ActiveSceneName == GameScenes.MainMenu, 5));
        game.Runtime.MakeCurrent();
        // The menu's PlayDaily takes no day, so yesterday's game is prepared directly.
        DailyChallenge.Prepare(DailyChallenge.Today - 1);
        game.LoadScene(GameScenes.Main);
        board = game.Find<Mergefall.Board>()!;
        Assert.True(game.RunUntil(() => board.IsSettled, 5));
        if (game.Find<MenuPanel>() is { Showing: true } overlay) overlay.Hide(false, null);
        // One drop leaves a daily that has really been started, so there is something to discard.
        Play(game, board, 1);
        Home(game);

        // Today the free game comes back; yesterday's daily is gone, and today's starts fresh.
        board = Enter(game, daily: false);
        Assert.Equal(free, HeadlessReplayer.Describe(board));
        // Exactly one log line must name the discarded day: none would mean a silent loss, two a
        // repeated discard.
        Assert.Single(game.Log, l => l.Contains("daily challenge of " + GameRecorder.DayText(DailyChallenge.Today - 1), StringComparison.Ordinal));
        Home(game);
        board = Enter(game, daily: true);
        Assert.Equal(DailyChallenge.Today, board.Recorder!.Record.DailyDay);
        Assert.Equal(0, board.LandedCount());
    }

    /// <summary>Drops at random until the game is over and its panel is up.</summary>
    private static GameOverPanel PlayToGameOver(HeadlessGame game)
    {
        var board = game.Find<Mergefall.Board>()!;
        var level = LevelManager.Instance!;
        if (game.Find<MenuPanel>() is { Showing: true } overlay) overlay.Hide(false, null);
        if (level.CurrentState == LevelManager.State.WaitingForPlay) level.StartTheGame();
        // A fixed seed makes the same sequence of columns on every run.
        var rnd = new Random(3);
        var over = game.Find<GameOverPanel>()!;
        // The cap turns a game that never ends into a failed assertion below instead of an endless
        // loop.
        for (int frame = 0; frame < 100_000 && !over.Showing; frame++)
        {
            game.Runtime.MakeCurrent();
            // An open revival offer holds up the game over, so it is declined as soon as it
            // appears.
            if (game.Find<ContinuePanel>() is { Showing: true } revival) revival.OnClickSkip();
            if (level.CurrentState != LevelManager.State.GameOver)
            {
                ReplayDriver.DismissPopups();
                if (ReplayDriver.Ready(board)) board.DropFromKey(rnd.Next(5));
            }
            game.Step();
        }
        Assert.True(over.Showing, "the game over panel");
        // Showing turns true when the panel begins to open; thirty more frames give its animation
        // time to finish before callers read or click it.
        game.Step(30);
        return over;
    }

    [Fact]
    public void The_dailys_game_over_leads_to_the_days_board_with_the_attempt_pending_and_a_free_games_does_not()
    {
        using var game = HeadlessGame.Start(GameScenes.MainMenu);
        // The name is set first because the row on the daily board is checked against it at the
        // end.
        game.Prefs.SetString(PlayerManager.PlayerNameKey, "Ann");
        var free = PlayToGameOver(StartFree(game));
        Assert.False(free._dailyBoard!.ActiveSelf);

        game.Runtime.MakeCurrent();
        Mergefall.Board.DeleteSavedGame();
        StartDaily(game, DailyChallenge.Today);
        var over = PlayToGameOver(game);
        Assert.True(over._dailyBoard!.ActiveSelf);
        // Clicks the button's face through the UI rather than calling its handler, so the button's
        // wiring is tested too.
        game.ClickUi(over._dailyBoard.GetComponent<KitButton>()!.Face.GameObject);
        Assert.True(game.RunUntil(() => game.ActiveSceneName == GameScenes.MainMenu && game.Find<DailyBoardList>() is { loaded: true }, 10), "the menu on the daily board");
        game.Step(10);
        var panel = game.Find<LeaderboardPanel>()!;
        Assert.True(panel.Showing);
        Assert.True(panel.tabs!.dailySelected);
        // No server here: the day's scored attempt waits for one, and says so.
        var own = Assert.Single(game.FindAll<ScoreItem>(), r => r.board == ScoredGames.DailyBoard(DailyChallenge.Today));
        Assert.Equal("Ann", own.player!.name);
        // Only the ending is compared, since the number in front of it depends on how the random
        // game went.
        Assert.EndsWith(" (pending)", own.score!.Value);
    }

    [Fact]
    public void A_daily_keeps_its_own_best_and_never_becomes_the_main_best_score_or_best_game()
    {
        using var game = HeadlessGame.Start(GameScenes.MainMenu);
        game.Runtime.MakeCurrent();
        // A best of 5 is low enough for nearly any game to beat, so finding it unchanged means the
        // daily left it alone. The assertion on the score below makes sure that the daily did beat
        // it.
        GameManager.BEST_SCORE_NEW = "5";
        // A record of a single drop serves as a marker: a played game's record could not be
        // mistaken for it.
        var kept = new GameRecord { Seed = 42 };
        kept.Add(GameDecision.Drop(1));
        PlayerPrefs.SetString(GameRecorder.BestRecordKey, kept.ToBase64());
        PlayerPrefs.SetString(GameRecorder.BestRecordScoreKey, "5");

        StartDaily(game, DailyChallenge.Today);
        var over = PlayToGameOver(game);
        long score = LevelManager.Instance!.Score;
        Assert.True(score > 5, $"the daily scored {score}");
        Assert.Equal("5", GameManager.BEST_SCORE_NEW);
        Assert.Equal(kept.ToBase64(), PlayerPrefs.GetString(GameRecorder.BestRecordKey));
        Assert.Equal("5", PlayerPrefs.GetString(GameRecorder.BestRecordScoreKey));
        // The daily's own best is its score; its game-over screen says it is the day's result, not a best.
        Assert.Equal(score, DailyChallenge.BestOf(DailyChallenge.Today));
        Assert.False(over._newBest!.ActiveSelf);
        Assert.True(over._dailyRibbon!.ActiveSelf);

        // A practice attempt below that best leaves it, and is no new best.
        game.Runtime.MakeCurrent();
        // Lifts the day's best 1000 above the first attempt. The next attempt gets the same day's
        // blocks and the same Random(3), and must leave this higher value in place.
        DailyChallenge.RaiseBest(DailyChallenge.Today, score + 1000);
        Mergefall.Board.DeleteSavedGame();
        StartDaily(game, DailyChallenge.Today);
        over = PlayToGameOver(game);
        Assert.Equal(score + 1000, DailyChallenge.BestOf(DailyChallenge.Today));
        Assert.False(over._newBest!.ActiveSelf);
        Assert.Equal("5", GameManager.BEST_SCORE_NEW);
    }

    [Fact]
    public void A_scored_daily_left_at_its_revival_offer_when_its_day_closes_counts_as_ended_there()
    {
        using var game = HeadlessGame.Start(GameScenes.MainMenu);
        game.Runtime.MakeCurrent();
        GameManager.TUTO_IS_SHOWING = 1;
        int yesterday = DailyChallenge.Today - 1;
        // The result must be true: only a scored attempt can leave a result for its day, which is
        // what the rest of the test looks for.
        Assert.True(DailyChallenge.Prepare(yesterday));
        game.LoadScene(GameScenes.Main);
        var board = game.Find<Mergefall.Board>()!;
        var level = LevelManager.Instance!;
        if (game.Find<MenuPanel>() is { Showing: true } overlay) overlay.Hide(false, null);
        level.StartTheGame();
        var rnd = new Random(3);
        var offer = game.Find<ContinuePanel>()!;
        // Like the loop in PlayToGameOver, but it stops at the revival offer instead of declining
        // it, and drops only while the level is in its Playing state.
        for (int frame = 0; frame < 100_000 && !offer.Showing; frame++)
        {
            game.Runtime.MakeCurrent();
            ReplayDriver.DismissPopups();
            if (level.CurrentState == LevelManager.State.Playing && ReplayDriver.Ready(board)) board.DropFromKey(rnd.Next(5));
            game.Step();
        }
        Assert.True(offer.Showing, "the revival offer");
        long score = level.Score;
        // The window closes on the offer; nothing is the day's result yet, as a revival could still come.
        game.SetApplicationPaused(true);
        Assert.Null(DailyChallenge.ScoreOf(yesterday));

        // The day is over when the game next starts a game: the offer can no longer be taken, so the score stands.
        game.LoadScene(GameScenes.MainMenu);
        // Starting a free game is enough to close yesterday's attempt; the daily itself is not
        // opened again.
        Enter(game, daily: false);
        game.Runtime.MakeCurrent();
        Assert.Equal(score, DailyChallenge.ScoreOf(yesterday));
        // The pending result is one string split by semicolons: the day number comes first and the
        // game's record third. The second field is not checked here.
        var kept = PlayerPrefs.GetString(DailyChallenge.PendingResultKey).Split(';');
        Assert.Equal(GameRecorder.DayText(yesterday), ScoredGames.DayText(int.Parse(kept[0], System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(GameRecord.TryFromBase64(kept[2], out var record));
        // The kept record has to stand on its own: replayed from its seed, it must be accepted and
        // reach the score that was on screen at the offer.
        var replayed = HeadlessReplayer.Replay(record!);
        Assert.True(replayed.Replayed, replayed.Refusal);
        Assert.Equal(score, replayed.Score);
    }

    private static string TextOf(GameObject go) => go.GetComponent<Text>()!.Value;

    [Fact]
    public void A_daily_says_so_on_its_screen_and_its_game_over_and_once_the_days_attempt_is_spent_the_menu_and_the_games_say_practice()
    {
        using var game = HeadlessGame.Start(GameScenes.MainMenu);
        game.Runtime.MakeCurrent();
        GameManager.TUTO_IS_SHOWING = 1;
        int today = DailyChallenge.Today;

        // A free game: no tag; the menu offers the day's scored attempt.
        Enter(game, daily: false);
        Assert.False(game.Find<DailyTag>()!.tag!.ActiveSelf);
        Home(game);
        Assert.True(game.RunUntil(() => game.ActiveSceneName == GameScenes.MainMenu && game.Find<DailyAttemptNote>() != null, 5));
        game.Step(3);
        Assert.False(game.Find<DailyAttemptNote>()!.note!.ActiveSelf);

        // The scored attempt: tagged with its day, and its game over is the day's result (no "New best!", no best row).
        Enter(game, daily: true);
        var tag = game.Find<DailyTag>()!;
        Assert.True(tag.tag!.ActiveSelf);
        Assert.Equal(("Daily challenge", DailyBoardList.DayText(today)), (TextOf(tag.title!.GameObject), tag.day!.Value));
        var over = PlayToGameOver(game);
        long scored = LevelManager.Instance!.Score;
        // In order: new best, best row, ribbon, practice note. For a scored daily only the ribbon
        // is on.
        Assert.Equal((false, false, true, false), (over._newBest!.ActiveSelf, over._bestRow!.ActiveSelf, over._dailyRibbon!.ActiveSelf, over._practiceNote!.ActiveSelf));
        Assert.Equal("Daily challenge result", TextOf(over._dailyRibbonText!.GameObject));
        Assert.True(over._dayLine!.GameObject.ActiveSelf);
        Assert.Equal(DailyBoardList.DayCaption(today), over._dayLine.Value);

        // Home, in French: the daily button says the day's attempt is spent.
        game.Runtime.MakeCurrent();
        // Switched before leaving the game over, so the menu loaded next and the daily after it
        // are checked in French.
        Lingvane.Localization.Instance!.currentLanguageLocale = "fr";
        over.OnClose();
        Assert.True(game.RunUntil(() => game.ActiveSceneName == GameScenes.MainMenu && game.Find<DailyAttemptNote>() != null, 5));
        game.Step(3);
        var note = game.Find<DailyAttemptNote>()!.note!;
        Assert.True(note.ActiveSelf);
        Assert.Equal("Essai du jour utilisé\u00a0: entraînement seulement", TextOf(note));

        // The next daily that day is practice, on its screen and at its end.
        Enter(game, daily: true);
        tag = game.Find<DailyTag>()!;
        Assert.Equal(("Entraînement", DailyBoardList.DayText(today)), (TextOf(tag.title!.GameObject), tag.day!.Value));
        over = PlayToGameOver(game);
        // The same order as before with the day line added. In practice the ribbon stays, the
        // practice note comes on and the day line goes off.
        Assert.Equal((false, false, true, true, false),
            (over._newBest!.ActiveSelf, over._bestRow!.ActiveSelf, over._dailyRibbon!.ActiveSelf, over._practiceNote!.ActiveSelf, over._dayLine!.GameObject.ActiveSelf));
        Assert.Equal("Entraînement", TextOf(over._dailyRibbonText!.GameObject));
        Assert.Equal("Entraînement\u00a0: cette partie ne compte pas", TextOf(over._practiceNote));
        // The day's result stays the scored attempt's.
        Assert.Equal(scored, DailyChallenge.ScoreOf(today));
    }

    /// <summary>
    /// Loads the game scene with no Prepare call, which makes it a free game, and returns the same
    /// game so the call can be passed straight to PlayToGameOver.
    /// </summary>
    private static HeadlessGame StartFree(HeadlessGame game)
    {
        game.LoadScene(GameScenes.Main);
        game.Step(3);
        return game;
    }
}
