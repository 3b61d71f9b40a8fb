/*
 * Builds the coin reward panel in code for the game scene and the main menu, and registers it with
 * that scene's panel set, through which RewardAnimation later closes it. The panel is left
 * switched off. Switching its root on starts RewardAnimation, which flies the coins built here to
 * the counter and then hides the panel, so coin positions, tilts and the pile reference must be in
 * place before then.
 */
using System.Numerics;
using Lingvane;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The economy's panels (reward panel, revival offer) in the scenes that hold them.</summary>
internal static class EconomyUi
{
    // Localization keys of the economy's own texts.
    internal const int KeyRewardTitle = 1500;
    internal const int KeyRevivalInfo = 1501;
    internal const int KeyRevivalNoThanks = 1502;
    internal const int KeyRevivalTitle = 1226;
    internal const int KeyRevivalContinue = 1228;
    internal const int KeyRevivalFree = 1229;

    public static void BuildGameScene(GameSceneContext ctx)
    {
        var canvas = ctx.Canvas.Transform;
        var reward = BuildRewardPanel(canvas);
        ctx.Ui.Register(reward);
    }

    public static void BuildMainMenu(Canvas canvas, SharedUIManager ui)
    {
        var reward = BuildRewardPanel(canvas.Transform);
        ui.Register(reward);
    }

    // ------------------------------------------------------------------ reward panel

    // Where the pile starts, in canvas units around the panel's centre, with a tilt for each coin.
    private static readonly (float X, float Y, float Angle)[] PileLayout =
    {
        (0, 0, 0), (-120, 40, -18), (125, 30, 15), (-60, -95, 10), (70, -100, -12),
        (-190, -40, 25), (190, -50, -22), (0, 120, 8), (-135, 135, -30), (140, 140, 28),
        (-230, 90, 14), (235, 95, -16), (-20, -190, -6), (-170, -170, 20), (165, -175, -25),
    };

    internal static RewardCoinsPanel BuildRewardPanel(Transform canvas)
    {
        var root = UiKit.Node(canvas, nameof(RewardCoinsPanel), Vector2.Zero, Vector2.Zero);
        root.RectTransform.Stretch();
        var sheet = UiKit.Image(root.Transform, "Backdrop", Vector2.Zero, Vector2.Zero, UiPalette.Backdrop);
        sheet.RectTransform.Stretch(-200, -200, -200, -200);
        sheet.AddComponent<ModalBackdrop>();

        var glow = UiKit.Image(root.Transform, "Glow", new Vector2(0, 0), new Vector2(760, 760), UiPalette.Gold.WithAlpha(0.16f), shape: SpriteShape.Circle);
        // The glows lie over the backdrop and are only decoration, so they take no pointer input.
        glow.RaycastTarget = false;
        var inner = UiKit.Image(glow.Transform, "Glow", Vector2.Zero, new Vector2(480, 480), UiPalette.Gold.WithAlpha(0.14f), shape: SpriteShape.Circle);
        inner.RaycastTarget = false;

        var title = UiKit.ShadowLabel(root.Transform, "Coins for you!", new Vector2(0, 470), new Vector2(960, 130), 88);
        title.Color = UiPalette.Gold;
        Localize(title, KeyRewardTitle);

        var pile = UiKit.Node(root.Transform, "PileOfCoins", Vector2.Zero, new Vector2(10, 10));
        // Child order is flight order: RewardAnimation starts coin i after 0.1 * i seconds. The
        // last of the 15 starts at 1.4 s and has shrunk away at 1.4 + 1.5 + 0.3 = 3.2 s, just as
        // the panel's time ends. Coins added past RewardAnimation.MaxCoins would stay at scale
        // zero.
        foreach (var (x, y, angle) in PileLayout)
        {
            // Drawn at 0.24 of this size while on screen.
            var coin = UiKit.Icon(pile.Transform, "coin", new Vector2(x, y), 520);
            // RewardAnimation records each coin's position and rotation once and returns the coin
            // to them on every replay.
            coin.Transform.LocalRotation = angle;
            coin.Transform.LocalScale = Vector3.Zero;
        }
        // The pile is switched on by the animation only, so with reduced motion it stays hidden.
        pile.SetActive(false);

        var panel = root.AddComponent<RewardCoinsPanel>();
        panel.anim = root.AddComponent<Animator>();
        // The fade keeps its speed when the game's time scale changes.
        panel.anim.UnscaledTime = true;
        panel.anim.Controller = PanelAnimation.Fade(0.25f, 0.3f);
        var animation = root.AddComponent<RewardAnimation>();
        // Without this reference the reward still waits its 3.2 seconds and closes, but shows no
        // coins.
        animation._pileOfCoinParent = pile;
        root.SetActive(false);
        return panel;
    }

    internal static void Localize(Text text, int key)
    {
        var l = text.GameObject.AddComponent<LocalizedUIText>();
        l.m_key = key;
    }
}
