using RTexture = Raylib_cs.Texture2D;
using R = Raylib_cs.Raylib;

namespace Mergefall.Engine.Raylib;

/// <summary>
/// Uploads engine textures on first use (on the window's thread) and keeps them by id. While <see cref="Compact"/>
/// is on, a picture goes up without its largest mipmap level, which is only sampled where the picture is drawn at
/// more than half its size: the level below it becomes the texture's first, so such drawing reads exactly the same
/// texels, from a quarter of the memory. The first draw that needs more uploads the whole picture again.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly record struct Loaded(RTexture Texture, float ScaleX, float ScaleY)
    {
        public bool Reduced => ScaleX < 1 || ScaleY < 1;
    }

    private readonly Dictionary<int, Loaded> _loaded = new();
    private readonly HashSet<int> _failed = new();
    private readonly Action<string> _log;

    public TextureCache(Action<string> log) { _log = log; }

    public int Count => _loaded.Count;

    /// <summary>Upload new pictures without their largest level (the window is small enough that most are drawn at
    /// half their size or less).</summary>
    public bool Compact { get; set; }

    public bool IsLoaded(Texture2D texture) => _loaded.ContainsKey(texture.Id) || _failed.Contains(texture.Id);

    public bool TryGet(Texture2D texture, out RTexture result) => TryGet(texture, 0, out result, out _, out _);

    /// <summary>
    /// The texture for drawing at <paramref name="pixelsPerTexel"/> screen pixels per pixel of the picture's file,
    /// and how the file's coordinates scale to the uploaded texture's.
    /// </summary>
    public bool TryGet(Texture2D texture, float pixelsPerTexel, out RTexture result, out float scaleX, out float scaleY)
    {
        scaleX = scaleY = 1;
        if (_loaded.TryGetValue(texture.Id, out var loaded))
        {
            // Drawn larger than half its size: the largest level is sampled now.
            if (loaded.Reduced && pixelsPerTexel > 0.5f && Upload(texture, reduce: false, out var whole))
            {
                R.UnloadTexture(loaded.Texture);
                _loaded[texture.Id] = loaded = whole;
            }
            (result, scaleX, scaleY) = (loaded.Texture, loaded.ScaleX, loaded.ScaleY);
            return true;
        }
        result = default;
        if (_failed.Contains(texture.Id)) return false;
        if (Upload(texture, reduce: Compact && pixelsPerTexel <= 0.5f, out loaded))
        {
            _loaded[texture.Id] = loaded;
            (result, scaleX, scaleY) = (loaded.Texture, loaded.ScaleX, loaded.ScaleY);
            return true;
        }
        _failed.Add(texture.Id);
        return false;
    }

    private bool Upload(Texture2D texture, bool reduce, out Loaded loaded)
    {
        loaded = default;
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
        // Icons and flags are drawn smaller than their files: mipmaps keep them smooth. Made on the CPU, where a
        // 256-pixel picture takes a millisecond, instead of by the GL driver (a software one compiles a shader).
        R.ImageMipmaps(ref image);
        int width = image.Width, height = image.Height;
        var upload = reduce ? WithoutLargestLevel(image) : image;
        var result = R.LoadTextureFromImage(upload);
        R.UnloadImage(image);
        if (result.Id == 0)
        {
            _log($"Could not upload {what}.");
            return false;
        }
        R.SetTextureFilter(result, Raylib_cs.TextureFilter.Trilinear);
        loaded = new Loaded(result, result.Width / (float)width, result.Height / (float)height);
        return true;
    }

    // The same pixels from the second level on (a view into the image, which keeps owning them).
    private static unsafe Raylib_cs.Image WithoutLargestLevel(Raylib_cs.Image image)
    {
        if (image.Mipmaps < 2 || image.Width < 2 || image.Height < 2) return image;
        int first = R.GetPixelDataSize(image.Width, image.Height, image.Format);
        return new Raylib_cs.Image
        {
            Data = (byte*)image.Data + first,
            Width = image.Width / 2,
            Height = image.Height / 2,
            Mipmaps = image.Mipmaps - 1,
            Format = image.Format,
        };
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
        foreach (var t in _loaded.Values) R.UnloadTexture(t.Texture);
        _loaded.Clear();
    }
}
