/*
 * Plays the tutorial and the menu tour that follows it in a headless game, and checks the board,
 * the events sent and the stored progress. TutoDriver does the waiting and clicking; Lesson2
 * brings a game to the start of the second lesson for tests that need its prepared board. Other
 * tests skip the playing and set preferences or statics first, then load the scene that reads
 * them. Tests that call game code directly, and not through input, make their game's runtime
 * current beforehand.
 */
using Mergefall.Engine;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Tutorial;

public class TutorialTests
{
    [Fact]
    public void Lesson_one_five_guided_drops_leave_four_blocks_and_end_the_lesson()
    {
        using var game = HeadlessGame.Start("Tuto");
        var t = new TutoDriver(game);
        t.PlayLesson1();
        // Five drops leave four blocks because some merged on the way; all rest on the bottom row
        // and column 1 stays empty.
        Assert.Equal(new Dictionary<Vector2Int, long>
        {
            [new(0, 0)] = 4, [new(2, 0)] = 2, [new(3, 0)] = 4, [new(4, 0)] = 8,
        }, t.Landed());
    }
}

public class WholeTutorialTests
{
    /// <summary>
    /// Reads the engine sink only, so the cloud's "tutorial" events, which would also match this
    /// prefix, do not get in.
    /// </summary>
    private static List<string> Events() =>
        ((Mergefall.Platform.Analytics.JsonLinesSink)Mergefall.Platform.Analytics.AnalyticsServices.Current.Engine).Recorded
            .Select(r => r.Name).Where(n => n.StartsWith("tuto", StringComparison.Ordinal)).ToList();

    private static List<string> CloudEvents() =>
        ((Mergefall.Platform.Analytics.JsonLinesSink)Mergefall.Platform.Analytics.AnalyticsServices.Current.Cloud).Recorded
            .Select(r => r.Name).Where(n => n.StartsWith("tutorial", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_new_player_goes_from_the_menu_through_both_lessons_into_the_game()
    {
        // The cloud receives events only once this flag is set, so it has to be true before the
        // tutorial begins.
        using var game = HeadlessGame.Start(GameScenes.MainMenu, new HeadlessOptions { RegisterScenes = _ => CloudAnalytics.isCloudInitialized = true });
        game.Advance(1.5);
        var play = game.Find<TweenMainMenu>()!.PlayButton!.GetComponentInChildren<Button>()!;
        game.ClickUi(play.GameObject);
        Assert.True(game.RunUntil(() => game.ActiveSceneName == GameScenes.Tuto, 3));
        var t = new TutoDriver(game);
        // The new scene needs a frame before its start event can be read.
        game.Step();
        Assert.Equal(new[] { "tuto_started" }, Events());
        Assert.Contains(CloudAnalytics.EVENT_TUTORIAL_BEGIN, CloudEvents());
        // -1 would mean the key was never written; entering the tutorial has to store a 0.
        Assert.Equal(0, game.Prefs.GetInt(LevelManager.PreviewNextBlockKey, -1));

        t.PlayLesson1();
        t.ClickFinished("1", "Main");
        // Lesson 2 is ready only when the automatic filling of the board is over and the end panel
        // has gone completely, not just begun to close.
        t.WaitFor(() => !t.Board.AutomaticProcessForTuto1 && !TutoDriver.Up(t.Finished) && !t.Finished.Showing, "lesson 2");
        Assert.Equal(new[] { "tuto_started", "tuto_part1_finished" }, Events());
        Assert.Equal(20, t.Board.LandedCount());
        Assert.True(t.Board._tuto2Blocks!.ActiveSelf);

        // Lesson 2: one free drop, then the swap on the 4 and the 64.
        t.TapColumn(2);
        t.Press(p => p._swapBlocksIndicationPanel, "Live swap");
        // The 20 prepared blocks plus the free drop, which merges with nothing.
        Assert.Equal(21, t.Board.LandedCount());
        t.WaitFor(() => t.Board.CurrentDestroyBlockState == BoardForTuto.DestroyBlockState.Swap, "swap armed");
        Assert.True(t.Panel._blockSwapIndication_1!.ActiveSelf);
        // The order matters: the first tap moves the indication from the first marked block to the
        // second, and only then does the second cell count.
        t.TapCell(BoardForTuto.SwapFirstCell);
        Assert.True(t.Panel._blockSwapIndication_2!.ActiveSelf);
        t.TapCell(BoardForTuto.SwapSecondCell);
        t.WaitFor(() => t.Board.SwapBlocksUsed, "swap done");
        // The 4 now lies where the 64 was. The 64 went to the first cell and merged with its
        // neighbour, 64 + 64 = 128, in cell (0, 1).
        Assert.Equal(4, t.Landed()[BoardForTuto.SwapSecondCell]);
        Assert.Equal(128, t.Landed()[new Vector2Int(0, 1)]); // the 64 met the other 64

        // Skip three times; the hint comes back after a drop that leaves more than 20 blocks.
        for (int i = 0; i < 3; i++)
        {
            t.Press(p => p._scrollBlocksIndicationPanel, "Live skip");
            Assert.Equal(i + 1, t.Panel.count);
            // Only the first two skips need a drop to bring the hint back; after the third the
            // lesson moves on to the rocket.
            if (i < 2) t.DropUntil(p => p._scrollBlocksIndicationPanel);
        }
        Assert.True(t.Board.ScrollBlocksUsed);

        // The rocket: a press on another 8 is ignored; the marked one clears every 8.
        t.Press(p => p._destroyBlocksBtnIndicationPanel, "Live rocket");
        t.WaitFor(() => t.Board.CurrentDestroyBlockState == BoardForTuto.DestroyBlockState.BlocksWithSameColor, "rocket armed");
        // Counted now because the drops above add random blocks. With at least two, the final
        // check shows that more than the tapped block was cleared.
        int eights = t.Landed().Values.Count(v => v == 8);
        Assert.True(eights >= 2);
        t.TapCell(new Vector2Int(1, 1));
        // Gives a wrongly accepted press time to show its effect; the rocket must stay armed and
        // the count unchanged.
        game.Advance(1);
        Assert.Equal(eights, t.Landed().Values.Count(v => v == 8));
        Assert.Equal(BoardForTuto.DestroyBlockState.BlocksWithSameColor, t.Board.CurrentDestroyBlockState);
        t.TapCell(BoardForTuto.RocketCell);
        t.WaitFor(() => TutoDriver.Up(t.Finished) && t.Finished._content2!.ActiveSelf, "end of the tutorial");
        Assert.DoesNotContain(8L, t.Landed().Values);
        // Still 0 when the end panel is up: the tutorial is stored as done, with a 1, only after
        // the panel's button is pressed.
        Assert.Equal(0, GameManager.TUTO_IS_SHOWING);

        t.ClickFinished("2", "Main");
        Assert.True(game.RunUntil(() => game.ActiveSceneName == GameScenes.Main, 2));
        Assert.Equal(1, game.Prefs.GetInt("TUTO_IS_SHOWING", 0));
        // The whole list is compared, so a repeated or misplaced event fails as well as a missing
        // one.
        Assert.Equal(new[] { "tuto_started", "tuto_part1_finished", "tuto_part2_finished", "tuto_finished" }, Events());
        Assert.Contains(CloudAnalytics.EVENT_TUTORIAL_COMPLETE, CloudEvents());
    }
}

public class TutorialBoardTests
{
    /// <summary>
    /// The caller owns the returned game and has to dispose it, hence the using line after each
    /// call.
    /// </summary>
    private static (HeadlessGame Game, TutoDriver Driver) Lesson2()
    {
        var game = HeadlessGame.Start("Tuto");
        var t = new TutoDriver(game);
        t.PlayLesson1();
        t.ClickFinished("1", "Main");
        t.WaitFor(() => !t.Board.AutomaticProcessForTuto1 && !t.Finished.Showing, "lesson 2");
        return (game, t);
    }

    [Fact]
    public void In_lesson_one_taps_on_the_board_drop_nothing()
    {
        using var game = HeadlessGame.Start("Tuto");
        var t = new TutoDriver(game);
        t.WaitFor(() => TutoDriver.Up(t.Panel), "first hint");
        // The number of waiting blocks, compared afterwards to show that a tap took none of them.
        var waiting = t.Board.blocks.Count;
        foreach (int x in new[] { 0, 4 })
        {
            t.TapCell(new Vector2Int(x, 2));
            game.Advance(0.5);
        }
        Assert.Equal(waiting, t.Board.blocks.Count);
        Assert.Empty(t.Landed());
        Assert.True(t.Panel._indicationPanel1!.ActiveSelf);

        // Between two hints, with the panel away, a tap is still not a drop.
        t.Press(p => p._indicationPanel1, "Column");
        t.WaitFor(() => t.Landed().Count == 1 && !t.Panel.Showing, "the first block down");
        // Forces the state in which the board would take a drop, so that the tap below can only be
        // refused by the lesson's own rule and not because a drop is still running.
        t.Board.CurrentDropBlockState = BoardForTuto.DropBlockState.Pending;
        t.TapCell(new Vector2Int(0, 2));
        game.Advance(0.3);
        Assert.Single(t.Landed());
    }

    [Fact]
    public void Number_keys_drop_like_clicks_only_the_hinted_column_in_lesson_one_and_any_column_in_lesson_two()
    {
        using var game = HeadlessGame.Start("Tuto");
        var t = new TutoDriver(game);
        // The index in this array is the column: D1 stands for column 0, D5 for column 4.
        var keys = new[] { Key.D1, Key.D2, Key.D3, Key.D4, Key.D5 };
        for (int step = 0; step < 5; step++)
        {
            // Waits for the same readiness a click needs: panel up, a column hinted, no drop under
            // way. Without it a refused key would prove nothing.
            t.WaitFor(() => TutoDriver.Up(t.Panel) && t.Panel.HintedColumn >= 0
                && t.Board.CurrentDropBlockState == BoardForTuto.DropBlockState.Pending && !t.Board.Processing, "hint " + (step + 1));
            int hinted = t.Panel.HintedColumn;
            Assert.Equal(TutoScene.ConfirmColumns[step], hinted);
            // Taken before the wrong key is tried. That key is the next column's, wrapping round:
            // with column 4 hinted it is the key of column 0.
            int landed = t.Landed().Count;
            // Another column's key is refused, as a click outside the hinted column is.
            game.PressKey(keys[(hinted + 1) % 5]);
            game.Advance(0.3);
            Assert.Equal(landed, t.Landed().Count);
            Assert.True(TutoDriver.Up(t.Panel));
            game.PressKey(keys[hinted]);
            // The drop has been taken when the panel goes away or already points at another
            // column.
            t.WaitFor(() => !t.Panel.Showing || t.Panel.HintedColumn != hinted, "the hinted drop");
        }
        t.WaitFor(() => TutoDriver.Up(t.Finished) && t.Finished._content1!.ActiveSelf, "end of lesson 1");
        // The same board as when lesson one is played with clicks.
        Assert.Equal(new Dictionary<Vector2Int, long>
        {
            [new(0, 0)] = 4, [new(2, 0)] = 2, [new(3, 0)] = 4, [new(4, 0)] = 8,
        }, t.Landed());

        t.ClickFinished("1", "Main");
        t.WaitFor(() => !t.Board.AutomaticProcessForTuto1 && !t.Finished.Showing && GameManager.POPUP_IS_SHOWING == 0
            && t.Board.CurrentDropBlockState == BoardForTuto.DropBlockState.Pending && !t.Board.Processing, "lesson 2");
        Assert.Equal(20, t.Board.LandedCount());
        // Column 3 is pressed with no hint up, which lesson one would have refused.
        game.PressKey(Key.D4);
        t.WaitFor(() => t.Panel._swapBlocksIndicationPanel!.ActiveInHierarchy, "the swap hint");
        Assert.Equal(21, t.Board.LandedCount());
    }

    [Fact]
    public void The_hinted_key_drops_nothing_under_the_end_panel_reached_by_skipping()
    {
        using var game = HeadlessGame.Start("Tuto");
        var t = new TutoDriver(game);
        t.WaitFor(() => TutoDriver.Up(t.Panel) && t.Panel.HintedColumn >= 0
            && t.Board.CurrentDropBlockState == BoardForTuto.DropBlockState.Pending && !t.Board.Processing, "the first hint");
        // Kept from before the skip, because this is the one column whose key would have dropped a
        // block a moment ago.
        int hinted = t.Panel.HintedColumn;
        game.Runtime.MakeCurrent();
        // The positions of the waiting row are kept as well: a refused key must not even slide the
        // row towards the hinted column.
        var row = t.Board.blocks.Select(b => b.Transform.Position.X).ToList();
        // Skipping leads straight to the second content of the end panel, with no block landed.
        t.Panel.ExitTuto();
        t.WaitFor(() => TutoDriver.Up(t.Finished) && t.Finished._content2!.ActiveSelf, "You are ready");
        game.PressKey(new[] { Key.D1, Key.D2, Key.D3, Key.D4, Key.D5 }[hinted]);
        game.Advance(0.5);
        Assert.Empty(t.Landed());
        Assert.Equal(row, t.Board.blocks.Select(b => b.Transform.Position.X).ToList());
        // The drop state must not be left in the middle of a drop that never happened.
        Assert.Equal(BoardForTuto.DropBlockState.Pending, t.Board.CurrentDropBlockState);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_first_lesson_two_drop_in_any_column_leaves_21_blocks_and_brings_the_swap(int column)
    {
        var (game, t) = Lesson2();
        using var _ = game;
        t.TapColumn(column);
        t.WaitFor(() => t.Panel._swapBlocksIndicationPanel!.ActiveInHierarchy, "the swap hint");
        // 20 + 1: the prepared board is such that the first drop merges in no column, so the swap
        // hint comes at the same block count whatever the player picks.
        Assert.Equal(21, t.Board.LandedCount());
    }

    /// <summary>
    /// The top value rises with the greatest block: up to 32 at 128, 64 at 1024, 128 at 2048 and
    /// 256 at 8192. For a greatest block of 4 the half rule decides, and only 2 is left.
    /// </summary>
    [Theory]
    [InlineData(128, new long[] { 2, 4, 8, 16, 32 })]
    [InlineData(1024, new long[] { 2, 4, 8, 16, 32, 64 })]
    [InlineData(2048, new long[] { 2, 4, 8, 16, 32, 64, 128 })]
    [InlineData(8192, new long[] { 2, 4, 8, 16, 32, 64, 128, 256 })]
    [InlineData(4, new long[] { 2 })]
    public void Lesson_two_values_stay_at_most_half_the_greatest_block_and_small(long greatest, long[] expected)
    {
        var (game, t) = Lesson2();
        using var _ = game;
        game.Runtime.MakeCurrent();
        // One changed cell is enough for 128 and above, because the prepared board holds nothing
        // greater than 128. For less, the other blocks are lowered to 2 so that this one is the
        // greatest.
        t.Board.grids[0].Block!.Number = greatest;
        if (greatest < 128)
            foreach (var g in t.Board.grids.Skip(1))
                if (g.Block != null) g.Block.Number = 2;
        var seen = new HashSet<long>();
        // Many draws make it nearly certain that each possible value turns up: one with a chance
        // of 1 in 100 would be missed about twice in a billion runs.
        for (int i = 0; i < 2000; i++) seen.Add(t.Board.GetNextBlockValue());
        Assert.Equal(expected, seen.OrderBy(v => v));
    }

    [Fact]
    public void With_the_prepared_board_the_greatest_block_is_128_and_an_empty_board_still_gives_small_values()
    {
        var (game, t) = Lesson2();
        using var _ = game;
        game.Runtime.MakeCurrent();
        Assert.Equal(128, t.Landed().Values.Max());
        // With no greatest block to go by, the choice falls back to 2, 4 and 8 instead of failing.
        t.Board.ClearBoard();
        var seen = new HashSet<long>();
        for (int i = 0; i < 2000; i++) seen.Add(t.Board.GetNextBlockValue());
        Assert.Equal(new long[] { 2, 4, 8 }, seen.OrderBy(v => v));
    }

    [Fact]
    public void The_swap_takes_only_the_marked_blocks_and_never_the_same_one_twice()
    {
        var (game, t) = Lesson2();
        using var _ = game;
        t.TapColumn(2);
        t.Press(p => p._swapBlocksIndicationPanel, "Live swap");
        t.WaitFor(() => t.Board.CurrentDestroyBlockState == BoardForTuto.DestroyBlockState.Swap, "swap armed");
        // The cell decides, not the number: a 4 outside the marked cell must not be selected.
        t.TapCell(new Vector2Int(4, 1)); // another 4
        Assert.Null(t.Board.firstSelectedBlock);
        t.TapCell(BoardForTuto.SwapFirstCell);
        t.TapCell(BoardForTuto.SwapFirstCell); // already chosen
        // The second tap on the first block must not fill the second place, which would swap a
        // block with itself.
        Assert.Null(t.Board.secondSelectedBlock);
        Assert.True(t.Panel._blockSwapIndication_2!.ActiveSelf);
        t.TapCell(BoardForTuto.SwapSecondCell);
        t.WaitFor(() => t.Board.SwapBlocksUsed, "swap done");
    }
}

public class TutorialAnimationTests
{
    /// <summary>
    /// Two and three skips sit on either side of the limit; 7 shows that going past it does not
    /// start the pulse again.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(7, false)]
    public void The_game_skip_button_pulses_until_three_skips(int skips, bool pulses)
    {
        using var game = HeadlessGame.Start(GameScenes.MainMenu);
        // 1 is the value a finished tutorial leaves. The preferences are written before the Main
        // scene is loaded, since a resumed game picks up its skip count then.
        game.Prefs.SetInt("TUTO_IS_SHOWING", 1);
        // A resumed game keeps its skip count (a new one starts from 0).
        game.Prefs.SetString(LevelManager.LevelScoreKey, "40");
        game.Prefs.SetInt("SKIP_BONUS_COUNT", skips);
        game.LoadScene(GameScenes.Main);
        TouchToPlay(game);
        var anim = game.Find<SkipButtonAnimation>()!;
        float max = 0;
        // Keeps the largest scale over 150 frames, because a single reading could fall where the
        // pulse passes through its rest size.
        for (int i = 0; i < 150; i++) { game.Step(); max = MathF.Max(max, anim.Transform.LocalScale.X); }
        // The margin of 0.01 keeps rounding from being read as a pulse.
        Assert.Equal(pulses, max > SkipButtonAnimation.RestScale.X + 0.01f);
    }

    [Fact]
    public void The_pulse_stops_after_its_round_once_the_third_skip_is_used()
    {
        using var game = HeadlessGame.Start(GameScenes.MainMenu);
        game.Prefs.SetInt("TUTO_IS_SHOWING", 1);
        game.LoadScene(GameScenes.Main);
        TouchToPlay(game);
        var anim = game.Find<SkipButtonAnimation>()!;
        game.Advance(1);
        // Set while the pulse is already running, unlike the test above, where the count is known
        // before the scene loads.
        GameManager.SKIP_BONUS_COUNT = 3;
        // The round in progress is allowed to finish, so the flag is read only after some seconds.
        game.Advance(5);
        Assert.False(anim.shouldAnimate);
        float max = 0;
        // Watches 1500 frames, long enough for a pulse that was only pausing between rounds to
        // show itself.
        for (int i = 0; i < 60 * 25; i++) { game.Step(); max = MathF.Max(max, anim.Transform.LocalScale.X); }
        Assert.Equal(SkipButtonAnimation.RestScale.X, max, 3);
    }

    // The pulse starts with the first touch on the game's overlay.
    private static void TouchToPlay(HeadlessGame game)
    {
        var overlay = game.Find<MenuPanel>()!;
        // The overlay takes the first touch only once it is fully shown.
        Assert.True(game.RunUntil(() => overlay.CurrentShowState == ShowState.Show, 2));
        game.ClickUi(0, -300);
    }

    [Fact]
    public void A_bounce_switched_off_rests_at_its_fixed_scale()
    {
        using var game = HeadlessGame.Start("Tuto");
        game.Runtime.MakeCurrent();
        var go = new GameObject("Bouncing");
        // Different x and y, so the test sees that both axes are written when the bounce is
        // switched off.
        go.Transform.LocalScale = new System.Numerics.Vector3(2, 3, 1);
        go.AddComponent<BounceAnimation>().scale = 5;
        game.Advance(0.3);
        // No frame runs between this and the checks, so the scale has to be reset within the call
        // itself.
        go.SetActive(false);
        Assert.Equal(BounceAnimation.RestScale, go.Transform.LocalScale.X);
        Assert.Equal(BounceAnimation.RestScale, go.Transform.LocalScale.Y);
    }
}

public class MenuTourTests
{
    [Fact]
    public void After_the_tutorial_the_menu_tour_goes_gift_leaderboard_profile_and_ends()
    {
        using var game = HeadlessGame.Start(GameScenes.MainMenu);
        game.Prefs.SetInt("TUTO_IS_SHOWING", 1);
        // The menu is loaded a second time because the first load took place before the flag was
        // stored. The objects are looked up only afterwards, as those of the first menu are gone.
        game.LoadScene(GameScenes.MainMenu);
        var ui = game.Find<SharedUIManager>()!;
        var tour = ui.TutoHomePannel!;
        var step = game.Find<MenuTourStep>()!;
        game.Advance(2.5);
        Assert.True(tour.Showing);
        Assert.Equal(MenuTourUi.KeyDaily, step.CurrentKey);
        Assert.True(step.DailyPointer!.ActiveInHierarchy);

        var menu = game.Find<TweenMainMenu>()!;
        game.Runtime.MakeCurrent();
        // Opening what the tour points at hides the tour, and closing it brings the tour back at
        // the next step; the same pattern repeats for the leaderboard and the profile.
        menu.LoadDailyRewardPoup();
        game.Advance(1);
        Assert.False(tour.Showing);
        ui.DailyRewardPopup!.ClosePopup();
        game.Advance(1);
        Assert.True(tour.Showing);
        Assert.Equal(MenuTourUi.KeyLeaderboard, step.CurrentKey);
        // The old pointer must go out when the step changes, or two places would be marked at
        // once.
        Assert.False(step.DailyPointer.ActiveInHierarchy);

        menu.LoadLeaderboardPanel();
        game.Advance(1);
        Assert.False(tour.Showing);
        ui.LeaderboardPanel!.OnClose();
        game.Advance(1);
        Assert.True(tour.Showing);
        Assert.Equal(MenuTourUi.KeyProfile, step.CurrentKey);

        menu.LoadProfilPanel();
        game.Advance(1);
        Assert.False(tour.Showing);
        ui.ProfilMenuPanel!.onClose();
        // The profile was the last step, so closing it must not bring the tour back; the stored 1
        // records that it has been seen.
        game.Advance(3);
        Assert.Equal(1, game.Prefs.GetInt("NEW_TUTO_SEEN", 0));
        Assert.False(game.Find<SharedUIManager>()!.TutoHomePannel!.Showing);
    }
}
