/*
 * Centres an icon and its label as one group: LateUpdate compares the label's text and font size
 * with those last laid out, and calls Layout again only when either differs.
 */
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>Keeps a button's icon and text centred together as the text changes.</summary>
public sealed class IconTextGroup : Component
{
    public const float Gap = 14;

    public Image? Icon;
    public Text? Label;
    public float IconSize;
    /// <summary>Widest the text may be; longer texts shrink to it.</summary>
    public float Available;
    private string? _laidOut;
    private float _laidOutSize;

    protected override void LateUpdate()
    {
        if (Label != null && (Label.Value != _laidOut || Label.FontSize != _laidOutSize)) Layout();
    }

    public void Layout()
    {
        if (Icon == null || Label == null) return;
        _laidOut = Label.Value;
        _laidOutSize = Label.FontSize;
        float m = string.IsNullOrEmpty(Label.Value) ? 0
            : MathF.Min(GameRuntime.Current.TextMeasurer.Measure(Label.Value, Label.FontSize, Label.Weight).X, Available);
        // With IconSize 50 and a text 100 wide the group is 50 + 14 + 100 = 164, so the icon is
        // centred at -57 and the text at 32; an empty text drops the gap too.
        float width = IconSize + (m > 0 ? Gap + m : 0);
        float left = -width / 2;
        Icon.RectTransform.AnchoredPosition = new Vector2(left + IconSize / 2, Icon.RectTransform.AnchoredPosition.Y);
        var lr = Label.RectTransform;
        lr.AnchoredPosition = new Vector2(left + IconSize + Gap + m / 2, lr.AnchoredPosition.Y);
        lr.SizeDelta = new Vector2(MathF.Max(m, Available), lr.SizeDelta.Y);
    }
}
