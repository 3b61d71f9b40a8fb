using System.Collections;
using System.Globalization;
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>One card of the daily gift row.</summary>
public class Reward : Component
{
    public string rewardName = "";
    public GameObject? receivedImg;
    public GameObject? gemContent;
    public GameObject? hallow;
    public Text? amountTxt;
    public Text? dailyTxt;
    public int amount;

    protected override void Start()
    {
        if (amountTxt != null) amountTxt.Value = "+ " + amount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Claimed cards show their mark instead of the gift; the glow sits on the next card to claim.</summary>
    internal void Show(bool claimed, bool next)
    {
        SetActive(receivedImg, claimed);
        SetActive(gemContent, !claimed);
        SetActive(hallow, next);
    }

    private static void SetActive(GameObject? go, bool on)
    {
        if (go != null && !go.IsDestroyed && go.ActiveSelf != on) go.SetActive(on);
    }
}

/// <summary>
/// The daily gift: a row of cards, one per day of a streak. A gift becomes available one day after
/// the last claim (the first one a day after the first launch) and can be doubled by a video.
/// Dates are stored as local time in the player's culture.
/// </summary>
public class DailyRewardManager : Component
{
    public const string ActivationDateKey = "daily_activation_date";
    public const string ClaimDeadlineKey = "time_for_claim";
    public const string NextActivationUtcKey = "next_daily_activation_date";

    /// <summary>A gift may wait this long after it became available before the streak is lost.</summary>
    public static readonly TimeSpan ClaimWindow = TimeSpan.FromDays(1);
    private static readonly TimeSpan Day = TimeSpan.FromDays(1);
    private static readonly WaitForSeconds PayoutDelay = new(1.2f);

    private sealed class Shared { public DailyRewardManager? Instance; }

    /// <summary>The daily gift of the current scene; set at creation.</summary>
    public static DailyRewardManager? Instance => GameRuntime.CurrentOrNull?.GetState<Shared>().Instance;

    public List<Reward> rewards = new();
    public Text? TimerText;
    public float accTime;
    public bool isAvailable;
    public GameObject? buttonsObj;
    public GameObject? nextTimeObj;

    /// <summary>Claims whose coins have not been added yet.</summary>
    public int PendingPayouts { get; private set; }

    protected override void Awake()
    {
        GameRuntime.Current.GetState<Shared>().Instance = this;
        // Done before the first refresh, so the very first frame already waits for tomorrow.
        if (GameManager.IS_THIRST_REWARD == 0)
        {
            PlayerPrefs.SetString(ActivationDateKey, WriteDate(GameClock.Now + Day));
            GameManager.IS_THIRST_REWARD = 1;
        }
        // Every scene the player plays in has a gift: coins a reward had on their way when the game last
        // ended (this gift's, the game over's video) arrive here.
        GameManager.PayCoinsLeftOnTheirWay();
    }

    protected override void OnDestroy()
    {
        var s = GameRuntime.Current.GetState<Shared>();
        if (!ReferenceEquals(s.Instance, this)) return;
        s.Instance = null;
    }

    protected override void OnEnable()
    {
        Refresh();
        UpdateCountdown();
    }

    protected override void Update()
    {
        Refresh();
        accTime += Time.deltaTime;
        // The countdown is written while it can be seen, and at once when it comes into view.
        bool visible = TimerText?.Transform.Parent?.GameObject.ActiveInHierarchy ?? false;
        if (accTime >= 1f || (visible && !_timerVisible))
        {
            accTime = 0;
            UpdateCountdown(visible);
        }
        _timerVisible = visible;
    }

    // ------------------------------------------------------------------ refresh

    private void Refresh()
    {
        if (buttonsObj != null && buttonsObj.ActiveSelf != isAvailable) buttonsObj.SetActive(isAvailable);
        if (nextTimeObj != null && nextTimeObj.ActiveSelf == isAvailable) nextTimeObj.SetActive(!isAvailable);

        var now = GameClock.Now;
        isAvailable = HasPassed(ActivationDateKey, now);
        if (isAvailable) GameManager.DAILY_REWARD_IS_SEEN = 0;

        if (HasPassed(ClaimDeadlineKey, now))
        {
            if (GameManager.DAILY_REWARD_COUNT != 0) GameManager.DAILY_REWARD_COUNT = 0;
            PlayerPrefs.DeleteKey(ClaimDeadlineKey);
        }
        if (GameManager.DAILY_REWARD_COUNT >= rewards.Count && rewards.Count > 0 && isAvailable)
            GameManager.DAILY_REWARD_COUNT = 0; // all cards claimed and the next day has come: a new row

        int count = GameManager.DAILY_REWARD_COUNT;
        for (int i = 0; i < rewards.Count; i++)
            if (rewards[i] is { IsDestroyed: false } card) card.Show(claimed: i < count, next: i == count);
    }

    /// <summary>The time left to the next gift, or hidden once it is there.</summary>
    public void UpdateCountdown() => UpdateCountdown(write: true);

    private bool _timerVisible;

    private void UpdateCountdown(bool write)
    {
        if (!PlayerPrefs.HasKey(ActivationDateKey)) return;
        var left = ReadDateCached(ActivationDateKey, PlayerPrefs.GetString(ActivationDateKey)) is { } at ? at - GameClock.Now : TimeSpan.Zero;
        if (TimerText == null) return;
        bool show = left > TimeSpan.Zero;
        if (TimerText.GameObject.ActiveSelf != show) TimerText.GameObject.SetActive(show);
        if (show && write) TimerText.Value = FormatLeft(left);
    }

    /// <summary>
    /// Hours, minutes and seconds with two digits each. Whole days are not shown, so a full day or more
    /// (a clock turned back) reads as the last second before it rather than as a count starting over.
    /// </summary>
    public static string FormatLeft(TimeSpan left)
    {
        if (left >= Day) left = Day - TimeSpan.FromSeconds(1);
        return left.ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture);
    }

    // An absent date, or one that cannot be read, counts as passed.
    private static bool HasPassed(string key, DateTime now)
    {
        if (!PlayerPrefs.HasKey(key)) return true;
        return ReadDateCached(key, PlayerPrefs.GetString(key)) is not { } at || now > at;
    }

    // Read every frame: the text is parsed again only when it changed.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Tuple<string, CultureInfo, DateTime?>> Parsed = new();

    private static DateTime? ReadDateCached(string key, string text)
    {
        var culture = CultureInfo.CurrentCulture;
        if (Parsed.TryGetValue(key, out var last) && ReferenceEquals(last.Item2, culture) && string.Equals(last.Item1, text, StringComparison.Ordinal))
            return last.Item3;
        var at = ReadDate(text);
        Parsed[key] = Tuple.Create(text, culture, at);
        return at;
    }

    // Dates are written in the round-trip form so that a change of the system's language or region cannot make them
    // unreadable; texts in the current culture's form (older saves) are still read.
    internal static string WriteDate(DateTime local) => local.ToString("o", CultureInfo.InvariantCulture);

    internal static DateTime? ReadDate(string text)
    {
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var iso))
            return iso.Kind == DateTimeKind.Utc ? iso.ToLocalTime() : iso;
        return DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var at) ? at : null;
    }

    // ------------------------------------------------------------------ claiming

    /// <summary>Whether a claim would pay now: the gift is there and the row has a card left.</summary>
    public bool CanClaim =>
        HasPassed(ActivationDateKey, GameClock.Now) && GameManager.DAILY_REWARD_COUNT < rewards.Count;

    public void ClaimReward()
    {
        if (!CanClaim) return;
        Claim(1);
        Services.Analytics?.LogClaimDailyReward();
    }

    public void DoubleReward()
    {
        if (!CanClaim) return;
        Services.ShowRewarded(() =>
        {
            // The gift may have been claimed meanwhile (the video took its time).
            if (IsDestroyed || !CanClaim) return;
            Claim(2);
            Services.Analytics?.LogDoubleDailyReward();
        });
    }

    private void Claim(int multiplier)
    {
        int index = GameManager.DAILY_REWARD_COUNT;
        int amount = rewards[index].amount * multiplier;
        // The claim and the coins it owes commit together: a game closed or killed before they reach the
        // counter pays them on its next start.
        using (var batch = PlayerPrefs.BeginTransaction())
        {
            GameManager.DAILY_REWARD_COUNT = index + 1;
            var now = GameClock.Now;
            PlayerPrefs.SetString(ActivationDateKey, WriteDate(now + Day));
            PlayerPrefs.SetString(NextActivationUtcKey, new DateTimeOffset(now).ToUniversalTime().Add(Day).ToString("o", CultureInfo.InvariantCulture));
            PlayerPrefs.SetString(ClaimDeadlineKey, WriteDate(now + Day + ClaimWindow));
            GameManager.OweCoins(amount);
            batch.Commit();
        }
        StartCoroutine(Payout(amount));
        isAvailable = false;
    }

    private IEnumerator Payout(int amount)
    {
        PendingPayouts++;
        var reward = RewardPanel();
        bool withPanel = reward != null && !reward.IsDestroyed;
        if (withPanel && !reward!.Showing) reward.Show(true, null);
        yield return PayoutDelay;
        GameManager.PayOwedCoins(amount);
        PendingPayouts--;
        isAvailable = false;
        // The reward panel closes the pop-up at the end of its coins; without one, this does.
        if (!withPanel) Popup().HideIfShown();
    }

    private RewardCoinsPanel? RewardPanel() =>
        GameObject.Scene.Name == GameScenes.Main ? UIManager.Instance?.RewardCoinsPanel : SharedUIManager.Instance?.RewardCoinsPanel;

    /// <summary>The pop-up of this scene's panel set.</summary>
    public DailyRewardPopup? Popup() =>
        GameObject.Scene.Name == GameScenes.Main ? UIManager.Instance?.DailyRewardPopup : SharedUIManager.Instance?.DailyRewardPopup;

    /// <summary>Opens the scene's daily reward pop-up unless it is already up.</summary>
    internal void ShowPopup()
    {
        var popup = Popup();
        popup.ShowIfHidden();
    }
}

/// <summary>Breathes the glow of the next card to claim while it is on.</summary>
public sealed class GlowPulse : Component
{
    public float scale = 1.06f;
    public float period = 0.8f;

    protected override void OnEnable()
    {
        Transform.LocalScale = Vector3.One;
        if (MotionSettings.Reduced) return; // shown still
        Transform.TweenScale(scale, period).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.PingPong).SetUnscaled();
    }

    protected override void OnDisable()
    {
        Transform.KillTweens();
        Transform.LocalScale = Vector3.One;
    }
}
