using System.Numerics;

namespace Mergefall.Engine;

public enum SpriteShape : byte { Rect, RoundedRect, Circle, Texture }

public enum MaskInteraction : byte { None, VisibleInsideMask }

/// <summary>Something drawn by the world camera, ordered by sorting layer, then order, then creation.</summary>
public abstract class Renderer : Component
{
    private int _sortingLayer, _sortingOrder;

    // Any change of order re-sorts the world renderers at the next draw; otherwise the last order stands.
    private static int _orderVersion;
    internal static int OrderVersion => Volatile.Read(ref _orderVersion);
    internal static void OrderChanged() => Interlocked.Increment(ref _orderVersion);

    public int SortingLayer
    {
        get => _sortingLayer;
        set { if (value != _sortingLayer) { _sortingLayer = value; Interlocked.Increment(ref _orderVersion); } }
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set { if (value != _sortingOrder) { _sortingOrder = value; Interlocked.Increment(ref _orderVersion); } }
    }

    public MaskInteraction MaskInteraction { get; set; }
    /// <summary>The mask used when <see cref="MaskInteraction"/> asks for one; else the nearest in the parents.</summary>
    public SpriteMask? Mask { get; set; }

    internal abstract void Emit(DrawList list, Camera camera);

    internal static DrawKind DrawKindOf(SpriteShape shape) => shape switch
    {
        SpriteShape.RoundedRect => DrawKind.RoundedRect,
        SpriteShape.Circle => DrawKind.Circle,
        SpriteShape.Texture => DrawKind.Texture,
        _ => DrawKind.Rect,
    };

    /// <summary>Drawing order of world renderers: sorting layer, then order, then creation.</summary>
    internal static readonly Comparison<Renderer> DrawOrder = static (a, b) =>
    {
        int c = a.SortingLayer.CompareTo(b.SortingLayer);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.CreationIndex.CompareTo(b.CreationIndex);
    };

    internal bool TryGetClip(Camera camera, out Rect clip)
    {
        clip = default;
        if (MaskInteraction != MaskInteraction.VisibleInsideMask) return false;
        var mask = Mask ?? GameObject.GetComponentInParent<SpriteMask>();
        return mask != null && mask.DrawClip(camera, out clip);
    }

    /// <summary>The screen rectangle of a world box, during a draw (after <see cref="Camera.BeginDraw"/>).</summary>
    internal static Rect ScreenRectOf(Transform t, Vector2 size, Camera camera)
    {
        var scale = t.LossyScale;
        var world = t.Position;
        float ppu = camera.DrawPpu;
        var c = camera.DrawPoint(world);
        var px = new Vector2(MathF.Abs(size.X * scale.X) * ppu, MathF.Abs(size.Y * scale.Y) * ppu);
        return Rect.FromCenter(c, px);
    }
}

/// <summary>A solid, rounded, circular or textured sprite of a given world size.</summary>
public sealed class SpriteRenderer : Renderer
{
    public SpriteShape Shape { get; set; } = SpriteShape.Rect;
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>World size before the transform's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>Corner radius as a fraction of the smaller side (0..0.5).</summary>
    public float CornerRadius { get; set; } = 0.15f;
    public float LineWidth { get; set; }

    internal override void Emit(DrawList list, Camera camera)
    {
        if (Color.A <= 0) return;
        if (Shape == SpriteShape.Texture && Sprite == null) return;
        ref var c = ref list.Add();
        c.Kind = Renderer.DrawKindOf(Shape);
        c.Rect = ScreenRectOf(Transform, Size, camera);
        c.Rotation = -Transform.Rotation;
        c.Color = Color;
        c.Sprite = Sprite;
        c.Radius = MathF.Min(c.Rect.Width, c.Rect.Height) * CornerRadius;
        c.LineWidth = LineWidth * camera.DrawPpu;
        c.Source = this;
        if (TryGetClip(camera, out var clip)) { c.HasClip = true; c.Clip = clip; }
    }
}

/// <summary>World-space text, its size in world units.</summary>
public sealed class TextLabel : Renderer
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public float FontSize { get; set; } = 0.5f;
    public FontWeight Weight { get; set; } = FontWeight.Bold;
    public TextAlign Align { get; set; } = TextAlign.MiddleCenter;
    /// <summary>Layout box in world units; text is aligned inside it.</summary>
    public Vector2 Size { get; set; } = new(2, 1);
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    public Vector2 ShadowOffset { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.35f);

    internal override void Emit(DrawList list, Camera camera)
    {
        if (string.IsNullOrEmpty(Text) || Color.A <= 0) return;
        ref var c = ref list.Add();
        float ppu = camera.DrawPpu;
        float scale = MathF.Abs(Transform.LossyScale.Y);
        c.Kind = DrawKind.Text;
        c.Rect = ScreenRectOf(Transform, Size, camera);
        c.Rotation = -Transform.Rotation;
        c.Text = Text;
        c.Color = Color;
        c.FontSize = FontSize * ppu * scale;
        c.Weight = Weight;
        c.Align = Align;
        c.OutlineWidth = OutlineWidth * ppu * scale;
        // Rim and shadow fade with the text, as on the canvas: a fading label leaves no outline behind.
        c.OutlineColor = OutlineColor.WithAlpha(OutlineColor.A * Color.A);
        c.ShadowOffset = ShadowOffset * ppu * scale;
        c.ShadowColor = ShadowColor.WithAlpha(ShadowColor.A * Color.A);
        c.Source = this;
        if (TryGetClip(camera, out var clip)) { c.HasClip = true; c.Clip = clip; }
    }
}

/// <summary>A rectangular mask: renderers set to draw inside it are clipped to its box.</summary>
public sealed class SpriteMask : Component
{
    public Vector2 Size { get; set; } = Vector2.One;
    internal Rect ScreenRect(Camera camera) => Renderer.ScreenRectOf(Transform, Size, camera);

    // Every block's parts clip to the same mask: within one draw (nothing moves while it is built) its state and
    // rectangle are read once.
    private Camera? _drawCamera;
    private long _drawNumber = -1;
    private bool _drawOn;
    private Rect _drawRect;

    /// <summary>Whether the mask clips in this draw, and to what.</summary>
    internal bool DrawClip(Camera camera, out Rect rect)
    {
        if (!ReferenceEquals(_drawCamera, camera) || _drawNumber != camera.DrawNumber)
        {
            _drawCamera = camera;
            _drawNumber = camera.DrawNumber;
            _drawOn = IsActiveAndEnabled;
            _drawRect = _drawOn ? ScreenRect(camera) : default;
        }
        rect = _drawRect;
        return _drawOn;
    }
}
