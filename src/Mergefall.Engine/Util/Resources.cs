/*
 * Finds a resource by trying extensions in order below a root folder and reads the first match as
 * text, bytes or a picture; a missing one gives null. Textures are cached per store, and the
 * static class forwards to the current GameRuntime's store.
 */
namespace Mergefall.Engine;

/// <summary>Files under the resources folder, addressed by path without extension ("Flags/fr").</summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];
    /// <summary>
    /// The empty last entry lets a path that already carries its extension match as written.
    /// </summary>
    private static readonly string[] TextExtensions = [".json", ".txt", ".tsv", ".csv", ""];

    public ResourceStore(string root) { Root = root; }

    public string Root { get; }

    /// <summary>Full path of a resource, or null. Paths that leave the resources folder are refused.</summary>
    public string? Resolve(string path, IEnumerable<string> extensions)
    {
        // Path.Combine would drop Root for a rooted path; the ".." test also refuses a name like
        // "a..b".
        if (string.IsNullOrEmpty(path) || path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)) return null;
        foreach (var ext in extensions)
        {
            var full = Path.Combine(Root, path + ext);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    public string? LoadText(string path)
    {
        var f = Resolve(path, TextExtensions);
        return f == null ? null : File.ReadAllText(f);
    }

    public byte[]? LoadBytes(string path)
    {
        // Text extensions go first: with fr.txt and fr.png both present, "Flags/fr" gives the
        // bytes of fr.txt.
        var f = Resolve(path, TextExtensions.Concat(PictureExtensions));
        return f == null ? null : File.ReadAllBytes(f);
    }

    public Texture2D? LoadTexture(string path)
    {
        if (_textures.TryGetValue(path, out var t)) return t;
        var f = Resolve(path, PictureExtensions);
        t = f == null ? null : Texture2D.FromFile(f);
        // A miss is cached as null too, so a picture added later stays unseen by this store.
        _textures[path] = t;
        return t;
    }

    public Sprite? LoadSprite(string path)
    {
        var t = LoadTexture(path);
        // Sprites made from one path share the cached texture.
        return t == null ? null : new Sprite(t, null, path);
    }
}

public static class Resources
{
    public static string? LoadText(string path) => GameRuntime.Current.Resources.LoadText(path);
    public static byte[]? LoadBytes(string path) => GameRuntime.Current.Resources.LoadBytes(path);
    public static Texture2D? LoadTexture(string path) => GameRuntime.Current.Resources.LoadTexture(path);
    public static Sprite? LoadSprite(string path) => GameRuntime.Current.Resources.LoadSprite(path);
}
