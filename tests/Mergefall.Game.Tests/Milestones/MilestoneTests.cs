/*
 * Tests what happens when a block reaches a new highest value: the collect-coins pop-up, its
 * payouts, and from 2048 on the chain that drops the smallest value and reloads the board. Each
 * test plays on a BoardFixture, hides the menu first, and brings a block in directly or by a
 * merge. Results are read from static game state, saved preferences and recorded analytics events.
 * Since a reload or a second fixture replaces the scene's objects, boards and panels have to be
 * looked up again afterwards.
 */
using System.Globalization;
using Mergefall.Engine;
using Mergefall.Game.Tests.Board;
using Mergefall.Platform.Analytics;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Milestones;

public class MilestoneTests
{
    /// <summary>
    /// Returns the names of the events recorded so far, in a new list. The cast requires the
    /// current analytics engine to be a JsonLinesSink.
    /// </summary>
    private static List<string> Events() =>
        ((JsonLinesSink)AnalyticsServices.Current.Engine).Recorded.Select(r => r.Name).ToList();

    /// <summary>
    /// Looked up on each use, because the panel belongs to the current scene and a stored reference
    /// would go stale after a reload.
    /// </summary>
    private static CollectCoinsPanel Collect => UIManager.Instance!.CollectCoinsPanel!;

    /// <summary>
    /// Does nothing when the menu is missing or already hidden. It has to be called again after a
    /// payout that returns to the menu.
    /// </summary>
    private static void HideMenu()
    {
        var menu = UIManager.Instance!.MenuPanel;
        if (menu != null && menu.Showing) menu.Hide(false, null);
    }

    /// <summary>
    /// The value must be at least 1024 and above both maxima, the board's and the game's. So 16K
    /// beats 8192, but is refused when the board's own maximum is already 16K, and "1a" ranks above
    /// 537M.
    /// </summary>
    [Theory]
    [InlineData("512", "0", "0", false)]
    [InlineData("1024", "0", "0", true)]
    [InlineData("1024", "0", "1024", false)]   // this game has celebrated it already
    [InlineData("1024", "1024", "0", false)]   // so has this scene
    [InlineData("2048", "1024", "1024", true)]
    [InlineData("8192", "4096", "4096", true)]
    [InlineData("16K", "8192", "8192", true)]  // lettered values skip the 1024 test
    [InlineData("16K", "16K", "8192", false)]
    [InlineData("1a", "537M", "537M", true)]
    public void A_new_highest_block_raises_the_collect_coins_pop_up(string value, string boardMax, string gameMax, bool raised)
    {
        using var fx = new BoardFixture();
        HideMenu();
        // Both maxima are set before the block is placed, so the steps that follow compare it with
        // these values.
        fx.Board.actualMaxValue = boardMax;
        GameManager.Instance.highestBlockOfGame = gameMax;
        fx.Put(0, 0, "4");
        var block = fx.Put(2, 0, value);
        fx.Game.Step(2);

        Assert.Equal(raised, Collect.Showing);
        if (!raised) return;
        Assert.Same(block, fx.Board.blockBonus);
        Assert.Equal(value, fx.Board.actualMaxValue);
        Assert.Equal(value, GameManager.Instance.highestBlockOfGame);
        // The colour index is stored along with the value, and must be the index of the colour
        // this very block shows.
        Assert.Equal(ColorCycleManager.Instance.GetColorIndex(block.Color), GameManager.HIGHEST_BLOCK_COLOR_INDEX);
        Assert.Contains("achievement_" + value, Events());
    }

    /// <summary>
    /// Plays the milestone through a real merge, collects the coins, then builds a second 1024 in
    /// another column. The second merge finds the maximum already at 1024, so neither the pop-up
    /// nor the achievement event may repeat.
    /// </summary>
    [Fact]
    public void Merging_into_1024_raises_the_pop_up_once_and_a_second_1024_does_not()
    {
        using var fx = new BoardFixture();
        HideMenu();
        int coins = GameManager.Coins;
        int unlocks = GameManager.UNLOCK_HIGHTEST_BLOCK_COUNT;
        fx.Put(0, 0, "512");
        fx.SetWaiting(0, "512");
        // The waiting 512 drops onto the 512 in column 0, and the two merge into 1024.
        fx.Tap(0);
        Assert.True(fx.Game.RunUntil(() => Collect.Showing, 3));
        fx.Game.Advance(0.5);
        Assert.Equal("1024", fx.Column(0));
        Assert.Equal(unlocks + 1, GameManager.UNLOCK_HIGHTEST_BLOCK_COUNT);
        Assert.Equal("1024", fx.Game.Prefs.GetString(Mergefall.Board.HighestBlockKey, "0"));

        // Collect: no interstitial here, so the payout starts at once; below 2048 play goes on.
        fx.Game.ClickUi(Collect.GameObject.Transform.Find("Card")!.Find("Face")!.Find("CollectCoins")!.GameObject);
        Assert.True(fx.Game.RunUntil(() => !Collect.Showing, 6));
        Assert.Equal(coins + 50, GameManager.Coins);
        Assert.True(UIManager.Instance!.MenuPanel!.Showing);
        Assert.False(UIManager.Instance.RemoveLittleBlockPanel!.Showing);
        Assert.Contains("achievement_collect_coins", Events());

        HideMenu();
        // The board needs time to resume after the menu is hidden; the second merge is set up once
        // it has settled.
        fx.Game.Step(10);
        fx.Settle();
        fx.Put(3, 0, "512");
        fx.SetWaiting(3, "512");
        fx.Tap(3);
        fx.Settle();
        fx.Game.Step(5);
        Assert.Equal("1024", fx.Column(3));
        Assert.False(Collect.Showing);
        Assert.Single(Events(), e => e == "achievement_1024");
    }

    /// <summary>
    /// The payout is the base of 50 times the multiplier, so 5 pays 250 and 2 pays 100. Both ends
    /// of the slider give the lowest multiplier here and the middle gives the highest.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5, 250)]
    [InlineData(0f, 2, 100)]
    [InlineData(1f, 2, 100)]
    [InlineData(0.25f, 4, 200)] // 1.5 rounds to the even 2
    public void Doubling_pays_the_multiplier_under_the_handle(float at, int multiplier, int paid)
    {
        using var fx = new BoardFixture();
        HideMenu();
        Collect.Show(false, null);
        fx.Game.Step();
        int coins = GameManager.Coins;
        Collect.slider!.Value = at;
        Assert.Equal(multiplier, Collect.CurrentMultiplier);
        Assert.Equal("×" + multiplier, Collect.multiplierText!.Value);

        Collect.OnClickDoubleCoins();
        Collect.OnClickDoubleCoins(); // a second press pays nothing more
        Assert.Equal(paid.ToString(CultureInfo.InvariantCulture), Collect._coinsCollectedTxt!.Value);
        // The coins are credited with a delay, so the total is compared after this wait, while the
        // collected text is already right at the press.
        fx.Game.Advance(1.3);
        Assert.Equal(coins + paid, GameManager.Coins);
        Assert.Single(Events(), e => e == "achievement_double_coins");
    }

    [Fact]
    public void The_handle_sweeps_to_the_end_and_back_in_a_little_over_a_second()
    {
        using var fx = new BoardFixture();
        HideMenu();
        Collect.Show(false, null);
        var seen = new List<float>();
        // 90 frames are 1.5 seconds, enough for one full sweep of about 40 frames up and 40 back.
        for (int i = 0; i < 90; i++)
        {
            fx.Game.Step();
            seen.Add(Collect.slider!.Value);
        }
        int top = seen.IndexOf(seen.Max());
        Assert.Equal(1f, seen[top]);
        Assert.InRange(top, 38, 41);                 // 1/1.5 s at 60 frames a second
        // The search starts at the top position, so a zero from the start of the sweep is not
        // taken for the return.
        Assert.InRange(seen.IndexOf(0f, top), 78, 81); // and back in as long again
    }

    /// <summary>
    /// Walks the whole chain: merge to 2048, collect, remove the 2, add the 128, reload. The
    /// pausing variant sends the game to the background while the last pop-up is open, and the
    /// reloaded board must come out the same.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_2048_leads_through_the_chain_to_a_reloaded_board_without_the_smallest_value(bool pauseOnNewBlock)
    {
        using var fx = new BoardFixture();
        HideMenu();
        // No equal neighbours once the 2s are gone and the rest has fallen: the score stays as saved.
        fx.Fill("2 4 8", "1024", "2 16", "4 32", "8 2");
        // With both maxima at 1024, the block already on the board triggers nothing, and the
        // merged 2048 is the new record.
        fx.Board.actualMaxValue = "1024";
        GameManager.Instance.highestBlockOfGame = "1024";
        fx.SetWaiting(1, "1024");
        fx.Tap(1);
        Assert.True(fx.Game.RunUntil(() => Collect.Showing, 3));
        fx.Game.Advance(0.5);
        // Taken before the chain and compared after the reload, to show that dropping the small
        // blocks neither adds nor loses points.
        long score = fx.Game.Find<LevelManager>()!.Score;
        int coins = GameManager.Coins;
        Collect.OnClickCollectCoins();

        var remove = UIManager.Instance!.RemoveLittleBlockPanel!;
        // At 2048 the payout leads on to the removal panel, unlike at 1024, where the menu
        // returns.
        Assert.True(fx.Game.RunUntil(() => remove.Showing && !Collect.Showing, 6));
        Assert.Equal(coins + 50, GameManager.Coins);
        Assert.Equal("2", remove.blockTxt!.Value);
        Assert.Equal("4", remove.nextBlockTxt!.Value);
        Assert.False(remove._rounded_corner_box_2_for_block_1!.ActiveSelf);
        Assert.Contains("remove_little_block_2_show", Events());

        remove.OnClickOkBtn();
        var add = UIManager.Instance.AddNewBlockPopup!;
        fx.Game.Step();
        Assert.True(add.Showing);
        Assert.Equal("128", add.blockTxt!.Value);
        Assert.Equal("256", add.nextBlockTxt!.Value);
        Assert.Contains("add_new_block_128_show", Events());
        Assert.True(fx.Game.RunUntil(() => !remove.Showing, 1));
        // The board on screen keeps its small blocks; only the save drops them.
        Assert.Contains(fx.Board.grids, g => g.Block?.ValueWithAlpha == "2");

        if (pauseOnNewBlock)
        {
            fx.Game.SetApplicationPaused(true);
            fx.Game.SetApplicationPaused(false);
            fx.Game.Step();
        }
        Assert.True(fx.Game.Prefs.HasKey(Mergefall.Board.TotalBlocksKey));
        // Set to 1 so that the 0 expected below can only come from closing the pop-up and the
        // reload it starts.
        GameManager.DAILY_REWARD_FIRST_LOAD = 1;
        add.OnClickOkBtn();
        fx.Game.Step(2);

        Assert.Equal("4", GameManager.DELETE_NUMBER);
        Assert.Equal(1, GameManager.DELETED_BLOCK_COLOR_INDEX);
        Assert.Equal(0, GameManager.DAILY_REWARD_FIRST_LOAD);
        // The reload creates a new board, so the fixture's reference points to the old one and
        // must not be used for the checks below.
        var board = fx.Game.Find<Mergefall.Board>()!;
        Assert.NotSame(fx.Board, board);
        // Blocks are still being put back while IsRestoring is true, so the values are read after
        // that and after any merging has finished.
        Assert.True(fx.Game.RunUntil(() => !board.IsRestoring && !board.Processing, 5));
        fx.Game.Step(5);
        var values = board.grids.Where(g => g.Block is { IsDrop: true }).Select(g => g.Block!.ValueWithAlpha).ToList();
        Assert.NotEmpty(values);
        Assert.DoesNotContain("2", values);
        Assert.Contains("2048", values);
        Assert.Equal(5, score);
        Assert.Equal(score, fx.Game.Find<LevelManager>()!.Score);
        var range = GetBlockvalueManager.Instance.blockNumbersWithAlpha.Select(v => v.Display).ToList();
        // The range still has six values: 2 has left at the bottom and 128 has joined at the top.
        Assert.Equal(new[] { "4", "8", "16", "32", "64", "128" }, range);
        foreach (var w in board.blocks)
            Assert.NotEqual("2", w.GetComponent<Block>()!.ValueWithAlpha);
        // The colour cycle moved with the range: 4 keeps the colour it had.
        Assert.Equal(MainScene.Palette[1], GetBlockvalueManager.Instance.blockNumbersWithAlpha[0].Color);
    }

    /// <summary>
    /// The wording of each case steers the test: "coins" presses the collect button, "closed"
    /// pauses the game before leaving, and "killed" leaves without pausing. Rewording a case can
    /// therefore change what it tests.
    /// </summary>
    [Theory]
    [InlineData("closed on the pop-up", 0)]
    [InlineData("killed on the pop-up", 0)]
    [InlineData("closed before the coins came", 0)]
    [InlineData("closed once the coins came", 50)]
    public void A_game_left_on_the_milestone_pop_up_pays_it_once(string how, int paidBeforeLeaving)
    {
        var dir = Directory.CreateTempSubdirectory("mf-milestone-").FullName;
        try
        {
            int coins;
            // Both fixtures share one data folder, and this one is disposed before the second
            // opens, so the second starts from what was saved.
            using (var fx = new BoardFixture(new HeadlessOptions { DataDir = dir }))
            {
                HideMenu();
                coins = GameManager.Coins;
                fx.Put(0, 0, "512");
                fx.Put(1, 0, "4");
                fx.SetWaiting(0, "512");
                // Saves the position before the move, which is the one the killed game must come
                // back to.
                fx.Board.SaveSettled();
                fx.Tap(0);
                Assert.True(fx.Game.RunUntil(() => Collect.Showing, 3));
                fx.Game.Advance(0.5);
                if (how.Contains("coins", StringComparison.Ordinal))
                {
                    fx.Game.ClickUi(Collect.GameObject.Transform.Find("Card")!.Find("Face")!.Find("CollectCoins")!.GameObject);
                    // 0.3 seconds stops before the coins are credited and 1.5 seconds after, while
                    // the panel is still open in both cases.
                    fx.Game.Advance(paidBeforeLeaving > 0 ? 1.5 : 0.3);
                    Assert.True(Collect.Showing, how);
                }
                Assert.Equal(coins + paidBeforeLeaving, GameManager.Coins);
                // Pausing makes the game save its state, which is what separates a closed game
                // from a killed one here.
                if (how.StartsWith("closed", StringComparison.Ordinal)) fx.Game.SetApplicationPaused(true);
            }
            using var again = new BoardFixture(new HeadlessOptions { DataDir = dir });
            // The checks below go through statics such as GameManager.Coins and
            // UIManager.Instance, so the second game's runtime has to be the current one.
            again.Game.Runtime.MakeCurrent();
            // Killed, the game is the one saved before that move, its 512 still waiting: the player drops it again.
            if (how.StartsWith("killed", StringComparison.Ordinal))
            {
                again.Settle();
                Assert.Equal("512", again.Column(0));
                again.Tap(0);
            }
            // Unpaid, the move that reached the block falls again once play resumes, and its pop-up with it.
            Assert.True(again.Game.RunUntil(() => again.Column(0) == "1024" && again.Board.IsSettled, 5), $"{how}: {again.Column(0)}");
            again.Game.Advance(0.5);
            // The pop-up returns exactly when nothing was paid before leaving; a game that had its
            // 50 coins must not be offered them again.
            Assert.Equal(paidBeforeLeaving == 0, Collect.Showing);
            if (Collect.Showing)
            {
                again.Game.ClickUi(Collect.GameObject.Transform.Find("Card")!.Find("Face")!.Find("CollectCoins")!.GameObject);
                Assert.True(again.Game.RunUntil(() => !Collect.Showing, 6));
            }
            // Counted from before the first game, the total is 50 in all four cases, whether it
            // was paid before leaving or after coming back.
            Assert.Equal(coins + 50, GameManager.Coins);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
