/*
 * Plays the offer to continue a lost game by coins, video or purchase, and the ways it can be
 * declined or fail. Each test begins with FullBoard, which drops the losing block and waits until
 * the offer is fully open. A revival raises TOTAL_REVIVAL_COUNT, which picks the next price, and
 * clears half the board; the coins leave only later, together with the save of the revived board.
 * The last test stops the game around that moment and starts it again from the same directory.
 */
using System.Globalization;
using Mergefall.Engine;
using Mergefall.Game.Tests.Board;
using Mergefall.Platform.Purchases;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Economy;

public class RevivalTests
{
    /// <summary>A game whose board is one drop from full, with the revival counter at <paramref name="revival"/>.</summary>
    private static BoardFixture FullBoard(int revival = 1, int coins = 3000, SandboxPurchaseOptions? store = null, string? dataDir = null)
    {
        var options = new HeadlessOptions { DataDir = dataDir };
        if (store != null) options.Purchases = store;
        var fx = new BoardFixture(options);
        fx.Game.Runtime.MakeCurrent();
        GameManager.Coins = coins;
        GameManager.TOTAL_REVIVAL_COUNT = revival;
        // Four columns of six and one of five make 29 blocks with no equal neighbours. The 32
        // matches nothing, so it lands as the thirtieth and fills the board without a merge.
        fx.Fill("2 4 2 4 2 4", "8 16 8 16 8 16", "2 4 2 4 2 4", "8 16 8 16 8 16", "2 4 2 4 2");
        fx.SetWaiting(4, "32");
        fx.Board.SaveSettled(); // the board one drop from full is the game the store keeps
        fx.Tap(4);
        var offer = UIManager.Instance!.ContinuePanel!;
        // The wait is for the fully shown state, not just a visible panel, so that the clicks that
        // follow reach an open offer.
        Assert.True(fx.Game.RunUntil(() => offer.CurrentShowState == ShowState.Show, 5), "no revival offer");
        Assert.Equal(30, fx.LandedCount);
        return fx;
    }

    /// <summary>
    /// Looked up at each use, so it follows the current game when a test starts a second one.
    /// </summary>
    private static ContinuePanel Offer => UIManager.Instance!.ContinuePanel!;

    /// <summary>Rows 3 to 5 cleared, play resumed, the offer gone, the next pause offer 5 minutes away.</summary>
    private static void AssertContinued(BoardFixture fx)
    {
        // Three rows cleared from five full columns leave 5 × 3 = 15 blocks.
        Assert.True(fx.Game.RunUntil(() => !Offer.Showing && fx.LandedCount == 15, 3), "the game did not continue");
        Assert.Equal(LevelManager.State.Playing, LevelManager.Instance!.CurrentState);
        for (int x = 0; x < 5; x++) Assert.Equal(3, fx.Column(x).Split(' ').Length);
        var next = DateTime.Parse(PlayerPrefs.GetString(PauseGameManager.LAST_POPUP_TIME), CultureInfo.CurrentCulture);
        // The stored time comes from the real clock, so the range leaves room for the time the
        // test itself takes.
        Assert.InRange((next - DateTime.Now).TotalMinutes, 4.5, 5.1);
    }

    [Theory]
    [InlineData(1, "100")]
    [InlineData(2, "300")]
    [InlineData(3, "500")]
    [InlineData(4, "1,000")]
    [InlineData(5, "2,000")]
    public void Paying_with_coins_reads_the_ladder_price_from_the_label(int revival, string label)
    {
        // The balance is set to exactly the price on the label, "1,000" giving 1000, so any other
        // charge would not end at zero.
        int price = int.Parse(label.Replace(",", ""), CultureInfo.InvariantCulture);
        using var fx = FullBoard(revival, coins: price);
        Assert.Equal(label, Offer._coinsTxt!.Value);
        // From the fifth revival the video makes way for the purchase.
        Assert.Equal(revival < 5, Offer._freeRevivalBtn!.ActiveSelf);
        Assert.Equal(revival >= 5, Offer._revivalByPurchaseBtn!.ActiveSelf);

        fx.Game.ClickUi(Offer._revivalByCoinsBtn!);
        // The counter rises with the click, before the coins leave. The label must not follow it
        // to the next price while the offer fades.
        Assert.Equal(revival + 1, GameManager.TOTAL_REVIVAL_COUNT);
        // The fading offer keeps the price that was paid.
        Assert.Equal(ShowState.HideAnimation, Offer.CurrentShowState);
        fx.Game.Step(4);
        Assert.Equal(label, Offer._coinsTxt!.Value);
        Assert.Contains("revival_by_coins_step_" + revival, EconomyFixture.Events());
        AssertContinued(fx);
        // Paid with the save of the revived board.
        Assert.True(fx.Game.RunUntil(() => GameManager.Coins == 0, 2), $"{GameManager.Coins} coins left");
        Offer.Show(false, null); // the next offer opens on the next rung
        if (revival == 5)
        {
            // Sixth revival: only the purchase is left, and the label keeps the last price.
            Assert.False(Offer._revivalByCoinsBtn!.ActiveSelf);
            Assert.Equal("2,000", Offer._coinsTxt.Value);
        }
        else Assert.NotEqual(label, Offer._coinsTxt.Value);
    }

    [Fact]
    public void Too_few_coins_change_nothing_and_the_offer_stays()
    {
        // The second revival costs 300, so the player is one coin short; the shop opens over the
        // offer instead.
        using var fx = FullBoard(revival: 2, coins: 299);
        fx.Game.ClickUi(Offer._revivalByCoinsBtn!);
        fx.Game.Advance(1);
        Assert.Equal(299, GameManager.Coins);
        Assert.Equal(2, GameManager.TOTAL_REVIVAL_COUNT);
        Assert.True(Offer.Showing);
        Assert.True(UIManager.Instance!.ShopMenuPanel!.Showing);
        Assert.Equal(LevelManager.State.GameOver, LevelManager.Instance!.CurrentState);
        Assert.Equal(30, fx.LandedCount);
    }

    [Fact]
    public void A_double_tap_on_the_coins_button_pays_once()
    {
        using var fx = FullBoard(coins: 1000);
        fx.Game.ClickUi(Offer._revivalByCoinsBtn!);
        fx.Game.Runtime.MakeCurrent();
        // Calls the handler directly, as the second tap would while the offer is already fading.
        // Had it counted, the next price of 300 would have left 600 coins, not 900.
        Offer.OnClickRevivalByCoins();
        fx.Game.Advance(3);
        Assert.Equal(900, GameManager.Coins);
        Assert.Equal(2, GameManager.TOTAL_REVIVAL_COUNT);
    }

    [Fact]
    public void A_watched_video_revives_without_coins()
    {
        using var fx = FullBoard(coins: 3000);
        fx.Game.ClickUi(Offer._freeRevivalBtn!);
        Assert.Equal(3000, GameManager.Coins);
        // The video moves the counter just as coins do, so a free revival also makes the next one
        // dearer.
        Assert.Equal(2, GameManager.TOTAL_REVIVAL_COUNT);
        Assert.Contains("revival_by_ads_step_1", EconomyFixture.Events());
        AssertContinued(fx);
    }

    [Fact]
    public void A_bought_revival_raises_the_counter_at_once_and_continues_after_the_wait()
    {
        // At the fifth revival the purchase button is on offer. The sandbox store confirms by
        // itself, so no dialog has to be answered.
        using var fx = FullBoard(revival: 5, store: new SandboxPurchaseOptions { AutoConfirm = true, DebugMode = true });
        Assert.Equal("€0.99", Offer.revivalPriceTxt!.Value);
        fx.Game.ClickUi(Offer._revivalByPurchaseBtn!);
        Assert.True(PurchaseManager.purchaseInProgress);
        Assert.Contains("selected_REVIVAL", EconomyFixture.Events());

        Assert.True(fx.Game.RunUntil(() => GameManager.TOTAL_REVIVAL_COUNT == 6, 1));
        Assert.False(PurchaseManager.purchaseInProgress);
        Assert.Contains("Buy product completed: Second chance receive value: 1", fx.Game.Log);
        // The counter is already 6, but the board stays full for at least another 1.4 seconds
        // before the rows go.
        fx.Game.Advance(1.4);
        Assert.Equal(30, fx.LandedCount);
        AssertContinued(fx);
        Assert.Equal(3000, GameManager.Coins);
    }

    [Fact]
    public void A_failed_purchase_keeps_the_offer_and_says_why_in_debug_mode()
    {
        using var fx = FullBoard(revival: 5, store: new SandboxPurchaseOptions { AutoConfirm = true, Succeed = false, DebugMode = true });
        fx.Game.ClickUi(Offer._revivalByPurchaseBtn!);
        // Longer than a successful purchase takes to confirm, so the unchanged counter is not just
        // an answer still on its way.
        fx.Game.Advance(2.5);
        Assert.Contains("Buy product failed: Payment declined by the sandbox store", fx.Game.Log);
        Assert.Equal(5, GameManager.TOTAL_REVIVAL_COUNT);
        Assert.True(Offer.Showing);
        Assert.Equal(30, fx.LandedCount);
    }

    [Fact]
    public void Declining_opens_the_game_over_screen_and_resets_the_counter()
    {
        using var fx = FullBoard(revival: 3);
        // The skip button is found by its object's name, and Single fails if the offer ever holds
        // none or several of that name.
        var skip = Offer.GameObject.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.GameObject.Name == "Label");
        fx.Game.ClickUi(skip.GameObject);
        // Declining ends the run, so the next lost game starts again at the first price.
        Assert.Equal(1, GameManager.TOTAL_REVIVAL_COUNT);
        Assert.True(fx.Game.RunUntil(() => !Offer.Showing, 1));
        Assert.True(UIManager.Instance!.GameOverPanel!.Showing);
        var events = EconomyFixture.Events();
        Assert.True(events.IndexOf("revival_skip_step_3") < events.LastIndexOf("panel_game_over_show"));
        Assert.Equal(30, fx.LandedCount);
    }

    [Theory]
    [InlineData("coins")]
    [InlineData("video")]
    public void A_game_killed_after_a_revival_keeps_the_revived_board_with_its_price_or_neither(string how)
    {
        // Collects whether each restart came back revived; the frame counts have to catch the game
        // both before and after the save.
        var outcomes = new HashSet<bool>();
        // From the tap to long after the rows are gone, with the tap-to-play overlay up.
        foreach (int frames in new[] { 0, 3, 10, 30, 60, 240 })
        {
            var dir = Directory.CreateTempSubdirectory("mf-revival-").FullName;
            try
            {
                using (var fx = FullBoard(coins: 3000, dataDir: dir))
                {
                    fx.Game.ClickUi(how == "coins" ? Offer._revivalByCoinsBtn! : Offer._freeRevivalBtn!);
                    fx.Game.Step(frames);
                } // killed: nothing is saved on the way out
                // The restored board may be full of settled blocks or wait on an overlay, so the
                // fixture must not wait for a drop.
                using var again = new BoardFixture(new HeadlessOptions { DataDir = dir }, waitForDrop: false);
                again.Game.Advance(2);
                again.Game.Runtime.MakeCurrent();
                bool revived = again.LandedCount == 15;
                string at = $"{how}, killed {frames} frames after the tap";
                // Not revived, the game is the one saved before the losing drop.
                Assert.True(revived || again.LandedCount == 29, $"{at}: {again.LandedCount} blocks");
                // The first revival costs 100, so 2900 is right only with the revived board. A
                // video leaves 3000 in both outcomes.
                Assert.True(GameManager.Coins == (revived && how == "coins" ? 2900 : 3000), $"{at}: {GameManager.Coins} coins, {(revived ? "revived" : "on the offer")}");
                Assert.False(Offer.Showing, at);
                if (frames == 240) Assert.True(revived, $"{at}: the settled revival was not kept");
                outcomes.Add(revived);
            }
            finally { Directory.Delete(dir, recursive: true); }
        }
        // Two entries mean that some stops came before the save and some after it. With only one,
        // the loop would have missed the moment it is meant to cover.
        Assert.Equal(2, outcomes.Count);
    }
}
