/*
 * Opens house ads by hand or straight after the scene starts. The three public builders differ
 * only in the value they pass to the private Build, which lays out the buttons and hands that
 * value and the status label to an AdsDemoOpener. The opener checks on each frame whether the ad
 * services exist and the chosen ad is ready, then shows it once. The buttons work apart from the
 * opener and report through the same label.
 */
using System.Numerics;
using Lingvane;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The house ads on one screen: buttons for an interstitial and a rewarded video, with the banner at
/// the bottom. "AdsDemoInterstitial" and "AdsDemoRewarded" open that ad as soon as one has loaded.
/// </summary>
public static class AdsDemoScene
{
    public const string Name = "AdsDemo";
    public const string InterstitialName = "AdsDemoInterstitial";
    public const string RewardedName = "AdsDemoRewarded";

    public static void Build(Scene scene) => Build(scene, null);
    public static void BuildInterstitial(Scene scene) => Build(scene, false);
    public static void BuildRewarded(Scene scene) => Build(scene, true);

    /// <summary>
    /// The value of open picks the automatic ad: null for none, false for the interstitial, true
    /// for the rewarded video.
    /// </summary>
    private static void Build(Scene scene, bool? open)
    {
        UiKit.MainCamera();
        var canvas = UiKit.Canvas().Transform;
        UiKit.Background(canvas);
        UiKit.ShadowLabel(canvas, "Ads", new Vector2(0, 780), new Vector2(900, 130), 96);
        var status = UiKit.ShadowLabel(canvas, "", new Vector2(0, 560), new Vector2(960, 100), 52);

        var size = new Vector2(660, 136);
        UiKit.PillButton(canvas, "Interstitial", new Vector2(0, 300), size, UiPalette.Blue, () =>
        {
            // The callback is set before the ad is shown, so it is already in place when the ad
            // ends.
            AdsServiceController.Instance.SetInterstitialCallBack(() => status.Value = "Interstitial over");
            AdsServiceController.Instance.ShowInterstitial();
        });
        UiKit.PillButton(canvas, "Rewarded video", new Vector2(0, 120), size, UiPalette.Green, () =>
        {
            AdsServiceController.Instance.setRewardCallBack(() => status.Value = "Reward paid");
            AdsServiceController.Instance.ShowRewardedVideo();
        });
        // The click handler does nothing itself; the language to switch to is carried by the
        // ChangeLanguage component on the same button.
        UiKit.PillButton(canvas, "English", new Vector2(-180, -100), new Vector2(320, 120), UiPalette.Purple, () => { })
            .Button.GameObject.AddComponent<ChangeLanguage>().languageName = "English";
        UiKit.PillButton(canvas, "Français", new Vector2(180, -100), new Vector2(320, 120), UiPalette.Purple, () => { })
            .Button.GameObject.AddComponent<ChangeLanguage>().languageName = "French";

        var opener = new GameObject("AdsDemo").AddComponent<AdsDemoOpener>();
        opener.Open = open;
        opener.Status = status;
    }
}

/// <summary>Keeps asking for the chosen ad until one loads, then shows it once.</summary>
public sealed class AdsDemoOpener : Component
{
    public bool? Open;
    public Text? Status;
    private bool _done;

    protected override void Update()
    {
        var ads = AdsServiceController.Instance;
        var service = AdMediationService.Instance;
        // Without both services this frame is skipped, and the next one tries again.
        if (ads == null || service == null) return;
        // Written only while the label is empty, so a result from a button's callback is not
        // overwritten.
        if (Status != null && Status.Value.Length == 0)
            Status.Value = AdsServiceController.ADD_ACTIVATE ? "" : "Ads are off";
        if (_done || Open == null) return;
        bool rewarded = Open.Value;
        bool ready = rewarded ? ads.rewardIsLoaded() : ads.intestitialIsLoaded();
        if (!ready)
        {
            // Runs on each frame until the ad is ready, so these load calls have to accept being
            // repeated during a load.
            if (rewarded) service.loadReward(); else service.loadInterstitial();
            return;
        }
        // Set before showing, so later frames stop at the check above.
        _done = true;
        if (rewarded) ads.ShowRewardedVideo(); else ads.ShowInterstitial();
    }
}
