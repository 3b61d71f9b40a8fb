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
/// GL library's functions cannot be found, <see cref="Available"/> is false and atlases keep grey and alpha.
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

    /// <summary>Uploads one coverage byte a pixel as a texture read as white with that coverage as alpha.</summary>
    public static RTexture Upload(byte* coverage, int width, int height)
    {
        var image = new RImage { Data = coverage, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        var texture = R.LoadTextureFromImage(image);
        if (texture.Id == 0) return texture;
        int* swizzle = stackalloc int[] { One, One, One, Red };
        BindTexture(Texture2D, texture.Id);
        TexParameteriv(Texture2D, SwizzleRgba, swizzle);
        BindTexture(Texture2D, 0u);
        return texture;
    }
}
