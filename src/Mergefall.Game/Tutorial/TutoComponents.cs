using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// Keeps a canvas node over a world point, optionally sized to a world rectangle and held inside the
/// canvas width, so a hint's label near the edge columns stays on screen.
/// </summary>
public sealed class TutoWorldFollower : Component
{
    public Vector3 World;
    public Vector2? WorldSize;
    public float KeepInsideHalfWidth;

    protected override void LateUpdate() => LateUpdateNow();

    internal void LateUpdateNow()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var screen = GameRuntime.Current.Screen;
        var p = Canvas.ScreenToCanvas(screen, cam.WorldToScreenPoint(World));
        if (KeepInsideHalfWidth > 0)
        {
            float limit = Canvas.ReferenceResolution.X / 2 - KeepInsideHalfWidth - 12;
            p.X = Math.Clamp(p.X, -limit, limit);
        }
        RectTransform.AnchoredPosition = p;
        if (WorldSize is { } s)
        {
            var a = Canvas.ScreenToCanvas(screen, cam.WorldToScreenPoint(World - new Vector3(s.X / 2, s.Y / 2, 0)));
            var b = Canvas.ScreenToCanvas(screen, cam.WorldToScreenPoint(World + new Vector3(s.X / 2, s.Y / 2, 0)));
            RectTransform.SizeDelta = new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
    }
}

/// <summary>Fades a sprite in and out while its state plays (the hints drawn over a block).</summary>
public sealed class SpritePulseEffect : IStateEffect
{
    public float Peak { get; init; } = 0.5f;

    public void Apply(GameObject owner, float t)
    {
        var r = owner.GetComponent<SpriteRenderer>();
        if (r == null) return;
        r.Color = r.Color.WithAlpha(Peak * MathF.Sin(MathF.PI * t));
    }
}

/// <summary>Shows its content only while neither the hints nor the booster card are up.</summary>
public sealed class ShownWhileNoHint : Component
{
    public GameObject? Content;

    protected override void Update()
    {
        if (Content == null) return;
        var ui = UIManager.Instance;
        bool busy = ui != null && (ui.TutoPanel?.Showing == true || ui.HammerPanel?.Showing == true || ui.FinishedTutoPanel?.Showing == true);
        if (Content.ActiveSelf == busy) Content.SetActive(!busy);
    }
}
