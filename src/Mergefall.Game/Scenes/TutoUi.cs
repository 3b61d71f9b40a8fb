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
        var img = UiKit.Decor(UiKit.Image(parent, name, at, size, color, radius));
        img.Transform.LocalRotation = degrees;
    }

    /// <summary>A rounded dark pill with a bold line of text.</summary>
    public static Text Pill(Transform parent, string name, Vector2 at, float width, int keyId, Color? rim = null)
    {
        var pill = UiKit.Decor(UiKit.Image(parent, name, at, new Vector2(width, 84), UiPalette.BackgroundDeep.WithAlpha(0.92f), 42));
        var edge = UiKit.Decor(UiKit.Image(pill.Transform, "Rim", Vector2.Zero, Vector2.Zero, rim ?? UiPalette.Gold, 42));
        edge.RectTransform.Stretch();
        edge.LineWidth = 4;
        var label = UiKit.Label(pill.Transform, "", new Vector2(0, 1), new Vector2(width - 40, 76), 36, FontWeight.Bold);
        return label.Localize(keyId);
    }

    /// <summary>The card at the top of the screen that says what to do.</summary>
    public static Text TopCard(Transform parent, int keyId, int titleKey = 0)
    {
        var card = UiKit.Decor(UiKit.Card(parent, new Vector2(0, TutoScene.TopCardY), new Vector2(1010, 160), name: "HintCard"));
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
        var glow = UiKit.Decor(UiKit.Image(root.Transform, "Glow", Vector2.Zero, new Vector2(size * 0.78f, size * 0.78f), UiPalette.Gold.WithAlpha(0.35f), shape: SpriteShape.Circle));
        var rays = UiKit.Node(root.Transform, "Rays", Vector2.Zero, new Vector2(size, size));
        for (int i = 0; i < 8; i++)
        {
            var arm = UiKit.Node(rays.Transform, "Arm", Vector2.Zero, new Vector2(10, 10));
            arm.Transform.LocalRotation = i * 45;
            var ray = UiKit.Decor(UiKit.Image(arm.Transform, "Ray", new Vector2(0, size * 0.4f), new Vector2(18, size * 0.16f), UiPalette.Gold.WithAlpha(0.9f), 9));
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
