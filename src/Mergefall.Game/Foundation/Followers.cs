using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>Keeps this object at a height relative to a target; x and z stay where they are.</summary>
public sealed class CameraFollower : Component
{
    public enum OffSetType { WORLD = 0, RELATIVE = 1 }

    public struct Offset
    {
        public OffSetType offSetType;
        public Vector3 offset;
    }

    public Transform? target;
    public Offset offset;

    protected override void FixedUpdate()
    {
        if (target == null || target.GameObject.IsDestroyed) return;
        var real = RealOffset();
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, target.Position.Y + real.Y, p.Z);
    }

    /// <summary>The offset in world units; a relative one is measured in parts of the main camera's view.</summary>
    public Vector3 RealOffset()
    {
        var o = offset.offset;
        if (offset.offSetType == OffSetType.WORLD) return o;
        var cam = Camera.Main;
        float size = cam?.OrthographicSize ?? 0f;
        float aspect = Screen.height <= 0 ? 1f : Screen.width / (float)Screen.height;
        return new Vector3(size * aspect * o.X, size * o.Y, o.Z);
    }
}

/// <summary>Keeps this object at the target's position plus an offset.</summary>
public class Follower : Component
{
    public Transform? target;
    public Vector3 offset;

    protected override void Update() => Follow();

    protected virtual void Follow()
    {
        if (target == null || target.GameObject.IsDestroyed) return;
        Transform.Position = target.Position + offset;
    }
}
