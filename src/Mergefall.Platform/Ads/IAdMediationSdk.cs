namespace Mergefall.Platform.Ads;

public readonly record struct AdError(int Code, string Description)
{
    public override string ToString() => $"{Code}: {Description}";
}

/// <summary>A placement as reported with a reward: its name and what it pays.</summary>
public readonly record struct AdPlacementInfo(string PlacementName, string RewardName, int RewardAmount);

public enum BannerSize { Banner }
public enum BannerPosition { Bottom, Top }

/// <summary>
/// The ad mediation SDK the game talks to. Events may arrive on any thread; the game only sets flags in
/// its handlers and acts on them in its own frame update.
/// </summary>
public interface IAdMediationSdk
{
    string Version { get; }
    /// <summary>Name of the ad network, reported with ad events.</summary>
    string NetworkName { get; }

    void ValidateIntegration();
    void Init(string appKey);
    void OnApplicationPause(bool paused);

    bool IsRewardedVideoAvailable();
    void LoadRewardedVideo();
    void ShowRewardedVideo(string placement);

    bool IsInterstitialReady();
    void LoadInterstitial();
    void ShowInterstitial(string placement);

    void LoadBanner(BannerSize size, BannerPosition position, string placement);
    void DisplayBanner();
    void HideBanner();

    event Action? RewardedVideoOpened;
    event Action? RewardedVideoClosed;
    event Action? RewardedVideoAvailable;
    event Action? RewardedVideoUnavailable;
    event Action<AdError>? RewardedVideoShowFailed;
    event Action<AdPlacementInfo>? RewardedVideoRewarded;
    event Action<AdPlacementInfo>? RewardedVideoClicked;

    event Action? InterstitialReady;
    event Action<AdError>? InterstitialLoadFailed;
    event Action? InterstitialOpened;
    event Action? InterstitialClicked;
    event Action? InterstitialShowSucceeded;
    event Action<AdError>? InterstitialShowFailed;
    event Action? InterstitialClosed;

    event Action? BannerLoaded;
    event Action<AdError>? BannerLoadFailed;
    event Action? BannerClicked;
    event Action? BannerScreenPresented;
    event Action? BannerScreenDismissed;
    event Action? BannerLeftApplication;
}
