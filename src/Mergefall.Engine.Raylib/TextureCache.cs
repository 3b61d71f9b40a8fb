using RTexture = Raylib_cs.Texture2D;
using R = Raylib_cs.Raylib;

namespace Mergefall.Engine.Raylib;

/// <summary>Uploads engine textures on first use (on the window's thread) and keeps them by id.</summary>
public sealed class TextureCache : IDisposable
{
    private readonly Dictionary<int, (RTexture Texture, float SourceScale)> _loaded = new();
    private readonly HashSet<int> _failed = new();
    private readonly Action<string> _log;
    private int _halvings;

    public TextureCache(Action<string> log) { _log = log; }

    public int Count => _loaded.Count;

    /// <summary>
    /// The canvas's scale in the window. Pictures are drawn at most at their own size at scale 1, so in a window of
    /// half that size or less their largest level is never sampled: large ones are loaded at half size (the same
    /// pixels their mipmaps would hold) and loaded again at full size if the window grows.
    /// </summary>
    public float Scale
    {
        set
        {
            int halvings = value > 0 && value <= 0.5f ? 1 : 0;
            if (halvings == _halvings) return;
            _halvings = halvings;
            Dispose();
        }
    }

    public bool IsLoaded(Texture2D texture) => _loaded.ContainsKey(texture.Id) || _failed.Contains(texture.Id);

    public bool TryGet(Texture2D texture, out RTexture result) => TryGet(texture, out result, out _);

    /// <summary><paramref name="sourceScale"/> turns a rectangle in the picture's own pixels into the texture's.</summary>
    public bool TryGet(Texture2D texture, out RTexture result, out float sourceScale)
    {
        if (_loaded.TryGetValue(texture.Id, out var entry))
        {
            (result, sourceScale) = entry;
            return true;
        }
        sourceScale = 1;
        if (_failed.Contains(texture.Id))
        {
            result = default;
            return false;
        }
        if (Upload(texture, out result, out sourceScale))
        {
            _loaded[texture.Id] = (result, sourceScale);
            return true;
        }
        _failed.Add(texture.Id);
        return false;
    }

    private bool Upload(Texture2D texture, out RTexture result, out float sourceScale)
    {
        sourceScale = 1;
        result = default;
        string what = texture.Path ?? $"picture #{texture.Id} from memory";
        byte[] bytes;
        try { bytes = texture.Bytes ?? File.ReadAllBytes(texture.Path!); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log($"Could not read {what}: {ex.Message}");
            return false;
        }
        // Decoded from memory: file-name arguments are not UTF-8 on every system.
        var image = R.LoadImageFromMemory(texture.FileType == ".jpeg" ? ".jpg" : texture.FileType, bytes);
        if (!R.IsImageValid(image))
        {
            _log($"Could not decode {what}.");
            return false;
        }
        if (image.Format == Raylib_cs.PixelFormat.UncompressedR8G8B8A8) ToGreyIfColourless(ref image);
        // Halved the way the library makes each mipmap level from the one above: the picture the window would
        // sample anyway, from a quarter of the memory.
        if (_halvings > 0 && image.Width >= 256 && image.Height >= 256)
        {
            int width = image.Width;
            R.ImageResize(ref image, width / 2, image.Height / 2);
            sourceScale = image.Width / (float)width;
        }
        // Icons and flags are drawn smaller than their files: mipmaps keep them smooth. Made on the CPU, where a
        // 256-pixel picture takes a millisecond, instead of by the GL driver (a software one compiles a shader).
        R.ImageMipmaps(ref image);
        result = R.LoadTextureFromImage(image);
        R.UnloadImage(image);
        if (result.Id == 0)
        {
            _log($"Could not upload {what}.");
            return false;
        }
        R.SetTextureFilter(result, Raylib_cs.TextureFilter.Trilinear);
        return true;
    }

    // A picture without colour (a white or grey shape, tinted where it is drawn) is kept as grey and alpha: half the
    // memory, in the GL driver's copy too. Only when every pixel, transparent ones included, is grey, and copied
    // exactly (the library's conversion weighs the channels and can round a white down).
    private static unsafe void ToGreyIfColourless(ref Raylib_cs.Image image)
    {
        int n = image.Width * image.Height;
        var rgba = new ReadOnlySpan<byte>(image.Data, n * 4);
        for (int i = 0; i < rgba.Length; i += 4)
            if (rgba[i] != rgba[i + 1] || rgba[i] != rgba[i + 2]) return;
        var grey = new byte[n * 2];
        for (int i = 0; i < n; i++)
        {
            grey[2 * i] = rgba[4 * i];
            grey[2 * i + 1] = rgba[4 * i + 3];
        }
        R.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedGrayAlpha);
        if (image.Format != Raylib_cs.PixelFormat.UncompressedGrayAlpha) return;
        grey.CopyTo(new Span<byte>(image.Data, n * 2));
    }

    public void Dispose()
    {
        foreach (var (t, _) in _loaded.Values) R.UnloadTexture(t);
        _loaded.Clear();
    }
}
