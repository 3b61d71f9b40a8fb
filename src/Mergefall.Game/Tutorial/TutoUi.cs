using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>Pieces the tutorial's hints are made of: pointing hands, labels, halos, world-placed nodes.</summary>
internal static class TutoUi
{
    public static readonly Color HandColor = Color.White;
    public static readonly Color HandOutline = Color.FromHtml("1B2452");

    /// <summary>
    /// A pointing hand drawn from rounded shapes, fingertip at the node's origin. It bounces from the
    /// bounce animation's rest scale; the drawing inside is scaled back so it rests at its own size.
    /// </summary>
    public static GameObject Hand(Transform parent, string name, Vector2 at, float degrees)
    {
        var holder = UiKit.Node(parent, name, at, new Vector2(10, 10));
        holder.Transform.LocalScale = new Vector3(BounceAnimation.RestScale, BounceAnimation.RestScale, 0);
        var bounce = holder.AddComponent<BounceAnimation>();
        bounce.scale = BounceAnimation.RestScale * 1.15f;
        bounce.duration = 0.45f;
        var drawing = UiKit.Node(holder.Transform, "Drawing", Vector2.Zero, new Vector2(10, 10));
        float k = 1 / BounceAnimation.RestScale;
        drawing.Transform.LocalScale = new Vector3(k, k, 1);
        drawing.Transform.LocalRotation = degrees;
        // Drawn pointing up with the fingertip at (0, 0): outline first, then the white shapes.
        foreach (var (fill, grow) in new[] { (HandOutline, 8f), (HandColor, 0f) })
        {
            Part(drawing.Transform, "Finger", new Vector2(0, -44), new Vector2(34, 88) + new Vector2(grow, grow), 17 + grow / 2, fill, 0);
            Part(drawing.Transform, "Palm", new Vector2(10, -112), new Vector2(92, 84) + new Vector2(grow, grow), 28 + grow / 2, fill, 0);
            Part(drawing.Transform, "Thumb", new Vector2(-34, -104), new Vector2(26, 58) + new Vector2(grow, grow), 13 + grow / 2, fill, 35);
            Part(drawing.Transform, "Knuckles", new Vector2(32, -78), new Vector2(50, 30) + new Vector2(grow, grow), 15 + grow / 2, fill, 0);
        }
        Part(drawing.Transform, "Cuff", new Vector2(10, -160), new Vector2(84, 26), 10, UiPalette.Blue, 0);
        return holder;
    }

    private static void Part(Transform parent, string name, Vector2 at, Vector2 size, float radius, Color color, float degrees)
    {
        var img = UiKit.Image(parent, name, at, size, color, radius);
        img.RaycastTarget = false;
        img.Transform.LocalRotation = degrees;
    }

    /// <summary>A rounded dark pill with a bold line of text.</summary>
    public static Text Pill(Transform parent, string name, Vector2 at, float width, int keyId, Color? rim = null)
    {
        var pill = UiKit.Image(parent, name, at, new Vector2(width, 84), UiPalette.BackgroundDeep.WithAlpha(0.92f), 42);
        pill.RaycastTarget = false;
        var edge = UiKit.Image(pill.Transform, "Rim", Vector2.Zero, Vector2.Zero, rim ?? UiPalette.Gold, 42);
        edge.RectTransform.Stretch();
        edge.LineWidth = 4;
        edge.RaycastTarget = false;
        var label = UiKit.Label(pill.Transform, "", new Vector2(0, 1), new Vector2(width - 40, 76), 36, FontWeight.Bold);
        return label.Localize(keyId);
    }

    /// <summary>The card at the top of the screen that says what to do.</summary>
    public static Text TopCard(Transform parent, int keyId, int titleKey = 0)
    {
        var card = UiKit.Card(parent, new Vector2(0, TutoScene.TopCardY), new Vector2(1010, 160), name: "HintCard");
        card.RaycastTarget = false;
        Text? title = null;
        if (titleKey != 0)
        {
            title = UiKit.ShadowLabel(card.Transform, "", new Vector2(0, 42), new Vector2(940, 60), 46).Localize(titleKey);
        }
        var text = UiKit.Label(card.Transform, "", new Vector2(0, title == null ? 0 : -24), new Vector2(940, title == null ? 140 : 104), 42,
            FontWeight.Medium, title == null ? UiPalette.TextPrimary : UiPalette.TextSecondary);
        text.Wrap = true;
        return text.Localize(keyId);
    }

    /// <summary>A turning ring of rays behind a button.</summary>
    public static void Halo(Transform parent, Vector2 at, float size)
    {
        var root = UiKit.Node(parent, "Halo", at, new Vector2(size, size));
        var glow = UiKit.Image(root.Transform, "Glow", Vector2.Zero, new Vector2(size * 0.78f, size * 0.78f), UiPalette.Gold.WithAlpha(0.35f), shape: SpriteShape.Circle);
        glow.RaycastTarget = false;
        var rays = UiKit.Node(root.Transform, "Rays", Vector2.Zero, new Vector2(size, size));
        for (int i = 0; i < 8; i++)
        {
            var arm = UiKit.Node(rays.Transform, "Arm", Vector2.Zero, new Vector2(10, 10));
            arm.Transform.LocalRotation = i * 45;
            var ray = UiKit.Image(arm.Transform, "Ray", new Vector2(0, size * 0.4f), new Vector2(18, size * 0.16f), UiPalette.Gold.WithAlpha(0.9f), 9);
            ray.RaycastTarget = false;
        }
        var turn = root.AddComponent<HallowAnimationController>();
        turn._hallow = rays;
        turn.duration = 3f;
        turn.inType = Ease.Linear;
    }

    /// <summary>A node that stays over a world point (and, with a size, over a world rectangle).</summary>
    public static GameObject OverWorld(Transform parent, string name, Vector3 world, Vector2? worldSize = null, float keepInside = 0)
    {
        var node = UiKit.Node(parent, name, Vector2.Zero, new Vector2(10, 10));
        var follow = node.AddComponent<TutoWorldFollower>();
        follow.World = world;
        follow.WorldSize = worldSize;
        follow.KeepInsideHalfWidth = keepInside;
        follow.LateUpdateNow();
        return node;
    }
}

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
