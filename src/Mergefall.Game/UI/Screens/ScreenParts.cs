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
}

/// <summary>
/// The button Enter presses. When several panels are up, the one shown last takes the key.
/// </summary>
public sealed class MainButton : Component
{
    private sealed class Shared { public readonly List<MainButton> Enabled = new(); public int Frame = -1; }

    private Button? _button;
    private static Shared S => GameRuntime.Current.GetState<Shared>();

    protected override void Awake() => _button = GetComponent<Button>();

    protected override void OnEnable()
    {
        S.Enabled.Remove(this);
        S.Enabled.Add(this);
    }

    protected override void OnDisable() => S.Enabled.Remove(this);

    protected override void Update()
    {
        // An ad on screen is on top of every panel: Enter must not press what lies under it.
        if (!Input.GetKeyDown(Key.Enter) || AdsServiceController.AdOnScreen) return;
        var s = S;
        if (s.Frame == Time.frameCount) return; // one press, one button
        var top = Topmost(s.Enabled);
        if (top != this) return;
        s.Frame = Time.frameCount;
        if (_button != null && _button.Interactable) _button.Click();
    }

    private static MainButton? Topmost(List<MainButton> list)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var b = list[i];
            if (!b.IsDestroyed && b.GameObject.ActiveInHierarchy && b._button is { Interactable: true }) return b;
        }
        return null;
    }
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
