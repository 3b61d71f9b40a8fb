using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// Small shared steps of the booster menus: showing and hiding other panels, ads, analytics, the shop.
/// </summary>
public static class BoosterSeams
{
    public static bool IsShowing(ShowHidable? panel) =>
        panel != null && !panel.IsDestroyed && panel.Showing && panel.CurrentShowState != ShowState.HideAnimation;

    public static void ShowIfHidden(ShowHidable? panel)
    {
        if (panel != null && !panel.IsDestroyed && !IsShowing(panel)) panel.Show(true, null);
    }

    public static void HideIfShown(ShowHidable? panel)
    {
        if (IsShowing(panel)) panel!.Hide(true, null);
    }

    /// <summary>The shop of whichever panel set the current scene has.</summary>
    public static ShopMenuPanel? Shop()
    {
        var ui = UIManager.Instance;
        if (ui != null && !ui.IsDestroyed && ui.ShopMenuPanel is { IsDestroyed: false } s) return s;
        var shared = SharedUIManager.Instance;
        return shared != null && !shared.IsDestroyed ? shared.ShopMenuPanel : null;
    }

    public static void OpenShop()
    {
        ShowIfHidden(Shop());
        Analytics()?.LogShowCoinsMenuPanel();
    }

    public static bool InMainScene(Component c) => c.GameObject.Scene.Name == GameScenes.Main;

    public static AnalyticsManager? Analytics() => AnalyticsManager.HasInstance ? AnalyticsManager.Instance : null;
    public static AdsServiceController? Ads() => AdsServiceController.HasInstance ? AdsServiceController.Instance : null;

    /// <summary>Whether a rewarded video can be shown now; with no ad service the reward is granted at once.</summary>
    public static bool RewardReady() => Ads()?.rewardIsLoaded() ?? true;

    /// <summary>Set the reward callback, then ask for the video.</summary>
    public static void ShowRewarded(Action onReward)
    {
        var ads = Ads();
        if (ads == null) { onReward(); return; }
        ads.setRewardCallBack(onReward);
        ads.ShowRewardedVideo();
    }
}

/// <summary>Keeps a UI element over a point of the world (the cover of the next-block view).</summary>
public sealed class WorldAnchor : Component
{
    public Transform? target;

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (target == null || target.GameObject.IsDestroyed || cam == null) return;
        var screen = cam.WorldToScreenPoint(target.Position);
        var p = Canvas.ScreenToCanvas(GameRuntime.Current.Screen, screen);
        RectTransform.AnchoredPosition = p;
    }
}
