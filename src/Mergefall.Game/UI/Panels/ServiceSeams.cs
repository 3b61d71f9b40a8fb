using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The advertisement and analytics calls of the panels and settings buttons. Without the service
/// objects (bare test scenes) an interstitial counts as not available, so its continuation runs at
/// once as on the ads-off path, and events are dropped.
/// </summary>
internal static class ServiceSeams
{
    /// <summary>Set the interstitial callback, then ask for an interstitial.</summary>
    public static void ShowInterstitial(Action afterAd)
    {
        if (!AdsServiceController.HasInstance) { afterAd(); return; }
        var ads = AdsServiceController.Instance;
        ads.SetInterstitialCallBack(afterAd);
        ads.ShowInterstitial();
    }

    public static void LogTakePausedPanel() => Analytics()?.LogTakePausedPanel();
    public static void LogSoundOffButton() => Analytics()?.LogSoundOffButton();
    public static void LogVibrationOffButton() => Analytics()?.LogVibrationOffButton();

    private static AnalyticsManager? Analytics() => AnalyticsManager.HasInstance ? AnalyticsManager.Instance : null;
}
