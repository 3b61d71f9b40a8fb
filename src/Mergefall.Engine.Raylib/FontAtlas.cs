using System.Runtime.InteropServices;
using Raylib_cs;

namespace Mergefall.Engine.Raylib;

/// <summary>
/// Rasterises a font's glyphs and packs them into one texture of our own sizing. The window library's own atlas
/// guesses its size from the font size and, when a glyph is taller than that or the guess is short, copies glyph
/// pictures from outside its buffer (a crash some runs, garbage others); here every glyph gets a place it fits in.
/// </summary>
public static unsafe class FontAtlas
{
    /// <summary>Empty pixels around each glyph, so bilinear filtering never picks up a neighbour.</summary>
    public const int Padding = 4;

    /// <summary>
    /// A font with one glyph per codepoint (a codepoint the file lacks gets an empty one); default (no glyphs, no
    /// texture) when the file cannot be read. Unloaded with the window library's UnloadFont.
    /// </summary>
    public static Font Load(byte[] file, int size, int[] codepoints)
    {
        if (file.Length == 0 || codepoints.Length == 0) return default;
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = Raylib_cs.Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return default;
        int n = codepoints.Length;

        var sizes = new (int W, int H)[n];
        for (int i = 0; i < n; i++)
        {
            var image = glyphs[i].Image;
            sizes[i] = image.Data == null ? (0, 0) : (Math.Max(0, image.Width), Math.Max(0, image.Height));
        }
        var (places, width, height) = Pack(sizes, Padding);

        // Coverage only, one byte a pixel, where the GL driver can read it as white with that alpha (half the
        // memory); otherwise gray-alpha pixels, white with the glyph's coverage as alpha. Either way text takes the
        // tint it is drawn with.
        bool single = CoverageTexture.Available;
        int stride = single ? 1 : 2;
        nuint bytes = (nuint)width * (nuint)height * (nuint)stride;
        byte* pixels = (byte*)NativeMemory.AllocZeroed(bytes);
        var recs = (Rectangle*)Raylib_cs.Raylib.MemAlloc((uint)(n * sizeof(Rectangle)));
        try
        {
            for (int i = 0; i < n; i++)
            {
                var (x, y) = places[i];
                var (w, h) = sizes[i];
                recs[i] = new Rectangle(x, y, w, h);
                byte* src = (byte*)glyphs[i].Image.Data;
                for (int row = 0; row < h; row++)
                {
                    byte* dst = pixels + ((nuint)(y + row) * (nuint)width + (nuint)x) * (nuint)stride;
                    if (single)
                    {
                        new ReadOnlySpan<byte>(src + row * w, w).CopyTo(new Span<byte>(dst, w));
                        continue;
                    }
                    for (int col = 0; col < w; col++)
                    {
                        dst[col * 2] = 255;
                        dst[col * 2 + 1] = src[row * w + col];
                    }
                }
            }
            Raylib_cs.Texture2D texture;
            if (single) texture = CoverageTexture.Upload(pixels, width, height);
            else
            {
                var atlas = new Raylib_cs.Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                texture = Raylib_cs.Raylib.LoadTextureFromImage(atlas);
            }
            return new Font { BaseSize = size, GlyphCount = n, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
        }
        finally { NativeMemory.Free(pixels); }
    }

    /// <summary>
    /// Places rectangles on shelves, tallest first, in an atlas a power of two wide. Each place is the rectangle's
    /// top-left corner; twice <paramref name="padding"/> lies between two rectangles and
    /// <paramref name="padding"/> between a rectangle and the atlas's edge.
    /// </summary>
    public static ((int X, int Y)[] Places, int Width, int Height) Pack(IReadOnlyList<(int W, int H)> sizes, int padding)
    {
        int n = sizes.Count;
        long area = 0;
        int widest = 0;
        for (int i = 0; i < n; i++)
        {
            area += (long)(sizes[i].W + 2 * padding) * (sizes[i].H + 2 * padding);
            widest = Math.Max(widest, sizes[i].W);
        }
        int width = 64;
        while (width < widest + 2 * padding || (long)width * width < area * 5 / 4) width *= 2;

        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        Array.Sort(order, (a, b) => sizes[b].H != sizes[a].H ? sizes[b].H.CompareTo(sizes[a].H) : a.CompareTo(b));

        var places = new (int X, int Y)[n];
        int x = padding, y = padding, shelf = 0;
        foreach (int i in order)
        {
            var (w, h) = sizes[i];
            if (x + w + padding > width)
            {
                y += shelf + 2 * padding;
                x = padding;
                shelf = 0;
            }
            places[i] = (x, y);
            x += w + 2 * padding;
            shelf = Math.Max(shelf, h);
        }
        int height = y + shelf + padding;
        return (places, width, Math.Max(1, height));
    }
}
