using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The ad facade every screen calls: set the callback, then ask to show. Keeps ads loaded by polling.
/// </summary>
public class AdsServiceController : Singleton<AdsServiceController>
{
    private sealed class Switches
    {
        public bool? TestMode;
        public bool? AddActivate;
    }

    private static Switches S => GameRuntime.Current.GetState<Switches>();

    /// <summary>No ads and no analytics. From the service settings unless set for this run.</summary>
    public static bool TEST_MODE
    {
        get => S.TestMode ?? ServiceSettings.Current.testMode;
        set => S.TestMode = value;
    }

    /// <summary>Ads on. From the service settings, off with the no-ads launch flag, unless set for this run.</summary>
    public static bool ADD_ACTIVATE
    {
        get => S.AddActivate ?? (ServiceSettings.Current.adsActive && !LaunchFlags.Current.NoAds);
        set => S.AddActivate = value;
    }

    public GameObject? AdMediation;
    public float nextActionTime;
    public float period = 4;

    private AdMediationService? Service => AdMediation?.GetComponent<AdMediationService>() ?? AdMediationService.Instance;

    protected override void OnInit()
    {
        if (TEST_MODE) ADD_ACTIVATE = false;
        period = ServiceSettings.Current.adPollPeriod;
    }

    protected override void Update()
    {
        if (Time.time <= nextActionTime) return;
        nextActionTime = Time.time + period;
        var service = Service;
        if (service == null) return;
        if (!rewardIsLoaded())
        {
            Debug.Log("refresh reward");
            service.loadReward();
        }
        if (!intestitialIsLoaded())
        {
            Debug.Log("refresh inters");
            service.loadInterstitial();
        }
    }

    public void SetInterstitialCallBack(Action? callback)
    {
        Service?.setCallBackInterstitial(callback);
        Debug.Log("callback InterstitialControllerAdmob called");
    }

    public void ShowInterstitial()
    {
        var service = Service;
        if (service != null) service.showInterstitial();
        Debug.Log("InterstitialController called");
    }

    /// <summary>
    /// <paramref name="callback"/> runs once the reward is earned; <paramref name="missed"/>, when given, runs
    /// instead if the video ends without it, so the screen can undo what its button blocked.
    /// </summary>
    public void setRewardCallBack(Action? callback, Action? missed = null)
    {
        Service?.setCallBackReward(callback, missed);
        Debug.Log("callback reward set");
    }

    public void ShowRewardedVideo()
    {
        var service = Service;
        if (service != null) service.showReward();
        Debug.Log("RewardController called");
    }

    public bool rewardIsLoaded() => Service?.rewardIsLoaded() ?? true;
    public bool intestitialIsLoaded() => Service?.interstitialIsLoaded() ?? true;

    /// <summary>An interstitial or a rewarded video covers the screen.</summary>
    public static bool AdOnScreen => HasInstance && Instance.Service?.IsAdOnScreen == true;
}
