using System.Numerics;

namespace Mergefall.Engine;

/// <summary>Orthographic world camera, y up, world units. Its transform position is the view centre.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the view height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = Color.FromBytes(0x12, 0x18, 0x3A);
    public int Depth { get; set; }

    /// <summary>The camera tagged "MainCamera", else the first active camera.</summary>
    public static Camera? Main => GameRuntime.Current.MainCamera;

    public float Aspect => Runtime.Screen.Height <= 0 ? 1 : Runtime.Screen.Width / (float)Runtime.Screen.Height;
    public float PixelsPerUnit => Runtime.Screen.Height / (2f * OrthographicSize);

    // The mapping to the screen, taken once per draw (nothing moves while the draw list is built): the same
    // formulas as PixelsPerUnit and WorldToScreenPoint, so the same bits, without reading them again per renderer.
    internal float DrawPpu;
    private float _drawHalfWidth, _drawHalfHeight;
    private Vector3 _drawCentre;

    /// <summary>Counts the draws: values taken for one draw are good while it stays the same.</summary>
    internal long DrawNumber { get; private set; }

    internal void BeginDraw()
    {
        DrawNumber++;
        var s = Runtime.Screen;
        DrawPpu = PixelsPerUnit;
        _drawHalfWidth = s.Width / 2f;
        _drawHalfHeight = s.Height / 2f;
        _drawCentre = Transform.Position;
    }

    /// <summary><see cref="WorldToScreenPoint"/> with the values taken by <see cref="BeginDraw"/>.</summary>
    internal Vector2 DrawPoint(Vector3 world) =>
        new(_drawHalfWidth + (world.X - _drawCentre.X) * DrawPpu, _drawHalfHeight - (world.Y - _drawCentre.Y) * DrawPpu);

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var s = Runtime.Screen;
        var c = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector2(s.Width / 2f + (world.X - c.X) * ppu, s.Height / 2f - (world.Y - c.Y) * ppu);
    }

    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var s = Runtime.Screen;
        var c = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector3(c.X + (screen.X - s.Width / 2f) / ppu, c.Y - (screen.Y - s.Height / 2f) / ppu, 0);
    }

    /// <summary>Visible world rectangle.</summary>
    public Rect ViewRect
    {
        get
        {
            float h = OrthographicSize * 2, w = h * Aspect;
            var c = Transform.Position;
            return new Rect(c.X - w / 2, c.Y - h / 2, w, h);
        }
    }
}
