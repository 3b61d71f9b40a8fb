using System.Numerics;

namespace Mergefall.Engine;

/// <summary>An axis-aligned box in world units, centred on its object (plus an offset), scaled with it.</summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }

    public Rect WorldBounds
    {
        get
        {
            var s = Transform.LossyScale;
            var c = Transform.TransformPoint(new Vector3(Offset, 0));
            return Rect.FromCenter(new Vector2(c.X, c.Y), new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)));
        }
    }

    public bool OverlapPoint(Vector2 p) => WorldBounds.Contains(p);
}

public static class Physics2D
{
    /// <summary>The most recently created active collider containing the point, or null.</summary>
    public static BoxCollider2D? OverlapPoint(Vector2 point)
    {
        var list = GameRuntime.Current.Colliders;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].OverlapPoint(point)) return list[i];
        return null;
    }

    public static List<BoxCollider2D> OverlapPointAll(Vector2 point)
    {
        var result = new List<BoxCollider2D>();
        foreach (var c in GameRuntime.Current.Colliders)
            if (c.OverlapPoint(point)) result.Add(c);
        return result;
    }
}
