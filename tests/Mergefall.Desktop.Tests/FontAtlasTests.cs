/*
 * Checks how FontAtlas.Pack places glyphs, using bare size lists and no font or window. Sets feeds
 * one theory, which requires that each padded glyph lies inside the atlas, that padded boxes do
 * not overlap and that the width is a power of two.
 */
using Mergefall.Engine.Raylib;

namespace Mergefall.Desktop.Tests;

public sealed class FontAtlasTests
{
    public static TheoryData<string, (int W, int H)[]> Sets => new()
    {
        // A few glyphs of a fallback font at a small size, taller than the size asked for (accents, descenders).
        { "tall few", [(7, 19), (9, 21), (6, 14), (11, 23), (12, 16), (13, 16)] },
        { "one", [(30, 40)] },
        { "empty and blank glyphs", [(0, 0), (5, 0), (0, 8), (10, 12)] },
        { "one wider than the rest together", [(300, 20), (4, 4), (4, 4)] },
        { "many random", Random(400, seed: 7) },
    };

    private static (int W, int H)[] Random(int n, int seed)
    {
        // The fixed seed makes a failure repeatable. Next excludes its upper bound, so widths run
        // from 0 to 89 and heights from 0 to 129, empty glyphs included.
        var rng = new Random(seed);
        return Enumerable.Range(0, n).Select(_ => (rng.Next(0, 90), rng.Next(0, 130))).ToArray();
    }

    [Theory]
    [MemberData(nameof(Sets))]
    public void Every_glyph_gets_its_own_padded_place_inside_the_atlas(string name, (int W, int H)[] sizes)
    {
        const int pad = FontAtlas.Padding;
        var (places, width, height) = FontAtlas.Pack(sizes, pad);
        // Places are matched to sizes by index.
        Assert.Equal(sizes.Length, places.Length);
        for (int i = 0; i < sizes.Length; i++)
        {
            var (x, y) = places[i];
            var (w, h) = sizes[i];
            Assert.True(x - pad >= 0 && y - pad >= 0 && x + w + pad <= width && y + h + pad <= height,
                $"{name}: glyph {i} ({w}×{h} at {x},{y}) is outside the {width}×{height} atlas or its margin");
            // Looking only at earlier glyphs tests each pair once.
            for (int j = 0; j < i; j++)
            {
                var (ox, oy) = places[j];
                var (ow, oh) = sizes[j];
                // A glyph without area has no pixels to bleed, so only the bounds check applies to
                // it.
                if (w == 0 || h == 0 || ow == 0 || oh == 0) continue;
                // Padded boxes may touch, never overlap: filtering at one glyph's edge reads only empty pixels.
                bool apart = x + w + pad <= ox - pad || ox + ow + pad <= x - pad || y + h + pad <= oy - pad || oy + oh + pad <= y - pad;
                Assert.True(apart, $"{name}: glyphs {j} and {i} are closer than their margins");
            }
        }
        // For example, 256 & 255 is 0, but 300 & 299 is 296.
        Assert.True((width & (width - 1)) == 0, $"{name}: width {width} is not a power of two");
    }
}
