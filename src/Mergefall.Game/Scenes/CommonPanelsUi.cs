/*
 * Builds overlay panels in code and returns the component that drives each one. The pop-up, the
 * pause offer and the wait panel go through ScreenBuild.Panel onto the caller's canvas, and their
 * contents hang on the card it gives back; the loading cover makes a canvas of its own instead.
 * Title, Message and Dots supply the pieces the builders share. Each builder fills the panel's
 * fields or wires its click handlers before returning, so the caller only has to show the result.
 */
using System.Numerics;
using Lingvane;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The small panels several scenes carry: the message pop-up, the pause offer, the wait spinner, the loading cover.</summary>
internal static class CommonPanelsUi
{
    public static PopUpPanel BuildPopUp(Transform canvas)
    {
        var size = new Vector2(900, 640);
        var panel = ScreenBuild.Panel<PopUpPanel>(canvas, nameof(PopUpPanel), size, out var card);
        // Title and message start empty and are kept on the panel, because their text changes with
        // each showing.
        panel._titleTxt = Title(card, "", size.X);
        panel._messageTxt = Message(card, "", size.X, 40);
        var row = UiKit.Node(card.Transform, "Buttons", new Vector2(0, -200), new Vector2(size.X, 130));
        row.AddComponent<RowLayout>().Spacing = 300;
        var colors = new[] { UiPalette.Blue, UiPalette.Green, UiPalette.Orange };
        // The order of adding fixes the colour of each index in _buttons: 0 blue, 1 green, 2
        // orange. The labels stay empty here, and the positions are zero because the row carries a
        // layout component.
        for (int i = 0; i < 3; i++)
            panel._buttons.Add(UiKit.PillButton(row.Transform, "", Vector2.Zero, new Vector2(270, 120), colors[i]).Button);
        return panel;
    }

    public static ConfirmPopup BuildPauseOffer(Transform canvas)
    {
        var size = new Vector2(900, 700);
        var panel = ScreenBuild.Panel<ConfirmPopup>(canvas, nameof(ConfirmPopup), size, out var card);
        Title(card, "Time for a short break?", size.X).Localize(LocalizationConsts.gamePlay_takePause);
        UiKit.Icon(card.Transform, "video", new Vector2(0, 110), 130);
        Message(card, "Watch a short video and rest your eyes. Your game waits for you.", size.X, -60).Localize(ScreenTexts.PauseOfferInfo);
        ScreenBuild.Main(UiKit.PillButton(card.Transform, "OK", new Vector2(0, -230), new Vector2(520, 130), UiPalette.Green, panel.OnClickOK, icon: "video")
            .Localize(LocalizationConsts.gamePlay_OK));
        ScreenBuild.CornerClose(card, panel.OnClickClose);
        return panel;
    }

    public static LoadPopup BuildWait(Transform canvas)
    {
        var panel = ScreenBuild.Panel<LoadPopup>(canvas, nameof(LoadPopup), new Vector2(380, 380), out var card);
        panel.content = Dots(card.Transform, 80, UiPalette.Gold);
        return panel;
    }

    /// <summary>The loading cover, alone on a canvas of its own so that it can stay up over the scene load.</summary>
    public static LoadingPanel BuildLoading(int sortingOrder = 100)
    {
        var canvas = UiKit.Canvas("LoadingCanvas", sortingOrder).Transform;
        var root = UiKit.Node(canvas, nameof(LoadingPanel), Vector2.Zero, Vector2.Zero);
        root.RectTransform.Stretch();
        var cover = UiKit.Image(root.Transform, "Cover", Vector2.Zero, Vector2.Zero, UiPalette.BackgroundDeep);
        cover.RectTransform.Stretch(-200, -200, -200, -200);
        UiKit.ShadowLabel(root.Transform, "Mergefall", new Vector2(0, 260), new Vector2(900, 160), 120);
        Dots(root.Transform, 90, UiPalette.Gold).AddComponent<Spinner>();
        UiKit.Label(root.Transform, "Loading…", new Vector2(0, -180), new Vector2(600, 70), 44, color: UiPalette.TextSecondary)
            .Localize(ScreenTexts.Loading);
        var panel = root.AddComponent<LoadingPanel>();
        panel.anim = root.AddComponent<Animator>();
        // Unscaled time lets the fade run on even while game time is slowed or stopped.
        panel.anim.UnscaledTime = true;
        panel.anim.Controller = PanelAnimation.Fade(0.35f, 0.35f);
        // Switched off last, once the animator has its controller, so whoever activates the cover
        // finds it complete.
        root.SetActive(false);
        return panel;
    }

    private static Text Title(Image card, string text, float width)
    {
        var t = UiKit.ShadowLabel(card.Transform, text, Vector2.Zero, new Vector2(width - 240, 90), 60);
        // Replaces the centred spot given above: anchor and pivot both sit at the top centre, so
        // the title keeps 50 units from the card's top edge whatever the card's height. A 900 wide
        // card leaves 660 for the text, 120 free on each side.
        t.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(width - 240, 90), new Vector2(0.5f, 1));
        return t;
    }

    private static Text Message(Image card, string text, float width, float y)
    {
        var m = UiKit.Label(card.Transform, text, new Vector2(0, y), new Vector2(width - 140, 220), 42, color: UiPalette.TextSecondary);
        m.Wrap = true;
        return m;
    }

    // A ring of dots fading round: the wait symbol.
    private static GameObject Dots(Transform parent, float radius, Color color)
    {
        // The node is wide enough for the largest dot: at radius 80 it is 208 across, and the last
        // dot reaches 80 + 16.2 = 96.2 from the centre, inside the half width of 104.
        var ring = UiKit.Node(parent, "Spinner", Vector2.Zero, new Vector2(radius * 2.6f, radius * 2.6f));
        const int n = 10;
        for (int i = 0; i < n; i++)
        {
            float a = MathF.PI * 2 * i / n;
            // Size and opacity grow with i to suggest a tail: dot 0 is 18 wide at 0.15 opacity,
            // dot 9 is 32.4 wide at 0.915. The float constants come first in the products, so i /
            // n is not cut to zero by integer division.
            float s = 18 + 16f * i / n;
            var dot = UiKit.Decor(UiKit.Image(ring.Transform, "Dot", new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, new Vector2(s, s),
                color.WithAlpha(0.15f + 0.85f * i / n), shape: SpriteShape.Circle));
            dot.GameObject.AddComponent<Upright>();
        }
        return ring;
    }
}
