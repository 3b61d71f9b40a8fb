using System.Text.Json;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// Build settings of the ad and analytics services, read from a resource file. The ad app key and the
/// analytics game key are public identifiers of the accounts, not secrets.
/// </summary>
public sealed class ServiceSettings
{
    public const string RESOURCE_PATH = "Services/ServiceSettings";

    public bool testMode = false;
    public bool adsActive = true;
    public string adAppKey = "";
    public float adPollPeriod = 4;
    public string adNetworkName = "house";
    public string gameAnalyticsGameKey = "";

    /// <summary>The running game's settings, read once.</summary>
    public static ServiceSettings Current => GameRuntime.Current.GetState<Holder>().Get();

    private sealed class Holder
    {
        private ServiceSettings? _settings;
        public ServiceSettings Get() => _settings ??= Load();
    }

    private static ServiceSettings Load()
    {
        var text = Resources.LoadText(RESOURCE_PATH);
        if (text == null)
        {
            Debug.Log($"{RESOURCE_PATH} not found; ads and analytics use their defaults.");
            return new ServiceSettings();
        }
        try { return JsonUtility.FromJson(text, GameJson.Default.ServiceSettings).Checked(); }
        catch (JsonException ex)
        {
            Debug.Log($"{RESOURCE_PATH} is not valid ({ex.Message}); ads and analytics use their defaults.");
            return new ServiceSettings();
        }
    }

    /// <summary>Every value usable: a poll period of 0 or less would poll every frame, or never.</summary>
    internal ServiceSettings Checked()
    {
        var defaults = new ServiceSettings();
        adPollPeriod = SettingsCheck.Seconds(adPollPeriod, defaults.adPollPeriod, RESOURCE_PATH, nameof(adPollPeriod));
        adAppKey = SettingsCheck.Text(adAppKey, defaults.adAppKey, RESOURCE_PATH, nameof(adAppKey));
        adNetworkName = SettingsCheck.Text(adNetworkName, defaults.adNetworkName, RESOURCE_PATH, nameof(adNetworkName));
        gameAnalyticsGameKey = SettingsCheck.Text(gameAnalyticsGameKey, defaults.gameAnalyticsGameKey, RESOURCE_PATH, nameof(gameAnalyticsGameKey));
        return this;
    }
}
