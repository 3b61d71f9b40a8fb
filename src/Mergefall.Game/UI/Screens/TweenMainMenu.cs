/*
 * Runs the main menu from its entrance to the scene change. Awake shrinks the animated objects to
 * nothing and fills in the texts, and Start grows them back through Intro. Update keeps the gift
 * badge, the idle timer and the coin text current. Play and PlayDaily share the _leaving flag and
 * hand Outro a callback that loads the next scene once the menu has shrunk away. The remaining
 * public methods open panels over the menu.
 */
using System.Collections;
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The main menu: its intro and outro, the best score and coins, the badge, and the way into a game.</summary>
public class TweenMainMenu : Component
{
    public GameObject? PlayButton;
    public GameObject? OptionsButton;
    public GameObject? PlayerInfo;
    public Text? _bestTxt;
    public Text? _coinsTxt;
    public float timeoutDuration = 5f;
    public float elapsedTime;
    /// <summary>
    /// Turns false after timeoutDuration seconds of Update, which also stops the timer. LoadGame
    /// reads it to choose between a direct start and an interstitial.
    /// </summary>
    public bool isInteracted = true;
    public GameObject? blockImage;
    public Text? blockTxt;
    public GameObject? highestBlock;
    public GameObject? dailyRewardBtn;
    public GameObject? leaderboard;
    public GameObject? profilBtn;
    public GameObject? notificationImg;
    public GameObject? shopBtn;

    /// <summary>Block colours for the badge.</summary>
    internal IReadOnlyList<Color>? _blockColors;

    /// <summary>
    /// Set by the first Play or PlayDaily and not cleared in this class, so a second press cannot
    /// run the outro or count a game twice.
    /// </summary>
    private bool _leaving;
    private string _shownCoins = "";


    protected override void Awake()
    {
        // Zero is the scale Intro grows from. An object Intro passes over, such as highestBlock
        // without a badge to show, stays invisible.
        foreach (var go in new[] { PlayButton, OptionsButton, PlayerInfo, highestBlock, dailyRewardBtn, leaderboard })
            if (go != null) go.Transform.LocalScale = Vector3.Zero;
        if (_bestTxt != null) _bestTxt.Value = ScoreFormat.Best();
        ShowCoins();
        var stored = PlayerPrefs.GetString(Board.HighestBlockKey, "0");
        if (stored != "0" && blockTxt != null)
        {
            blockTxt.Value = stored;
            // The clamp keeps a stored colour index inside the palette: with 10 colours, index 12
            // uses the last one.
            if (blockImage?.GetComponent<Image>() is { } img && _blockColors is { Count: > 0 } colours)
                img.Color = colours[Math.Clamp(GameManager.HIGHEST_BLOCK_COLOR_INDEX, 0, colours.Count - 1)];
        }
    }

    protected override void Start() => StartCoroutine(Intro());

    /// <summary>A plain number of at least 1024, or any value with a letter suffix.</summary>
    public static bool ShowsBadge(string stored)
    {
        if (string.IsNullOrEmpty(stored) || stored == "0") return false;
        // NumberStyles.None accepts digits alone, so "512" gives false and "2048" gives true,
        // while "1K" fails to parse and falls through to true.
        if (long.TryParse(stored, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)) return n >= 1024;
        return true;
    }

    // Reduced motion: the menu is there at once and leaves by a cut at the scene change, on the same timing.
    private static void Grow(GameObject? go, float size, float duration, float delay)
    {
        if (go != null && MotionSettings.Reduced) { go.Transform.LocalScale = new Vector3(size, size, 1); return; }
        go?.Transform.TweenScale(new Vector3(size, size, 1), duration).SetDelay(delay).SetEase(Ease.OutCirc);
    }

    private IEnumerator Intro()
    {
        Grow(PlayerInfo, 1f, 0.6f, 0.3f);
        Grow(PlayButton, 0.772f, 0.7f, 0.6f);
        Grow(dailyRewardBtn, 0.27f, 0.7f, 0.6f);
        Grow(leaderboard, 0.27f, 0.7f, 0.6f);
        Grow(OptionsButton, 0.83f, 0.7f, 0.7f);
        if (ShowsBadge(PlayerPrefs.GetString(Board.HighestBlockKey, "0"))) Grow(highestBlock, 0.77f, 0.7f, 0.6f);
        // The 1.5 s wait outlasts the slowest entrance, OptionsButton with 0.7 s delay plus 0.7 s
        // growth.
        if (GameManager.NEW_TUTO_SEEN == 0 && GameManager.TUTO_IS_SHOWING == 1)
        {
            yield return new WaitForSeconds(1.5f);
            // The menu tour arrives with the tutorial.
            PanelLookup.Find<TutoHomePannel>(this)?.Show(true, null);
        }
    }

    protected override void Update()
    {
        // The pattern is false for a missing or destroyed manager too, so the badge is then
        // hidden.
        bool giftWaiting = DailyRewardManager.Instance is { IsDestroyed: false, isAvailable: true };
        if (notificationImg != null && notificationImg.ActiveSelf != giftWaiting) notificationImg.SetActive(giftWaiting);
        if (isInteracted)
        {
            elapsedTime += Time.deltaTime;
            if (elapsedTime >= timeoutDuration)
            {
                isInteracted = false;
                elapsedTime = 0;
            }
        }
        ShowCoins();
    }

    private long _shownCoinsValue;
    /// <summary>
    /// Lets the first write through when the player has 0 coins, which equals the default of
    /// _shownCoinsValue.
    /// </summary>
    private bool _coinsWritten;

    private void ShowCoins()
    {
        // Written again only when the amount changed: formatting every frame was the idle menu's only garbage.
        long coins = GameManager.Coins;
        if (_coinsTxt == null || (_coinsWritten && coins == _shownCoinsValue)) return;
        _coinsWritten = true;
        _shownCoinsValue = coins;
        var s = ScoreFormat.Format(coins);
        // Different amounts can format to the same text, in which case the label is left alone.
        if (s != _shownCoins) { _shownCoins = s; _coinsTxt.Value = s; }
    }

    private void Outro(Action? done)
    {
        // With reduced motion each tween ends at the scale it already has, so nothing moves but
        // the completion callback still comes after the usual time.
        static Vector3 Gone(Transform t) => MotionSettings.Reduced ? t.LocalScale : Vector3.Zero;
        if (PlayerInfo != null) PlayerInfo.Transform.TweenScale(Gone(PlayerInfo.Transform), 0.5f).SetEase(Ease.OutCirc);
        foreach (var go in new[] { PlayButton, dailyRewardBtn, leaderboard, highestBlock })
            go?.Transform.TweenScale(Gone(go.Transform), 0.6f).SetEase(Ease.InQuart);
        // OptionsButton finishes last, at 0.2 + 0.6 = 0.8 s against 0.6 s at most for the others,
        // so its tween carries the callback. Without that button the callback runs at once.
        if (OptionsButton == null) { done?.Invoke(); return; }
        var last = OptionsButton.Transform.TweenScale(Gone(OptionsButton.Transform), 0.6f).SetDelay(0.2f).SetEase(Ease.InQuart);
        if (done != null) last.OnComplete(done);
    }

    public void Play()
    {
        if (_leaving) return;
        _leaving = true;
        Outro(LoadGame);
        GameManager.TOTAL_GAME_COUNT += 1;
    }

    /// <summary>Starts (or resumes) today's daily challenge.</summary>
    public void PlayDaily()
    {
        if (_leaving) return;
        _leaving = true;
        Outro(() =>
        {
            DailyChallenge.Prepare(DailyChallenge.Today);
            GameManager.LoadScene(GameScenes.Main);
        });
        GameManager.TOTAL_GAME_COUNT += 1;
    }

    private void LoadGame()
    {
        DailyChallenge.BeforeFreeGame();
        // The tutorial comes first while TUTO_IS_SHOWING is 0. Otherwise the game loads directly
        // if the idle timer has not run out or no level score is stored, and after an interstitial
        // in the remaining case.
        if (GameManager.TUTO_IS_SHOWING == 0)
        {
            GameManager.LoadScene(GameScenes.Tuto);
        }
        else if (isInteracted || !PlayerPrefs.HasKey(LevelManager.LevelScoreKey))
        {
            GameManager.LoadScene(GameScenes.Main);
            Services.Analytics?.LogStartGame();
        }
        else
        {
            Services.ShowInterstitial(() =>
            {
                GameManager.LoadScene(GameScenes.Main);
                Services.Analytics?.LogStartGame();
            });
        }
        // Set whichever route was taken above.
        GameManager.DAILY_REWARD_FIRST_LOAD = 1;
    }

    public void LoadSettingsPanel() => SharedUIManager.Instance?.PopUpMenuPanel?.Show(true, null);

    public void LoadShopPanel()
    {
        var shop = PanelLookup.Find<ShopMenuPanel>(this);
        if (shop == null) return;
        shop.Show(true, null);
        Services.Analytics?.LogShowCoinsMenuPanel();
    }

    public void LoadDailyRewardPoup() => PanelLookup.Find<DailyRewardPopup>(this)?.Show(true, null);

    public void LoadLeaderboardPanel() => PanelLookup.Find<LeaderboardPanel>(this)?.Show(true, null);

    public void LoadProfilPanel()
    {
        var profile = PanelLookup.Find<ProfilMenuPanel>(this);
        // Checked before Outro, so the menu does not shrink away when there is no panel to replace
        // it.
        if (profile == null) return;
        // No callback is passed: the scene stays loaded and _leaving stays false.
        Outro(null);
        profile.Show(true, null);
    }

}
