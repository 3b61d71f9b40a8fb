using Mergefall.Engine;

namespace Mergefall;

public enum GameType { New = 0, Restart = 1 }

/// <summary>What the next game scene is started with.</summary>
public readonly record struct LoadGameData(GameType GameType, int Score = 0);

/// <summary>
/// The game's persistent counters, each one key of the store read and written on every access,
/// and scene loading.
/// </summary>
public class GameManager : Singleton<GameManager>
{
    /// <summary>Per-game state that the static members stand for.</summary>
    private sealed class Shared
    {
        public Action<long>? TopScoreChanged;
        public Action<int>? CoinsChanged;
        public LoadGameData LoadGameData = new(GameType.New, 0);
    }

    private static Shared S => GameRuntime.Current.GetState<Shared>();

    /// <summary>Display text of the highest block of the current game; "0" at a new game.</summary>
    public string highestBlockOfGame = "0";
    /// <summary>The value from which a milestone offers to remove small blocks.</summary>
    public int baseBlockForChange = 2048;

    public static event Action<long> TopScoreChanged
    {
        add => S.TopScoreChanged += value;
        remove => S.TopScoreChanged -= value;
    }

    public static event Action<int> CoinsChanged
    {
        add => S.CoinsChanged += value;
        remove => S.CoinsChanged -= value;
    }

    public static LoadGameData LoadGameData
    {
        get => S.LoadGameData;
        private set => S.LoadGameData = value;
    }

    protected override void OnInit()
    {
        base.OnInit();
        Application.targetFrameRate = 60;
    }

    // ---- counters

    /// <summary>Best score as decimal text; only a strictly greater value is written.</summary>
    public static string BEST_SCORE_NEW
    {
        get => PrefManager.GetString(nameof(BEST_SCORE_NEW), BEST_SCORE.ToString(System.Globalization.CultureInfo.InvariantCulture));
        set
        {
            long current = PrefManager.ParseLong(BEST_SCORE_NEW);
            if (!long.TryParse(value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long next)) return;
            if (next <= current) return;
            PrefManager.SetString(nameof(BEST_SCORE_NEW), next.ToString(System.Globalization.CultureInfo.InvariantCulture));
            S.TopScoreChanged?.Invoke(next);
        }
    }

    /// <summary>Kept by earlier versions; read only as the default of the best score.</summary>
    public static int BEST_SCORE
    {
        get => PrefManager.GetInt(nameof(BEST_SCORE), 0);
        set => PrefManager.SetInt(nameof(BEST_SCORE), value);
    }

    /// <summary>
    /// The most coins a balance holds. Far enough below the integer limit that no single gain
    /// (`Coins += amount`) can wrap round: a gain past it stops at it instead. Spending is checked by
    /// the callers, so writes below zero are stored as given; a negative balance read back is a fault
    /// and comes back as 0.
    /// </summary>
    public const int MaxCoins = 999_999_999;

    public static int Coins
    {
        get => ReadBalance(nameof(Coins), 3000);
        set
        {
            int v = Math.Min(value, MaxCoins);
            PrefManager.SetInt(nameof(Coins), v);
            S.CoinsChanged?.Invoke(v);
        }
    }

    public static int PreviousCoins
    {
        get => ReadBalance(nameof(PreviousCoins), 0);
        set
        {
            int v = Math.Min(value, MaxCoins);
            PrefManager.SetInt(nameof(PreviousCoins), v);
            S.CoinsChanged?.Invoke(v);
        }
    }

    /// <summary>Coins granted but still on their way to the counter (a reward's animation): paid on the next start if the game ended first.</summary>
    public const string CoinsOnTheirWayKey = "coins_on_their_way";

    /// <summary>Promises <paramref name="amount"/> coins that <see cref="PayOwedCoins"/> adds later; inside the caller's batch when it has one.</summary>
    public static void OweCoins(int amount) =>
        PrefManager.SetInt(CoinsOnTheirWayKey, Math.Max(0, PrefManager.GetInt(CoinsOnTheirWayKey, 0)) + Math.Max(0, amount));

    /// <summary>Adds coins promised by <see cref="OweCoins"/>, in the same commit that takes them off the promise.</summary>
    public static void PayOwedCoins(int amount)
    {
        using var batch = PlayerPrefs.BeginTransaction();
        Coins += amount;
        int left = PrefManager.GetInt(CoinsOnTheirWayKey, 0) - amount;
        if (left > 0) PrefManager.SetInt(CoinsOnTheirWayKey, left);
        else PlayerPrefs.DeleteKey(CoinsOnTheirWayKey);
        batch.Commit();
    }

    /// <summary>Pays what a game that ended before its coins came had promised.</summary>
    public static void PayCoinsLeftOnTheirWay()
    {
        int left = PrefManager.GetInt(CoinsOnTheirWayKey, 0);
        if (left == 0) return;
        if (left > 0) Debug.Log($"Coins granted before the game last ended are paid now: {left}");
        PayOwedCoins(Math.Max(0, left));
    }

    // A stored balance outside 0..MaxCoins (an old wrap, an edited file) is brought back once, and said.
    private static int ReadBalance(string key, int defaultValue)
    {
        int stored = PrefManager.GetInt(key, defaultValue);
        if (stored is >= 0 and <= MaxCoins) return stored;
        int clamped = Math.Clamp(stored, 0, MaxCoins);
        Debug.Log(LogLevel.Warning, $"Stored {key} {stored} is out of range; set to {clamped}.");
        PrefManager.SetInt(key, clamped);
        return clamped;
    }

    public static int TOTAL_GAME_COUNT { get => PrefManager.GetInt(nameof(TOTAL_GAME_COUNT), 0); set => PrefManager.SetInt(nameof(TOTAL_GAME_COUNT), value); }
    public static int TOTAL_REVIVAL_COUNT { get => PrefManager.GetInt(nameof(TOTAL_REVIVAL_COUNT), 1); set => PrefManager.SetInt(nameof(TOTAL_REVIVAL_COUNT), value); }
    public static int POPUP_IS_SHOWING { get => PrefManager.GetInt(nameof(POPUP_IS_SHOWING), 0); set => PrefManager.SetInt(nameof(POPUP_IS_SHOWING), value); }
    public static int REMOVE_ONE_BLOCK_COUNT { get => PrefManager.GetInt(nameof(REMOVE_ONE_BLOCK_COUNT), 3); set => PrefManager.SetInt(nameof(REMOVE_ONE_BLOCK_COUNT), value); }
    public static int REMOVE_SAME_BLOCKS_COUNT { get => PrefManager.GetInt(nameof(REMOVE_SAME_BLOCKS_COUNT), 3); set => PrefManager.SetInt(nameof(REMOVE_SAME_BLOCKS_COUNT), value); }
    public static int SWAP_COUNT { get => PrefManager.GetInt(nameof(SWAP_COUNT), 6); set => PrefManager.SetInt(nameof(SWAP_COUNT), value); }
    public static int SKIP_BONUS_COUNT { get => PrefManager.GetInt(nameof(SKIP_BONUS_COUNT), 0); set => PrefManager.SetInt(nameof(SKIP_BONUS_COUNT), value); }
    public static int UNLOCK_HIGHTEST_BLOCK_COUNT { get => PrefManager.GetInt(nameof(UNLOCK_HIGHTEST_BLOCK_COUNT), 0); set => PrefManager.SetInt(nameof(UNLOCK_HIGHTEST_BLOCK_COUNT), value); }
    public static int HIGHEST_BLOCK_COLOR_INDEX { get => PrefManager.GetInt(nameof(HIGHEST_BLOCK_COLOR_INDEX), 0); set => PrefManager.SetInt(nameof(HIGHEST_BLOCK_COLOR_INDEX), value); }
    public static string DELETE_NUMBER { get => PrefManager.GetString(nameof(DELETE_NUMBER), ""); set => PrefManager.SetString(nameof(DELETE_NUMBER), value); }
    public static int DELETED_BLOCK_COLOR_INDEX { get => PrefManager.GetInt(nameof(DELETED_BLOCK_COLOR_INDEX), 0); set => PrefManager.SetInt(nameof(DELETED_BLOCK_COLOR_INDEX), value); }
    public static int TUTO_IS_SHOWING { get => PrefManager.GetInt(nameof(TUTO_IS_SHOWING), 0); set => PrefManager.SetInt(nameof(TUTO_IS_SHOWING), value); }
    public static int NEW_TUTO_SEEN { get => PrefManager.GetInt(nameof(NEW_TUTO_SEEN), 0); set => PrefManager.SetInt(nameof(NEW_TUTO_SEEN), value); }
    public static int IS_THIRST_GAME { get => PrefManager.GetInt(nameof(IS_THIRST_GAME), 1); set => PrefManager.SetInt(nameof(IS_THIRST_GAME), value); }
    public static int IS_THIRST_REWARD { get => PrefManager.GetInt(nameof(IS_THIRST_REWARD), 0); set => PrefManager.SetInt(nameof(IS_THIRST_REWARD), value); }
    public static int DAILY_REWARD_COUNT { get => PrefManager.GetInt(nameof(DAILY_REWARD_COUNT), 0); set => PrefManager.SetInt(nameof(DAILY_REWARD_COUNT), value); }
    public static int DAILY_REWARD_IS_SEEN { get => PrefManager.GetInt(nameof(DAILY_REWARD_IS_SEEN), 0); set => PrefManager.SetInt(nameof(DAILY_REWARD_IS_SEEN), value); }
    public static int DAILY_REWARD_FIRST_LOAD { get => PrefManager.GetInt(nameof(DAILY_REWARD_FIRST_LOAD), 0); set => PrefManager.SetInt(nameof(DAILY_REWARD_FIRST_LOAD), value); }

    // ---- scene loading

    /// <summary>
    /// Hook for the loading panel: given the speed and the load to run once the panel is up.
    /// Null while the scene has no loading panel, in which case the scene loads at once.
    /// </summary>
    internal static Func<float, Action, bool>? ShowLoadingPanel
    {
        get => GameRuntime.Current.GetState<LoadingHook>().Show;
        set => GameRuntime.Current.GetState<LoadingHook>().Show = value;
    }

    private sealed class LoadingHook { public Func<float, Action, bool>? Show; }

    public static void LoadScene(string sceneName, bool showLoading = false, float loadingScreenSpeed = 1f) =>
        LoadScene(sceneName, showLoading, loadingScreenSpeed, beforeLoad: null);

    private static void LoadScene(string sceneName, bool showLoading, float loadingScreenSpeed, Action? beforeLoad)
    {
        var runtime = GameRuntime.Current;
        void Load()
        {
            beforeLoad?.Invoke();
            runtime.Scenes.LoadScene(sceneName);
        }
        if (showLoading && ShowLoadingPanel is { } show && show(loadingScreenSpeed, Load)) return;
        Load();
    }

    /// <summary>
    /// Starts a new game. The restore keeps the saved game until it is replaced, so a game begun
    /// here drops it first, as late as possible: a pause during the loading panel still saves.
    /// </summary>
    public static void LoadGame(LoadGameData data, bool showLoading = false, float loadingScreenSpeed = 1f)
    {
        LoadGameData = data;
        // A daily starts again as the day's daily (practice once the scored attempt is spent), a free game as a free one.
        bool daily = GameRecorder.Current?.Record.IsDaily == true;
        LoadScene(GameScenes.Main, showLoading, loadingScreenSpeed, () =>
        {
            Board.DeleteSavedGame();
            if (daily) DailyChallenge.Prepare(DailyChallenge.Today);
            else DailyChallenge.BeforeFreeGame();
        });
    }
}
