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
        Assert.Equal(new Dictionary<Vector2Int, long>
        {
            [new(0, 0)] = 4, [new(2, 0)] = 2, [new(3, 0)] = 4, [new(4, 0)] = 8,
        }, t.Landed());
    }
}

public class WholeTutorialTests
{
    private static List<string> Events() =>
        ((Mergefall.Platform.Analytics.JsonLinesSink)Mergefall.Platform.Analytics.AnalyticsServices.Current.Engine).Recorded
            .Select(r => r.Name).Where(n => n.StartsWith("tuto", StringComparison.Ordinal)).ToList();

    private static List<string> CloudEvents() =>
        ((Mergefall.Platform.Analytics.JsonLinesSink)Mergefall.Platform.Analytics.AnalyticsServices.Current.Cloud).Recorded
            .Select(r => r.Name).Where(n => n.StartsWith("tutorial", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_new_player_goes_from_the_menu_through_both_lessons_into_the_game()
    {
        using var game = HeadlessGame.Start(GameScenes.MainMenu, new HeadlessOptions { RegisterScenes = _ => CloudAnalytics.isCloudInitialized = true });
        game.Advance(1.5);
        var play = game.Find<TweenMainMenu>()!.PlayButton!.GetComponentInChildren<Button>()!;
        game.ClickUi(play.GameObject);
        Assert.True(game.RunUntil(() => game.ActiveSceneName == GameScenes.Tuto, 3));
        var t = new TutoDriver(game);
        game.Step();
        Assert.Equal(new[] { "tuto_started" }, Events());
        Assert.Contains(CloudAnalytics.EVENT_TUTORIAL_BEGIN, CloudEvents());
        Assert.Equal(0, game.Prefs.GetInt(LevelManager.PreviewNextBlockKey, -1));

        t.PlayLesson1();
        t.ClickFinished("1", "Main");
        t.WaitFor(() => !t.Board.AutomaticProcessForTuto1 && !TutoDriver.Up(t.Finished) && !t.Finished.Showing, "lesson 2");
        Assert.Equal(new[] { "tuto_started", "tuto_part1_finished" }, Events());
        Assert.Equal(20, t.Board.LandedCount());
        Assert.True(t.Board._tuto2Blocks!.ActiveSelf);

        // Lesson 2: one free drop, then the swap on the 4 and the 64.
        t.TapColumn(2);
        t.Press(p => p._swapBlocksIndicationPanel, "Live swap");
        Assert.Equal(21, t.Board.LandedCount());
        t.WaitFor(() => t.Board.CurrentDestroyBlockState == BoardForTuto.DestroyBlockState.Swap, "swap armed");
        Assert.True(t.Panel._blockSwapIndication_1!.ActiveSelf);
        t.TapCell(BoardForTuto.SwapFirstCell);
        Assert.True(t.Panel._blockSwapIndication_2!.ActiveSelf);
        t.TapCell(BoardForTuto.SwapSecondCell);
        t.WaitFor(() => t.Board.SwapBlocksUsed, "swap done");
        Assert.Equal(4, t.Landed()[BoardForTuto.SwapSecondCell]);
        Assert.Equal(128, t.Landed()[new Vector2Int(0, 1)]); // the 64 met the other 64

        // Skip three times; the hint comes back after a drop that leaves more than 20 blocks.
        for (int i = 0; i < 3; i++)
        {
            t.Press(p => p._scrollBlocksIndicationPanel, "Live skip");
            Assert.Equal(i + 1, t.Panel.count);
            if (i < 2) t.DropUntil(p => p._scrollBlocksIndicationPanel);
        }
        Assert.True(t.Board.ScrollBlocksUsed);

        // The rocket: a press on another 8 is ignored; the marked one clears every 8.
        t.Press(p => p._destroyBlocksBtnIndicationPanel, "Live rocket");
        t.WaitFor(() => t.Board.CurrentDestroyBlockState == BoardForTuto.DestroyBlockState.BlocksWithSameColor, "rocket armed");
        int eights = t.Landed().Values.Count(v => v == 8);
        Assert.True(eights >= 2);
        t.TapCell(new Vector2Int(1, 1));
        game.Advance(1);
        Assert.Equal(eights, t.Landed().Values.Count(v => v == 8));
        Assert.Equal(BoardForTuto.DestroyBlockState.BlocksWithSameColor, t.Board.CurrentDestroyBlockState);
        t.TapCell(BoardForTuto.RocketCell);
        t.WaitFor(() => TutoDriver.Up(t.Finished) && t.Finished._content2!.ActiveSelf, "end of the tutorial");
        Assert.DoesNotContain(8L, t.Landed().Values);
        Assert.Equal(0, GameManager.TUTO_IS_SHOWING);

        t.ClickFinished("2", "Main");
        Assert.True(game.RunUntil(() => game.ActiveSceneName == GameScenes.Main, 2));
        Assert.Equal(1, game.Prefs.GetInt("TUTO_IS_SHOWING", 0));
        Assert.Equal(new[] { "tuto_started", "tuto_part1_finished", "tuto_part2_finished", "tuto_finished" }, Events());
        Assert.Contains(CloudAnalytics.EVENT_TUTORIAL_COMPLETE, CloudEvents());
    }
}
