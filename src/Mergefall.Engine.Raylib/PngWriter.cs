using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Mergefall.Engine.Raylib;

/// <summary>The one way a picture leaves the window: encoded as PNG in memory, written with .NET (paths are not UTF-8 to Raylib on Windows).</summary>
internal static unsafe class PngWriter
{
    /// <summary>Writes <paramref name="image"/> to <paramref name="path"/>; logs "{what} saved: …" or why not.</summary>
    public static bool Write(Raylib_cs.Image image, string path, string what, Action<string> log)
    {
        int size = 0;
        byte* png;
        fixed (byte* ext = ".png\0"u8) png = R.ExportImageToMemory(image, (sbyte*)ext, &size);
        if (png == null || size <= 0)
        {
            log($"Could not encode the {what.ToLowerInvariant()} for {path}.");
            return false;
        }
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, new ReadOnlySpan<byte>(png, size).ToArray());
            log($"{what} saved: {full} ({image.Width}x{image.Height})");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"Could not save the {what.ToLowerInvariant()} {path}: {ex.Message}");
            return false;
        }
        finally { R.MemFree(png); }
    }
}
