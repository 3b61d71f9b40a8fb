/*
 * Checks which panel ends up on top when pop-ups overlap the board, the ad banner or the menu
 * tour. The tests ask the UI raycaster what lies at the centre of an element, then walk up the
 * parents of the hit to see which panel or button owns it. Each raycast is taken only after the
 * game has been stepped or run until the panel's show state settles, because a panel that has just
 * been asked to open may not cover anything yet.
 */
using System.Numerics;
using Mergefall.Engine;
using Mergefall.Game.Tests.Board;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Screens;

public sealed class ModalOrderTests
{
    /// <summary>What a click at the centre of <paramref name="element"/> would reach.</summary>
    private static GameObject? HitAt(HeadlessGame game, GameObject element) =>
        game.Runtime.UiEvents.RaycastScreen(Canvas.CanvasToScreen(game.Runtime.Screen, element.RectTransform.WorldRect.Center));

    /// <summary>
    /// Climbs from the hit to the root and compares each transform with the panel's own. A null hit
    /// skips the loop and gives false, so an empty spot on the screen never counts as covered.
    /// </summary>
    private static bool Within(GameObject? hit, Component panel)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (t == panel.Transform) return true;
        return false;
    }

    [Fact]
    public void The_pause_screen_covers_the_booster_bar_and_opens_the_next_block_offer_only_from_its_button()
    {
        using var fx = new BoardFixture();
        var game = fx.Game;
        var booster = game.FindAll<KitButton>().First(b => b.GameObject.Name.StartsWith("Booster 0", StringComparison.Ordinal)).GameObject;
        // Baseline: the booster can be reached before the pause, so the later hit on the pause
        // screen proves covering and not a booster that was unreachable from the start.
        Assert.True(HitAt(game, booster) is { } before && IsOrUnder(before, booster));

        var pause = UIManager.Instance!.PausePanel!;
        PlayerPrefs.SetInt(LevelManager.PreviewNextBlockKey, 0); // a first game has it for free
        game.Find<GamePlayPanel>()!.OnClickPause();
        Assert.True(game.RunUntil(() => pause.CurrentShowState == ShowState.Show, 2));
        var preview = game.Find<PreviewNextBlockPanel>()!;
        Assert.False(preview.Showing);
        Assert.True(ModalBackdrop.AnyShown);
        Assert.True(Within(HitAt(game, booster), pause)); // the bar sits behind the dim sheet

        var offer = pause.obj!;
        Assert.True(offer.ActiveInHierarchy);
        game.ClickUi(offer);
        Assert.True(game.RunUntil(() => preview.CurrentShowState == ShowState.Show, 2));
        // The offer button has not moved, so a ray at its centre now has to land in the preview
        // panel drawn over it.
        Assert.True(Within(HitAt(game, offer), preview)); // the offer panel opens on top of the pause screen

        preview.OnClickClose();
        pause.OnClickContinue();
        // Both panels must be gone before the backdrop is checked, since either one could still be
        // holding it up.
        Assert.True(game.RunUntil(() => !pause.Showing && !preview.Showing, 2));
        Assert.False(ModalBackdrop.AnyShown);

        // With the preview bought the pause screen offers nothing.
        PlayerPrefs.SetInt(LevelManager.PreviewNextBlockKey, 1);
        game.Find<GamePlayPanel>()!.OnClickPause();
        // No state is awaited here because the expected result is that nothing appears; thirty
        // frames give a wrong offer time to show up.
        game.Step(30);
        Assert.False(offer.ActiveSelf);
        Assert.False(preview.Showing);
    }

    [Fact]
    public void The_ad_banner_dims_and_takes_no_click_while_a_pop_up_is_up()
    {
        using var fx = new BoardFixture(new HeadlessOptions { Ads = true });
        var game = fx.Game;
        var sdk = (Mergefall.Platform.Ads.HouseAdSdk)Mergefall.Platform.Ads.AdServices.Current.Sdk;
        Assert.True(game.RunUntil(() => sdk.Banner is { GameObject.ActiveInHierarchy: true }, 10), "no banner");
        var strip = sdk.Banner!.Transform.Find("Strip")!.GameObject;
        var dim = strip.Transform.Find("Dim")!.GameObject;
        Assert.False(dim.ActiveSelf);
        Assert.True(IsOrUnder(HitAt(game, strip)!, strip));

        var pause = UIManager.Instance!.PausePanel!;
        game.Find<GamePlayPanel>()!.OnClickPause();
        game.Advance(0.5);
        Assert.True(dim.ActiveSelf);
        // Compared to three decimals because the alpha is a float that a fade may leave a hair off
        // its target.
        Assert.Equal(ModalBackdrop.DefaultColor.A, dim.GetComponent<Image>()!.Color.A, 3);
        // The dim sheet itself must be hit. It is a child of the strip, so an IsOrUnder check
        // against the strip would pass with or without it.
        Assert.Same(dim, HitAt(game, strip));

        pause.OnClickContinue();
        game.Advance(0.8);
        Assert.False(dim.ActiveSelf);
    }

    private static bool IsOrUnder(GameObject hit, GameObject of)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
            if (t.GameObject == of) return true;
        return false;
    }

    [Fact]
    public void A_pop_up_opened_over_the_menu_tour_draws_above_its_card_and_pointers()
    {
        using var game = HeadlessGame.Start(GameScenes.MainMenu);
        game.Step(5);
        var ui = SharedUIManager.Instance!;
        var tour = ui.TutoHomePannel!;
        tour.Show(false, null);
        foreach (var panel in new ShowHidable?[] { ui.DailyRewardPopup, ui.ProfilMenuPanel, ui.LeaderboardPanel })
        {
            Assert.NotNull(panel);
            panel!.Show(false, null);
            game.Step();
            // A later sibling draws over an earlier one, so a higher index means the pop-up covers
            // the tour.
            Assert.True(panel.Transform.GetSiblingIndex() > tour.Transform.GetSiblingIndex(), panel.GameObject.Name);
            var card = tour.Transform.Find("TourCard")!.GameObject;
            Assert.True(Within(HitAt(game, card), panel), panel.GameObject.Name);
            // Hidden before the next turn, so each pop-up is measured against the tour without the
            // previous one on top.
            panel.Hide(false, null);
        }
    }
}
