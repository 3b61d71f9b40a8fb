using Mergefall.Testing;

namespace Mergefall.Game.Tests.Board;

/// <summary>
/// The board alone, with no level manager and no panel: it plays its rules and reports what happened,
/// and nobody pays or shows anything.
/// </summary>
public class BareBoardTests
{
    private static BoardFixture Start(params string[] columns)
    {
        // The game scene with its board only: blocks behave as in the game.
        var options = new HeadlessOptions { RegisterScenes = r => r.Register(GameScenes.Main, _ => MainScene.BuildBoard()) };
        var f = new BoardFixture(options);
        f.Game.Runtime.MakeCurrent();
        Assert.Null(f.Game.Find<ShowHidable>());
        Assert.Null(f.Game.Find<LevelManager>());
        GameManager.Coins = 1000;
        f.Fill(columns);
        f.Game.Step(2);
        return f;
    }

    [Fact]
    public void A_booster_reports_arming_use_and_settling_and_charges_nothing_itself()
    {
        using var f = Start("2 4 8", "16");
        var reports = new List<string>();
        f.Board.BoosterArmed += () => reports.Add("armed");
        f.Board.BoosterUsed += kind => reports.Add(kind.ToString());
        f.Board.BoosterSettled += () => reports.Add("settled");

        f.Board.StopDropAnim();
        f.Board.RemoveOneBlockBtn();
        f.Tap(0, 0);
        f.Settle();

        Assert.Equal("4 8", f.Column(0));
        Assert.Equal(new[] { "armed", "Hammer", "settled" }, reports);
        Assert.Equal(1000, GameManager.Coins);
    }

    [Fact]
    public void A_merge_into_1024_reports_the_milestone_and_a_save_without_an_owner_stores_score_0()
    {
        using var f = Start();
        var reached = new List<string>();
        f.Board.MilestoneReached += reached.Add;
        f.Put(0, 0, "512");
        f.SetWaiting(0, "512");
        f.Tap(0);
        Assert.True(f.Game.RunUntil(() => reached.Count > 0, 3));
        Assert.Equal(new[] { "1024" }, reached);
        Assert.Equal("1024", f.Board.actualMaxValue);

        f.Put(2, 0, "8");
        f.Board.SaveBlocksWithoutBlock("2");
        Assert.Equal("0", f.Game.Prefs.GetString(LevelManager.LevelScoreKey, "none"));
    }
}
