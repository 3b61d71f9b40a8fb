using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The milestone pop-ups' calls into the services. Without the service objects (bare test scenes) an
/// advertisement counts as not available, so its continuation runs at once, and events are dropped.
/// </summary>
internal static class MilestoneSeams
{
    public static AnalyticsManager? Analytics() => AnalyticsManager.HasInstance ? AnalyticsManager.Instance : null;

    public static void ShowRewardedVideo(Action onReward, Action? onMissed = null)
    {
        if (!AdsServiceController.HasInstance) { onReward(); return; }
        var ads = AdsServiceController.Instance;
        ads.setRewardCallBack(onReward, onMissed);
        ads.ShowRewardedVideo();
    }

    public static void ShowInterstitial(Action afterAd)
    {
        if (!AdsServiceController.HasInstance) { afterAd(); return; }
        var ads = AdsServiceController.Instance;
        ads.SetInterstitialCallBack(afterAd);
        ads.ShowInterstitial();
    }

    public static bool IsUp(ShowHidable? panel) =>
        panel != null && !panel.IsDestroyed && panel.Showing && panel.CurrentShowState != ShowState.HideAnimation;

    public static void HideIfUp(ShowHidable? panel)
    {
        if (IsUp(panel)) panel!.Hide(true, null);
    }
}
