using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The economy's calls into the services and into panels that other screens own. Without the service
/// objects (bare test scenes) events are dropped and a rewarded video counts as granted at once.
/// </summary>
internal static class EconomySeams
{
    public static AnalyticsManager? Analytics() => AnalyticsManager.HasInstance ? AnalyticsManager.Instance : null;

    public static bool RewardIsLoaded() => !AdsServiceController.HasInstance || AdsServiceController.Instance.rewardIsLoaded();

    /// <summary>Set the reward callback, then ask for the video.</summary>
    public static void ShowRewardedVideo(Action onReward, Action? onMissed = null)
    {
        if (!AdsServiceController.HasInstance) { onReward(); return; }
        var ads = AdsServiceController.Instance;
        ads.setRewardCallBack(onReward, onMissed);
        ads.ShowRewardedVideo();
    }

    /// <summary>The wait pop-up of the scene's panel set.</summary>
    public static LoadPopup? LoadPopup(Scene scene) =>
        scene.Name == GameScenes.MainMenu ? SharedUIManager.Instance?.LoadPopup : UIManager.Instance?.LoadPopup;
}
