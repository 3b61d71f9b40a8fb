/*
 * Holds the text ids of the screens and the helpers their builders use to label and assemble
 * panels. Localize ties a label to an id and fills it at once; Title builds on it, and the button
 * version also keeps the icon beside the label. Panel creates the hidden root, backdrop and card,
 * after which Title and CornerClose are placed on that card.
 */
using System.Numerics;
using Lingvane;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>Key ids of the screens' own texts.</summary>
internal static class ScreenTexts
{
    /// <summary>
    /// These ids are looked up in the Localization store, so a changed number here shows another
    /// text or none.
    /// </summary>
    public const int Best = 1600;
    public const int Play = 1601;
    public const int Vibration = 1602;
    public const int Language = 1603;
    public const int RateLater = 1604;
    public const int Home = 1605;
    public const int Shop = 1606;
    public const int DailyGift = 1607;
    public const int Profile = 1608;
    public const int Credits = 1609;
    public const int RateUs = 1610;
    public const int GameOverBest = 1611;
    public const int GameOverNewBest = 1612;
    public const int Next = 2200;
    public const int PauseOfferInfo = 1640;
    public const int Loading = 2214;
    public const int DailyChallenge = 2400;
    public const int WatchBestGame = 2401;
    public const int Practice = 2402;
    public const int DailyResult = 2403;
    public const int PracticeNote = 2404;
    public const int DailyAttemptUsed = 2405;
    public const int DiskFull = 2450;
    public const int SaveRefused = 2451;
    public const int ColorBlindPalette = 1650;
    public const int ReducedMotion = 1651;
    public const int Bindings = 1652;
    public const int Server = 1653;
    public const int ServerNone = 1654;
    public const int ServerNextStart = 1655;
    public const int ServerRefused = 1656;

    /// <summary>Lets the store fill the label now and whenever the language changes.</summary>
    public static Text Localize(this Text text, int keyId)
    {
        text.GameObject.AddComponent<LocalizedUIText>().m_key = keyId;
        var s = Localization.Instance?.GetString(keyId);
        // With no store or no string yet, the label keeps the text it had.
        if (!string.IsNullOrEmpty(s)) text.Value = s;
        return text;
    }

    public static KitButton Localize(this KitButton button, int keyId)
    {
        button.Label?.Localize(keyId);
        // Translations differ in width, so a button with an icon gets a layout that moves both
        // parts whenever the label's text changes.
        if (button.Icon != null) button.GameObject.AddComponent<PillIconLayout>().Button = button;
        return button;
    }
}

/// <summary>Panel scaffolding shared by the screens' builders.</summary>
internal static class ScreenBuild
{
    /// <summary>A panel stretched over the canvas: a dim backdrop and a card that pops in.</summary>
    public static T Panel<T>(Transform canvas, string name, Vector2 cardSize, out Image card, bool backdrop = true) where T : ShowHidable, new() =>
        Panel<T>(canvas, name, cardSize, out card, out _, backdrop);

    /// <summary>The same, also handing back the dim backdrop (null without one).</summary>
    public static T Panel<T>(Transform canvas, string name, Vector2 cardSize, out Image card, out Image? sheet, bool backdrop = true) where T : ShowHidable, new()
    {
        var root = UiKit.Node(canvas, name, Vector2.Zero, Vector2.Zero);
        root.RectTransform.Stretch();
        sheet = null;
        if (backdrop)
        {
            sheet = UiKit.Node(root.Transform, "Backdrop", Vector2.Zero, Vector2.Zero).AddComponent<Image>();
            sheet.Color = UiPalette.Backdrop;
            sheet.RectTransform.Stretch(-200, -200, -200, -200);
            sheet.AddComponent<ModalBackdrop>();
        }
        card = UiKit.Card(root.Transform, Vector2.Zero, cardSize, name: "Card");
        var panel = root.AddComponent<T>();
        panel.anim = root.AddComponent<Animator>();
        // The pop-in still plays when the game's time scale is zero.
        panel.anim.UnscaledTime = true;
        // "Card" is also the name given to the card above; keep the two alike, or the animation
        // has no such node to move.
        panel.anim.Controller = PanelAnimation.PopIn("Card", 0.28f, 0.2f);
        // Switched off last, once all parts are attached, so a new panel stays unseen until it is
        // shown.
        root.SetActive(false);
        return panel;
    }

    public static Text Title(Image card, float width, int keyId, float y = -46)
    {
        // The 240 leaves 120 on each side of the centred title: an 800 wide card gets a 560 wide
        // label. CornerClose takes 96 plus a 22 margin, 118 in all, so the two do not overlap. The
        // label starts empty and Localize fills it.
        var t = UiKit.ShadowLabel(card.Transform, "", Vector2.Zero, new Vector2(width - 240, 96), 64);
        t.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(width - 240, 96), new Vector2(0.5f, 1));
        return t.Localize(keyId);
    }

    public static KitButton CornerClose(Image card, Action onClick)
    {
        var close = UiKit.IconButton(card.Transform, "close", Vector2.Zero, 96, UiPalette.Red, onClick);
        close.RectTransform.Place(new Vector2(1, 1), new Vector2(-22, -22), new Vector2(96, 96), new Vector2(1, 1));
        // BackButton goes on the same object as the close button, so every card closed this way
        // has one.
        close.GameObject.AddComponent<BackButton>();
        return close;
    }

    /// <summary>
    /// Hands back the same button in its own type, so the call can wrap the expression that builds
    /// it.
    /// </summary>
    public static T Main<T>(T button) where T : Component
    {
        button.GameObject.AddComponent<MainButton>();
        return button;
    }
}
