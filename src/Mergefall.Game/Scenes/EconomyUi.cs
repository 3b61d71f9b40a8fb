/*
 * Builds the reward panel and the revival offer in code and hands each finished panel to the
 * scene's UI manager. BuildGameScene makes both on the game canvas, while BuildMainMenu makes the
 * reward panel alone. Each builder lays out a root that fills the canvas, attaches the panel
 * component, fills the fields that component works with, and turns the root off last, so a panel
 * starts hidden. Texts get an English starting value, and Localize then attaches the key for the
 * translated text.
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
        var offer = BuildContinuePanel(canvas);
        var reward = BuildRewardPanel(canvas);
        ctx.Ui.Register(offer);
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
        // Insets of -200 push the sheet 200 units past the root on each side, so the dimming does
        // not end at the root's edge.
        sheet.RectTransform.Stretch(-200, -200, -200, -200);
        sheet.AddComponent<ModalBackdrop>();

        var glow = UiKit.Decor(UiKit.Image(root.Transform, "Glow", new Vector2(0, 0), new Vector2(760, 760), UiPalette.Gold.WithAlpha(0.16f), shape: SpriteShape.Circle));
        // Child of the wider glow and centred on it, so the two tints stack: with plain alpha
        // blending the middle reaches 1 - 0.84 × 0.86, about 0.28, against 0.16 at the rim.
        var inner = UiKit.Decor(UiKit.Image(glow.Transform, "Glow", Vector2.Zero, new Vector2(480, 480), UiPalette.Gold.WithAlpha(0.14f), shape: SpriteShape.Circle));

        var title = UiKit.ShadowLabel(root.Transform, "Coins for you!", new Vector2(0, 470), new Vector2(960, 130), 88);
        title.Color = UiPalette.Gold;
        Localize(title, KeyRewardTitle);

        var pile = UiKit.Node(root.Transform, "PileOfCoins", Vector2.Zero, new Vector2(10, 10));
        foreach (var (x, y, angle) in PileLayout)
        {
            // Drawn at 0.24 of this size while on screen.
            var coin = UiKit.Icon(pile.Transform, "coin", new Vector2(x, y), 520);
            coin.Transform.LocalRotation = angle;
            // Scale zero keeps a coin invisible even once the pile is switched on. It appears when
            // something scales it up, and 0.24 of 520 gives a coin about 125 units wide.
            coin.Transform.LocalScale = Vector3.Zero;
        }
        pile.SetActive(false);

        var panel = root.AddComponent<RewardCoinsPanel>();
        panel.anim = root.AddComponent<Animator>();
        // Runs the fade on real time, so it still plays while the game's time scale is zero.
        panel.anim.UnscaledTime = true;
        panel.anim.Controller = PanelAnimation.Fade(0.25f, 0.3f);
        var animation = root.AddComponent<RewardAnimation>();
        animation._pileOfCoinParent = pile;
        root.SetActive(false);
        return panel;
    }

    // ------------------------------------------------------------------ revival offer

    internal static ContinuePanel BuildContinuePanel(Transform canvas)
    {
        var size = new Vector2(900, 1120);
        var root = UiKit.Node(canvas, nameof(ContinuePanel), Vector2.Zero, Vector2.Zero);
        root.RectTransform.Stretch();
        var sheet = UiKit.Image(root.Transform, "Backdrop", Vector2.Zero, Vector2.Zero, UiPalette.Backdrop);
        sheet.RectTransform.Stretch(-200, -200, -200, -200);
        sheet.AddComponent<ModalBackdrop>();
        var card = UiKit.Card(root.Transform, Vector2.Zero, size, name: "Card");

        var title = UiKit.ShadowLabel(card.Transform, "Second chance", new Vector2(0, 470), new Vector2(size.X - 120, 100), 72);
        Localize(title, KeyRevivalTitle);
        // Despite the variable's name this is a round halo, 210 wide, lying behind the 140 unit
        // restart icon that is added next at the same spot.
        var heart = UiKit.Decor(UiKit.Image(card.Transform, "Halo", new Vector2(0, 300), new Vector2(210, 210), UiPalette.Gold.WithAlpha(0.16f), shape: SpriteShape.Circle));
        UiKit.Icon(card.Transform, "restart", new Vector2(0, 300), 140);
        var ask = UiKit.Label(card.Transform, "Continue?", new Vector2(0, 150), new Vector2(size.X - 120, 80), 56, FontWeight.Bold);
        Localize(ask, KeyRevivalContinue);
        var info = UiKit.Label(card.Transform, "Clear the top rows and keep your score.", new Vector2(0, 60), new Vector2(size.X - 140, 110), 40, color: UiPalette.TextSecondary);
        info.Wrap = true;
        Localize(info, KeyRevivalInfo);

        // Attached before the buttons are made, because their click handlers are methods of this
        // very instance.
        var panel = root.AddComponent<ContinuePanel>();
        var buttonSize = new Vector2(600, 140);
        var coins = UiKit.PillButton(card.Transform, "100", new Vector2(0, -100), buttonSize, UiPalette.Orange, panel.OnClickRevivalByCoins, icon: "coin");
        var video = UiKit.PillButton(card.Transform, "Free", new Vector2(0, -280), buttonSize, UiPalette.Green, panel.OnClickRevivalByAds, icon: "video");
        Localize(video.Label!, KeyRevivalFree);
        // Takes the video's place from the fifth revival on.
        var buy = UiKit.PillButton(card.Transform, "€0.99", new Vector2(0, -280), buttonSize, UiPalette.Purple, panel.BuyRevival, icon: "star");
        // Shares position and size with the video button, so one of the two must be off at any
        // time or they would cover each other; the offer starts with the video.
        buy.GameObject.SetActive(false);

        var skip = UiKit.Label(card.Transform, "No, thanks", new Vector2(0, -460), new Vector2(480, 90), 42, FontWeight.Bold, UiPalette.TextSecondary);
        // A plain label is turned into a button here: it has to accept pointer hits itself, or the
        // Button added next would get no clicks.
        skip.RaycastTarget = true;
        skip.AddComponent<Button>().OnClick += panel.OnClickSkip;
        skip.AddComponent<BackButton>();
        Localize(skip, KeyRevivalNoThanks);

        panel._coinsTxt = coins.Label;
        panel._revivalByCoinsBtn = coins.GameObject;
        panel._freeRevivalBtn = video.GameObject;
        panel._revivalByPurchaseBtn = buy.GameObject;
        panel.revivalPriceTxt = buy.Label;
        panel.anim = root.AddComponent<Animator>();
        panel.anim.UnscaledTime = true;
        // PopIn is told by name which part to animate, so "Card" has to match the name given to
        // the card above.
        panel.anim.Controller = PanelAnimation.PopIn("Card", 0.3f, 0.2f);
        root.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Adds a new LocalizedUIText on each call, so call it once per text. The key is set after the
    /// component is attached, and nothing is returned, so calls cannot be chained.
    /// </summary>
    internal static void Localize(Text text, int key)
    {
        var l = text.GameObject.AddComponent<LocalizedUIText>();
        l.m_key = key;
    }
}
