namespace Mergefall;

public partial class LevelManager
{
    // A gift waiting at the start of a game opens by itself, unless the player has seen it already or
    // the scene was reloaded by a milestone rather than started from the menu.
    partial void OfferDailyRewardOnStart()
    {
        if (!InMainScene) return;
        var daily = DailyRewardManager.Instance;
        if (daily == null || daily.IsDestroyed || !daily.isAvailable) return;
        if (GameManager.DAILY_REWARD_IS_SEEN != 0 || GameManager.DAILY_REWARD_FIRST_LOAD != 1) return;
        var popup = UIManager.Instance?.DailyRewardPopup;
        popup.ShowIfHidden();
    }

    private static void BoardOnMilestoneReached(string value)
    {
        (UIManager.Instance?.CollectCoinsPanel).ShowIfHidden();
        Services.Analytics?.LogAchievemtent(value);
        CloudAnalytics.LogEventWithParameter(CloudAnalytics.EVENT_UNLOCK_ACHIEVEMENT, "collect_new_block", value);
    }

    partial void NewBlockPopupShowing(ref bool showing)
    {
        var popup = UIManager.Instance?.AddNewBlockPopup;
        showing = popup != null && !popup.IsDestroyed && popup.Showing;
    }
}
