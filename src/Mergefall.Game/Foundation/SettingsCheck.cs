using System.Globalization;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// Checks for values read from the settings files: a value the game cannot use falls back to its
/// default, with one log line naming the file, the setting and both values.
/// </summary>
internal static class SettingsCheck
{
    /// <summary>A number of seconds above 0 (and at most <paramref name="max"/>).</summary>
    public static float Seconds(float value, float fallback, string resource, string name, float max = 3600)
    {
        if (float.IsFinite(value) && value > 0 && value <= max) return value;
        Warn(resource, name, value.ToString(CultureInfo.InvariantCulture), fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    public static string Text(string? value, string fallback, string resource, string name)
    {
        if (value != null) return value;
        Warn(resource, name, "null", $"\"{fallback}\"");
        return fallback;
    }

    /// <summary>An absolute http or https address, or empty (the service is off).</summary>
    public static string WebAddress(string? value, string resource, string name)
    {
        if (string.IsNullOrEmpty(value)) return "";
        if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            return value;
        Warn(resource, name, Printable.Quote(value), "empty (off)");
        return "";
    }

    private static void Warn(string resource, string name, string value, string fallback) =>
        Debug.Log(LogLevel.Warning, $"{resource}: {name} {value} cannot be used; using {fallback}.");
}
