using System.Runtime.InteropServices;
using Raylib_cs;
using R = Raylib_cs.Raylib;
using RImage = Raylib_cs.Image;
using RTexture = Raylib_cs.Texture2D;

namespace Mergefall.Engine.Raylib;

/// <summary>
/// Font atlases with one byte a pixel. The library keeps an atlas as grey and alpha, two bytes a pixel of which the
/// grey is always white; here only the coverage is uploaded, as a one-channel texture that the GL driver reads as
/// white with that coverage as its alpha (a swizzle), so text draws exactly as before from half the memory. Where the
/// GL library's functions cannot be found, <see cref="Available"/> is false and fonts load the library's way.
/// </summary>
internal static unsafe class CoverageTexture
{
    private const int Texture2D = 0x0DE1, SwizzleRgba = 0x8E46, One = 1, Red = 0x1903;
    private static readonly delegate* unmanaged<int, uint, void> BindTexture;
    private static readonly delegate* unmanaged<int, int, int*, void> TexParameteriv;

    static CoverageTexture()
    {
        string name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, out var gl)) return;
        if (!NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind) || !NativeLibrary.TryGetExport(gl, "glTexParameteriv", out var parameter)) return;
        BindTexture = (delegate* unmanaged<int, uint, void>)bind;
        TexParameteriv = (delegate* unmanaged<int, int, int*, void>)parameter;
    }

    public static bool Available => BindTexture != null;

    /// <summary>The font at this pixel size with a one-byte atlas, as the library's own loader makes it otherwise.</summary>
    public static Font LoadFont(byte[] file, int size, int[] codepoints)
    {
        const int padding = 4; // the library's own padding around each glyph
        Font font = default;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            var glyphs = R.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return default;
            Rectangle* recs = null;
            var atlas = R.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, padding, 0);
            font.BaseSize = size;
            font.GlyphCount = codepoints.Length;
            font.GlyphPadding = padding;
            font.Glyphs = glyphs;
            font.Recs = recs;
            if (atlas.Data == null || atlas.Format != PixelFormat.UncompressedGrayAlpha)
            {
                if (atlas.Data != null) R.UnloadImage(atlas);
                return font; // no texture: the caller falls back
            }
            font.Texture = Upload(atlas);
            R.UnloadImage(atlas);
        }
        return font;
    }

    private static RTexture Upload(RImage greyAlpha)
    {
        int n = greyAlpha.Width * greyAlpha.Height;
        var source = (byte*)greyAlpha.Data;
        var coverage = new byte[n];
        for (int i = 0; i < n; i++) coverage[i] = source[2 * i + 1];
        RTexture texture;
        fixed (byte* c = coverage)
        {
            var image = new RImage { Data = c, Width = greyAlpha.Width, Height = greyAlpha.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            texture = R.LoadTextureFromImage(image);
        }
        if (texture.Id == 0) return texture;
        int* swizzle = stackalloc int[] { One, One, One, Red };
        BindTexture(Texture2D, texture.Id);
        TexParameteriv(Texture2D, SwizzleRgba, swizzle);
        BindTexture(Texture2D, 0u);
        return texture;
    }
}
