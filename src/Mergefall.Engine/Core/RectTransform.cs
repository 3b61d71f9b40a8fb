using System.Numerics;

namespace Mergefall.Engine;

/// <summary>
/// UI layout: a rectangle placed relative to its parent's rectangle by anchors (0..1), a pivot,
/// an anchored position and a size delta. Canvas units, y up. Its local position is derived from these.
/// </summary>
public sealed class RectTransform : Transform
{
    internal RectTransform(GameObject owner) : base(owner) { }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public float PositionZ { get; set; }

    /// <summary>Set a fixed size regardless of anchors' stretch.</summary>
    public Vector2 Size
    {
        get => ParentSize * (AnchorMax - AnchorMin) + SizeDelta;
        set => SizeDelta = value - ParentSize * (AnchorMax - AnchorMin);
    }

    private Vector2 ParentSize => Parent is RectTransform p ? p.Size : Vector2.Zero;

    /// <summary>This rectangle in its own local space (pivot at the origin).</summary>
    public Rect LocalRect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    private Vector2 AnchorReference
    {
        get
        {
            if (Parent is not RectTransform p) return Vector2.Zero;
            var pr = p.LocalRect;
            var a = AnchorMin + (AnchorMax - AnchorMin) * Pivot;
            return new Vector2(pr.X + pr.Width * a.X, pr.Y + pr.Height * a.Y);
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            var r = AnchorReference + AnchoredPosition;
            return new Vector3(r.X, r.Y, PositionZ);
        }
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference;
            PositionZ = value.Z;
        }
    }

    /// <summary>Corners in world (canvas) space, ignoring rotation: min and max.</summary>
    public Rect WorldRect
    {
        get
        {
            var lr = LocalRect;
            var a = TransformPoint(new Vector3(lr.X, lr.Y, 0));
            var b = TransformPoint(new Vector3(lr.XMax, lr.YMax, 0));
            return Rect.FromMinMax(new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
        }
    }

    /// <summary>Stretch to fill the parent, with optional insets.</summary>
    public RectTransform Stretch(float left = 0, float right = 0, float bottom = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    /// <summary>Anchor at one point of the parent (0..1 each) with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }
}
