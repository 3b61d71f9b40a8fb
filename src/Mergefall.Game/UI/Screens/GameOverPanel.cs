using System.Collections;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The end of a game: score and best, restart, double the coins by video, or leave.</summary>
public class GameOverPanel : ShowHidable
{
    public const int DoubleCoinsAmount = 50;
    private static readonly WaitForSeconds RewardDelay = new(1.2f);

    public Text? _scoreTxt;
    public Text? _bestTxt;
    public CoinsAnimController? _coinsAnimController;
    /// <summary>The "New best!" ribbon, played in when this game beat the record.</summary>
    public GameObject? _newBest;
    /// <summary>Shown at the end of a daily challenge: home, with the day's board open.</summary>
    public GameObject? _dailyBoard;

    /// <summary>Trophy, "Best" and the best score: hidden after a daily, which is not measured against the best.</summary>
    public GameObject? _bestRow;
    /// <summary>After a scored daily: "Daily challenge · day (UTC)".</summary>
    public Text? _dayLine;
    /// <summary>After a practice daily: it does not count.</summary>
    public GameObject? _practiceNote;
    /// <summary>After a daily, where the "New best!" ribbon goes: the day's result, or practice.</summary>
    public GameObject? _dailyRibbon;
    public Image? _dailyRibbonFace;
    public Image? _dailyRibbonShadow;
    public Lingvane.LocalizedBehaviour? _dailyRibbonText;

    private bool _leaving;

    protected override void Start() => _coinsAnimController?.UpdateCoinsOnStart();

    public override void Show(bool animate, Action? completed)
    {
        if (_scoreTxt != null) _scoreTxt.Value = ScoreFormat.Format(LevelManager.Instance?.Score ?? 0);
        if (_bestTxt != null) _bestTxt.Value = LevelManager.Instance is { } level ? ScoreFormat.Format(level.BestScore) : ScoreFormat.Best();
        _dailyBoard?.SetActive(GameRecorder.Current?.Record.IsDaily == true);
        ShowDaily();
        LevelManager.Instance?.EndForGood();
        base.Show(animate, completed);
        CelebrateNewBest();
    }

    private int DailyDay => LevelManager.Instance?.DailyDay ?? -1;

    // A daily's end says what it was: the day's scored result, or practice that does not count.
    private void ShowDaily()
    {
        int day = DailyDay;
        bool daily = day >= 0;
        bool practice = daily && DailyChallenge.IsPractice;
        _bestRow?.SetActive(!daily);
        _dailyRibbon?.SetActive(daily);
        _dailyRibbonText?.SetKey(practice ? ScreenTexts.Practice : ScreenTexts.DailyResult);
        // Practice in the quiet colours of the practice tag; the day's result in the daily's orange.
        var face = practice ? UiPalette.CardBorder : UiPalette.Orange;
        if (_dailyRibbonFace != null) _dailyRibbonFace.Color = face;
        if (_dailyRibbonShadow != null) _dailyRibbonShadow.Color = UiPalette.Darken(face);
        if (_dailyRibbonText?.GetComponent<Text>() is { } ink) ink.Color = practice ? UiPalette.TextPrimary : UiPalette.BackgroundDeep;
        _practiceNote?.SetActive(practice);
        if (_dayLine != null)
        {
            _dayLine.GameObject.SetActive(daily && !practice);
            if (daily) _dayLine.Value = DailyBoardList.DayCaption(day);
        }
    }

    private void CelebrateNewBest()
    {
        if (_newBest == null) return;
        // A daily is not measured against a best: its ribbon says what it was instead.
        bool best = LevelManager.Instance is { IsNewBest: true } && DailyDay < 0;
        _newBest.SetActive(best);
        if (!best) return;
        var t = _newBest.Transform;
        t.KillTweens();
        t.LocalScale = new System.Numerics.Vector3(0.2f, 0.2f, 1);
        // Pops in once the card has landed, then keeps a slow beat.
        if (MotionSettings.Reduced) { t.LocalScale = System.Numerics.Vector3.One; return; } // a cut instead of the pop and beat
        t.TweenScale(new System.Numerics.Vector3(1, 1, 1), 0.45f).SetDelay(0.25f).SetEase(Ease.OutBack).SetUnscaled()
            .OnComplete(() => t.TweenScale(new System.Numerics.Vector3(1.07f, 1.07f, 1), 0.6f).SetEase(Ease.InOutSine)
                .SetLoops(-1, LoopType.PingPong).SetUnscaled());
    }

    // Every button leaves the scene or reloads it: the first press wins.
    private bool Leave()
    {
        if (_leaving) return false;
        _leaving = true;
        return true;
    }

    public void OnClickRestart()
    {
        if (!Leave()) return;
        Services.ShowInterstitial(() =>
        {
            GameManager.LoadGame(new LoadGameData(GameType.Restart, 0), showLoading: false, loadingScreenSpeed: 1f);
            if (GameManager.HasInstance) GameManager.Instance.highestBlockOfGame = "0";
            GameManager.DAILY_REWARD_FIRST_LOAD = 1;
            GameManager.TOTAL_GAME_COUNT += 1;
            if (!IsDestroyed && Showing) Hide(true, null);
            Services.Analytics?.LogRestartButton();
        });
    }

    public void OnClickDoubleCoins()
    {
        if (!Leave()) return;
        void Rewarded()
        {
            if (IsDestroyed) return;
            var reward = PanelLookup.Find<RewardCoinsPanel>(this);
            reward?.Show(true, null);
            GameManager.OweCoins(DoubleCoinsAmount); // kept if the game ends before they come
            StartCoroutine(AddCoinsLater(reward == null));
        }
        // A video closed before its end leaves the screen, and its other buttons, as they were.
        void Missed() => _leaving = false;
        Services.ShowRewarded(Rewarded, Missed);
    }

    private IEnumerator AddCoinsLater(bool noRewardPanel)
    {
        yield return RewardDelay;
        GameManager.PayOwedCoins(DoubleCoinsAmount);
        if (_coinsAnimController != null) _coinsAnimController.Value = GameManager.Coins;
        // The reward panel's animation takes the player home; without it, go home here.
        if (noRewardPanel)
        {
            yield return RewardDelay;
            Services.Analytics?.LogBackMenuButton();
            GameManager.LoadScene(GameScenes.MainMenu);
        }
    }

    public void OnClose()
    {
        if (!Leave()) return;
        Services.ShowInterstitial(() =>
        {
            LevelManager.SavePlayerRecordOnLeave(reloadLeaderboard: false);
            GameManager.LoadScene(GameScenes.MainMenu);
            Services.Analytics?.LogBackMenuButton();
        });
    }

    /// <summary>Home, where the leaderboard opens on the day's daily board.</summary>
    public void OnClickDailyBoard()
    {
        if (_leaving) return;
        DailyBoardList.OpenOnMenu();
        OnClose();
    }

    public void OnClickMenu()
    {
        if (!Leave()) return;
        GameManager.LoadGame(new LoadGameData(GameType.New, 0), showLoading: false, loadingScreenSpeed: 1f);
        Services.Analytics?.LogBackMenuButton();
    }

    /// <summary>Kept for the scene's binding; the rating is offered from the game's start instead.</summary>
    public void ShowRating() { }

}
