/*
 * Loads the store's settings in two steps: the settings resource is parsed into a Record, then the
 * asset it names by path is read through LocalizationAssetReader. Localization.Instance calls Load
 * only when no settings were supplied in the environment.
 */
using System.Text.Json;
using Mergefall.Engine;

namespace Lingvane;

/// <summary>Which asset the store uses and whether the chosen language is remembered.</summary>
public sealed class LocalizationSettings
{
    public const string RESOURCE_PATH = "Lingvane/LocalizationSettings";

    public LocalizationAsset? localizationAsset;
    public string testLanguage = "";
    public bool rememberCurrentLanguageName = true;

    /// <summary>
    /// The JSON form, where the asset is still a resource path; Load replaces the path with the
    /// asset itself.
    /// </summary>
    internal sealed class Record
    {
        public string localizationAsset = "";
        public string testLanguage = "";
        public bool rememberCurrentLanguageName = true;
    }

    /// <summary>Reads the settings resource and the asset it names; null when the settings are missing or unreadable.</summary>
    internal static LocalizationSettings? Load()
    {
        var text = Resources.LoadText(RESOURCE_PATH);
        if (text == null) return null;
        Record r;
        try { r = JsonUtility.FromJson(text, Mergefall.GameJson.Default.LocalizationSettingsRecord); }
        catch (JsonException ex)
        {
            Debug.Log("<b>Lingvane</b>: " + RESOURCE_PATH + " is not valid: " + ex.Message);
            return null;
        }
        var settings = new LocalizationSettings
        {
            testLanguage = r.testLanguage ?? "",
            rememberCurrentLanguageName = r.rememberCurrentLanguageName,
        };
        if (!string.IsNullOrEmpty(r.localizationAsset))
        {
            var assetText = Resources.LoadText(r.localizationAsset);
            // A missing or unreadable asset leaves the field null but still returns the settings,
            // so Localization.Instance can report that case apart from missing settings.
            if (assetText != null) settings.localizationAsset = LocalizationAssetReader.Read(assetText);
        }
        return settings;
    }
}
