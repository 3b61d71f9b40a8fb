namespace Mergefall.Engine.Raylib;

/// <summary>
/// Loads pictures ahead of their first use, one per idle frame (a frame with nothing to draw has time to spare):
/// the screen that first shows them then needs no decoding and no upload.
/// </summary>
internal sealed class Prefetcher
{
    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg"];
    private readonly IReadOnlyList<string> _folders;
    private readonly TextureCache _textures;
    private Queue<string>? _queue;

    public Prefetcher(IReadOnlyList<string> folders, TextureCache textures)
    {
        _folders = folders;
        _textures = textures;
    }

    public bool Done => _queue is { Count: 0 } || _folders.Count == 0;

    /// <summary>Loads one picture that has not been loaded yet.</summary>
    public void Step(ResourceStore resources)
    {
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
