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
    public static void ShowRewardedVideo(Action onReward)
    {
        if (!AdsServiceController.HasInstance) { onReward(); return; }
        var ads = AdsServiceController.Instance;
        ads.setRewardCallBack(onReward);
        ads.ShowRewardedVideo();
    }

    /// <summary>
    /// A panel of the scene by class name, for the screens built in other parts of the game: the one
    /// showing if any, else the first; null while the scene has none.
    /// </summary>
    public static ShowHidable? Panel(Component? ui, string className)
    {
        if (ui == null || ui.IsDestroyed) return null;
        ShowHidable? first = null;
        foreach (var go in ui.GameObject.Scene.Objects)
        {
            if (go.IsDestroyed) continue;
            foreach (var c in go.Components)
            {
                if (c is not ShowHidable p || p.IsDestroyed || p.GetType().Name != className) continue;
                if (p.Showing) return p;
                first ??= p;
            }
        }
        return first;
    }

    /// <summary>The wait pop-up of the scene's panel set.</summary>
    public static LoadPopup? LoadPopup(Scene scene) =>
        scene.Name == GameScenes.MainMenu ? SharedUIManager.Instance?.LoadPopup : UIManager.Instance?.LoadPopup;
}
