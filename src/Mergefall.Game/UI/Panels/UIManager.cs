/*
 * Gives the scene's code one way to reach its panels and brings up the revival offer when a game
 * is lost. Awake puts this component into state held by the current GameRuntime, and the static
 * Instance reads it back from there, so the manager that woke last wins. Panel properties go
 * through Get to the registry and may be null. While enabled, the manager also listens for
 * LevelManager.GameOver and answers it with a delayed coroutine.
 */
using System.Collections;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The panels of a game or tutorial scene, one property per panel class. A new panel class needs one
/// line here: <c>public XPanel? XPanel => Get&lt;XPanel&gt;();</c>.
/// </summary>
public class UIManager : Component
{
    private sealed class Shared { public UIManager? Instance; }

    private readonly PanelRegistry _panels = new();

    /// <summary>The last created one.</summary>
    public static UIManager? Instance => GameRuntime.CurrentOrNull?.GetState<Shared>().Instance;

    public LoadPopup? LoadPopup => Get<LoadPopup>();
    public ConfirmPopup? ConfirmPopup => Get<ConfirmPopup>();
    public MenuPanel? MenuPanel => Get<MenuPanel>();
    public PausePanel? PausePanel => Get<PausePanel>();
    public GameOverPanel? GameOverPanel => Get<GameOverPanel>();
    public RatingPopUp? RatingPopUp => Get<RatingPopUp>();
    public RewardCoinsPanel? RewardCoinsPanel => Get<RewardCoinsPanel>();
    public ContinuePanel? ContinuePanel => Get<ContinuePanel>();
    public HammerPanel? HammerPanel => Get<HammerPanel>();
    public ShopMenuPanel? ShopMenuPanel => Get<ShopMenuPanel>();
    public BonusPanel? BonusPanel => Get<BonusPanel>();
    public BoostMenuPanel? BoostMenuPanel => Get<BoostMenuPanel>();
    public PreviewNextBlockPanel? PreviewNextBlockPanel => Get<PreviewNextBlockPanel>();
    public CollectCoinsPanel? CollectCoinsPanel => Get<CollectCoinsPanel>();
    public RemoveLittleBlockPanel? RemoveLittleBlockPanel => Get<RemoveLittleBlockPanel>();
    public AddNewBlockPopup? AddNewBlockPopup => Get<AddNewBlockPopup>();
    public DailyRewardPopup? DailyRewardPopup => Get<DailyRewardPopup>();
    public TutoPanel? TutoPanel => Get<TutoPanel>();
    public FinishedTutoPanel? FinishedTutoPanel => Get<FinishedTutoPanel>();

    public T? Get<T>() where T : ShowHidable => _panels.Get<T>(this);

    /// <summary>Scene builders name a panel explicitly (when a scene holds two of one class).</summary>
    public void Register(ShowHidable panel) => _panels.Register(panel);

    protected override void Awake() => GameRuntime.Current.GetState<Shared>().Instance = this;

    /// <summary>
    /// The event is static, so it would hold on to this manager: each subscription here needs its
    /// removal in OnDisable.
    /// </summary>
    protected override void OnEnable() => LevelManager.GameOver += OnGameOver;

    protected override void OnDisable() => LevelManager.GameOver -= OnGameOver;

    private void OnGameOver() => StartCoroutine(ShowRevivalOffer());

    private IEnumerator ShowRevivalOffer()
    {
        yield return new WaitForSeconds(0.6f);
        // Looked up only after the wait; a scene without this panel shows no offer.
        ContinuePanel?.Show(true, null);
    }
}
