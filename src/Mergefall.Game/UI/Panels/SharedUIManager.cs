using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The panels of the main menu, one property per panel class. A new panel class needs one line here:
/// <c>public XPanel? XPanel => Get&lt;XPanel&gt;();</c>. It also lends its loading panel to scene loads.
/// </summary>
public class SharedUIManager : Component
{
    private sealed class Shared { public SharedUIManager? Instance; }

    private readonly PanelRegistry _panels = new();

    /// <summary>The last created one.</summary>
    public static SharedUIManager? Instance => GameRuntime.CurrentOrNull?.GetState<Shared>().Instance;

    public LoadPopup? LoadPopup => Get<LoadPopup>();
    public PopUpPanel? PopUpPanel => Get<PopUpPanel>();
    public LoadingPanel? LoadingPanel => Get<LoadingPanel>();
    public PopUpMenuPanel? PopUpMenuPanel => Get<PopUpMenuPanel>();
    public RatingPopUp? RatingPopUp => Get<RatingPopUp>();
    public RewardCoinsPanel? RewardCoinsPanel => Get<RewardCoinsPanel>();
    public ShopMenuPanel? ShopMenuPanel => Get<ShopMenuPanel>();
    public OutOfHintsPanel? OutOfHintsPanel => Get<OutOfHintsPanel>();
    public DailyRewardPopup? DailyRewardPopup => Get<DailyRewardPopup>();
    public LeaderboardPanel? LeaderboardPanel => Get<LeaderboardPanel>();
    public ProfilMenuPanel? ProfilMenuPanel => Get<ProfilMenuPanel>();
    public EditProfilPopup? EditProfilPopup => Get<EditProfilPopup>();
    public TutoHomePannel? TutoHomePannel => Get<TutoHomePannel>();

    public T? Get<T>() where T : ShowHidable => _panels.Get<T>(this);

    public void Register(ShowHidable panel) => _panels.Register(panel);

    protected override void Awake()
    {
        GameRuntime.Current.GetState<Shared>().Instance = this;
        GameManager.ShowLoadingPanel = ShowLoading;
    }

    // The loading panel of the last menu, if it is still there; otherwise the scene loads at once.
    private static bool ShowLoading(float speed, Action load)
    {
        var ui = Instance;
        if (ui == null || ui.IsDestroyed) return false;
        var panel = ui.LoadingPanel;
        return panel != null && !panel.IsDestroyed && panel.ShowForLoad(speed, load);
    }
}
