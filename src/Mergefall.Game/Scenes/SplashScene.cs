using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The first scene: the logo animation, then start-up.</summary>
public static class SplashScene
{
    public static void Build(Scene scene)
    {
        UiKit.MainCamera();
        var canvas = UiKit.Canvas("SplashCanvas").Transform;
        UiKit.Background(canvas);
        var place = UiKit.Node(canvas, "ImageContent", new Vector2(0, 180), new Vector2(300, 300));
        var title = UiKit.Node(canvas, "Logo", new Vector2(0, -120), new Vector2(900, 200));
        UiKit.ShadowLabel(title.Transform, "Mergefall", Vector2.Zero, new Vector2(900, 200), 150);
        title.AddComponent<CanvasGroup>().Alpha = 0;
        var block = LogoMark(canvas, 260);
        var go = new GameObject(nameof(SplashScreenAnimation));
        go.SetActive(false);
        var anim = go.AddComponent<SplashScreenAnimation>();
        anim._logo = title;
        anim._logo_1 = block;
        anim._imageContent = place;
        go.SetActive(true);
    }

    // The spinning mark ends its spin half a turn round, so it looks the same either way up:
    // four small blocks, opposite corners alike, on a rounded tile.
    private static GameObject LogoMark(Transform canvas, float size)
    {
        var root = UiKit.Node(canvas, "Logo_1", Vector2.Zero, new Vector2(size, size));
        UiKit.Image(root.Transform, "Tile", Vector2.Zero, new Vector2(size, size), UiPalette.Lighten(UiPalette.Background, 0.12f), size * 0.22f).RaycastTarget = false;
        var a = BlockPalette.For(2);
        var b = BlockPalette.For(4);
        float cell = size * 0.4f, off = size * 0.22f;
        (float x, float y, Color c)[] squares = { (-off, off, a), (off, off, b), (-off, -off, b), (off, -off, a) };
        foreach (var (x, y, c) in squares) UiKit.BlockTile(root.Transform, "Square", c, new Vector2(x, y), cell, out _);
        return root;
    }
}
