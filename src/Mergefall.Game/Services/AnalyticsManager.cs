/*
 * Turns game events into text names and hands them to the analytics services. Most methods are
 * one-line wrappers that build a name and call Send, which stops in test mode and otherwise passes
 * the name on to each sink in turn. The cloud leg runs through CloudAnalytics, which has a gate of
 * its own: an event that arrives before isCloudInitialized is true is dropped there, while the
 * other two sinks still get it. Purchases, errors and ad impression errors skip Send and reach the
 * game analytics service alone.
 */
using Mergefall.Engine;
using Mergefall.Platform.Analytics;

namespace Mergefall;

/// <summary>
/// The one place that knows the analytics event names. A named event goes, in this order, to the game
/// analytics service, the cloud platform and the engine's service; nothing is sent in test mode.
/// </summary>
public class AnalyticsManager : Singleton<AnalyticsManager>
{
    /// <summary>
    /// Looked up on every use rather than kept in a field, so a call goes to whatever
    /// AnalyticsServices.Current is at that moment.
    /// </summary>
    private static AnalyticsServices Sinks => AnalyticsServices.Current;

    protected override void Awake()
    {
        // The key is handed over before base.Awake runs and without a look at TEST_MODE; test mode
        // stops events in Send, not this set-up.
        Sinks.Game.Initialize(ServiceSettings.Current.gameAnalyticsGameKey);
        base.Awake();
    }

    /// <summary>
    /// The text is sent unchanged, so editing a literal below changes the event name the services
    /// receive. A count or block label becomes part of the name: LogOnClickSkipRevival with "2"
    /// sends revival_skip_step_2, a different event from revival_skip_step_3.
    /// </summary>
    private static void Send(string name)
    {
        // Covers all three calls below. CloudAnalytics repeats the test because
        // CloudServicesManager also calls it directly, without passing through here.
        if (AdsServiceController.TEST_MODE) return;
        Sinks.Game.NewDesignEvent(name);
        CloudAnalytics.LogEvent(name);
        Sinks.Engine.CustomEvent(name);
    }

    // ---- revival and game flow
    public void LogOnClickRevivalByAds(string count) => Send("revival_by_ads_step_" + count);
    public void LogOnClickRevivalByCoins(string count) => Send("revival_by_coins_step_" + count);
    public void LogOnClickSkipRevival(string count) => Send("revival_skip_step_" + count);
    public void LogShowGameOver() => Send("panel_game_over_show");
    public void LogRestartButton() => Send("restart_game");
    public void LogContinueButton() => Send("resume_game");
    public void LogBackMenuButton() => Send("back_to_menu");
    public void LogTakePausedPanel() => Send("take_pause");
    public void LogShowPausePanel() => Send("panel_pause");
    public void LogStartGame() => Send("start_game");
    public void LogNewGame() => Send("new_game");
    public void LogLoadGame() => Send("load_game");

    // ---- milestones and boosters
    public void LogAchievemtent(string block) => Send("achievement_" + block);
    public void LogCollectCoinsButton() => Send("achievement_collect_coins");
    public void LogDoubleCoinsButton() => Send("achievement_double_coins");
    public void LogShowRemoveLittleBlockPopup(string block) => Send("remove_little_block_" + block + "_show");
    public void LogShowAddNewBlockPopup(string block) => Send("add_new_block_" + block + "_show");
    public void LogRemoveOneBlockButton() => Send("bonus_hammer1_used");
    public void LogRemoveBlocksWithSameColorButton() => Send("bonus_hammer2_used");
    public void LogSwapBlocksButton() => Send("bonus_swap_blocks_used");
    public void LogScrollBlocksButton() => Send("bonus_scroll_blocks_used");
    public void LogFreeRemoveOneBlockButton() => Send("bonus_hammer1_free");
    public void LogFreeRemoveBlocksWithSameColorButton() => Send("bonus_hammer2_free");
    /// <summary>
    /// The count follows the name with no separator, so "3" sends bonus_hammer1_bought3.
    /// </summary>
    public void LogBuyRemoveOneBlockButton(string count) => Send("bonus_hammer1_bought" + count);
    public void LogBuyRemoveBlocksWithSameColorButton(string count) => Send("bonus_hammer2_bought" + count);
    public void LogActivatePreviewNextBlockButton() => Send("bonus_next_block_bonus_activate");
    public void LogFreePreviewNextBlockButton() => Send("bonus_next_block_free");
    public void LogActivatePreviewNextBlockOnBoostMenuPanelButton() => Send("bonus_next_block_activate_onpause_menu");
    public void LogFreePreviewNextBlockOnBoostMenuPanelButton() => Send("bonus_next_block_free_onpause_menu");
    public void LogFreeCoinsShopButton() => Send("bonus_coins_free");
    public void LogShowCoinsMenuPanel() => Send("panel_coins_shop");

    // ---- menus, profile, daily reward and settings
    public void LogShowSettingsPanel() => Send("pannel_settings_show");
    public void LogAboutUsButton() => Send("about_us");
    public void LogSoundOffButton() => Send("sound_off");
    public void LogVibrationOffButton() => Send("vibration_off");
    public void LogShowLeaderboardPopup() => Send("leaderboard_show");
    public void LogShowProfilMenuPopup() => Send("profil_menu_show");
    public void LogEditAvatarPopup() => Send("edit_avatar_show");
    public void LogEditNamePopup() => Send("edit_name_show");
    public void LogShowDailyRewardPopup() => Send("daily_reward_show");
    /// <summary>
    /// DAILY_REWARD_COUNT is read when this runs, so calling it before or after the count changes
    /// gives a different name; a count of 3 sends daily_reward_claimed_3. The invariant culture
    /// keeps the number's text the same whatever the device's language.
    /// </summary>
    public void LogClaimDailyReward() => Send("daily_reward_claimed_" + GameManager.DAILY_REWARD_COUNT.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void LogDoubleDailyReward() => Send("daily_reward_double_" + GameManager.DAILY_REWARD_COUNT.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void LogRateUsButton() => Send("rate_us");
    public void LogRateCedule(string next) => Send("rate_us_cedule_in" + next);

    // ---- tutorial
    public void StartTuto() => Send("tuto_started");
    public void TutoPart1Finished() => Send("tuto_part1_finished");
    public void TutoPart2Finished() => Send("tuto_part2_finished");
    public void TutoFinished() => Send("tuto_finished");
    public void TutoSkip() => Send("tuto_skip");

    // ---- purchases and errors
    public void LogPurchaseBtn(string item) => Send("selected_" + item);

    /// <summary>
    /// The code travels as the event's value, not in its name, so different error codes share one
    /// event name. It needs its own test-mode check because it does not go through Send.
    /// </summary>
    public void LogAdImpressionError(float code)
    {
        if (AdsServiceController.TEST_MODE) return;
        Sinks.Game.NewDesignEvent("admediator_impression_error", code);
    }

    /// <summary>
    /// A business event has its own shape and does not pass through Send, so the cloud and engine
    /// services receive nothing for it.
    /// </summary>
    public void LogPurchaseIetm(int amount, string itemType, string itemId) =>
        Sinks.Game.NewBusinessEvent("", amount, itemType, itemId, "");

    /// <summary>
    /// Reported with a severity instead of as a named event, so free text here adds no new event
    /// names.
    /// </summary>
    public void LogEventError(string error) => Sinks.Game.NewErrorEvent(ErrorSeverity.Error, error);

    // ---- named, but sent by no flow
    public void LogRateSucces() => Send("rate_us_succes");
    public void LogRateLater() => Send("rate_us_later");
    public void LogRateFailed(string error) => Send("rate_us_failed_" + error);
    public void LogShowContinuePanel() => Send("panel_revival_show");
    public void LogShowHammerPanel() => Send("pannel_hammer_show");
    public void LogShowBonusMenuPanel() => Send("panel_shop_bonus");
    public void LogShowBoostMenuPanel() => Send("panel_boost_menu_panel_showing");
    public void LogShowRewardCoinsPanel() => Send("panel_reward_coins_aniamation");
    public void StartTutoForLeaderboard() => Send("tuto_for_leaderboard_started");
    public void LogAppTransparencyAllow() => Send("app_transparency_Allow");
    public void LogAppTransparencyDenied() => Send("app_transparency_denied");
}

/// <summary>
/// The cloud platform's analytics as the game sends them: dropped until the cloud start-up has finished,
/// and in test mode. The cloud start-up marks itself ready here.
/// </summary>
public static class CloudAnalytics
{
    public const string EVENT_TUTORIAL_BEGIN = "tutorial_begin";
    public const string EVENT_TUTORIAL_COMPLETE = "tutorial_complete";
    public const string EVENT_UNLOCK_ACHIEVEMENT = "unlock_achievement";

    /// <summary>
    /// Kept in the current runtime's state instead of a static field. It starts false, so the gate
    /// is closed until the cloud start-up opens it.
    /// </summary>
    private sealed class State { public bool Initialized; }

    public static bool isCloudInitialized
    {
        get => GameRuntime.Current.GetState<State>().Initialized;
        set => GameRuntime.Current.GetState<State>().Initialized = value;
    }

    /// <summary>
    /// Dropped events are not queued: one logged before the gate opens is lost to the cloud even if
    /// the gate opens a moment later.
    /// </summary>
    public static void LogEvent(string eventID)
    {
        if (!isCloudInitialized || AdsServiceController.TEST_MODE) return;
        AnalyticsServices.Current.Cloud.LogEvent(eventID);
    }

    /// <summary>
    /// Same gate as LogEvent, with one text parameter beside the name. It reaches the cloud only,
    /// not the other two sinks.
    /// </summary>
    public static void LogEventWithParameter(string eventID, string parameterName, string paramterValue)
    {
        if (!isCloudInitialized || AdsServiceController.TEST_MODE) return;
        AnalyticsServices.Current.Cloud.LogEvent(eventID, parameterName, paramterValue);
    }
}
