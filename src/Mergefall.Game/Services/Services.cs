using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The one place that knows which services may be missing and what "missing" means. Bare scenes in
/// tests have no service objects: events are dropped, a rewarded video counts as granted at once and an
/// interstitial as not available, so its continuation runs at once (the ads-off path).
/// </summary>
public static class Services
{
    public static AnalyticsManager? Analytics => AnalyticsManager.HasInstance ? AnalyticsManager.Instance : null;
    public static AdsServiceController? Ads => AdsServiceController.HasInstance ? AdsServiceController.Instance : null;

    /// <summary>Whether a rewarded video can be shown now.</summary>
    public static bool RewardReady => Ads?.rewardIsLoaded() ?? true;

    /// <summary>Set the reward callbacks, then ask for the video.</summary>
    public static void ShowRewarded(Action onReward, Action? onMissed = null)
    {
        var ads = Ads;
        if (ads == null) { onReward(); return; }
        ads.setRewardCallBack(onReward, onMissed);
        ads.ShowRewardedVideo();
    }

    /// <summary>Set the interstitial callback, then ask for an interstitial.</summary>
    public static void ShowInterstitial(Action afterAd)
    {
        var ads = Ads;
        if (ads == null) { afterAd(); return; }
        ads.SetInterstitialCallBack(afterAd);
        ads.ShowInterstitial();
    }
}
