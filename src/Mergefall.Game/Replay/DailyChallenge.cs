using System.Globalization;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The daily challenge: a game whose seed is the UTC day's, the same for every player. The first attempt
/// of a day is the scored one; later ones that day are practice. The free game and the day's daily each
/// keep their own saved game: the one not on the board waits in its slot until its button is pressed.
/// </summary>
public static class DailyChallenge
{
    public const string ScoredDayKey = "daily_scored_day";
    public const string PracticeKey = "daily_practice";
    /// <summary>The scored result waiting for a server: "day;score;record".</summary>
    public const string PendingResultKey = "daily_pending_result";
    /// <summary>The day's scored result, "day;score", kept after it is sent: the daily board shows it while it is checked.</summary>
    public const string ScoredResultKey = "daily_scored_result";
    /// <summary>The scored daily lost and waiting on its revival offer: "day;score;record", its result should the day close first.</summary>
    public const string LostKey = "daily_lost_result";
    /// <summary>The slot of the free game set aside while a daily is played.</summary>
    private const string FreeSlot = "daily_stash_";
    /// <summary>The slot of today's daily set aside while the free game is played.</summary>
    private const string DailySlot = "daily_aside_";
    /// <summary>The best score of the day's daily attempts, scored or practice: "day;score". The main best never counts a daily.</summary>
    public const string BestKey = "daily_best";

    /// <summary>The UTC day of now.</summary>
    public static int Today => GameRecorder.DayOf(DateTime.UtcNow);

    /// <summary>Whether a daily started on <paramref name="day"/> now would be scored.</summary>
    public static bool IsScoredAttemptLeft(int day) => PlayerPrefs.GetInt(ScoredDayKey, -1) != day;

    /// <summary>
    /// Whether the daily button would now give a practice game for <paramref name="day"/>: the day's daily
    /// saved (on the board or set aside) comes back as it was; a new one is practice once the scored attempt began.
    /// </summary>
    public static bool NextIsPractice(int day)
    {
        if (SavedGameDay() == day || SlotDay(DailySlot) == day) return IsPractice;
        return !IsScoredAttemptLeft(day);
    }

    /// <summary>Whether the daily in progress (or last played) is practice.</summary>
    public static bool IsPractice => PlayerPrefs.GetInt(PracticeKey, 0) == 1;

    /// <summary>
    /// Readies the next game scene for the daily of <paramref name="day"/>; returns whether it is the
    /// scored attempt. The free game on the board is set aside in its own slot; a daily of that day
    /// already saved (on the board or set aside) is resumed; one of an earlier day is over and goes.
    /// </summary>
    public static bool Prepare(int day)
    {
        int saved = SavedGameDay();
        if (saved == day) return !IsPractice;
        if (PlayerPrefs.HasKey(Board.TotalBlocksKey))
        {
            if (saved < 0) MoveSlot("", FreeSlot);
            else DiscardOldDaily("", saved);
        }
        int aside = SlotDay(DailySlot);
        if (aside == day)
        {
            MoveSlot(DailySlot, "");
            return !IsPractice;
        }
        if (aside >= 0) DiscardOldDaily(DailySlot, aside);
        Board.DeleteSavedGame();
        using var batch = PlayerPrefs.BeginTransaction();
        bool scored = IsScoredAttemptLeft(day);
        // The attempt counts from its start: leaving it does not give a second scored one.
        if (scored) PlayerPrefs.SetInt(ScoredDayKey, day);
        PlayerPrefs.SetInt(PracticeKey, scored ? 0 : 1);
        batch.Commit();
        GameRecorder.StartDailyNext(day);
        return scored;
    }

    /// <summary>
    /// Before a free game: a daily on the board is set aside in its own slot (one of an earlier day is
    /// over and goes), and the free game set aside comes back.
    /// </summary>
    public static void BeforeFreeGame()
    {
        GameRecorder.StartDailyNext(-1);
        int saved = SavedGameDay();
        if (saved >= 0)
        {
            if (saved == Today) MoveSlot("", DailySlot);
            else DiscardOldDaily("", saved);
        }
        if (!PlayerPrefs.HasKey(Board.TotalBlocksKey) && PlayerPrefs.HasKey(FreeSlot + Board.TotalBlocksKey)) MoveSlot(FreeSlot, "");
    }

    // An unfinished daily of a day that is over cannot be played on: its day's board is closed.
    private static void DiscardOldDaily(string slot, int day)
    {
        Debug.Log($"The unfinished daily challenge of {GameRecorder.DayText(day)} is over; its saved game is discarded.");
        // Lost with the revival offer still open: no revival can come now, so that was its end.
        var lost = PlayerPrefs.GetString(LostKey, "").Split(';');
        if (lost.Length == 3 && int.TryParse(lost[0], NumberStyles.None, CultureInfo.InvariantCulture, out int d) && d == day)
        {
            if (long.TryParse(lost[1], NumberStyles.None, CultureInfo.InvariantCulture, out long score)
                && GameRecord.TryFromBase64(lost[2], out var record) && record!.DailyDay == day)
                OnGameOver(record, score);
            OnRevived(day);
        }
        if (slot.Length == 0) Board.DeleteSavedGame();
        else DeleteSlot(slot);
    }

    private static bool IsScoredUnsettled(GameRecord record) =>
        record.IsDaily && !IsPractice && PlayerPrefs.GetInt(ScoredDayKey, -1) == record.DailyDay && ScoreOf(record.DailyDay) == null;

    /// <summary>
    /// The scored daily is lost and its revival offered: kept aside as it stands, to be its result if its
    /// day closes before the offer is answered. A revival takes it back; the game over replaces it.
    /// </summary>
    public static void OnLost(GameRecord record, long score)
    {
        if (!IsScoredUnsettled(record)) return;
        PlayerPrefs.SetString(LostKey, string.Create(CultureInfo.InvariantCulture, $"{record.DailyDay};{score};{record.ToBase64()}"));
    }

    /// <summary>The lost daily of <paramref name="day"/> was revived (or is over): it plays on, so what was kept of it at the offer goes.</summary>
    public static void OnRevived(int day)
    {
        if (day >= 0 && PlayerPrefs.GetString(LostKey, "").StartsWith(day.ToString(CultureInfo.InvariantCulture) + ";", StringComparison.Ordinal))
            PlayerPrefs.DeleteKey(LostKey);
    }

    /// <summary>A daily is over for good: its scored result is kept until a server takes it.</summary>
    public static void OnGameOver(GameRecord record, long score)
    {
        if (record.IsDaily) OnRevived(record.DailyDay);
        // One scored game a day: the server takes only the first one sent.
        if (!IsScoredUnsettled(record)) return;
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
    private static int SavedGameDay() => SlotDay("");

    /// <summary>The UTC day of the daily saved in a slot; -1 for a free game or none.</summary>
    private static int SlotDay(string slot)
    {
        if (!PlayerPrefs.HasKey(slot + Board.TotalBlocksKey)) return -1;
        return GameRecord.TryFromBase64(PlayerPrefs.GetString(slot + GameRecorder.RecordKey, ""), out var r) ? r!.DailyDay : -1;
    }

    // The board's own keys have no prefix; a game set aside keeps the same keys behind its slot's.
    private static void MoveSlot(string from, string to)
    {
        using var batch = PlayerPrefs.BeginTransaction();
        ClearSlot(to);
        int n = Math.Clamp(PlayerPrefs.GetInt(from + Board.TotalBlocksKey, 0), 0, RecordScan);
        for (int i = 0; i < n; i++)
        {
            string key = Board.BlockKeyPrefix + i.ToString(CultureInfo.InvariantCulture);
            if (PlayerPrefs.HasKey(from + key)) PlayerPrefs.SetString(to + key, PlayerPrefs.GetString(from + key));
        }
        foreach (var key in Board.SavedGameTextKeys)
            if (PlayerPrefs.HasKey(from + key)) PlayerPrefs.SetString(to + key, PlayerPrefs.GetString(from + key));
        PlayerPrefs.SetInt(to + Board.TotalBlocksKey, n);
        ClearSlot(from);
        // Both in one commit: a crash in between leaves the game in one slot or the other, never lost.
        batch.Commit();
    }

    private static void DeleteSlot(string slot)
    {
        using var batch = PlayerPrefs.BeginTransaction();
        ClearSlot(slot);
        batch.Commit();
    }

    private const int RecordScan = 64;

    private static void ClearSlot(string slot)
    {
        for (int i = 0; i < RecordScan; i++) PlayerPrefs.DeleteKey(slot + Board.BlockKeyPrefix + i.ToString(CultureInfo.InvariantCulture));
        foreach (var key in Board.SavedGameTextKeys) PlayerPrefs.DeleteKey(slot + key);
        PlayerPrefs.DeleteKey(slot + Board.TotalBlocksKey);
    }
}
