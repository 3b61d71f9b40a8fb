using System.Collections;
using System.Globalization;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// One game on the board: waiting for the first touch, playing, over. Holds the score, keeps the
/// best score, ends the game through the interstitial and the revival offer, and saves the running
/// game when the application goes to the background.
/// </summary>
public partial class LevelManager : Component
{
    public enum State { WaitingForPlay = 0, Playing = 1, GameOver = 2 }

    public const string LevelScoreKey = "LevelScore";
    public const string LastPopupTimeKey = "last_popup_time";
    public const string PreviewNextBlockKey = "preview_next_block_activate";
    private static readonly WaitForSeconds GameOverPause = new(0.6f);

    private sealed class Shared
    {
        public LevelManager? Instance;
        public Action<long>? OnScoreChanged;
        public Action? GameOver;
        public Action? GameStarted;
        public Action? GameContinued;
    }

    private static Shared S => GameRuntime.Current.GetState<Shared>();

    /// <summary>The level manager of the current scene; set at creation, never cleared.</summary>
    public static LevelManager? Instance => GameRuntime.CurrentOrNull?.GetState<Shared>().Instance;

    public static event Action<long> OnScoreChanged { add => S.OnScoreChanged += value; remove => S.OnScoreChanged -= value; }
    public static event Action GameOver { add => S.GameOver += value; remove => S.GameOver -= value; }
    public static event Action GameStarted { add => S.GameStarted += value; remove => S.GameStarted -= value; }
    public static event Action GameContinued { add => S.GameContinued += value; remove => S.GameContinued -= value; }

    internal Board? _board;
    public int swapPrice = 300;
    public int skipPrice = 5;
    public int rocketPrice = 100;

    private long _score;

    public State CurrentState { get; private set; } = State.WaitingForPlay;
    public GameType GameType { get; private set; }
    public bool BestScoreArchived { get; private set; }

    // The record before this game's merges began to raise it (the stored best climbs merge by merge).
    private long _bestAtStart;

    /// <summary>This game has beaten the record the player had when it opened.</summary>
    public bool IsNewBest => Score > _bestAtStart;

    public long Score
    {
        get => _score;
        private set
        {
            if (_score == value) return;
            _score = value;
            S.OnScoreChanged?.Invoke(value);
        }
    }

    private bool InMainScene => GameObject.Scene.Name == GameScenes.Main;

    protected override void Awake()
    {
        S.Instance = this;
        _bestAtStart = StoredBestScore;
        GameType = GameManager.LoadGameData.GameType;
        if (InMainScene)
        {
            if (_board != null)
            {
                _board.Filled += BoardOnFilled;
                _board.MergedNumber += BoardOnMergedNumber;
            }
        }
        else StartTheGame();
        GameManager.POPUP_IS_SHOWING = 0;
        if (PlayerPrefs.HasKey(LevelScoreKey))
        {
            // Only this game writes the key; a damaged text or a negative score counts as 0.
            Score = Math.Max(0, PrefManager.ParseLong(PlayerPrefs.GetString(LevelScoreKey)));
            Analytics()?.LogLoadGame();
        }
        else StartNewGameBookkeeping();
    }

    private void StartNewGameBookkeeping()
    {
        GameManager.SKIP_BONUS_COUNT = 0;
        GameManager.DELETE_NUMBER = "0";
        GameManager.DELETED_BLOCK_COLOR_INDEX = 0;
        if (GameManager.HasInstance) GameManager.Instance.highestBlockOfGame = "0";
        Analytics()?.LogNewGame();
    }

    /// <summary>The saved board could not be restored: this game starts fresh, score included.</summary>
    internal void DiscardSavedGame()
    {
        Score = 0;
        StartNewGameBookkeeping();
    }

    protected override void OnDestroy()
    {
        if (_board != null)
        {
            _board.Filled -= BoardOnFilled;
            _board.MergedNumber -= BoardOnMergedNumber;
        }
    }

    protected override void Start()
    {
        GameManager.TOTAL_REVIVAL_COUNT = 1;
        SetEndOfGameCallback();
        SetBonusBtns();
        if (InMainScene)
        {
            if (GameManager.IS_THIRST_GAME == 1)
            {
                PlayerPrefs.SetInt(PreviewNextBlockKey, 1);
                GameManager.IS_THIRST_GAME = 2;
            }
            else PlayerPrefs.SetInt(PreviewNextBlockKey, 0);
        }
        OfferDailyRewardOnStart();
    }

    /// <summary>The daily reward pop-up of the game scene, once that screen exists.</summary>
    partial void OfferDailyRewardOnStart();

    /// <summary>Booster button labels and enabling.</summary>
    partial void SetBonusBtns();

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.P)) OnPlayKey();
        SetBonusBtns();
    }

    // P stands for the touch on the tap-to-play overlay; under any other panel or an ad it does nothing.
    private void OnPlayKey()
    {
        if (AdsServiceController.AdOnScreen) return;
        var overlay = UIManager.Instance?.MenuPanel;
        if (overlay != null && !overlay.IsDestroyed && overlay.GameObject.Scene == GameObject.Scene && overlay.Showing)
        {
            if (overlay.CurrentShowState == ShowState.Show && ScreenKeys.OnlyPanelUp(overlay)) overlay.OnClickPlay();
            return;
        }
        if (ScreenKeys.Blocked) return;
        // A shortcut: pressing it again while playing is harmless.
        if (CurrentState == State.WaitingForPlay) StartTheGame();
        else Debug.Log(WrongStateMessage);
    }

    private const string WrongStateMessage = "The current state should be Waiting for play to start the game";

    public void StartTheGame()
    {
        if (CurrentState != State.WaitingForPlay) throw new InvalidOperationException(WrongStateMessage);
        CurrentState = State.Playing;
        S.GameStarted?.Invoke();
    }

    public void ContinueTheGame()
    {
        CurrentState = State.Playing;
        if (_board != null) StartCoroutine(_board.ContinueTheGame());
        S.GameContinued?.Invoke();
        OnContinuedPanels();
    }

    /// <summary>Hides the revival offer and shows the menu overlay.</summary>
    partial void OnContinuedPanels();

    /// <summary>What each merge adds to the score.</summary>
    public const int MergePoints = 5;

    /// <summary>The score a save records: merges already shown on the board count, though their event is a frame or two away.</summary>
    public long SavedScore => Score + (long)MergePoints * (_board?.MergesInFlight() ?? 0);

    public void BoardOnMergedNumber(Block block)
    {
        Score += MergePoints;
        if (Score > StoredBestScore) GameManager.BEST_SCORE_NEW = Score.ToString(CultureInfo.InvariantCulture);
    }

    public void BoardOnFilled() => OverTheGame();

    private static long StoredBestScore => PrefManager.ParseLong(GameManager.BEST_SCORE_NEW);

    private void OverTheGame()
    {
        if (Score > StoredBestScore)
        {
            GameManager.BEST_SCORE_NEW = Score.ToString(CultureInfo.InvariantCulture);
            BestScoreArchived = true;
        }
        CurrentState = State.GameOver;
        // The saved game was kept through its restore; a finished game must not come back.
        if (InMainScene) Board.DeleteSavedGame();
        StartCoroutine(ShowInterstitial());
    }

    private void SetEndOfGameCallback()
    {
        if (AdsServiceController.HasInstance) AdsServiceController.Instance.SetInterstitialCallBack(OnEndOfGameInterstitial);
    }

    private void OnEndOfGameInterstitial()
    {
        RaiseGameOver();
        Analytics()?.LogShowGameOver();
    }

    internal static void RaiseGameOver() => S.GameOver?.Invoke();

    private IEnumerator ShowInterstitial()
    {
        SetEndOfGameCallback();
        yield return GameOverPause;
        if (AdsServiceController.HasInstance) AdsServiceController.Instance.ShowInterstitial();
        else OnEndOfGameInterstitial(); // no ad service at all: as if none could be shown
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!InMainScene) return;
        if (paused && CurrentState != State.GameOver)
        {
            _board?.SaveBlocks();
            PlayerPrefs.SetString(LevelScoreKey, SavedScore.ToString(CultureInfo.InvariantCulture));
            SavePlayerRecord();
        }
        else if (!IsNewBlockPopupShowing())
        {
            _board?.DeleteSavedBlocks();
            PlayerPrefs.DeleteKey(LevelScoreKey);
            PlayerPrefs.SetString(LastPopupTimeKey, DateTime.Now.AddMinutes(3).ToString(CultureInfo.CurrentCulture));
        }
    }

    /// <summary>The player record, once the online part exists.</summary>
    partial void SavePlayerRecord();

    private bool IsNewBlockPopupShowing()
    {
        bool showing = false;
        NewBlockPopupShowing(ref showing);
        return showing;
    }

    /// <summary>The new-block milestone pop-up, once it exists.</summary>
    partial void NewBlockPopupShowing(ref bool showing);

    private static AnalyticsManager? Analytics() => AnalyticsManager.HasInstance ? AnalyticsManager.Instance : null;
}
