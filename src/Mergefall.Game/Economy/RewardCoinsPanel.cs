using System.Collections;
using System.Globalization;
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The coin reward: a pile of coins that flies to the coin counter. Blocks the board while it is up.</summary>
public class RewardCoinsPanel : ShowHidable
{
    protected override void Update() => GameManager.POPUP_IS_SHOWING = 1;
}

/// <summary>
/// Plays the pile of coins each time the reward panel is switched on, then ends the reward: back to the
/// milestone chain, to the main menu after the game-over bonus, or simply closed.
/// </summary>
public class RewardAnimation : Component
{
    public const int MaxCoins = 15;
    private static readonly WaitForSeconds PileTime = new(3.2f);

    public GameObject? _pileOfCoinParent;
    public Vector3[] InitialPos = new Vector3[MaxCoins];
    public float[] InitialRotation = new float[MaxCoins];
    /// <summary>Where the coins land, in the pile's local space: the coin counter of the screen.</summary>
    public Vector3 target = new(-363, 814, 0);

    private bool _remembered;
    private int _ends;

    /// <summary>How many times the reward has ended since the panel was built (tests count it).</summary>
    public int EndCount => _ends;

    protected override void Awake() => Remember();

    private void Remember()
    {
        if (_remembered || _pileOfCoinParent == null) return;
        _remembered = true;
        var pile = _pileOfCoinParent.Transform;
        for (int i = 0; i < pile.ChildCount && i < MaxCoins; i++)
        {
            InitialPos[i] = pile.GetChild(i).Position;
            InitialRotation[i] = pile.GetChild(i).Rotation;
        }
    }

    protected override void OnEnable()
    {
        Remember();
        StartCoroutine(RewardPileOfCoin(0));
    }

    protected override void OnDisable()
    {
        if (_pileOfCoinParent == null || _pileOfCoinParent.IsDestroyed) return;
        foreach (var coin in _pileOfCoinParent.Transform.Children) coin.KillTweens();
    }

    /// <summary>The pile routine; the argument is not used.</summary>
    public IEnumerator RewardPileOfCoin(int noCoin)
    {
        // Reduced motion: no coins fly to the counter; the panel keeps its time on screen.
        if (_pileOfCoinParent != null && !MotionSettings.Reduced)
        {
            var pile = _pileOfCoinParent.Transform;
            int n = Math.Min(pile.ChildCount, MaxCoins);
            for (int i = 0; i < n; i++)
            {
                var coin = pile.GetChild(i);
                coin.KillTweens();
                coin.Position = InitialPos[i];
                coin.Rotation = InitialRotation[i];
                coin.LocalScale = Vector3.Zero;
            }
            _pileOfCoinParent.SetActive(true);
            for (int i = 0; i < n; i++)
            {
                var coin = pile.GetChild(i);
                float d = 0.1f * i;
                coin.TweenScale(0.24f, 0.3f).SetDelay(d).SetEase(Ease.InOutBack);
                coin.TweenLocalMove(target, 0.8f).SetDelay(d + 0.5f).SetEase(Ease.InBack);
                coin.TweenRotate(0, 0.5f).SetDelay(d + 0.5f).SetEase(Ease.Spring);
                coin.TweenScale(0f, 0.3f).SetDelay(d + 1.5f).SetEase(Ease.InOutBack);
            }
        }
        yield return PileTime;
        HidePanel();
    }

    /// <summary>Loads a new game at once (the panel's restart control).</summary>
    public void RestartGame()
    {
        GameManager.LoadGame(new LoadGameData(GameType.Restart, 0), showLoading: false, loadingScreenSpeed: 1f);
        Services.Analytics?.LogRestartButton();
    }

    private void HidePanel()
    {
        _ends++;
        if (GameObject.Scene.Name == GameScenes.Main) EndInGameScene();
        else
        {
            var ui = SharedUIManager.Instance;
            HideIfShowing(ui?.DailyRewardPopup);
            HideIfShowing(ui?.RewardCoinsPanel);
        }
        // A panel no registry knows of still closes.
        HideIfShowing(GetComponent<RewardCoinsPanel>());
    }

    private void EndInGameScene()
    {
        var ui = UIManager.Instance;
        var collect = ui?.CollectCoinsPanel;
        if (collect != null && collect.Showing)
        {
            PostponePauseOffer();
            if (IsBelowChangeBlock()) ui?.MenuPanel?.Show(true, null);
            else
            {
                ui?.RemoveLittleBlockPanel?.Show(true, null);
                var values = (GetBlockvalueManager?)GetBlockvalueManager.Instance;
                var removed = values != null ? values.numberDeleted.Display : "";
                Services.Analytics?.LogShowRemoveLittleBlockPopup(removed);
            }
            HideIfShowing(collect);
        }
        else if (ui?.GameOverPanel is { Showing: true })
        {
            Services.Analytics?.LogBackMenuButton();
            GameManager.LoadScene(GameScenes.MainMenu);
        }
        HideIfShowing(ui?.DailyRewardPopup);
        HideIfShowing(ui?.RewardCoinsPanel);
    }

    // The milestone goes on to the smaller-blocks removal from 2048 on, and for every lettered value.
    private static bool IsBelowChangeBlock()
    {
        if (!GameManager.HasInstance) return true;
        var gm = GameManager.Instance;
        return int.TryParse(gm.highestBlockOfGame, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            && v < gm.baseBlockForChange;
    }

    // A pause offer due within two minutes would land on top of the milestone: push it back. A missing
    // or unreadable time counts as due.
    private static void PostponePauseOffer()
    {
        var now = DateTime.Now;
        if (PauseGameManager.NextOffer() is not { } next || next - now < TimeSpan.FromMinutes(2))
            PauseGameManager.SetNextOffer(now.AddMinutes(5));
    }

    private static void HideIfShowing(ShowHidable? panel)
    {
        if (panel.IsUp())
            panel.Hide(true, null);
    }
}
