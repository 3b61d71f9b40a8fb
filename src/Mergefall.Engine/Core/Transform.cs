using System.Numerics;

namespace Mergefall.Engine;

/// <summary>
/// Parent/child 2D transform. Positions are Vector3 for convenience; z never affects drawing order.
/// Rotation is a z angle in degrees.
/// </summary>
public class Transform
{
    // Made on the first child: most transforms are leaves. Until then Children reads a shared empty list.
    private List<Transform>? _children;
    private static readonly List<Transform> NoChildren = new();
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;
    internal Transform? _parent;

    // World values are remembered until this transform or one above it changes: a change stamps the transform and
    // everything below it anew, so what did not move (most of the screen in any frame) is computed once. The same
    // formulas give the same bits.
    private long _stamp;
    internal long Version => _stamp;

    /// <summary>Changes whenever this transform or one above it changes: a value computed from the world placement
    /// can be kept while it stays the same.</summary>
    public long WorldStamp => _stamp;

    internal void Changed()
    {
        _stamp++;
        var children = _children;
        if (children == null) return;
        for (int i = 0; i < children.Count; i++) children[i].Changed();
    }

    private long _positionAt = -1, _rotationAt = -1, _scaleAt = -1;
    private Vector3 _position, _lossyScale;
    private float _rotation;
    private float _cosSinFor = float.NaN, _cos = 1, _sin;

    internal Transform(GameObject owner) { GameObject = owner; }

    public GameObject GameObject { get; }
    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children ?? NoChildren;
    /// <summary>The children as the list itself: walks run every frame read it without an interface call per child.</summary>
    internal List<Transform> ChildList => _children ?? NoChildren;
    public int ChildCount => _children?.Count ?? 0;
    public Transform GetChild(int index) => (_children ?? NoChildren)[index];
    public Transform Root => _parent == null ? this : _parent.Root;

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (value != _localPosition) { _localPosition = value; Changed(); } }
    }

    public float LocalRotation
    {
        get => _localRotation;
        set { if (!value.Equals(_localRotation)) { _localRotation = value; Changed(); } }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (value != _localScale) { _localScale = value; Changed(); } }
    }

    public float Rotation
    {
        get
        {
            long v = Version;
            if (_rotationAt == v) return _rotation;
            _rotation = (_parent?.Rotation ?? 0f) + LocalRotation;
            _rotationAt = v;
            return _rotation;
        }
        set => LocalRotation = value - (_parent?.Rotation ?? 0f);
    }

    public Vector3 LossyScale
    {
        get
        {
            long v = Version;
            if (_scaleAt == v) return _lossyScale;
            var s = LocalScale;
            _lossyScale = _parent == null ? s : s * _parent.LossyScale;
            _scaleAt = v;
            return _lossyScale;
        }
    }

    public Vector3 Position
    {
        get
        {
            long v = Version;
            if (_positionAt == v) return _position;
            _position = _parent == null ? LocalPosition : _parent.TransformPoint(LocalPosition);
            _positionAt = v;
            return _position;
        }
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    private void CosSin(float degrees, out float c, out float sn)
    {
        if (!degrees.Equals(_cosSinFor))
        {
            float r = degrees * (MathF.PI / 180f);
            _cos = MathF.Cos(r);
            _sin = MathF.Sin(r);
            _cosSinFor = degrees;
        }
        c = _cos;
        sn = _sin;
    }

    /// <summary>Local point of this transform into world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = ApplyLocal(local);
        return _parent == null ? p : _parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = _parent == null ? world : _parent.InverseTransformPoint(world);
        return UnapplyLocal(p);
    }

    private Vector3 ApplyLocal(Vector3 p)
    {
        var s = LocalScale;
        float x = p.X * s.X, y = p.Y * s.Y;
        if (LocalRotation != 0f)
        {
            CosSin(LocalRotation, out float c, out float sn);
            (x, y) = (x * c - y * sn, x * sn + y * c);
        }
        var lp = LocalPosition;
        return new Vector3(x + lp.X, y + lp.Y, p.Z * s.Z + lp.Z);
    }

    private Vector3 UnapplyLocal(Vector3 p)
    {
        var lp = LocalPosition;
        float x = p.X - lp.X, y = p.Y - lp.Y;
        if (LocalRotation != 0f)
        {
            float r = -LocalRotation * (MathF.PI / 180f), c = MathF.Cos(r), sn = MathF.Sin(r);
            (x, y) = (x * c - y * sn, x * sn + y * c);
        }
        var s = LocalScale;
        return new Vector3(s.X == 0 ? 0 : x / s.X, s.Y == 0 ? 0 : y / s.Y, s.Z == 0 ? 0 : (p.Z - lp.Z) / s.Z);
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented to its own descendant.");
        var world = Position;
        var worldRot = Rotation;
        bool wasActive = GameObject.ActiveInHierarchy;
        _parent?._children?.Remove(this);
        _parent = parent;
        Changed();
        if (parent != null) (parent._children ??= new()).Add(this);
        if (parent != null && parent.GameObject.Scene != GameObject.Scene)
            GameObject.MoveToScene(parent.GameObject.Scene);
        if (worldPositionStays && this is not RectTransform)
        {
            Position = world;
            Rotation = worldRot;
        }
        GameObject.Runtime.OnHierarchyActiveChanged(GameObject, wasActive);
    }

    public int GetSiblingIndex() => _parent?._children?.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var siblings = _parent._children ??= new();
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? Find(string name) => Find(name.AsSpan());

    /// <summary><see cref="Find(string)"/> for a part of a longer text (a path), without cutting it out.</summary>
    internal Transform? Find(ReadOnlySpan<char> name)
    {
        if (_children == null) return null;
        foreach (var c in _children)
            if (name.SequenceEqual(c.GameObject.Name)) return c;
        return null;
    }

    internal void ChildrenRemove(Transform child) => _children?.Remove(child);
    internal void ChildrenAdd(Transform child) => (_children ??= new()).Add(child);
}
