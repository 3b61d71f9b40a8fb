using System.Globalization;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The daily challenge: a game whose seed is the UTC day's, the same for every player. The first attempt
/// of a day is the scored one; later ones that day are practice. A free game saved when a daily starts is
/// set aside and comes back once the daily is over.
/// </summary>
public static class DailyChallenge
{
    public const string ScoredDayKey = "daily_scored_day";
    public const string PracticeKey = "daily_practice";
    /// <summary>The scored result waiting for a server: "day;score;record".</summary>
    public const string PendingResultKey = "daily_pending_result";
    /// <summary>The day's scored result, "day;score", kept after it is sent: the daily board shows it while it is checked.</summary>
    public const string ScoredResultKey = "daily_scored_result";
    private const string StashPrefix = "daily_stash_";
    /// <summary>The best score of the day's daily attempts, scored or practice: "day;score". The main best never counts a daily.</summary>
    public const string BestKey = "daily_best";

    /// <summary>The UTC day of now.</summary>
    public static int Today => GameRecorder.DayOf(DateTime.UtcNow);

    /// <summary>Whether a daily started on <paramref name="day"/> now would be scored.</summary>
    public static bool IsScoredAttemptLeft(int day) => PlayerPrefs.GetInt(ScoredDayKey, -1) != day;

    /// <summary>Whether the daily in progress (or last played) is practice.</summary>
    public static bool IsPractice => PlayerPrefs.GetInt(PracticeKey, 0) == 1;

    /// <summary>
    /// Readies the next game scene for the daily of <paramref name="day"/>; returns whether it is the
    /// scored attempt. A daily of that day already saved is resumed instead.
    /// </summary>
    public static bool Prepare(int day)
    {
        if (SavedGameDay() == day) return !IsPractice;
        // Copied aside first, removed after: a crash between the two loses nothing.
        if (SavedGameDay() < 0) Stash();
        Board.DeleteSavedGame(); // and an unfinished daily of an earlier day: its day is over
        using var batch = PlayerPrefs.BeginTransaction();
        bool scored = IsScoredAttemptLeft(day);
        // The attempt counts from its start: leaving it does not give a second scored one.
        if (scored) PlayerPrefs.SetInt(ScoredDayKey, day);
        PlayerPrefs.SetInt(PracticeKey, scored ? 0 : 1);
        batch.Commit();
        GameRecorder.StartDailyNext(day);
        return scored;
    }

    /// <summary>Before a free game: a free game set aside by a finished daily comes back.</summary>
    public static void BeforeFreeGame()
    {
        if (PlayerPrefs.HasKey(Board.TotalBlocksKey) || !PlayerPrefs.HasKey(StashPrefix + Board.TotalBlocksKey)) return;
        using var batch = PlayerPrefs.BeginTransaction();
        foreach (var key in SavedGameKeys(StashPrefix + Board.TotalBlocksKey, StashPrefix))
        {
            string from = StashPrefix + key;
            if (PlayerPrefs.HasKey(from)) PlayerPrefs.SetString(key, PlayerPrefs.GetString(from));
            PlayerPrefs.DeleteKey(from);
        }
        int n = PlayerPrefs.GetInt(StashPrefix + Board.TotalBlocksKey, 0);
        PlayerPrefs.SetInt(Board.TotalBlocksKey, n);
        PlayerPrefs.DeleteKey(StashPrefix + Board.TotalBlocksKey);
        batch.Commit();
    }

    /// <summary>A daily is over: its scored result is kept until a server takes it.</summary>
    public static void OnGameOver(GameRecord record, long score)
    {
        if (!record.IsDaily || IsPractice || PlayerPrefs.GetInt(ScoredDayKey, -1) != record.DailyDay) return;
        using var batch = PlayerPrefs.BeginTransaction();
        PlayerPrefs.SetString(PendingResultKey, string.Create(CultureInfo.InvariantCulture,
            $"{record.DailyDay};{score};{record.ToBase64()}"));
        PlayerPrefs.SetString(ScoredResultKey, string.Create(CultureInfo.InvariantCulture, $"{record.DailyDay};{score}"));
        batch.Commit();
    }

    /// <summary>The score of the scored attempt of <paramref name="day"/>, once that attempt is over.</summary>
    public static long? ScoreOf(int day)
    {
        foreach (var key in new[] { ScoredResultKey, PendingResultKey })
        {
            var parts = PlayerPrefs.GetString(key, "").Split(';');
            if (parts.Length >= 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int d) && d == day
                && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long score))
                return score;
        }
        return null;
    }

    /// <summary>The best score of <paramref name="day"/>'s daily games so far (0 before any).</summary>
    public static long BestOf(int day)
    {
        var parts = PlayerPrefs.GetString(BestKey, "").Split(';');
        return parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int d) && d == day
            && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long score) ? score : 0;
    }

    /// <summary>Raises the day's daily best; an earlier day's best gives way.</summary>
    public static void RaiseBest(int day, long score)
    {
        if (score <= BestOf(day)) return;
        PlayerPrefs.SetString(BestKey, string.Create(CultureInfo.InvariantCulture, $"{day};{score}"));
    }

    /// <summary>Whether the scored result of <paramref name="day"/> still waits to be handed to a server.</summary>
    public static bool IsWaiting(int day) =>
        PlayerPrefs.GetString(PendingResultKey, "").StartsWith(day.ToString(CultureInfo.InvariantCulture) + ";", StringComparison.Ordinal);

    /// <summary>The UTC day of the saved game's daily, or -1 for a free game (or none).</summary>
    private static int SavedGameDay()
    {
        if (!PlayerPrefs.HasKey(Board.TotalBlocksKey)) return -1;
        return GameRecord.TryFromBase64(PlayerPrefs.GetString(GameRecorder.RecordKey, ""), out var r) ? r!.DailyDay : -1;
    }

    private static void Stash()
    {
        if (!PlayerPrefs.HasKey(Board.TotalBlocksKey)) return;
        int n = PlayerPrefs.GetInt(Board.TotalBlocksKey, 0);
        using var batch = PlayerPrefs.BeginTransaction();
        foreach (var key in SavedGameKeys(Board.TotalBlocksKey, ""))
        {
            if (!PlayerPrefs.HasKey(key)) continue;
            PlayerPrefs.SetString(StashPrefix + key, PlayerPrefs.GetString(key));
        }
        PlayerPrefs.SetInt(StashPrefix + Board.TotalBlocksKey, n);
        batch.Commit();
    }

    // The text keys of a saved game: its blocks, its score and its record.
    private static IEnumerable<string> SavedGameKeys(string countKey, string prefix)
    {
        int n = Math.Clamp(PlayerPrefs.GetInt(countKey, 0), 0, 64);
        for (int i = 0; i < n; i++) yield return Board.BlockKeyPrefix + i.ToString(CultureInfo.InvariantCulture);
        yield return LevelManager.LevelScoreKey;
        yield return GameRecorder.RecordKey;
    }
}
