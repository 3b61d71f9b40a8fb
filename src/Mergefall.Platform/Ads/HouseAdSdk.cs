/*
 * Stands in for an ad network by simulating loads and showing house ads. A load call marks its
 * kind as loading and fixes both the due time and the outcome, then HouseAdDriver calls Tick each
 * frame to settle what is due and raise the events. Show calls use up a ready ad and open a
 * HouseAdPanel, whose events are passed on as SDK events. Both full-screen kinds share OpenPanel,
 * so one is up at a time. The banner keeps its stock and is reused between hiding and showing.
 */
using Mergefall.Engine;

namespace Mergefall.Platform.Ads;

/// <summary>
/// The SDK keeps this object and reads its values at each load or show, except Seed, which is read
/// once in the constructor.
/// </summary>
public sealed class HouseAdOptions
{
    /// <summary>How long a load takes, in real seconds.</summary>
    public double LoadSeconds { get; set; } = 1.5;
    /// <summary>Share of loads that fail (0..1).</summary>
    public double FailRate { get; set; } = 0.15;
    /// <summary>Seed of the load outcomes, so a run can be replayed.</summary>
    public int Seed { get; set; } = 1;
    /// <summary>Seconds before an interstitial can be closed.</summary>
    public double InterstitialCloseAfter { get; set; } = 3;
    /// <summary>Length of a rewarded video in seconds.</summary>
    public double RewardedSeconds { get; set; } = 5;
    public string RewardName { get; set; } = "Coins";
    public int RewardAmount { get; set; } = 1;
}

/// <summary>
/// Our own ads on the desktop: promotions of the game drawn as full-screen panels and a bottom strip.
/// Loads take a moment and sometimes fail; every event is raised from the engine's frame update.
/// </summary>
public sealed class HouseAdSdk : IAdMediationSdk
{
    /// <summary>
    /// A load goes from None to Loading, then to Ready or back to None on failure. Showing a
    /// full-screen ad returns it to None, while a shown banner stays Ready.
    /// </summary>
    private enum Stock { None, Loading, Ready }

    private readonly HouseAdOptions _options;
    private readonly Random _outcomes;
    private Stock _reward, _inter, _banner;
    private double _rewardAt, _interAt, _bannerAt;
    /// <summary>
    /// The outcome is drawn when the load starts and held here until Tick applies it.
    /// </summary>
    private bool _rewardFails, _interFails, _bannerFails;
    /// <summary>
    /// Remembers a DisplayBanner call made before the load is done, so Tick can show the strip when
    /// it is ready.
    /// </summary>
    private bool _bannerWanted;
    private string _bannerPlacement = "";
    private HouseAdDriver? _driver;
    /// <summary>
    /// Counts up across interstitials and rewarded videos together, and HouseAdPanel.Create wraps
    /// it to the list of promos.
    /// </summary>
    private int _promo;

    public HouseAdSdk(HouseAdOptions? options = null)
    {
        _options = options ?? new HouseAdOptions();
        // All three kinds draw from this one sequence, so replaying a run needs the same loads in
        // the same order as well as the same seed.
        _outcomes = new Random(_options.Seed);
    }

    public string Version => "house-1.0";
    public string NetworkName => "house";
    public bool Initialized { get; private set; }
    public string AppKey { get; private set; } = "";
    /// <summary>The game's block drawing, lent to the promotion cards.</summary>
    public HouseAdBlockArt? BlockArt { get; set; }

    /// <summary>The words of the panels and the banner, from the game, asked each time one opens.</summary>
    public Func<HouseAdTexts?>? TextSource { get; set; }
    /// <summary>The colours of the panels and the banner, from the game.</summary>
    public HouseAdStyle Style { get; set; } = HouseAdStyle.Plain;

    public HouseAdPanel? OpenPanel { get; private set; }
    public HouseAdBanner? Banner { get; private set; }

    public void ValidateIntegration() => Debug.Log("HouseAds: integration ok");

    public void Init(string appKey)
    {
        AppKey = appKey;
        Initialized = true;
        EnsureDriver();
    }

    public void OnApplicationPause(bool paused) { }

    private HouseAdDriver EnsureDriver()
    {
        // Reuses the living driver and builds a new one if it was destroyed. It outlives scene
        // changes, and so do the panels and banner parented to it.
        if (_driver != null && !_driver.IsDestroyed) return _driver;
        var go = new GameObject("HouseAds");
        GameObject.DontDestroyOnLoad(go);
        _driver = go.AddComponent<HouseAdDriver>();
        _driver.Sdk = this;
        return _driver;
    }

    private static double Now => Time.unscaledTimeAsDouble;

    /// <summary>
    /// NextDouble lies in 0 (included) to 1 (excluded), so a rate of 0 fails no load and a rate of
    /// 1 fails them all.
    /// </summary>
    private bool NextFails() => _outcomes.NextDouble() < _options.FailRate;

    // ---- rewarded video

    public bool IsRewardedVideoAvailable() => _reward == Stock.Ready;

    public void LoadRewardedVideo()
    {
        // Ignored while an ad is loading or in stock, so repeated calls neither restart the timer
        // nor use up a random draw.
        if (_reward != Stock.None) return;
        EnsureDriver();
        _reward = Stock.Loading;
        _rewardAt = Now + _options.LoadSeconds;
        _rewardFails = NextFails();
    }

    public void ShowRewardedVideo(string placement)
    {
        // Refused without a ready ad or while either kind of panel is open. A ready ad stays in
        // stock after a refusal.
        if (_reward != Stock.Ready || OpenPanel != null)
        {
            RewardedVideoShowFailed?.Invoke(new AdError(509, "No ads to show"));
            return;
        }
        // The ad is spent as soon as it is shown. Nothing in this class starts the next load, so
        // the caller has to ask for it.
        _reward = Stock.None;
        RewardedVideoUnavailable?.Invoke();
        var info = new AdPlacementInfo(placement, _options.RewardName, _options.RewardAmount);
        OpenPanel = HouseAdPanel.Create(EnsureDriver().Transform, rewarded: true, _options.RewardedSeconds, Texts(), Style, NextPromo(), BlockArt);
        OpenPanel.Finished += () => RewardedVideoRewarded?.Invoke(info);
        OpenPanel.Clicked += () => RewardedVideoClicked?.Invoke(info);
        // OpenPanel is cleared before the event, so a handler can show another ready ad straight
        // away.
        OpenPanel.Closed += () => { OpenPanel = null; RewardedVideoClosed?.Invoke(); };
        RewardedVideoOpened?.Invoke();
    }

    // ---- interstitial

    public bool IsInterstitialReady() => _inter == Stock.Ready;

    public void LoadInterstitial()
    {
        if (_inter != Stock.None) return;
        EnsureDriver();
        _inter = Stock.Loading;
        _interAt = Now + _options.LoadSeconds;
        _interFails = NextFails();
    }

    public void ShowInterstitial(string placement)
    {
        // Same rule as for rewarded videos: an open panel of either kind blocks the show and the
        // stock is kept.
        if (_inter != Stock.Ready || OpenPanel != null)
        {
            InterstitialShowFailed?.Invoke(new AdError(509, "No ads to show"));
            return;
        }
        _inter = Stock.None;
        OpenPanel = HouseAdPanel.Create(EnsureDriver().Transform, rewarded: false, _options.InterstitialCloseAfter, Texts(), Style, NextPromo(), BlockArt);
        OpenPanel.Clicked += () => InterstitialClicked?.Invoke();
        OpenPanel.Closed += () => { OpenPanel = null; InterstitialClosed?.Invoke(); };
        InterstitialOpened?.Invoke();
        InterstitialShowSucceeded?.Invoke();
    }

    // ---- banner

    public void LoadBanner(BannerSize size, BannerPosition position, string placement)
    {
        // Unlike the full-screen kinds, a ready banner may be loaded again, and a call is ignored
        // just while a load is under way.
        if (_banner == Stock.Loading) return;
        EnsureDriver();
        _bannerPlacement = placement;
        _banner = Stock.Loading;
        _bannerAt = Now + _options.LoadSeconds;
        _bannerFails = NextFails();
    }

    public void DisplayBanner()
    {
        _bannerWanted = true;
        if (_banner == Stock.Ready) ShowStrip();
    }

    public void HideBanner()
    {
        // The stock is untouched, so a later DisplayBanner can bring a ready strip back at once.
        _bannerWanted = false;
        Banner?.GameObject.SetActive(false);
    }

    private void ShowStrip()
    {
        // The click handler is attached once per strip, when it is created, so hiding and showing
        // does not multiply the events.
        if (Banner == null || Banner.IsDestroyed)
        {
            Banner = HouseAdBanner.Create(EnsureDriver().Transform, Texts(), Style);
            Banner.Clicked += () => BannerClicked?.Invoke();
        }
        Banner.GameObject.SetActive(true);
    }

    public string BannerPlacement => _bannerPlacement;

    // ---- frame

    internal void Tick()
    {
        // Each state is updated before its event, so a handler for a failed load can call the load
        // method again and get past its stock check.
        double now = Now;
        if (_reward == Stock.Loading && now >= _rewardAt)
        {
            _reward = _rewardFails ? Stock.None : Stock.Ready;
            if (_rewardFails) RewardedVideoUnavailable?.Invoke(); else RewardedVideoAvailable?.Invoke();
        }
        if (_inter == Stock.Loading && now >= _interAt)
        {
            _inter = _interFails ? Stock.None : Stock.Ready;
            if (_interFails) InterstitialLoadFailed?.Invoke(new AdError(1158, "No fill"));
            else InterstitialReady?.Invoke();
        }
        if (_banner == Stock.Loading && now >= _bannerAt)
        {
            _banner = _bannerFails ? Stock.None : Stock.Ready;
            if (_bannerFails) BannerLoadFailed?.Invoke(new AdError(1158, "No fill"));
            else
            {
                // The strip is shown first, so BannerLoaded handlers find it in place if it was
                // wanted.
                if (_bannerWanted) ShowStrip();
                BannerLoaded?.Invoke();
            }
        }
    }

    /// <summary>
    /// A missing source and a source that returns null both end in blank texts.
    /// </summary>
    private HouseAdTexts Texts() => TextSource?.Invoke() ?? HouseAdTexts.Blank;

    /// <summary>Writes the banner again in the current words (after a change of language).</summary>
    public void RefreshTexts()
    {
        // Changes the strip alone, and an open panel keeps the words it was built with.
        if (Banner != null && !Banner.IsDestroyed) Banner.SetText(Texts().Banner);
    }

    private int NextPromo() => _promo++;

    public event Action? RewardedVideoOpened;
    public event Action? RewardedVideoClosed;
    public event Action? RewardedVideoAvailable;
    /// <summary>
    /// Raised when a load fails and also when a show uses up the ready ad.
    /// </summary>
    public event Action? RewardedVideoUnavailable;
    public event Action<AdError>? RewardedVideoShowFailed;
    public event Action<AdPlacementInfo>? RewardedVideoRewarded;
    public event Action<AdPlacementInfo>? RewardedVideoClicked;
    public event Action? InterstitialReady;
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action? InterstitialOpened;
    public event Action? InterstitialClicked;
    public event Action? InterstitialShowSucceeded;
    public event Action<AdError>? InterstitialShowFailed;
    public event Action? InterstitialClosed;
    public event Action? BannerLoaded;
    public event Action<AdError>? BannerLoadFailed;
    public event Action? BannerClicked;
#pragma warning disable CS0067 // house ads open no screens of their own and never leave the application
    public event Action? BannerScreenPresented;
    public event Action? BannerScreenDismissed;
    public event Action? BannerLeftApplication;
#pragma warning restore CS0067
}

/// <summary>Advances loads and open panels once per frame.</summary>
public sealed class HouseAdDriver : Component
{
    /// <summary>
    /// Assigned by EnsureDriver right after the component is added. Open panels advance through
    /// their own Update, not through Tick.
    /// </summary>
    internal HouseAdSdk? Sdk;
    protected override void Update() => Sdk?.Tick();
}
