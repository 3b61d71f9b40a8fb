using System.Text.Json;
using Mergefall.Engine;

namespace Lingvane;

/// <summary>A font of the game: the family is fixed, so a font is one of its weights.</summary>
public sealed class FontAsset
{
    public FontAsset(string name, FontWeight weight) { this.name = name; this.weight = weight; }
    public string name { get; }
    public FontWeight weight { get; }
    public override string ToString() => name;
}

/// <summary>An object template a key can hand out; building it is up to the code that registered it.</summary>
public sealed class ObjectTemplate
{
    public ObjectTemplate(string name, Func<Transform?, GameObject> create) { this.name = name; Create = create; }
    public string name { get; }
    public Func<Transform?, GameObject> Create { get; }
}

/// <summary>
/// Reads the asset from its JSON form. Object keys name their asset as "kind:path": "sprite:Icons/coin",
/// "texture:Icons/coin", "audio:Sounds/drop", "font:Bold".
/// </summary>
internal static class LocalizationAssetReader
{
    internal sealed class AssetRecord
    {
        public int defaultLanguageIndex = 0;
        public List<LanguageRecord> languages = new();
    }

    internal sealed class LanguageRecord
    {
        public string name = "";
        public List<KeyRecord> keys = new();
    }

    internal sealed class KeyRecord
    {
        public int id = 0;
        public string name = "";
        public string type = "String";
        public string value = "";
        public string @object = "";
    }

    /// <summary>The asset, or null when the text is not a readable asset.</summary>
    public static LocalizationAsset? Read(string json)
    {
        AssetRecord rec;
        try { rec = JsonUtility.FromJson(json, Mergefall.GameJson.Default.LocalizationAssetRecord); }
        catch (JsonException ex)
        {
            Debug.Log("<b>Lingvane</b>: The localization asset is not valid: " + ex.Message);
            return null;
        }
        var asset = new LocalizationAsset { defaultLanguageIndex = rec.defaultLanguageIndex };
        foreach (var l in rec.languages ?? new())
        {
            var lang = new Language(l.name ?? "");
            foreach (var k in l.keys ?? new())
            {
                if (!Enum.TryParse<KeyType>(k.type, ignoreCase: true, out var type) || !Enum.IsDefined(type))
                {
                    Debug.Log($"<b>Lingvane</b>: Key '{k.name}' of {lang.name} has an unknown type '{k.type}'.");
                    continue;
                }
                var key = new Key(k.id, k.name ?? "") { type = type, stringValue = k.value ?? "" };
                if (!string.IsNullOrEmpty(k.@object)) key.objectValue = Resolve(k.@object);
                lang.keys.Add(key);
            }
            asset.languages.Add(lang);
        }
        return asset;
    }

    private static object? Resolve(string reference)
    {
        int colon = reference.IndexOf(':');
        if (colon < 0) return null;
        var kind = reference[..colon];
        var path = reference[(colon + 1)..];
        return kind switch
        {
            "sprite" => Resources.LoadSprite(path),
            "texture" => Resources.LoadTexture(path),
            "audio" => LoadClip(path),
            "font" => Enum.TryParse<FontWeight>(path, out var w) ? new FontAsset(path, w) : null,
            _ => null,
        };
    }

    private static AudioClip? LoadClip(string path)
    {
        var root = GameRuntime.Current.Resources;
        var file = root.Resolve(path, [".wav", ".ogg", ".mp3"]);
        return file == null ? null : new AudioClip(path, file);
    }
}
