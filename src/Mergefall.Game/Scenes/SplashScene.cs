/*
 * Builds the opening screen: camera, background, title text and block logo, then the component
 * that animates them. LogoMark draws the logo from the proportions in GameMark.
 */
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
        // The title starts fully transparent; its CanvasGroup lets the text and its shadow fade as
        // one.
        title.AddComponent<CanvasGroup>().Alpha = 0;
        var block = LogoMark(canvas, 260);
        var go = new GameObject(nameof(SplashScreenAnimation));
        // The object stays off until its three fields are set, so code that runs on activation
        // does not find them empty.
        go.SetActive(false);
        var anim = go.AddComponent<SplashScreenAnimation>();
        anim._logo = title;
        anim._logo_1 = block;
        anim._imageContent = place;
        go.SetActive(true);
    }

    private static GameObject LogoMark(Transform canvas, float size)
    {
        // GameMark's values are fractions of the logo's side, so tile radius, cell and block
        // centres all scale with size.
        var root = UiKit.Node(canvas, "Logo_1", Vector2.Zero, new Vector2(size, size));
        UiKit.Decor(UiKit.Image(root.Transform, "Tile", Vector2.Zero, new Vector2(size, size), GameMark.Tile, size * GameMark.TileRadius));
        float cell = size * GameMark.Cell;
        // The board's block drawing (body and soft shadow) in the board's colours.
        foreach (var (centre, colour) in GameMark.Blocks)
            UiKit.BlockTile(root.Transform, "Square", colour, centre * size, cell, out _);
        return root;
    }
}
