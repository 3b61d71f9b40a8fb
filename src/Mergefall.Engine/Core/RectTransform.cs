using System.Numerics;

namespace Mergefall.Engine;

/// <summary>
/// UI layout: a rectangle placed relative to its parent's rectangle by anchors (0..1), a pivot,
/// an anchored position and a size delta. Canvas units, y up. Its local position is derived from these.
/// </summary>
public sealed class RectTransform : Transform
{
    internal RectTransform(GameObject owner) : base(owner) { }

    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    private float _positionZ;
    private long _sizeAt = -1, _localAt = -1, _worldRectAt = -1;
    private Vector2 _size;
    private Vector3 _local;
    private Rect _worldRect;

    public Vector2 AnchorMin { get => _anchorMin; set { if (value != _anchorMin) { _anchorMin = value; Changed(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (value != _anchorMax) { _anchorMax = value; Changed(); } } }
    public Vector2 Pivot { get => _pivot; set { if (value != _pivot) { _pivot = value; Changed(); } } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (value != _anchoredPosition) { _anchoredPosition = value; Changed(); } } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (value != _sizeDelta) { _sizeDelta = value; Changed(); } } }
    public float PositionZ { get => _positionZ; set { if (!value.Equals(_positionZ)) { _positionZ = value; Changed(); } } }

    /// <summary>Set a fixed size regardless of anchors' stretch.</summary>
    public Vector2 Size
    {
        get
        {
            long v = Version;
            if (_sizeAt == v) return _size;
            _size = ParentSize * (AnchorMax - AnchorMin) + SizeDelta;
            _sizeAt = v;
            return _size;
        }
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
            long v = Version;
            if (_localAt == v) return _local;
            var r = AnchorReference + AnchoredPosition;
            _local = new Vector3(r.X, r.Y, PositionZ);
            _localAt = v;
            return _local;
        }
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference;
            PositionZ = value.Z;
        }
    }

    /// <summary>
    /// The rectangle in world (canvas) space, unrotated: placed at the world pivot and scaled by the
    /// lossy scale. Drawing turns it by the world rotation.
    /// </summary>
    public Rect WorldRect
    {
        get
        {
            long v = Version;
            if (_worldRectAt == v) return _worldRect;
            _worldRect = ComputeWorldRect();
            _worldRectAt = v;
            return _worldRect;
        }
    }

    private Rect ComputeWorldRect()
    {
        {
            var lr = LocalRect;
            var origin = TransformPoint(Vector3.Zero);
            var s = LossyScale;
            float w = lr.Width * MathF.Abs(s.X), h = lr.Height * MathF.Abs(s.Y);
            float x = origin.X + lr.X * MathF.Abs(s.X), y = origin.Y + lr.Y * MathF.Abs(s.Y);
            return new Rect(x, y, w, h);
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
