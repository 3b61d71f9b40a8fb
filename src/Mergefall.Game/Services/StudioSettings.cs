/*
 * Reads the studio's page address from a JSON resource on first use and keeps the result in the
 * running game's state, so later reads parse nothing.
 */
using System.Text.Json;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The studio's web page, a build setting read from a resource file.</summary>
public sealed class StudioSettings
{
    public const string RESOURCE_PATH = "Services/StudioSettings";

    public string studioUrl = "";

    public static StudioSettings Current => GameRuntime.Current.GetState<Holder>().Get();

    private sealed class Holder
    {
        private StudioSettings? _settings;
        public StudioSettings Get() => _settings ??= Load();
    }

    private static StudioSettings Load()
    {
        var text = Resources.LoadText(RESOURCE_PATH);
        // A missing resource quietly gives the empty default; only text that fails to parse is
        // logged below.
        if (text == null) return new StudioSettings();
        try
        {
            var settings = JsonUtility.FromJson(text, GameJson.Default.StudioSettings);
            // Runs inside the try, after parsing, so callers get the checked address, not the raw
            // one.
            settings.studioUrl = SettingsCheck.WebAddress(settings.studioUrl, RESOURCE_PATH, nameof(studioUrl));
            return settings;
        }
        catch (JsonException ex)
        {
            Debug.Log($"{RESOURCE_PATH} is not valid ({ex.Message}); the studio page is not set.");
            return new StudioSettings();
        }
    }
}
