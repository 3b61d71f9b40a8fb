using System.Numerics;

namespace Mergefall.Engine;

/// <summary>
/// Root of a UI tree. Canvas units: reference 1080 × 1920, origin at the centre, y up; the canvas is
/// scaled to fit the screen and centred (letter-boxed). Higher sorting orders draw on top.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    public int SortingOrder { get; set; }

    protected override void Awake()
    {
        if (GameObject.Transform is RectTransform rt)
        {
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = ReferenceResolution;
            rt.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>Pixels per canvas unit for the current screen.</summary>
    public static float ScaleFor(ScreenInfo s) => MathF.Min(s.Width / ReferenceResolution.X, s.Height / ReferenceResolution.Y);

    public static Vector2 CanvasToScreen(ScreenInfo s, Vector2 p)
    {
        float k = ScaleFor(s);
        return new Vector2(s.Width / 2f + p.X * k, s.Height / 2f - p.Y * k);
    }

    public static Vector2 ScreenToCanvas(ScreenInfo s, Vector2 p)
    {
        float k = ScaleFor(s);
        return new Vector2((p.X - s.Width / 2f) / k, (s.Height / 2f - p.Y) / k);
    }

    public static Rect CanvasToScreen(ScreenInfo s, Rect r)
    {
        var a = CanvasToScreen(s, new Vector2(r.XMin, r.YMax));
        var b = CanvasToScreen(s, new Vector2(r.XMax, r.YMin));
        return Rect.FromMinMax(a, b);
    }
}

/// <summary>Multiplies the alpha of everything below it; can stop its subtree from taking pointer input.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool BlocksRaycasts { get; set; } = true;
    public bool Interactable { get; set; } = true;
}

/// <summary>Clips its subtree to its own rectangle (scroll views).</summary>
public sealed class RectMask : Component { }

/// <summary>Base of drawn UI elements.</summary>
public abstract class Graphic : Component
{
    protected Graphic() => GraphicSelf = this;

    public Color Color { get; set; } = Color.White;
    /// <summary>Takes pointer input (and so blocks what is under it).</summary>
    public bool RaycastTarget { get; set; } = true;

    internal abstract void Emit(DrawList list, ScreenInfo screen, float alpha, bool hasClip, Rect clip);

    internal Rect ScreenRect(ScreenInfo screen) => Canvas.CanvasToScreen(screen, RectTransform.WorldRect);
}

public enum ImageFill : byte { None, Horizontal, Vertical }

/// <summary>A UI picture or shape filling its rectangle.</summary>
public sealed class Image : Graphic
{
    public SpriteShape Shape { get; set; } = SpriteShape.Rect;
    public Sprite? Sprite { get; set; }
    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius { get; set; }
    public float LineWidth { get; set; }
    public bool PreserveAspect { get; set; }
    public ImageFill Fill { get; set; }
    public float FillAmount { get; set; } = 1f;

    internal override void Emit(DrawList list, ScreenInfo screen, float alpha, bool hasClip, Rect clip)
    {
        var color = Color.WithAlpha(Color.A * alpha);
        if (color.A <= 0.001f) return;
        if (Shape == SpriteShape.Texture && Sprite == null) return;
        var r = ScreenRect(screen);
        if (PreserveAspect && Sprite != null && Sprite.Height > 0)
        {
            float aspect = Sprite.Width / Sprite.Height;
            float w = r.Width, h = r.Height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            r = Rect.FromCenter(r.Center, new Vector2(w, h));
        }
        if (Fill == ImageFill.Horizontal) r = r with { Width = r.Width * Math.Clamp(FillAmount, 0, 1) };
        else if (Fill == ImageFill.Vertical)
        {
            float h = r.Height * Math.Clamp(FillAmount, 0, 1);
            r = new Rect(r.X, r.YMax - h, r.Width, h);
        }
        if (r.Width <= 0 || r.Height <= 0) return;
        float k = Canvas.ScaleFor(screen) * MathF.Abs(Transform.LossyScale.Y);
        ref var c = ref list.Add();
        c.Kind = Renderer.DrawKindOf(Shape);
        c.Rect = r;
        c.Rotation = -Transform.Rotation;
        c.Color = color;
        c.Sprite = Sprite;
        c.Radius = MathF.Min(CornerRadius * k, MathF.Min(r.Width, r.Height) / 2);
        c.LineWidth = LineWidth * k;
        c.HasClip = hasClip;
        c.Clip = clip;
        c.Source = this;
    }
}

/// <summary>A UI text in its rectangle.</summary>
public sealed class Text : Graphic
{
    public Text() { RaycastTarget = false; }

    public string Value { get; set; } = "";
    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 48;
    public FontWeight Weight { get; set; } = FontWeight.Bold;
    public TextAlign Align { get; set; } = TextAlign.MiddleCenter;
    public bool Wrap { get; set; }
    /// <summary>Shrink the font until the text fits its rectangle.</summary>
    public bool AutoSize { get; set; } = true;
    public float MinFontSize { get; set; } = 22;
    /// <summary>A one-line text still wider than its rectangle at its smallest size is cut to fit and ends with "…".</summary>
    public bool Ellipsis { get; set; }
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = new(0, 0, 0, 0.6f);
    public Vector2 ShadowOffset { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.35f);

    internal override void Emit(DrawList list, ScreenInfo screen, float alpha, bool hasClip, Rect clip)
    {
        if (string.IsNullOrEmpty(Value)) return;
        var color = Color.WithAlpha(Color.A * alpha);
        if (color.A <= 0.001f) return;
        float k = Canvas.ScaleFor(screen) * MathF.Abs(Transform.LossyScale.Y);
        var r = ScreenRect(screen);
        float size = FontSize * k;
        if (AutoSize && !Wrap && size > 0)
        {
            var m = Measured(size);
            if (m.X > r.Width && m.X > 0) size = MathF.Max(MinFontSize * k, size * r.Width / m.X);
        }
        string shown = Ellipsis && !Wrap ? Clipped(size, r.Width) : Value;
        ref var c = ref list.Add();
        c.Kind = DrawKind.Text;
        c.Rect = r;
        c.Rotation = -Transform.Rotation;
        c.Text = shown;
        c.Color = color;
        c.FontSize = size;
        c.Weight = Weight;
        c.Align = Align;
        c.Wrap = Wrap;
        c.OutlineWidth = OutlineWidth * k;
        c.OutlineColor = OutlineColor.WithAlpha(OutlineColor.A * alpha);
        c.ShadowOffset = ShadowOffset * k;
        c.ShadowColor = ShadowColor.WithAlpha(ShadowColor.A * alpha);
        c.HasClip = hasClip;
        c.Clip = clip;
        c.Source = this;
    }

    // The text's width is measured again only when the text, size, weight or measurer changed.
    private string? _measuredText;
    private float _measuredSize;
    private FontWeight _measuredWeight;
    private ITextMeasurer? _measurer;
    private Vector2 _measured;

    private Vector2 Measured(float size)
    {
        var measurer = Runtime.TextMeasurer;
        if (!ReferenceEquals(_measuredText, Value) || _measuredSize != size || _measuredWeight != Weight || !ReferenceEquals(_measurer, measurer))
        {
            _measured = measurer.Measure(Value, size, Weight);
            _measuredText = Value;
            _measuredSize = size;
            _measuredWeight = Weight;
            _measurer = measurer;
        }
        return _measured;
    }

    private const string EllipsisMark = "…";
    // The last cut, kept so an unchanged label measures nothing in later frames.
    private string? _clipFor;
    private float _clipSize, _clipWidth;
    private string _clipped = "";

    private string Clipped(float size, float width)
    {
        if (ReferenceEquals(_clipFor, Value) && _clipSize == size && _clipWidth == width) return _clipped;
        _clipFor = Value;
        _clipSize = size;
        _clipWidth = width;
        _clipped = Cut(Value, size, width);
        return _clipped;
    }

    // The longest start of the text, in whole characters, that fits with the mark after it.
    private string Cut(string value, float size, float width)
    {
        var measure = Runtime.TextMeasurer;
        if (measure.Measure(value, size, Weight).X <= width) return value;
        var starts = System.Globalization.StringInfo.ParseCombiningCharacters(value);
        int lo = 0, hi = starts.Length - 1; // keep starts[0..n) characters, n in [lo, hi]
        while (lo < hi)
        {
            int n = (lo + hi + 1) / 2;
            string candidate = value[..starts[n]].TrimEnd() + EllipsisMark;
            if (measure.Measure(candidate, size, Weight).X <= width) lo = n; else hi = n - 1;
        }
        return lo == 0 ? EllipsisMark : value[..starts[lo]].TrimEnd() + EllipsisMark;
    }
}
