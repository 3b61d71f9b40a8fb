using Mergefall.Engine;

namespace Mergefall;

/// <summary>Keeps a UI element over a point of the world (the cover of the next-block view).</summary>
public sealed class WorldAnchor : Component
{
    public Transform? target;

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (target == null || target.GameObject.IsDestroyed || cam == null) return;
        var screen = cam.WorldToScreenPoint(target.Position);
        var p = Canvas.ScreenToCanvas(GameRuntime.Current.Screen, screen);
        RectTransform.AnchoredPosition = p;
    }
}
