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
    /// <summary>Runs instead of <see cref="rewardCallback"/> when the video ends without a reward (closed early, or it could not be shown).</summary>
    public Action? rewardMissedCallback;

    // Some networks report the reward just after the close: a close without one waits this long for it.
    internal const float RewardGraceSeconds = 0.5f;

    private IAdMediationSdk? _sdk;
    private bool _subscribed;
    private volatile bool _rewardShowFailed;
    private volatile bool _videoOpen, _interstitialOpen;
    private float _rewardClosedAt = -1;

    /// <summary>An advertisement covers the screen: nothing under it takes keys.</summary>
    public bool IsAdOnScreen => _videoOpen || _interstitialOpen;

    internal IAdMediationSdk Sdk => _sdk ??= AdServices.Current.Sdk;

    protected override void OnInit()
    {
        if (Sdk is not HouseAdSdk house) return;
        house.TextSource = HouseAdWords.Current;
        house.Style = HouseAdWords.Style;
        house.BlockArt = (parent, value, at, size) => UiKit.Block(parent, value, at, size);
        // The banner stays up across scenes: it must follow the language without a restart.
        if (Localization.Instance is { } store) store.onChangeLanguage += house.RefreshTexts;
    }

    protected override void OnDestroy()
    {
        if (HasInstance && ReferenceEquals(Instance, this) && _sdk is HouseAdSdk house && Localization.Instance is { } store)
            store.onChangeLanguage -= house.RefreshTexts;
        base.OnDestroy();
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
            _rewardClosedAt = -1;
            rewardMissedCallback = null;
            RunOnce(ref rewardCallback);
        }
        else if (rewardClose)
        {
            // Closed before its end: once the grace is over, the screen gets back what its button blocked.
            if (_rewardClosedAt < 0) _rewardClosedAt = Time.unscaledTime;
            else if (Time.unscaledTime - _rewardClosedAt >= RewardGraceSeconds) MissReward();
        }
        if (_rewardShowFailed)
        {
            _rewardShowFailed = false;
            MissReward();
        }
    }

    // The reward callback stays set, as after any video that did not pay; only the miss runs, once.
    private void MissReward()
    {
        rewardClose = false;
        _rewardClosedAt = -1;
        RunOnce(ref rewardMissedCallback);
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

    public void setCallBackReward(Action? callback, Action? missed = null)
    {
        rewardCallback = callback;
        rewardMissedCallback = missed;
    }

    public void showReward()
    {
        if (AdsServiceController.ADD_ACTIVATE && Sdk.IsRewardedVideoAvailable())
        {
            // Each video pays for itself: flags left over from an earlier video must not pay this one early.
            rewardShow = false;
            rewardClose = false;
            _rewardClosedAt = -1;
            _videoOpen = true;
            Sdk.ShowRewardedVideo(AD_PLACEMENT_REWARD);
            return;
        }
        rewardMissedCallback = null;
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
            _interstitialOpen = true;
            Sdk.ShowInterstitial(AD_PLACEMENT_INTESTITIAL);
            return;
        }
        RunOnce(ref interstitialCallback);
    }

    // ---- SDK events: flags and log lines only

    private void RewardedVideoOnAdOpenedEvent() { }
    private void RewardedVideoOnAdClosedEvent()
    {
        _videoOpen = false;
        rewardClose = true;
    }
    private void RewardedVideoOnAdAvailable() { }
    private void RewardedVideoOnAdUnavailable() { }
    // The screen waits in its callbacks: a video that never showed must give back what its button blocked.
    private void RewardedVideoOnAdShowFailedEvent(AdError error)
    {
        Debug.Log("Rewarded video show failed: " + error);
        _videoOpen = false;
        _rewardShowFailed = true;
    }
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
        Services.Analytics?.LogAdImpressionError(error.Code);
        Debug.Log($"Interstitial load failed: code {error.Code}, {error.Description}");
    }

    // The screen's flow waits in the callback: a show that fails must not leave it stuck.
    private void InterstitialOnAdShowFailedEvent(AdError error)
    {
        Debug.Log("Interstitial show failed: " + error);
        _interstitialOpen = false;
        interstitialClose = true;
    }

    private void InterstitialOnAdClosedEvent()
    {
        _interstitialOpen = false;
        interstitialClose = true;
        Debug.Log("Interstitial closed");
    }
}

/// <summary>
/// What our own ads say and wear: words from the localization store, so they follow the player's language,
/// and the game's palette.
/// </summary>
internal static class HouseAdWords
{
    public static readonly HouseAdStyle Style = new(
        Backdrop: UiPalette.BackgroundDeep.WithAlpha(0.97f),
        Card: UiPalette.Card,
        Accent: UiPalette.Gold,
        OnAccent: UiPalette.BackgroundDeep,
        Text: UiPalette.TextPrimary,
        BodyText: UiPalette.TextSecondary,
        Play: UiPalette.Green,
        Track: UiPalette.Track,
        CloseFace: UiPalette.TextPrimary.WithAlpha(0.18f),
        Blocks: [UiPalette.Red, UiPalette.Blue, UiPalette.Green, UiPalette.Orange]);

    public const int Tag = 2201, CloseIn = 2202, PlayNow = 2203, RewardIn = 2204, RewardEarned = 2205, Banner = 2206;
    public static readonly int[] Promos = { 2207, 2208, 2209, 2210, 2211, 2212 }; // title, body; three times

    /// <summary>The words in the current language; null without a store or when a key is missing.</summary>
    public static HouseAdTexts? Current()
    {
        var store = Localization.Instance;
        if (store == null) return null;
        string? Get(int id) => store.GetKey(id) is { type: KeyType.String, stringValue: { Length: > 0 } v } ? v : null;
        var promos = new (string, string)[Promos.Length / 2];
        for (int i = 0; i < promos.Length; i++)
        {
            if (Get(Promos[2 * i]) is not { } title || Get(Promos[2 * i + 1]) is not { } body) return null;
            promos[i] = (title, body);
        }
        if (Get(Tag) is not { } tag || Get(CloseIn) is not { } close || Get(PlayNow) is not { } play || Get(RewardIn) is not { } rewardIn
            || Get(RewardEarned) is not { } earned || Get(Banner) is not { } banner) return null;
        return new HouseAdTexts(tag, close, play, rewardIn, earned, banner, promos);
    }
}
