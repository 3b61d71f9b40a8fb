namespace Mergefall.Engine.Raylib;

/// <summary>
/// Loads fonts and pictures ahead of their first use, one per idle frame (a frame with nothing to draw has time to
/// spare): the screen that first measures or shows them then needs no rasterising, decoding or upload.
/// </summary>
internal sealed class Prefetcher
{
    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg"];
    private readonly IReadOnlyList<string> _folders;
    private readonly TextureCache _textures;
    private readonly FontSet _fonts;
    private readonly IReadOnlyList<(FontWeight Weight, float Size)> _fontSizes;
    private Queue<string>? _queue;
    private int _font;

    public Prefetcher(IReadOnlyList<string> folders, IReadOnlyList<(FontWeight Weight, float Size)> fontSizes, TextureCache textures, FontSet fonts)
    {
        _folders = folders;
        _fontSizes = fontSizes;
        _textures = textures;
        _fonts = fonts;
    }

    public bool Done => _font >= _fontSizes.Count && (_queue is { Count: 0 } || _folders.Count == 0);

    /// <summary>Loads one font size or one picture that has not been loaded yet.</summary>
    public void Step(ResourceStore resources)
    {
        // Fonts first: text is measured while a scene is built, so a missing size stalls the loading frame.
        while (_font < _fontSizes.Count)
        {
            var (weight, size) = _fontSizes[_font++];
            if (_fonts.Preload(weight, size)) return;
        }
        _queue ??= List(resources.Root);
        while (_queue.Count > 0)
        {
            var path = _queue.Dequeue();
            var texture = resources.LoadTexture(path);
            if (texture == null || _textures.IsLoaded(texture)) continue;
            _textures.TryGet(texture, out _);
            return;
        }
    }

    private Queue<string> List(string root)
    {
        var queue = new Queue<string>();
        foreach (var folder in _folders)
        {
            var dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
                if (Extensions.Contains(Path.GetExtension(file).ToLowerInvariant()))
                    queue.Enqueue(folder.TrimEnd('/') + "/" + Path.GetFileNameWithoutExtension(file));
        }
        return queue;
    }
}
