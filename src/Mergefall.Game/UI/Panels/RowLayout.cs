using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>Keeps the switched-on children in one centred row, so a pop-up with one, two or three buttons stays balanced.</summary>
public class RowLayout : Component
{
    public float Spacing = 340;
    private int _laidOut = -1;

    protected override void LateUpdate()
    {
        var children = Transform.Children;
        int n = 0, mask = 0;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveSelf) { n++; mask |= 1 << Math.Min(i, 30); }
        if (mask == _laidOut) return;
        _laidOut = mask;
        int k = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (!children[i].GameObject.ActiveSelf || children[i] is not RectTransform rt) continue;
            rt.AnchoredPosition = new Vector2((k - (n - 1) / 2f) * Spacing, rt.AnchoredPosition.Y);
            k++;
        }
    }
}

/// <summary>Turns its object at a steady rate (degrees per second, real time).</summary>
public class Spinner : Component
{
    public float DegreesPerSecond = -240;

    protected override void Update() => Transform.LocalRotation += DegreesPerSecond * Time.unscaledDeltaTime;
}

/// <summary>
/// Cancels the turn of its parent, so the dots of a turning wait symbol travel round while each dot
/// stays drawn as a round dot.
/// </summary>
public class Upright : Component
{
    protected override void LateUpdate() => Transform.LocalRotation = -(Transform.Parent?.Rotation ?? 0f);
}
