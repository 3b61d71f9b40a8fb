using System.Globalization;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>How scores and coins are written on every screen: 12345 → "12,345".</summary>
public static class ScoreFormat
{
    private static readonly CultureInfo Culture = MakeCulture();

    private static CultureInfo MakeCulture()
    {
        try { return CultureInfo.GetCultureInfo("en-GB"); }
        catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; } // same digits and commas
    }

    public static string Format(long value) => string.Format(Culture, "{0:n0}", value);

    /// <summary>The stored best score, read as a whole number first.</summary>
    public static string Best() => Format(PrefManager.ParseLong(GameManager.BEST_SCORE_NEW));
}

/// <summary>The panels of the owner's scene, from that scene's registry (game scene or main menu).</summary>
internal static class PanelLookup
{
    public static T? Find<T>(Component owner) where T : ShowHidable
    {
        if (owner.IsDestroyed) return null;
        var scene = owner.GameObject.Scene;
        if (UIManager.Instance is { IsDestroyed: false } ui && ui.GameObject.Scene == scene) return ui.Get<T>();
        if (SharedUIManager.Instance is { IsDestroyed: false } shared && shared.GameObject.Scene == scene) return shared.Get<T>();
        return null;
    }

    public static bool IsShowing<T>(Component owner) where T : ShowHidable => Find<T>(owner)?.Showing == true;

    public static bool InMainScene(Component c) => c.GameObject.Scene.Name == GameScenes.Main;

    /// <summary>The shop of whichever panel set the current scene has.</summary>
    public static ShopMenuPanel? Shop()
    {
        if (UIManager.Instance is { IsDestroyed: false } ui && ui.ShopMenuPanel is { IsDestroyed: false } s) return s;
        var shared = SharedUIManager.Instance;
        return shared != null && !shared.IsDestroyed ? shared.ShopMenuPanel : null;
    }

    public static void OpenShop()
    {
        Shop().ShowIfHidden();
        Services.Analytics?.LogShowCoinsMenuPanel();
    }

    /// <summary>The wait pop-up of the scene's panel set.</summary>
    public static LoadPopup? LoadPopup(Scene scene) =>
        scene.Name == GameScenes.MainMenu ? SharedUIManager.Instance?.LoadPopup : UIManager.Instance?.LoadPopup;
}

/// <summary>Keeps a pill's icon just before its label when the label's text changes (a language switch).</summary>
public sealed class PillIconLayout : Component
{
    public KitButton? Button;
    private string? _laidOut;

    protected override void LateUpdate()
    {
        if (Button?.Icon == null || Button.Label == null || Button.Label.Value == _laidOut) return;
        _laidOut = Button.Label.Value;
        var size = Button.RectTransform.SizeDelta;
        float iconSize = Button.Icon.RectTransform.SizeDelta.X;
        float shift = iconSize * 0.55f;
        float m = GameRuntime.Current.TextMeasurer.Measure(_laidOut, Button.Label.FontSize, Button.Label.Weight).X;
        float group = MathF.Min(size.X - size.Y * 0.6f, iconSize + 14 + m);
        Button.Icon.RectTransform.AnchoredPosition = new System.Numerics.Vector2(-group / 2 + iconSize / 2, 2);
        Button.Label.RectTransform.AnchoredPosition = new System.Numerics.Vector2(shift, 2);
    }
}
