using System.Numerics;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Mergefall.Engine.Raylib;

/// <summary>
/// Filled circles and rounded rectangles from one smooth disc texture made once: a rounded rectangle is three
/// rectangles and four textured corner quads, a circle or an ellipse one textured quad. Nothing is rebuilt on the
/// CPU each frame, and the edges come out smooth without multisampling.
/// </summary>
internal sealed class ShapeAtlas : IDisposable
{
    private const int Size = 256;
    private Raylib_cs.Texture2D _disc;
    private bool _made;

    private unsafe Raylib_cs.Texture2D Disc
    {
        get
        {
            if (_made) return _disc;
            _made = true;
            var image = R.GenImageColor(Size, Size, new Raylib_cs.Color(255, 255, 255, 0));
            var pixels = (Raylib_cs.Color*)image.Data;
            float c = Size / 2f, radius = Size / 2f - 1;
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    float dx = x + 0.5f - c, dy = y + 0.5f - c;
                    float cover = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
                    pixels[y * Size + x] = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(cover * 255 + 0.5f));
                }
            // Mipmaps made on the CPU: the GL driver's own generation costs a software rasteriser a shader
            // compile of over 100 ms, on the very first frame.
            R.ImageMipmaps(ref image);
            _disc = R.LoadTextureFromImage(image);
            R.UnloadImage(image);
            R.SetTextureFilter(_disc, TextureFilter.Trilinear);
            // Plain shapes sample the disc's opaque middle: every shape then uses one texture, and the GL batch
            // is not split at each change between a rectangle and a rounded corner.
            R.SetShapesTexture(_disc, new Rectangle(Size / 2f - 2, Size / 2f - 2, 4, 4));
            return _disc;
        }
    }

    /// <summary>Makes the disc now (call once the window is open).</summary>
    public void Prepare() => _ = Disc;

    public void Ellipse(Rectangle box, Raylib_cs.Color color) =>
        R.DrawTexturePro(Disc, new Rectangle(0, 0, Size, Size), box, Vector2.Zero, 0, color);

    public void RoundedRect(Rectangle r, float radius, Raylib_cs.Color color)
    {
        var disc = Disc;
        float rr = radius, h = Size / 2f;
        float innerW = r.Width - 2 * rr, innerH = r.Height - 2 * rr;
        // Bands that do not overlap, so a see-through colour is even everywhere.
        if (innerW > 0) R.DrawRectangleRec(new Rectangle(r.X + rr, r.Y, innerW, r.Height), color);
        if (innerH > 0)
        {
            R.DrawRectangleRec(new Rectangle(r.X, r.Y + rr, rr, innerH), color);
            R.DrawRectangleRec(new Rectangle(r.X + r.Width - rr, r.Y + rr, rr, innerH), color);
        }
        R.DrawTexturePro(disc, new Rectangle(0, 0, h, h), new Rectangle(r.X, r.Y, rr, rr), Vector2.Zero, 0, color);
        R.DrawTexturePro(disc, new Rectangle(h, 0, h, h), new Rectangle(r.X + r.Width - rr, r.Y, rr, rr), Vector2.Zero, 0, color);
        R.DrawTexturePro(disc, new Rectangle(0, h, h, h), new Rectangle(r.X, r.Y + r.Height - rr, rr, rr), Vector2.Zero, 0, color);
        R.DrawTexturePro(disc, new Rectangle(h, h, h, h), new Rectangle(r.X + r.Width - rr, r.Y + r.Height - rr, rr, rr), Vector2.Zero, 0, color);
    }

    public void Dispose()
    {
        if (_made && _disc.Id != 0) R.UnloadTexture(_disc);
        _made = false;
    }
}
