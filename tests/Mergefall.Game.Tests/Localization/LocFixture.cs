using System.Globalization;
using Lingvane;
using Key = Lingvane.Key;
using Mergefall.Engine;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Localization;

/// <summary>Starts a headless game whose store sees the given device culture (and, optionally, a made-up asset).</summary>
internal static class LocFixture
{
    public static HeadlessGame Start(string culture = "en-US", LocalizationAsset? asset = null, bool remember = true,
        Action<Scene>? scene = null)
    {
        // A bare scene by default: the real menu would open the store before the test has set it up.
        return HeadlessGame.Start("LocTest", new HeadlessOptions
        {
            RegisterScenes = registry =>
            {
                LocalizationEnvironment.DeviceCulture = CultureInfo.GetCultureInfo(culture);
                if (asset != null)
                    LocalizationEnvironment.Settings = new LocalizationSettings { localizationAsset = asset, rememberCurrentLanguageName = remember };
                registry.Register("LocTest", scene ?? (_ => { }));
            },
        });
    }

    public static Language Lang(string name, params (int id, string keyName, string text)[] keys)
    {
        var l = new Language(name);
        foreach (var (id, keyName, text) in keys) l.keys.Add(new Key(id, keyName) { type = KeyType.String, stringValue = text });
        return l;
    }

    public static LocalizationAsset Asset(params Language[] languages)
    {
        var a = new LocalizationAsset();
        a.languages.AddRange(languages);
        return a;
    }

    public static List<string> Lingvane(this HeadlessGame game) =>
        game.Log.Where(l => l.StartsWith("<b>Lingvane</b>: ", StringComparison.Ordinal)).ToList();
}
