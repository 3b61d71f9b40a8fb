using System.Globalization;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>Typed accessors over the key-value store. Nothing is cached.</summary>
public static class PrefManager
{
    public static void SetInt(string key, int value) => PlayerPrefs.SetInt(key, value);
    public static int GetInt(string key, int defaultValue = 0) => PlayerPrefs.GetInt(key, defaultValue);
    public static void SetFloat(string key, float value) => PlayerPrefs.SetFloat(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => PlayerPrefs.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => PlayerPrefs.SetString(key, value);
    public static string GetString(string key, string defaultValue = "") => PlayerPrefs.GetString(key, defaultValue);

    public static void SetBool(string key, bool value) => PlayerPrefs.SetInt(key, value ? 1 : 0);
    /// <summary>True exactly when the stored integer (or the default) is 1.</summary>
    public static bool GetBool(string key, bool defaultValue = false) => PlayerPrefs.GetInt(key, defaultValue ? 1 : 0) == 1;

    public static void SetLong(string key, long value) => PlayerPrefs.SetString(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>A text that does not parse as a signed 64-bit number gives 0.</summary>
    public static long GetLong(string key, long defaultValue = 0) =>
        ParseLong(PlayerPrefs.GetString(key, defaultValue.ToString(CultureInfo.InvariantCulture)));

    internal static long ParseLong(string? text) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static bool HasKey(string key) => PlayerPrefs.HasKey(key);
    public static void Clear() => PlayerPrefs.DeleteAll();

    /// <summary>"#RRGGBBAA", upper case; channels clamped to 0..1, times 255, rounded half to even.</summary>
    public static string ColorToHex(Color color) =>
        "#" + Channel(color.R) + Channel(color.G) + Channel(color.B) + Channel(color.A);

    private static string Channel(float v) =>
        ((int)Math.Round(Math.Clamp(v, 0f, 1f) * 255.0, MidpointRounding.ToEven)).ToString("X2", CultureInfo.InvariantCulture);

    /// <summary>Optional "#", then RRGGBB (anything after is ignored); alpha is always 1. Bad text gives opaque black.</summary>
    public static Color HexToColor(string text)
    {
        var s = text.StartsWith('#') ? text.AsSpan(1) : text.AsSpan();
        if (s.Length < 6 || !int.TryParse(s[..6], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            return Color.Black;
        return new Color(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, 1f);
    }

    public static void SetColor(string key, Color color) => SetString(key, ColorToHex(color));
    public static Color GetColor(string key, Color defaultValue) => HasKey(key) ? HexToColor(GetString(key)) : defaultValue;
}
