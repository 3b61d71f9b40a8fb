using Lingvane;
using Mergefall.Engine;
using Mergefall.Platform.Ads;

namespace Mergefall;

/// <summary>
/// Wraps the ad SDK. Its event handlers only set flags; the callbacks run from this component's
/// frame update, so they are on the main thread whatever thread the SDK reports on.
/// </summary>
public class AdMediationService : Singleton<AdMediationService>
{
    public const string AD_PLACEMENT_REWARD = "KEEP_TURN";
    public const string AD_PLACEMENT_INTESTITIAL = "Turn_Complete";

    public volatile bool interstitialClose;
    public Action? interstitialCallback;
    public volatile bool rewardClose;
    public volatile bool rewardShow = true;
    public Action? rewardCallback;

    private IAdMediationSdk? _sdk;
    private bool _subscribed;

    internal IAdMediationSdk Sdk => _sdk ??= AdServices.Current.Sdk;

    protected override void OnInit()
    {
        if (Sdk is HouseAdSdk house)
        {
            house.LanguageCode = () => Localization.Instance?.currentLanguageLocale ?? "en";
            house.BlockArt = (parent, value, at, size) => UiKit.Block(parent, value, at, size);
        }
    }

    protected override void Start()
    {
        if (!ReferenceEquals(Instance, this)) return;
        Sdk.ValidateIntegration();
        Debug.Log("Ad SDK version " + Sdk.Version);
        Sdk.Init(ServiceSettings.Current.adAppKey);
    }

    protected override void OnEnable()
    {
        if (_subscribed || !ReferenceEquals(Instance, this)) return;
        _subscribed = true;
        var s = Sdk;
        s.RewardedVideoOpened += RewardedVideoOnAdOpenedEvent;
        s.RewardedVideoClosed += RewardedVideoOnAdClosedEvent;
        s.RewardedVideoAvailable += RewardedVideoOnAdAvailable;
        s.RewardedVideoUnavailable += RewardedVideoOnAdUnavailable;
        s.RewardedVideoShowFailed += RewardedVideoOnAdShowFailedEvent;
        s.RewardedVideoRewarded += RewardedVideoOnAdRewardedEvent;
        s.RewardedVideoClicked += RewardedVideoOnAdClickedEvent;
        s.InterstitialReady += InterstitialOnAdReadyEvent;
        s.InterstitialLoadFailed += InterstitialOnAdLoadFailed;
        s.InterstitialOpened += InterstitialOnAdOpenedEvent;
        s.InterstitialClicked += InterstitialOnAdClickedEvent;
        s.InterstitialShowSucceeded += InterstitialOnAdShowSucceededEvent;
        s.InterstitialShowFailed += InterstitialOnAdShowFailedEvent;
        s.InterstitialClosed += InterstitialOnAdClosedEvent;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        var s = Sdk;
        s.RewardedVideoOpened -= RewardedVideoOnAdOpenedEvent;
        s.RewardedVideoClosed -= RewardedVideoOnAdClosedEvent;
        s.RewardedVideoAvailable -= RewardedVideoOnAdAvailable;
        s.RewardedVideoUnavailable -= RewardedVideoOnAdUnavailable;
        s.RewardedVideoShowFailed -= RewardedVideoOnAdShowFailedEvent;
        s.RewardedVideoRewarded -= RewardedVideoOnAdRewardedEvent;
        s.RewardedVideoClicked -= RewardedVideoOnAdClickedEvent;
        s.InterstitialReady -= InterstitialOnAdReadyEvent;
        s.InterstitialLoadFailed -= InterstitialOnAdLoadFailed;
        s.InterstitialOpened -= InterstitialOnAdOpenedEvent;
        s.InterstitialClicked -= InterstitialOnAdClickedEvent;
        s.InterstitialShowSucceeded -= InterstitialOnAdShowSucceededEvent;
        s.InterstitialShowFailed -= InterstitialOnAdShowFailedEvent;
        s.InterstitialClosed -= InterstitialOnAdClosedEvent;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!ReferenceEquals(Instance, this)) return;
        Debug.Log("Ad SDK: application " + (paused ? "paused" : "resumed"));
        Sdk.OnApplicationPause(paused);
    }

    protected override void Update()
    {
        if (interstitialClose)
        {
            interstitialClose = false;
            RunOnce(ref interstitialCallback);
        }
        if (rewardClose && rewardShow)
        {
            rewardClose = false;
            rewardShow = false;
            RunOnce(ref rewardCallback);
        }
    }

    // The callback is forgotten before it runs, so one that sets a new callback keeps it.
    private static void RunOnce(ref Action? callback)
    {
        var c = callback;
        callback = null;
        c?.Invoke();
    }

    // ---- rewarded video

    public void loadReward()
    {
        if (AdsServiceController.ADD_ACTIVATE) Sdk.LoadRewardedVideo();
    }

    public bool rewardIsLoaded() => !AdsServiceController.ADD_ACTIVATE || Sdk.IsRewardedVideoAvailable();

    public void setCallBackReward(Action? callback) => rewardCallback = callback;

    public void showReward()
    {
        if (AdsServiceController.ADD_ACTIVATE && Sdk.IsRewardedVideoAvailable())
        {
            // Each video pays for itself: flags left over from an earlier video must not pay this one early.
            rewardShow = false;
            rewardClose = false;
            Sdk.ShowRewardedVideo(AD_PLACEMENT_REWARD);
            return;
        }
        RunOnce(ref rewardCallback);
    }

    // ---- interstitial

    public void loadInterstitial()
    {
        if (AdsServiceController.ADD_ACTIVATE) Sdk.LoadInterstitial();
    }

    public bool interstitialIsLoaded() => !AdsServiceController.ADD_ACTIVATE || Sdk.IsInterstitialReady();

    public void setCallBackInterstitial(Action? callback) => interstitialCallback = callback;

    public void showInterstitial()
    {
        if (AdsServiceController.ADD_ACTIVATE && Sdk.IsInterstitialReady())
        {
            interstitialClose = false;
            Sdk.ShowInterstitial(AD_PLACEMENT_INTESTITIAL);
            return;
        }
        RunOnce(ref interstitialCallback);
    }

    // ---- SDK events: flags and log lines only

    private void RewardedVideoOnAdOpenedEvent() { }
    private void RewardedVideoOnAdClosedEvent() => rewardClose = true;
    private void RewardedVideoOnAdAvailable() { }
    private void RewardedVideoOnAdUnavailable() { }
    private void RewardedVideoOnAdShowFailedEvent(AdError error) => Debug.Log("Rewarded video show failed: " + error);
    private void RewardedVideoOnAdClickedEvent(AdPlacementInfo placement) { }

    private void RewardedVideoOnAdRewardedEvent(AdPlacementInfo placement)
    {
        rewardShow = true;
        Debug.Log($"Rewarded video reward: {placement.RewardAmount} {placement.RewardName}");
    }

    private void InterstitialOnAdReadyEvent() { }
    private void InterstitialOnAdOpenedEvent() { }
    private void InterstitialOnAdClickedEvent() { }
    private void InterstitialOnAdShowSucceededEvent() { }

    private void InterstitialOnAdLoadFailed(AdError error)
    {
        AnalyticsManager.Instance?.LogAdImpressionError(error.Code);
        Debug.Log($"Interstitial load failed: code {error.Code}, {error.Description}");
    }

    // The screen's flow waits in the callback: a show that fails must not leave it stuck.
    private void InterstitialOnAdShowFailedEvent(AdError error)
    {
        Debug.Log("Interstitial show failed: " + error);
        interstitialClose = true;
    }

    private void InterstitialOnAdClosedEvent()
    {
        interstitialClose = true;
        Debug.Log("Interstitial closed");
    }
}
