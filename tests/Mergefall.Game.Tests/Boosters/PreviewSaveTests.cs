/*
 * Plays a game in a temporary data folder, ends that fixture and opens a second one on the same
 * folder to see what survived. Start and Hide prepare both tests; the second fixture's coins,
 * preference key and recorded decisions must then tell the same story. Pausing the application
 * before the fixture is disposed plays the part of closing the game, and leaving the pause out
 * that of killing it. The first fixture must be gone before the second starts, since both use the
 * same folder.
 */
using Mergefall.Engine;
using Mergefall.Game.Tests.Board;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Boosters;

/// <summary>The next-block preview lasts as long as the game it was taken in, across a restart too.</summary>
public class PreviewSaveTests
{
    /// <summary>
    /// The fixed seed makes runs repeatable. The static is set before the first scene loads, so the
    /// scene's own start-up code already sees a game that is not the first.
    /// </summary>
    private static BoardFixture Start(string dir, bool firstGame) => new(new HeadlessOptions
    {
        DataDir = dir,
        Seed = 5,
        BeforeFirstScene = () => { if (!firstGame) GameManager.IS_THIRST_GAME = 2; },
    });

    private static void Hide(BoardFixture f)
    {
        foreach (var p in f.Game.FindAll<ShowHidable>())
            if (p.Showing) p.Hide(false, null);
        GameManager.POPUP_IS_SHOWING = 0;
    }

    /// <summary>
    /// A first game gets the preview as a gift and keeps its 1000 coins; in a later game it is
    /// bought for 100, which leaves 900.
    /// </summary>
    [Theory]
    [InlineData("bought", "closed")]
    [InlineData("bought", "killed")]
    [InlineData("bought", "killed while it is revealed")]
    [InlineData("first game", "closed")]
    [InlineData("first game", "killed")]
    public void The_preview_comes_back_with_its_game_paid_once(string how, string left)
    {
        var dir = Directory.CreateTempSubdirectory("mf-preview-").FullName;
        try
        {
            bool bought = how == "bought";
            using (var f = Start(dir, firstGame: !bought))
            {
                f.Game.Runtime.MakeCurrent();
                Hide(f);
                GameManager.Coins = 1000;
                Assert.True(f.Board.DropFromKey(1));
                f.Settle();
                if (bought)
                {
                    // Outside the first game the preview starts hidden, so the purchase is what
                    // brings it out.
                    Assert.False(f.Board._nextBlock!.GameObject.ActiveSelf);
                    var panel = f.Game.Find<PreviewNextBlockPanel>()!;
                    panel.Show(false, null);
                    panel.OnClickBuyBonus();
                    // Forty frames end the run with the purchase panel not hidden by the test; the
                    // other cases run on and clear the panels first.
                    if (left == "killed while it is revealed") f.Game.Step(40);
                    else { f.Game.Advance(5); Hide(f); }
                }
                Assert.Equal(bought ? 900 : 1000, GameManager.Coins);
                if (left == "closed") f.Game.SetApplicationPaused(true);
            }
            // Started as a later game even for the gift cases, so a preview found here comes from
            // the save and not from a new gift.
            using var again = Start(dir, firstGame: false);
            again.Settle();
            again.Game.Step(5);
            again.Game.Runtime.MakeCurrent();
            Assert.Equal(1, again.LandedCount);
            Assert.Equal(bought ? 900 : 1000, GameManager.Coins);
            Assert.Equal(1, PlayerPrefs.GetInt(LevelManager.PreviewNextBlockKey, 0));
            Assert.True(again.Board._nextBlock!.GameObject.ActiveSelf);
            // Assert.Single fails on none as well as on two, so a preview recorded again after the
            // restart would be caught here.
            Assert.Equal(GameDecision.Preview(bought ? PreviewPaid.Coins : PreviewPaid.Gift),
                Assert.Single(again.Board.Recorder!.Record.Decisions, d => d.Kind == DecisionKind.Preview));
            // The pause screen no longer sells it.
            var pause = again.Game.Find<PausePanel>()!;
            pause.Show(false, null);
            // Calls the pause screen's method directly; with the preview already held, the
            // purchase panel must stay hidden.
            pause.ShowPreviewNextBlockPanel();
            Assert.False(again.Game.Find<PreviewNextBlockPanel>()!.Showing);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_preview_bought_while_a_block_falls_is_kept_only_with_its_price(bool killed)
    {
        // Collects both possible outcomes over the six delays. The killed case needs both to
        // appear, so the delays must reach from before the save to after it; the closed case may
        // give a single outcome.
        var seen = new HashSet<bool>();
        foreach (int frames in new[] { 0, 2, 6, 12, 30, 90 })
        {
            var dir = Directory.CreateTempSubdirectory("mf-preview-").FullName;
            try
            {
                using (var f = Start(dir, firstGame: false))
                {
                    f.Game.Runtime.MakeCurrent();
                    Hide(f);
                    GameManager.Coins = 1000;
                    Assert.True(f.Board.DropFromKey(1));
                    f.Settle();
                    Assert.True(f.Board.DropFromKey(3));
                    // One frame starts the second block's fall without ending it, so the purchase
                    // comes in the middle of a move.
                    f.Game.Step();
                    Assert.False(f.Board.IsSettled);
                    f.Game.Runtime.MakeCurrent();
                    var panel = f.Game.Find<PreviewNextBlockPanel>()!;
                    panel.Show(false, null);
                    panel.OnClickBuyBonus();
                    // The block waits under the panels; once they are gone it falls on.
                    f.Game.Advance(5);
                    Assert.False(f.Board.IsSettled);
                    f.Game.Runtime.MakeCurrent();
                    Hide(f);
                    f.Game.Step(frames);
                    f.Game.Runtime.MakeCurrent();
                    if (!killed) f.Game.SetApplicationPaused(true);
                }
                using var again = Start(dir, firstGame: false);
                again.Settle();
                again.Game.Step(5);
                again.Game.Runtime.MakeCurrent();
                // The record decides which result is expected: a kept preview goes with 900 coins
                // and a key of 1, a lost one with 1000 and 0. Any mixture, such as a charge
                // without the preview, fails.
                bool kept = again.Board.Recorder!.Record.HasPreview;
                string how = $"{(killed ? "killed" : "closed")} {frames} frames after the purchase";
                Assert.True(GameManager.Coins == (kept ? 900 : 1000), $"{how}: {GameManager.Coins} coins, preview {(kept ? "kept" : "not kept")}");
                Assert.Equal(kept ? 1 : 0, PlayerPrefs.GetInt(LevelManager.PreviewNextBlockKey, 0));
                seen.Add(kept);
            }
            finally { Directory.Delete(dir, recursive: true); }
        }
        // Killed before the move ended, nothing was kept; once it had, both.
        if (killed) Assert.Equal(2, seen.Count);
    }
}
