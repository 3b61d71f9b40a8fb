using System.Text.Json;
using Mergefall.Engine;
using Mergefall.Platform.Cloud;

namespace Mergefall;

/// <summary>
/// Where the online parts reach out: the country service address, the Mergefall server the records are
/// shared on, and the time limits. Read once from the resource "Online/OnlineSettings"; the address saved in
/// the Settings panel stands in for its server address, and the desktop's --server option for both. An empty country address switches the lookup off; an
/// empty server address keeps the records in the embedded store, so nothing leaves the machine.
/// </summary>
public sealed class OnlineSettings
{
    public const string RESOURCE_PATH = "Online/OnlineSettings";

    public string countryServiceUrl = "";
    public float countryTimeoutSeconds = 5;
    public float storeTimeoutSeconds = 8;
    public string serverUrl = "";
    /// <summary>The longest one request to the server may take.</summary>
    public float serverTimeoutSeconds = 3;
    /// <summary>The longest pause between two tries while the server does not answer.</summary>
    public float serverRetryMaxSeconds = 60;
    /// <summary>A leaderboard list older than this says when it was last brought up to date.</summary>
    public float leaderboardStaleMinutes = 5;
    /// <summary>The locale whose region stands in for the country lookup when no address is set; null asks the system.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public string? systemLocale;

    public static OnlineSettings Current => GameRuntime.Current.GetState<Holder>().Get();

    private sealed class Holder
    {
        private OnlineSettings? _settings;
        public OnlineSettings Get() => _settings ??= Load();
    }

    /// <summary>The server address the player saved in the Settings panel; it stands in for the shipped one.</summary>
    public const string ServerAddressKey = "server_address";

    /// <summary>Whether the game may share its records on <paramref name="address"/>: empty (none), https, or plain http to this machine.</summary>
    public static bool IsUsableServerAddress(string address) =>
        address.Trim().Length == 0 || ServerDocumentBackend.IsAllowedAddress(address.Trim(), out _);

    private static OnlineSettings Load()
    {
        var s = LoadShipped();
        // Only an address the panel could have saved is used; the --server option still replaces it for a run.
        if (PlayerPrefs.HasKey(ServerAddressKey))
        {
            var saved = PlayerPrefs.GetString(ServerAddressKey, "").Trim();
            if (IsUsableServerAddress(saved)) s.serverUrl = saved;
            else Debug.Log(LogLevel.Warning, "Settings: the saved server address is not usable (only https, or http on this machine); the shipped one is used.");
        }
        return s;
    }

    private static OnlineSettings LoadShipped()
    {
        var text = Resources.LoadText(RESOURCE_PATH);
        if (text == null) return new OnlineSettings();
        try { return JsonUtility.FromJson(text, GameJson.Default.OnlineSettings).Checked(); }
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
        serverUrl = SettingsCheck.WebAddress(serverUrl, RESOURCE_PATH, nameof(serverUrl));
        serverTimeoutSeconds = SettingsCheck.Seconds(serverTimeoutSeconds, defaults.serverTimeoutSeconds, RESOURCE_PATH, nameof(serverTimeoutSeconds), max: 120);
        serverRetryMaxSeconds = SettingsCheck.Seconds(serverRetryMaxSeconds, defaults.serverRetryMaxSeconds, RESOURCE_PATH, nameof(serverRetryMaxSeconds));
        leaderboardStaleMinutes = SettingsCheck.Seconds(leaderboardStaleMinutes, defaults.leaderboardStaleMinutes, RESOURCE_PATH, nameof(leaderboardStaleMinutes), max: 24 * 60);
        return this;
    }
}

/// <summary>The game's one way to the document store: the first use sets it up from <see cref="OnlineSettings"/>.</summary>
public static class OnlineStore
{
    public static DocumentStore Current
    {
        get
        {
            var cloud = CloudServices.Current;
            if (!cloud.HasStore) Configure(cloud, OnlineSettings.Current);
            return cloud.Store;
        }
    }

    private static void Configure(CloudServices cloud, OnlineSettings s)
    {
        cloud.ServerAddress ??= s.serverUrl;
        if (s.storeTimeoutSeconds > 0) cloud.StoreTimeout = TimeSpan.FromSeconds(s.storeTimeoutSeconds);
        if (s.serverTimeoutSeconds > 0) cloud.ServerOptions.RequestTimeout = TimeSpan.FromSeconds(s.serverTimeoutSeconds);
        if (s.serverRetryMaxSeconds > 0) cloud.ServerOptions.RetryMax = TimeSpan.FromSeconds(s.serverRetryMaxSeconds);
    }
}
