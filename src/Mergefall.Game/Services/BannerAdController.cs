/*
 * Drives the bottom banner from the active scene. Start hooks the ad SDK's banner events and
 * requests a first load, while Update watches the scene name and hides or displays the banner. A
 * finished load also displays it, so the banner can appear from either path. Both loading and
 * displaying do nothing while ads are off, and banner events are reported to game analytics
 * outside test mode.
 */
using Mergefall.Engine;
using Mergefall.Platform.Ads;
using Mergefall.Platform.Analytics;

namespace Mergefall;

/// <summary>The bottom banner: shown once per stretch of non-tutorial scenes, hidden in the tutorial.</summary>
public class BannerAdController : Singleton<BannerAdController>
{
    public const string AD_PLACEMENT_BANNER = "Game_Screen";
    private const string TutoScene = "Tuto";

    /// <summary>
    /// True once the current stretch of non-tutorial scenes has had its display call. The tutorial
    /// clears it, so leaving the tutorial displays the banner again.
    /// </summary>
    public bool already;

    /// <summary>
    /// Records that a load was asked for, not that it succeeded.
    /// </summary>
    private bool _loadRequested;
    private bool _subscribed;
    private IAdMediationSdk Sdk => AdServices.Current.Sdk;
    private static string NetworkName => ServiceSettings.Current.adNetworkName;

    protected override void Start()
    {
        // Only the singleton's own instance subscribes; a second one would handle each banner
        // event twice.
        if (!ReferenceEquals(Instance, this)) return;
        var s = Sdk;
        s.BannerLoaded += BannerOnAdLoadedEvent;
        s.BannerLoadFailed += BannerOnAdLoadFailedEvent;
        s.BannerClicked += BannerOnAdClickedEvent;
        s.BannerScreenPresented += BannerOnAdScreenPresentedEvent;
        s.BannerScreenDismissed += BannerOnAdScreenDismissedEvent;
        s.BannerLeftApplication += BannerOnAdLeftApplicationEvent;
        _subscribed = true;
        loadbanner();
    }

    protected override void OnDestroy()
    {
        // An instance that left Start early has nothing to remove, so it does not touch the SDK
        // here.
        if (_subscribed)
        {
            var s = Sdk;
            s.BannerLoaded -= BannerOnAdLoadedEvent;
            s.BannerLoadFailed -= BannerOnAdLoadFailedEvent;
            s.BannerClicked -= BannerOnAdClickedEvent;
            s.BannerScreenPresented -= BannerOnAdScreenPresentedEvent;
            s.BannerScreenDismissed -= BannerOnAdScreenDismissedEvent;
            s.BannerLeftApplication -= BannerOnAdLeftApplicationEvent;
        }
        base.OnDestroy();
    }

    private static bool InTuto => GameRuntime.Current.Scenes.ActiveSceneName == TutoScene;

    protected override void Update()
    {
        if (InTuto)
        {
            // Repeated on every tutorial frame, so a banner displayed by a late load event is
            // hidden again.
            hideBanner();
            already = false;
        }
        else if (!already)
        {
            displayBanner();
            // Set even if displayBanner returned early because ads are off, which keeps this to
            // one call per stretch instead of one per frame.
            already = true;
        }
    }

    public void loadbanner()
    {
        // With ads off no banner is requested either.
        if (InTuto || !AdsServiceController.ADD_ACTIVATE) return;
        _loadRequested = true;
        Sdk.LoadBanner(BannerSize.Banner, BannerPosition.Bottom, AD_PLACEMENT_BANNER);
    }

    public void displayBanner()
    {
        if (!AdsServiceController.ADD_ACTIVATE) return;
        // A game started in the tutorial never loaded its banner.
        if (!_loadRequested) loadbanner();
        Sdk.DisplayBanner();
        AdEvent(AdAction.Show);
        Debug.Log("BannerAd show");
    }

    public void hideBanner() => Sdk.HideBanner();

    private static void AdEvent(AdAction action)
    {
        if (AdsServiceController.TEST_MODE) return;
        AnalyticsServices.Current.Game.NewAdEvent(action, AdType.Banner, NetworkName, AD_PLACEMENT_BANNER);
    }

    private void BannerOnAdLoadedEvent()
    {
        // Displaying reports Show first, so a successful load sends Show and then Loaded.
        displayBanner();
        AdEvent(AdAction.Loaded);
    }

    private void BannerOnAdLoadFailedEvent(AdError error)
    {
        // Asks again straight away; loadbanner ends the cycle when the tutorial is active or ads
        // have been switched off.
        loadbanner();
        AdEvent(AdAction.FailedShow);
        Debug.Log($"Banner load failed: code {error.Code}, {error.Description}");
    }

    private void BannerOnAdClickedEvent() => AdEvent(AdAction.Clicked);
    private void BannerOnAdScreenPresentedEvent() => AdEvent(AdAction.Show);
    private void BannerOnAdScreenDismissedEvent() { }
    private void BannerOnAdLeftApplicationEvent() { }
}
