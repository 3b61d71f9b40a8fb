/*
 * Starts real scenes headlessly and checks that their registries hold the right panels, that the
 * timed pause offer appears and is put off again, and that a purchase raises the wait spinner. The
 * offer tests share PlayingMain, which brings the main scene into play with no pop-up counted, and
 * then move the stored offer time into the past instead of waiting for it. That time is compared
 * with the real system clock, not with game time, so the checks on it allow a small tolerance.
 */
using System.Globalization;
using Mergefall.Engine;
using Mergefall.Game.Tests.Economy;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Screens;

/// <summary>The scenes carry the panels their registries name, and those panels really come up.</summary>
public sealed class ScenePanelTests
{
    [Theory]
    [InlineData(GameScenes.Main, typeof(LoadPopup))]
    [InlineData(GameScenes.Main, typeof(ConfirmPopup))]
    [InlineData(GameScenes.MainMenu, typeof(LoadPopup))]
    [InlineData(GameScenes.MainMenu, typeof(PopUpPanel))]
    [InlineData(GameScenes.MainMenu, typeof(LoadingPanel))]
    public void Each_scene_carries_the_panels_of_its_registry(string scene, Type panel)
    {
        using var game = HeadlessGame.Start(scene);
        game.Step();
        // The property is looked up by the panel's class name, so a registry property must be
        // named exactly like its type: LoadPopup in the main scene reads UIManager.LoadPopup. A
        // renamed property makes GetProperty return null and the test throws.
        var found = scene == GameScenes.Main
            ? typeof(UIManager).GetProperty(panel.Name)!.GetValue(UIManager.Instance)
            : typeof(SharedUIManager).GetProperty(panel.Name)!.GetValue(SharedUIManager.Instance);
        Assert.IsType(panel, found);
        Assert.Equal(scene, ((Component)found!).GameObject.Scene.Name);
        if (scene == GameScenes.Main) Assert.NotNull(game.Find<PauseGameManager>());
    }

    /// <summary>
    /// Touches the overlay away and also waits for the pop-up counter to reach zero, so that no
    /// other pop-up is open when the caller makes the offer due. The caller owns the returned game
    /// and must dispose it.
    /// </summary>
    private static HeadlessGame PlayingMain()
    {
        var game = HeadlessGame.Start(GameScenes.Main);
        var overlay = game.Find<MenuPanel>()!;
        Assert.True(game.RunUntil(() => overlay.CurrentShowState == ShowState.Show, 2));
        game.ClickUi(0, -300);
        Assert.True(game.RunUntil(() => !overlay.Showing && GameManager.POPUP_IS_SHOWING == 0, 2));
        return game;
    }

    /// <summary>
    /// Minutes from now until the stored time, negative once it has passed. A stored 12:05 read at
    /// 12:00 gives 5. Parsing uses the current culture, so the text must have been written in that
    /// same culture.
    /// </summary>
    private static double MinutesToNextOffer() =>
        (DateTime.Parse(PlayerPrefs.GetString(PauseGameManager.LAST_POPUP_TIME), CultureInfo.CurrentCulture) - DateTime.Now).TotalMinutes;

    [Fact]
    public void The_timed_pause_offer_comes_up_in_play_and_taking_it_sends_take_pause()
    {
        using var game = PlayingMain();
        var offer = UIManager.Instance!.ConfirmPopup!;
        game.Advance(1);
        Assert.False(offer.Showing);                         // five minutes from the start of the game

        // One second in the past makes the offer due at once, without running five minutes of
        // game.
        PauseGameManager.SetNextOffer(DateTime.Now.AddSeconds(-1));
        Assert.True(game.RunUntil(() => offer.CurrentShowState == ShowState.Show, 2), "the pause offer never came");
        game.PressKey(Key.Enter);                            // its main button: take the pause
        Assert.True(game.RunUntil(() => !offer.Showing, 2));
        Assert.Contains("take_pause", EconomyFixture.Events());
        // The next offer is five minutes off; 0.1 minute either way leaves six seconds for the
        // test's own running time.
        Assert.InRange(MinutesToNextOffer(), 4.9, 5.1);
        Assert.Equal(2, offer.count);
    }

    [Fact]
    public void A_declined_pause_offer_waits_five_minutes_instead_of_coming_straight_back()
    {
        using var game = PlayingMain();
        var offer = UIManager.Instance!.ConfirmPopup!;
        PauseGameManager.SetNextOffer(DateTime.Now.AddSeconds(-1));
        Assert.True(game.RunUntil(() => offer.CurrentShowState == ShowState.Show, 2));
        // OnClickClose is called directly and not through simulated input, so this game is made
        // the current runtime first.
        game.Runtime.MakeCurrent();
        offer.OnClickClose();
        game.Advance(2);
        Assert.False(offer.Showing);
        Assert.Equal(0, GameManager.POPUP_IS_SHOWING);
        Assert.InRange(MinutesToNextOffer(), 4.9, 5.1);
        Assert.DoesNotContain("take_pause", EconomyFixture.Events());
    }

    [Theory]
    [InlineData(GameScenes.Main)]
    [InlineData(GameScenes.MainMenu)]
    public void A_purchase_shows_the_wait_spinner_while_it_runs(string scene)
    {
        using var game = HeadlessGame.Start(scene);
        game.Step(2);
        game.Runtime.MakeCurrent();
        var wait = scene == GameScenes.Main ? UIManager.Instance!.LoadPopup! : SharedUIManager.Instance!.LoadPopup!;
        // Single throws unless exactly one coins section belongs to this scene, which keeps the
        // purchase from going through a section of another loaded scene.
        var coins = game.FindAll<CoinsSectionController>().Single(c => c.GameObject.Scene.Name == scene);
        int before = GameManager.Coins;
        coins.buyCoins(0);
        // Checked without a step in between: the purchase flag and the spinner must both be up as
        // soon as buyCoins returns.
        Assert.True(PurchaseManager.purchaseInProgress);
        Assert.True(wait.Showing);
        Assert.True(game.RunUntil(() => !wait.Showing, 4), "the spinner stayed up");
        Assert.True(GameManager.Coins > before);
    }
}
