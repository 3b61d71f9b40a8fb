/*
 * Checks that a scene change waits for the loading cover and that the UI managers find, or are
 * given, their panels. StartMenu registers a Menu scene with a cover and a Next scene without one,
 * and GameManager.LoadScene moves between them. The cover fades in over the old scene, outlives
 * the load, fades out over the new scene and is then destroyed. The last test uses PanelFixture
 * for panel lookup and the delay after game over.
 */
using Mergefall.Engine;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Panels;

public class LoadingAndRegistryTests
{
    private static HeadlessGame StartMenu(float speed = 1f)
    {
        return HeadlessGame.Start("Menu", new HeadlessOptions
        {
            RegisterScenes = r =>
            {
                r.Register("Menu", _ =>
                {
                    GameScenes.AddServices();
                    var canvas = GameObject.CreateUI("Canvas");
                    canvas.AddComponent<Canvas>();
                    // The manager is made before the panels and still has to find them. No
                    // LoadPopup is built, so that property must stay null.
                    new GameObject("SharedUI").AddComponent<SharedUIManager>();
                    PanelFixture.Panel<PopUpPanel>(canvas.Transform, "PopUp");
                    var cover = GameObject.CreateUI("LoadingCanvas");
                    // Order 100 puts the cover's canvas above the menu's, which keeps the default
                    // order.
                    cover.AddComponent<Canvas>().SortingOrder = 100;
                    var loading = PanelFixture.Panel<LoadingPanel>(cover.Transform, "Loading");
                    loading.anim!.Controller = PanelAnimation.Fade(0.3f, 0.3f);
                });
                r.Register("Next", _ => GameScenes.AddServices());
            },
        });
    }

    [Fact]
    public void Loading_cover_is_up_before_the_scene_loads_and_fades_out_over_the_new_scene()
    {
        using var game = StartMenu();
        var ui = SharedUIManager.Instance!;
        var loading = ui.LoadingPanel!;
        Assert.NotNull(ui.PopUpPanel);
        Assert.Null(ui.LoadPopup);

        GameManager.LoadScene("Next", showLoading: true, loadingScreenSpeed: 2f);
        Assert.Equal(2f, loading.Speed);
        // At speed 2 the 0.3 s fade takes 0.15 s; the scene waits for it.
        game.Step(8);
        // Eight frames are about 0.133 s, just short of the 0.15 s fade, so the old scene must
        // still be active.
        Assert.Equal("Menu", game.ActiveSceneName);
        Assert.True(game.RunUntil(() => game.ActiveSceneName == "Next", 1));
        // The time counts from the start of the game. The lower bound catches a load that did not
        // wait for the fade, the upper one a fade that ignored the speed.
        Assert.InRange(game.Time, 0.14, 0.2);
        Assert.False(loading.IsDestroyed);
        Assert.Equal(ShowState.HideAnimation, loading.CurrentShowState);

        Assert.True(game.RunUntil(() => loading.IsDestroyed, 1));
        // The count is static and so outlives the scene; once the cover is gone nothing may still
        // be counted as showing.
        Assert.Equal(0, GameManager.POPUP_IS_SHOWING);
    }

    [Fact]
    public void Without_the_loading_panel_or_when_not_asked_the_scene_loads_at_once()
    {
        using var game = StartMenu();
        GameManager.LoadScene("Next", showLoading: false);
        game.Step();
        Assert.Equal("Next", game.ActiveSceneName);

        // The menu and its loading panel are gone now.
        GameManager.LoadScene("Menu", showLoading: true);
        // The cover is asked for, but Next has no loading panel, so one frame is enough for the
        // load.
        game.Step();
        Assert.Equal("Menu", game.ActiveSceneName);
    }

    [Fact]
    public void Game_over_shows_the_revival_offer_after_0_6_seconds_and_registered_panels_win()
    {
        ContinuePanel offer = null!;
        ConfirmPopup first = null!, second = null!;
        using var game = PanelFixture.Start(c =>
        {
            var ui = new GameObject("UI").AddComponent<UIManager>();
            offer = PanelFixture.Panel<ContinuePanel>(c, "Continue", animated: false);
            first = PanelFixture.Panel<ConfirmPopup>(c, "Confirm A", animated: false);
            second = PanelFixture.Panel<ConfirmPopup>(c, "Confirm B", animated: false);
            // Both popups are of the same type and the first was made earlier; registering the
            // second must decide which one the manager returns.
            ui.Register(second);
        });
        Assert.Same(second, UIManager.Instance!.ConfirmPopup);

        LevelManager.RaiseGameOver();
        // The offer must still be hidden at 0.55 s and showing at 0.65 s, which brackets the 0.6 s
        // delay.
        game.Advance(0.55);
        Assert.False(offer.Showing);
        game.Advance(0.1);
        Assert.True(offer.Showing);
    }
}
