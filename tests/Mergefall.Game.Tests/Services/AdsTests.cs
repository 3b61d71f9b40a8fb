/*
 * Runs the game headless with the house ad SDK and checks, through AdsServiceController, when
 * interstitials, rewarded videos and the banner load, show, close and run their callbacks.
 * StartWithAds sets short, fixed ad timings; a test then waits with RunUntil until an ad is
 * loaded, shows it, and moves game time on past or short of those timings. The panel on screen is
 * read through House, and the log and the recorded analytics tell which loads and failures took
 * place. The services are reached through static members, so a game has to be started before any
 * of them is read.
 */
using Mergefall.Engine;
using Mergefall.Platform.Ads;
using Mergefall.Platform.Analytics;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Services;

public class AdsTests
{
    /// <summary>
    /// The ad options are set inside the registration hook, which runs during Start, because after
    /// Start returns the MainMenu scene already exists and the service is polling.
    /// </summary>
    private static HeadlessGame StartWithAds(double failRate = 0, bool testMode = false) =>
        HeadlessGame.Start("MainMenu", new HeadlessOptions
        {
            Ads = true,
            RegisterScenes = registry =>
            {
                // The tests' waits are derived from these numbers: a load takes 1 s, an
                // interstitial can be closed after 3 s and a rewarded video pays after 5 s. Change
                // one and the Advance calls below must change too. A FailRate of 1 makes the loads
                // fail.
                AdServices.Current.HouseOptions = new HouseAdOptions { FailRate = failRate, LoadSeconds = 1, InterstitialCloseAfter = 3, RewardedSeconds = 5 };
                if (testMode) AdsServiceController.TEST_MODE = true;
                // Here "Tuto" holds only the services, so the banner test can enter a scene of
                // that name without building the tutorial board.
                registry.Register("Tuto", _ => GameScenes.AddServices());
            },
        });

    /// <summary>
    /// Looked up again on each read, so it follows the services of the game now running; the cast
    /// throws if another SDK is in place.
    /// </summary>
    private static HouseAdSdk House => (HouseAdSdk)AdServices.Current.Sdk;

    [Theory]
    [InlineData(false, false)] // the headless default: ads off
    [InlineData(true, true)]   // test mode forces them off
    [InlineData(true, false)]  // ads on, nothing loaded yet
    public void Without_an_ad_to_show_callbacks_run_before_the_show_call_returns(bool adsOn, bool testMode)
    {
        using var game = adsOn ? StartWithAds(testMode: testMode) : HeadlessGame.Start();
        var ads = AdsServiceController.Instance;
        var ran = new List<string>();
        ads.SetInterstitialCallBack(() => ran.Add("inter"));
        // No game time has passed since the start and a load takes 1 s, so even with ads on there
        // is nothing to show and the callback has to run inside this call.
        ads.ShowInterstitial();
        ads.setRewardCallBack(() => ran.Add("reward"));
        ads.ShowRewardedVideo();
        Assert.Equal(new[] { "inter", "reward" }, ran);

        // Ten seconds is long enough for ads to finish loading in the ads-on row; a late load must
        // neither open a panel nor run the callbacks again.
        game.Advance(10);
        Assert.Equal(new[] { "inter", "reward" }, ran); // ran once, forgotten
        bool adsReallyOn = adsOn && !testMode;
        Assert.Equal(adsReallyOn, AdsServiceController.ADD_ACTIVATE);
        Assert.Null(House.OpenPanel);
        if (!adsReallyOn)
        {
            // With ads off both checks answer true, although no panel ever opens.
            Assert.True(ads.rewardIsLoaded() && ads.intestitialIsLoaded());
            Assert.DoesNotContain("refresh reward", game.Log.Skip(1));
        }
    }

    [Fact]
    public void A_rewarded_video_pays_the_last_callback_once_when_watched_to_the_end_and_closed()
    {
        using var game = StartWithAds();
        var ads = AdsServiceController.Instance;
        Assert.True(game.RunUntil(ads.rewardIsLoaded, 3));
        var paid = new List<string>();
        ads.setRewardCallBack(() => paid.Add("first"));
        // Setting a callback replaces the one before it, so "first" must not be paid.
        ads.setRewardCallBack(() => paid.Add("second"));
        ads.ShowRewardedVideo();
        var panel = House.OpenPanel!;
        Assert.True(panel.IsRewarded);

        game.Advance(2);
        Assert.Contains(game.DrawnTexts(), t => t.StartsWith("Reward in ", StringComparison.Ordinal));
        // 2 + 3.1 = 5.1 s, just past the 5 s the video needs.
        game.Advance(3.1);
        Assert.True(panel.HasFinished);
        Assert.Contains("Reward earned!", game.DrawnTexts());
        Assert.Empty(paid);                       // earned, but the video is still open

        // ClickUi runs frames of its own, so the payment is already made when it returns; a direct
        // Close() needs a Step first.
        game.ClickUi(panel.CloseButton);
        Assert.Equal(new[] { "second" }, paid);
        Assert.Null(House.OpenPanel);
        game.Advance(1);
        Assert.Equal(new[] { "second" }, paid);
    }

    [Fact]
    public void A_rewarded_video_closed_early_pays_nothing_and_leaves_nothing_for_the_next_one()
    {
        using var game = StartWithAds();
        var ads = AdsServiceController.Instance;
        Assert.True(game.RunUntil(ads.rewardIsLoaded, 3));
        int paid = 0;
        ads.setRewardCallBack(() => paid++);
        ads.ShowRewardedVideo();
        // One second of the five: the video has not been earned when it is closed.
        game.Advance(1);
        House.OpenPanel!.Close();
        // Lets the service's update see the close, so that a wrong payment would have shown up by
        // the check.
        game.Step(2);
        Assert.Equal(0, paid);

        // The next video is not paid early by the earlier close: only its own end and close pay.
        Assert.True(game.RunUntil(ads.rewardIsLoaded, 6));
        ads.ShowRewardedVideo();
        game.Advance(5.1);
        Assert.Equal(0, paid);
        House.OpenPanel!.Close();
        Assert.Equal(0, paid);                    // flags only: the callback waits for the service's update
        game.Step();
        Assert.Equal(1, paid);
    }

    [Fact]
    public void Our_ads_speak_the_players_language_and_wear_the_game_palette()
    {
        using var game = StartWithAds();
        var ads = AdsServiceController.Instance;
        Assert.True(game.RunUntil(ads.intestitialIsLoaded, 3));
        // The language is changed before the show, so the panel's texts are built in French.
        Lingvane.Localization.Instance!.ChangeLanguage("French");
        ads.ShowInterstitial();
        // 1.1 s of the 3 s countdown leaves 1.9 s, which the panel shows as 2.
        game.Advance(1.1);
        var texts = game.DrawnTexts();
        Assert.Contains("Pub", texts);
        Assert.Contains("Fermer dans 2", texts);
        var tag = House.OpenPanel!.Transform.Find("Tag")!.GameObject.GetComponent<Image>()!;
        Assert.Equal(UiPalette.Gold, tag.Color);
    }

    [Fact]
    public void An_interstitial_closes_only_after_its_countdown_and_then_runs_its_callback()
    {
        using var game = StartWithAds();
        var ads = AdsServiceController.Instance;
        Assert.True(game.RunUntil(ads.intestitialIsLoaded, 3));
        int ran = 0;
        ads.SetInterstitialCallBack(() => ran++);
        ads.ShowInterstitial();
        var panel = House.OpenPanel!;
        Assert.False(panel.IsRewarded);
        game.Advance(1.1);
        Assert.Contains("Close in 2", game.DrawnTexts());
        // Close() is ignored while the countdown runs: the same panel stays open and the callback
        // waits.
        panel.Close();
        game.Step();
        Assert.Same(panel, House.OpenPanel);
        Assert.Equal(0, ran);

        // Brings the total to a little over 3.1 s, past the 3 s countdown, so the close button now
        // works.
        game.Advance(2);
        game.ClickUi(panel.CloseButton);
        Assert.Equal(1, ran);
        Assert.False(ads.intestitialIsLoaded());  // used up: the poll loads another
        // Six seconds covers the longest wait: up to 4 s until the next poll and 1 s for the load.
        Assert.True(game.RunUntil(ads.intestitialIsLoaded, 6));
    }

    [Fact]
    public void Failed_interstitial_loads_are_reported_and_retried_by_the_poll()
    {
        using var game = StartWithAds(failRate: 1);
        // Ends 1.5 s after the poll at 8 s, more than a load takes, and well before the next poll
        // at 12 s.
        game.Advance(9.5);
        var errors = ((JsonLinesSink)AnalyticsServices.Current.Game).Recorded.Where(r => r.Name == "admediator_impression_error").ToList();
        Assert.Equal(3, errors.Count);           // polls at 0, 4 and 8 s
        Assert.Equal(1158f, errors[0].Fields["value"]);
        Assert.Contains("Interstitial load failed: code 1158, No fill", game.Log);
        Assert.Equal(3, game.Log.Count(l => l == "refresh inters"));
    }

    [Fact]
    public void The_banner_shows_outside_the_tutorial_and_hides_inside_it()
    {
        using var game = StartWithAds();
        // The banner also has to be loaded first, and the pattern keeps the check false while
        // there is no banner object yet.
        Assert.True(game.RunUntil(() => House.Banner is { } b && b.GameObject.ActiveInHierarchy, 3));
        game.Step();
        Assert.Contains("Mergefall · Daily gifts are waiting for you!", game.DrawnTexts());
        Assert.Equal(BannerAdController.AD_PLACEMENT_BANNER, House.BannerPlacement);

        game.LoadScene("Tuto");
        game.Step();
        // The banner object is kept in the tutorial scene and only hidden, so it can still be read
        // here.
        Assert.False(House.Banner!.GameObject.ActiveInHierarchy);
        Assert.False(BannerAdController.Instance.already);

        game.LoadScene("MainMenu");
        game.Step(2);
        Assert.True(House.Banner!.GameObject.ActiveInHierarchy);
        var adEvents = ((JsonLinesSink)AnalyticsServices.Current.Game).Recorded.Where(r => r.Kind == "ad").Select(r => r.Name).ToList();
        Assert.Equal(new[] { "Show", "Show", "Loaded", "Show" }, adEvents);
    }
}
