using System.Collections;
using System.Text.Json;
using Mergefall.Engine;
using Mergefall.Platform.Web;

namespace Mergefall;

/// <summary>The country service's answer: a JSON object with the caller's "country_code".</summary>
public sealed class CountryData
{
    public string? country_code;

    /// <summary>Reads the answer; null when it is not a JSON object whose "country_code" is a two-letter code.</summary>
    public static CountryData? Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            if (!doc.RootElement.TryGetProperty("country_code", out var code) || code.ValueKind != JsonValueKind.String) return null;
            var text = code.GetString() ?? "";
            // The code names a flag picture and a leaderboard: only two ASCII letters are taken.
            if (text.Length != 2 || !char.IsAsciiLetter(text[0]) || !char.IsAsciiLetter(text[1])) return null;
            return new CountryData { country_code = text.ToUpperInvariant() };
        }
        catch (JsonException) { return null; }
    }
}

/// <summary>
/// Finds the player's country once: while no code is stored, asks the country service at launch (one
/// GET with a short time limit), stores the code and sends the player record. No retry until the next launch.
/// </summary>
public class CountryCodeFetcher : Singleton<CountryCodeFetcher>
{
    public string apiUrl = "";
    public float timeoutSeconds = 5;

    /// <summary>A replacement for the network in tests; the real one when unset.</summary>
    public HttpMessageHandler? handler;

    protected override void OnInit()
    {
        var settings = OnlineSettings.Current;
        if (apiUrl.Length == 0) apiUrl = settings.countryServiceUrl;
        timeoutSeconds = settings.countryTimeoutSeconds > 0 ? settings.countryTimeoutSeconds : 5;
    }

    protected override void Start()
    {
        if (!ReferenceEquals(Instance, this)) return;
        if (PlayerPrefs.GetString(PlayerManager.CountryCodeKey, "").Length > 0) return;
        if (string.IsNullOrWhiteSpace(apiUrl))
        {
            // Offline the country list still works: the system's region stands in for the lookup.
            var region = RegionOf(OnlineSettings.Current.systemLocale ?? SystemLocale());
            if (region == null)
            {
                Debug.Log("Country lookup: no service address set and no region in the system's locale.");
                return;
            }
            Debug.Log("Country Code: " + region + " (from the system's region)");
            StoreCountry(region);
            return;
        }
        StartCoroutine(GetCountryCode());
    }

    /// <summary>
    /// The locale the system runs in: the POSIX variables first (LC_ALL, then LANG, as the C library
    /// reads them), else the culture .NET found (Windows and macOS settings).
    /// </summary>
    public static string SystemLocale()
    {
        foreach (var name in (string[])["LC_ALL", "LANG"])
            if (Environment.GetEnvironmentVariable(name) is { Length: > 0 } value) return value;
        return System.Globalization.CultureInfo.CurrentCulture.Name;
    }

    /// <summary>
    /// The country of a locale name: "fr_FR", "fr_FR.UTF-8@euro" and "fr-FR" give "FR"; "C", "POSIX",
    /// "fr" and the invariant culture give null.
    /// </summary>
    public static string? RegionOf(string? locale)
    {
        if (string.IsNullOrEmpty(locale)) return null;
        int end = locale.IndexOfAny(['.', '@']);
        var name = end >= 0 ? locale[..end] : locale;
        var parts = name.Split('_', '-');
        // Language first, then the region; a script (sr-Latn-RS) may sit between them.
        for (int i = parts.Length - 1; i >= 1; i--)
        {
            var p = parts[i];
            if (p.Length == 2 && char.IsAsciiLetter(p[0]) && char.IsAsciiLetter(p[1]))
            {
                var code = p.ToUpperInvariant();
                return code is "IV" or "ZZ" or "XX" ? null : code;
            }
        }
        return null;
    }

    private static void StoreCountry(string code)
    {
        PlayerPrefs.SetString(PlayerManager.CountryCodeKey, code);
        if (PlayerManager.HasInstance) PlayerManager.Instance.savePlayer();
    }

    private IEnumerator GetCountryCode()
    {
        var request = WebRequest.GetTextAsync(apiUrl, TimeSpan.FromSeconds(timeoutSeconds), handler);
        yield return new WaitUntil(() => request.IsCompleted);
        var result = request.Result;
        var data = result.Success ? CountryData.Parse(result.Text) : null;
        if (data?.country_code == null)
        {
            Debug.LogError("Erreur lors de la requête HTTP : " + (result.Success ? "the answer holds no country code." : result.Error));
            yield break;
        }
        Debug.Log("Country Code: " + data.country_code);
        StoreCountry(data.country_code);
    }
}
