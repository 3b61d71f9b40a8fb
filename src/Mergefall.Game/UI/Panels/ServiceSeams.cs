using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The advertisement and analytics calls the panels and settings buttons make, in one place so they
/// can be pointed at the ad facade and the analytics manager. Until then an interstitial is "not
/// available" (its continuation runs at once, as the ads-off path does) and events go to the log.
/// </summary>
internal static class ServiceSeams
{
    /// <summary>Set the interstitial callback, then ask for an interstitial.</summary>
    public static void ShowInterstitial(Action afterAd) => afterAd();

    public static void LogTakePausedPanel() => LogEvent("take_pause");
    public static void LogSoundOffButton() => LogEvent("sound_off");
    public static void LogVibrationOffButton() => LogEvent("vibration_off");

    private static void LogEvent(string name) => Debug.Log("analytics: " + name);
}
