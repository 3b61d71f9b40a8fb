using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The daily gift pop-up: the row of cards, the claim and double buttons while a gift waits, the time
/// left otherwise. In the menu tour it hands over from the gift to the leaderboard.
/// </summary>
public class DailyRewardPopup : ShowHidable
{
    /// <summary>Pointer of the menu tour at the gift.</summary>
    public GameObject? dailyRewardIndicator;
    /// <summary>Pointer of the menu tour at the leaderboard, where the tour goes next.</summary>
    public GameObject? leaderboadIndicator;
    /// <summary>Everything of the pop-up that tweens, stopped on close.</summary>
    public GameObject? _content;

    private bool InMenu => GameObject.Scene.Name == GameScenes.MainMenu;

    protected override void Start()
    {
        if (InMenu) PanelLookup.Find<TutoHomePannel>(this).HideIfShown();
        GameManager.DAILY_REWARD_IS_SEEN = 1;
        Services.Analytics?.LogShowDailyRewardPopup();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (dailyRewardIndicator != null) dailyRewardIndicator.SetActive(InMenu && GameManager.NEW_TUTO_SEEN == 0);
        // The countdown would otherwise wait for its next second to fill in.
        if (DailyRewardManager.Instance is { IsDestroyed: false } daily) daily.UpdateCountdown();
    }

    public void ClosePopup()
    {
        if (GameManager.NEW_TUTO_SEEN == 0)
        {
            dailyRewardIndicator?.SetActive(false);
            leaderboadIndicator?.SetActive(true);
            var ui = SharedUIManager.Instance;
            if (ui != null && !ui.IsDestroyed) PanelLookup.Find<TutoHomePannel>(ui)?.Show(true, null);
        }
        // Only the pop-up's own tweens: the screens underneath keep theirs.
        if (_content != null) KillTweensUnder(_content.Transform);
        this.HideIfShown();
    }

    private static void KillTweensUnder(Transform t)
    {
        t.KillTweens();
        foreach (var child in t.Children) KillTweensUnder(child);
    }
}
