using System.Text.Json;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// Where the online parts reach out: the country service address and the time limits. Read once from
/// the resource "Online/OnlineSettings"; an empty address switches the country lookup off.
/// </summary>
public sealed class OnlineSettings
{
    public const string RESOURCE_PATH = "Online/OnlineSettings";

    public string countryServiceUrl = "";
    public float countryTimeoutSeconds = 5;
    public float storeTimeoutSeconds = 8;
    /// <summary>The locale whose region stands in for the country lookup when no address is set; null asks the system.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public string? systemLocale;

    public static OnlineSettings Current => GameRuntime.Current.GetState<Holder>().Get();

    private sealed class Holder
    {
        private OnlineSettings? _settings;
        public OnlineSettings Get() => _settings ??= Load();
    }

    private static OnlineSettings Load()
    {
        var text = Resources.LoadText(RESOURCE_PATH);
        if (text == null) return new OnlineSettings();
        try { return JsonUtility.FromJson<OnlineSettings>(text).Checked(); }
        catch (JsonException ex)
        {
            Debug.Log($"{RESOURCE_PATH} is not valid ({ex.Message}); online services use their defaults.");
            return new OnlineSettings();
        }
    }

    internal OnlineSettings Checked()
    {
        var defaults = new OnlineSettings();
        countryServiceUrl = SettingsCheck.WebAddress(countryServiceUrl, RESOURCE_PATH, nameof(countryServiceUrl));
        countryTimeoutSeconds = SettingsCheck.Seconds(countryTimeoutSeconds, defaults.countryTimeoutSeconds, RESOURCE_PATH, nameof(countryTimeoutSeconds), max: 120);
        storeTimeoutSeconds = SettingsCheck.Seconds(storeTimeoutSeconds, defaults.storeTimeoutSeconds, RESOURCE_PATH, nameof(storeTimeoutSeconds), max: 120);
        return this;
    }
}
