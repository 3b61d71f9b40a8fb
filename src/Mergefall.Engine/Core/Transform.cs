using System.Numerics;

namespace Mergefall.Engine;

/// <summary>
/// Parent/child 2D transform. Positions are Vector3 for convenience; z never affects drawing order.
/// Rotation is a z angle in degrees.
/// </summary>
public class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    internal Transform? _parent;

    internal Transform(GameObject owner) { GameObject = owner; }

    public GameObject GameObject { get; }
    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public Transform Root => _parent == null ? this : _parent.Root;

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public float LocalRotation { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public float Rotation
    {
        get => (_parent?.Rotation ?? 0f) + LocalRotation;
        set => LocalRotation = value - (_parent?.Rotation ?? 0f);
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = LocalScale;
            return _parent == null ? s : s * _parent.LossyScale;
        }
    }

    public Vector3 Position
    {
        get => _parent == null ? LocalPosition : _parent.TransformPoint(LocalPosition);
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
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
            float r = LocalRotation * (MathF.PI / 180f), c = MathF.Cos(r), sn = MathF.Sin(r);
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
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (parent != null && parent.GameObject.Scene != GameObject.Scene)
            GameObject.MoveToScene(parent.GameObject.Scene);
        if (worldPositionStays && this is not RectTransform)
        {
            Position = world;
            Rotation = worldRot;
        }
        GameObject.Runtime.OnHierarchyActiveChanged(GameObject, wasActive);
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    internal void ChildrenRemove(Transform child) => _children.Remove(child);
}
