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
    /// <summary>The tutorial board, for the tutorial's screens; none in the game scene.</summary>
    internal BoardForTuto? _boardForTuto;
    public int swapPrice = BoosterPrices.Swap;
    public int skipPrice = BoosterPrices.Skip;
    public int rocketPrice = BoosterPrices.Rocket;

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

    /// <summary>The UTC day of the daily challenge on the board, or -1 for a free game.</summary>
    public int DailyDay => _board?.Recorder?.Record.DailyDay ?? -1;

    /// <summary>The best this game is measured against: a daily has its own, apart from the main game's.</summary>
    public long BestScore
    {
        get
        {
            int day = DailyDay;
            if (day < 0) return StoredBestScore;
            // Read from the store once per day: the game panel asks every frame.
            if (_dailyBest.Day != day) _dailyBest = (day, DailyChallenge.BestOf(day));
            return _dailyBest.Score;
        }
    }

    private (int Day, long Score) _dailyBest = (-1, 0);

    private void RaiseBest()
    {
        int day = DailyDay;
        if (day >= 0)
        {
            if (Score <= BestScore) return;
            DailyChallenge.RaiseBest(day, Score);
            _dailyBest = (day, Score);
        }
        else if (Score > StoredBestScore) GameManager.BEST_SCORE_NEW = Score.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Awake()
    {
        S.Instance = this;
        GameType = GameManager.LoadGameData.GameType;
        if (InMainScene)
        {
            if (_board != null)
            {
                _board.Filled += BoardOnFilled;
                _board.MergedNumber += BoardOnMergedNumber;
                _board.MilestoneReached += BoardOnMilestoneReached;
                _board.SavedGameDiscarded += DiscardSavedGame;
                _board.ScoreToSave = () => SavedScore;
                WatchBoosters(_board);
            }
        }
        else StartTheGame();
        if (_boardForTuto != null) WatchBoosters(_boardForTuto);
        GameManager.POPUP_IS_SHOWING = 0;
        ReturnsToOffer = InMainScene && PlayerPrefs.HasKey(Board.TotalBlocksKey) && PlayerPrefs.GetString(Board.LeftOnOfferKey, "") == "1";
        if (PlayerPrefs.HasKey(LevelScoreKey))
        {
            // Only this game writes the key; a damaged text or a negative score counts as 0.
            Score = Math.Max(0, PrefManager.ParseLong(PlayerPrefs.GetString(LevelScoreKey)));
            Services.Analytics?.LogLoadGame();
        }
        else StartNewGameBookkeeping();
    }

    private void StartNewGameBookkeeping()
    {
        GameManager.SKIP_BONUS_COUNT = 0;
        GameManager.DELETE_NUMBER = "0";
        GameManager.DELETED_BLOCK_COLOR_INDEX = 0;
        if (GameManager.HasInstance) GameManager.Instance.highestBlockOfGame = "0";
        Services.Analytics?.LogNewGame();
    }

    /// <summary>The saved board could not be restored: this game starts fresh, score included.</summary>
    private void DiscardSavedGame()
    {
        Score = 0;
        ReturnsToOffer = false;
        StartNewGameBookkeeping();
    }

    protected override void OnDestroy()
    {
        if (_board != null)
        {
            _board.Filled -= BoardOnFilled;
            _board.MergedNumber -= BoardOnMergedNumber;
            _board.MilestoneReached -= BoardOnMilestoneReached;
            _board.SavedGameDiscarded -= DiscardSavedGame;
            UnwatchBoosters(_board);
        }
        if (_boardForTuto != null) UnwatchBoosters(_boardForTuto);
    }

    protected override void Start()
    {
        // After every Awake: the board has its record by now, and so whether this is a daily.
        _bestAtStart = BestScore;
        // The price ladder goes on from the revivals this game already had (a resumed game is no fresh start).
        GameManager.TOTAL_REVIVAL_COUNT = 1 + (_board?.Recorder?.Record.Decisions.Count(d => d.Kind == DecisionKind.Revival) ?? 0);
        SetEndOfGameCallback();
        SetBonusBtns();
        if (InMainScene)
        {
            // The preview belongs to the game it was taken in: its record says so, also once the game is resumed.
            var recorder = _board?.Recorder;
            if (GameManager.IS_THIRST_GAME == 1)
            {
                // The first game's preview is a gift, kept in that game's record.
                if (recorder != null && !recorder.Record.HasPreview) recorder.Add(GameDecision.Preview(PreviewPaid.Gift));
                PlayerPrefs.SetInt(PreviewNextBlockKey, 1);
                GameManager.IS_THIRST_GAME = 2;
            }
            else PlayerPrefs.SetInt(PreviewNextBlockKey, recorder?.Record.HasPreview == true ? 1 : 0);
        }
        if (ReturnsToOffer)
        {
            _lossAdShown = true;
            if (CurrentState == State.WaitingForPlay) StartTheGame();
        }
        OfferDailyRewardOnStart();
    }

    // A game left on its revival offer after the ad comes back to the offer: its losing drop falls again
    // at once, with no tap to play and no second ad. Decided in Awake, so the game screen knows before it
    // first shows the tap-to-play overlay.
    public bool ReturnsToOffer { get; private set; }

    // The end-of-game ad of the lost game on the board has been shown (in this run or before it was left).
    private bool _lossAdShown;

    // A gift waiting at the start of a game opens by itself, unless the player has seen it already or
    // the scene was reloaded by a milestone rather than started from the menu.
    private void OfferDailyRewardOnStart()
    {
        if (!InMainScene) return;
        var daily = DailyRewardManager.Instance;
        if (daily == null || daily.IsDestroyed || !daily.isAvailable) return;
        if (GameManager.DAILY_REWARD_IS_SEEN != 0 || GameManager.DAILY_REWARD_FIRST_LOAD != 1) return;
        (UIManager.Instance?.DailyRewardPopup).ShowIfHidden();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.P)) OnPlayKey();
        SetBonusBtns();
    }

    // P stands for the touch on the tap-to-play overlay; under any other panel or an ad it does nothing.
    private void OnPlayKey()
    {
        if (AdsServiceController.AdOnScreen || LaunchFlags.Current.Watching) return;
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

    /// <summary>The game plays on after a revival; <paramref name="price"/> coins are paid with the save of the revived board.</summary>
    public void ContinueTheGame(RevivalPaid paid = RevivalPaid.Coins, int price = 0)
    {
        _board?.Recorder?.Add(GameDecision.Revival(paid));
        DailyChallenge.OnRevived(DailyDay);
        _lossAdShown = false; // the next loss is a new one, with its own ad
        CurrentState = State.Playing;
        if (_board != null)
        {
            _board.OweRevival(price);
            StartCoroutine(_board.ContinueTheGame());
        }
        else if (price > 0) GameManager.Coins -= price;
        S.GameContinued?.Invoke();
        // The revival offer goes and the tap-to-play overlay comes back.
        var ui = UIManager.Instance;
        if (ui == null || ui.IsDestroyed) return;
        ui.ContinuePanel.HideIfShown();
        ui.MenuPanel?.Show(true, null);
    }

    /// <summary>What each merge adds to the score.</summary>
    public const int MergePoints = 5;

    /// <summary>The score a save records: merges already shown on the board count, though their event is a frame or two away.</summary>
    public long SavedScore => Score + (long)MergePoints * (_board?.MergesInFlight() ?? 0);

    public void BoardOnMergedNumber(Block block)
    {
        Score += MergePoints;
        RaiseBest();
    }

    public void BoardOnFilled() => OverTheGame();

    private static long StoredBestScore => PrefManager.ParseLong(GameManager.BEST_SCORE_NEW);

    private void OverTheGame()
    {
        if (Score > BestScore)
        {
            RaiseBest();
            BestScoreArchived = true;
        }
        CurrentState = State.GameOver;
        // The scored games wait for the end for good: a revival plays on, and the record sent must be the whole game.
        if (_board?.Recorder is { } recorder) DailyChallenge.OnLost(recorder.Record, Score);
        // A new best goes to the leaderboards now, not when the player next leaves a game or starts again.
        if (IsNewBest && DailyDay < 0) SavePlayerRecord();
        // The save stays while the revival is offered: a game left there comes back to the offer. It goes
        // once the game is over for good (the game-over screen).
        StartCoroutine(ShowInterstitial());
    }

    /// <summary>The game is over for good (no revival taken): its scored games are kept and sent, and its save goes, so it does not come back.</summary>
    public void EndForGood()
    {
        if (_endedForGood) return;
        _endedForGood = true;
        if (_board?.Recorder is { } recorder)
        {
            // A daily is its own contest: it is never the player's best game.
            if (!recorder.Record.IsDaily) recorder.KeepIfBest(Score);
            DailyChallenge.OnGameOver(recorder.Record, Score);
            ScoredGames.Flush();
        }
        if (InMainScene) Board.DeleteSavedGame();
    }

    private bool _endedForGood;

    private void SetEndOfGameCallback()
    {
        Services.Ads?.SetInterstitialCallBack(OnEndOfGameInterstitial);
    }

    private void OnEndOfGameInterstitial()
    {
        RaiseGameOver();
        Services.Analytics?.LogShowGameOver();
    }

    internal static void RaiseGameOver() => S.GameOver?.Invoke();

    private IEnumerator ShowInterstitial()
    {
        SetEndOfGameCallback();
        yield return GameOverPause;
        if (_lossAdShown) OnEndOfGameInterstitial();
        else if (Services.Ads is { } ads)
        {
            _lossAdShown = true;
            ads.ShowInterstitial();
        }
        else OnEndOfGameInterstitial(); // no ad service at all: as if none could be shown
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!InMainScene) return;
        if (paused)
        {
            // Over for good, nothing is left to save; on the revival offer the game stays as it was lost.
            if (!_endedForGood)
            {
                _board?.SaveOnLeave();
                if (CurrentState == State.GameOver && _lossAdShown && PlayerPrefs.HasKey(Board.TotalBlocksKey))
                    PlayerPrefs.SetString(Board.LeftOnOfferKey, "1");
            }
            SavePlayerRecord();
        }
        // The save stays while the game runs: it is written after every move, and a crash keeps the last one.
        else if (!IsNewBlockPopupShowing()) PauseGameManager.SetNextOffer(DateTime.Now.AddMinutes(3));
    }

    private static void SavePlayerRecord() => SavePlayerRecordOnLeave(reloadLeaderboard: false);

    /// <summary>
    /// Leaving a game writes the player record, so the best score and highest block of the game reach the
    /// leaderboards; the save reads the record back for its ranks, and the list is read again when asked.
    /// </summary>
    internal static void SavePlayerRecordOnLeave(bool reloadLeaderboard)
    {
        if (!PlayerManager.HasInstance) return;
        var players = PlayerManager.Instance;
        players.savePlayer();
        if (reloadLeaderboard) players.LoadAllPlayers();
    }

    private static bool IsNewBlockPopupShowing()
    {
        var popup = UIManager.Instance?.AddNewBlockPopup;
        return popup != null && !popup.IsDestroyed && popup.Showing;
    }

    private static void BoardOnMilestoneReached(string value)
    {
        (UIManager.Instance?.CollectCoinsPanel).ShowIfHidden();
        Services.Analytics?.LogAchievemtent(value);
        CloudAnalytics.LogEventWithParameter(CloudAnalytics.EVENT_UNLOCK_ACHIEVEMENT, "collect_new_block", value);
    }

}
