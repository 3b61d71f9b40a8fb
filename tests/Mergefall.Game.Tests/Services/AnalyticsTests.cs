/*
 * Checks which analytics services an event reaches, under what name and with what fields, by
 * calling AnalyticsManager and CloudAnalytics in a headless game and reading back what the game,
 * cloud and engine sinks recorded. Start fixes the two static flags that decide whether events are
 * sent, and All merges the three sinks into one list in the order of sending. The last test reads
 * the JSON lines files instead of the records in memory.
 */
using Mergefall.Platform.Analytics;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Services;

public class AnalyticsTests
{
    /// <summary>
    /// Both static flags are written on each start, so a value left behind by an earlier test
    /// cannot decide what is sent. They are set in the hook so that they hold during Start as well.
    /// </summary>
    private static HeadlessGame Start(bool testMode = false, bool cloudReady = true, string? dataDir = null) =>
        HeadlessGame.Start("MainMenu", new HeadlessOptions
        {
            DataDir = dataDir,
            RegisterScenes = _ =>
            {
                AdsServiceController.TEST_MODE = testMode;
                CloudAnalytics.isCloudInitialized = cloudReady;
            },
        });

    /// <summary>
    /// Each sink keeps its own list. Seq runs across all three, so sorting by it restores the order
    /// in which the events were sent.
    /// </summary>
    private static List<AnalyticsRecord> All()
    {
        var s = AnalyticsServices.Current;
        return ((JsonLinesSink)s.Game).Recorded.Concat(((JsonLinesSink)s.Cloud).Recorded).Concat(((JsonLinesSink)s.Engine).Recorded)
            .OrderBy(r => r.Seq).ToList();
    }

    [Fact]
    public void Named_events_reach_the_three_services_in_order_and_the_cloud_only_once_ready()
    {
        using var game = Start(cloudReady: false);
        var am = AnalyticsManager.Instance;
        am.LogStartGame();
        // The earlier start_game event is dropped for the cloud, not queued: once the flag is set
        // only restart_game arrives there, between the game and the engine record.
        CloudAnalytics.isCloudInitialized = true;
        am.LogRestartButton();
        Assert.Equal(new[]
        {
            ("game", "design", "start_game"), ("engine", "custom", "start_game"),
            ("game", "design", "restart_game"), ("cloud", "event", "restart_game"), ("engine", "custom", "restart_game"),
        }, All().Select(r => (r.Sink, r.Kind, r.Name)));
    }

    [Fact]
    public void Event_names_with_suffixes()
    {
        using var game = Start();
        var am = AnalyticsManager.Instance;
        // The daily reward event takes its suffix from this static count and not from an argument,
        // hence daily_reward_claimed_3.
        GameManager.DAILY_REWARD_COUNT = 3;
        // The argument is not always the end of the name: "4" lands in the middle of
        // remove_little_block_4_show.
        am.LogBuyRemoveOneBlockButton("3");
        am.LogOnClickRevivalByAds("2");
        am.LogAchievemtent("16K");
        am.LogShowRemoveLittleBlockPopup("4");
        am.LogClaimDailyReward();
        am.LogRateCedule("5");
        Assert.Equal(new[]
        {
            "bonus_hammer1_bought3", "revival_by_ads_step_2", "achievement_16K", "remove_little_block_4_show",
            "daily_reward_claimed_3", "rate_us_cedule_in5",
        }, ((JsonLinesSink)AnalyticsServices.Current.Engine).Recorded.Select(r => r.Name));
    }

    [Fact]
    public void Test_mode_silences_named_cloud_and_ad_error_events_but_not_purchases()
    {
        using var game = Start(testMode: true);
        var am = AnalyticsManager.Instance;
        // The first three calls must leave no record; the purchase and the error that follow must
        // still get through.
        am.LogRestartButton();
        am.LogAdImpressionError(1158);
        CloudAnalytics.LogEventWithParameter(CloudAnalytics.EVENT_UNLOCK_ACHIEVEMENT, "collect_new_block", "16K");
        am.LogPurchaseIetm(500, "Consumable", "COINS_PACK_1");
        am.LogEventError("Buy product failed: cancelled");
        var sent = All();
        // All covers the three sinks, so two records in total also prove that a purchase and an
        // error each go to one sink only.
        Assert.Equal(new[] { ("business", "COINS_PACK_1"), ("error", "Error") }, sent.Select(r => (r.Kind, r.Name)));
        // The product id becomes the event name, 500 the amount and "Consumable" the item type;
        // currency and cart type are sent as empty strings, not left out.
        Assert.Equal(("", 500, "Consumable", ""), ((string)sent[0].Fields["currency"]!, (int)sent[0].Fields["amount"]!,
            (string)sent[0].Fields["itemType"]!, (string)sent[0].Fields["cartType"]!));
        Assert.Equal("Buy product failed: cancelled", sent[1].Fields["message"]);
        Assert.False(AdsServiceController.ADD_ACTIVATE);
    }

    [Fact]
    public void Sinks_append_timestamped_json_lines_to_the_data_folder()
    {
        var dir = Directory.CreateTempSubdirectory("mergefall-analytics");
        try
        {
            // The inner using ends the game before the files are read, so the sinks are done with
            // them by then.
            using (var game = Start(dataDir: dir.FullName))
            {
                // The three calls differ in reach: the game-over panel goes to all three sinks,
                // the ad error only to the game sink and the achievement only to the cloud. That
                // gives two, two and one lines in the files.
                AnalyticsManager.Instance.LogShowGameOver();
                AnalyticsManager.Instance.LogAdImpressionError(7);
                CloudAnalytics.LogEventWithParameter(CloudAnalytics.EVENT_UNLOCK_ACHIEVEMENT, "collect_new_block", "16K");
            }
            var folder = Path.Combine(dir.FullName, "analytics");
            var gameLines = JsonLinesSink.ReadFile(Path.Combine(folder, "game-analytics.jsonl"));
            var cloud = JsonLinesSink.ReadFile(Path.Combine(folder, "cloud-analytics.jsonl"));
            var engine = JsonLinesSink.ReadFile(Path.Combine(folder, "engine-analytics.jsonl"));
            Assert.Equal(new[] { "panel_game_over_show", "admediator_impression_error" }, gameLines.Select(e => e.GetProperty("name").GetString()));
            Assert.Equal(7f, gameLines[1].GetProperty("value").GetSingle());
            Assert.Equal(new[] { "panel_game_over_show", "unlock_achievement" }, cloud.Select(e => e.GetProperty("name").GetString()));
            Assert.Equal("16K", cloud[1].GetProperty("value").GetString());
            Assert.Single(engine);
            Assert.True(DateTimeOffset.TryParse(engine[0].GetProperty("ts").GetString(), out _));
            // The same panel event is written to the game file before the cloud file, and seq
            // stays comparable between files.
            Assert.True(gameLines[0].GetProperty("seq").GetInt64() < cloud[0].GetProperty("seq").GetInt64());
        }
        finally { dir.Delete(recursive: true); }
    }
}
