using System.Globalization;
using Mergefall.Engine;
using Mergefall.Engine.Storage;

namespace Mergefall;

/// <summary>
/// The record of the game on the board and the stream its new block values come from. It lives with the
/// running game, so a scene reload inside one game (a range shift) keeps it; it is saved with the board, so
/// a resumed game keeps it too. Cosmetic draws (particles, avatars, ads) never touch this stream.
/// </summary>
public sealed class GameRecorder
{
    public const string RecordKey = "game_record";
    /// <summary>The decisions since the record was last written whole, and the draw count (see <see cref="GameRecord.TailToBase64"/>).</summary>
    public const string RecordTailKey = "game_record_tail";
    public const string BestRecordKey = "best_game_record";
    public const string BestRecordScoreKey = "best_game_record_score";

    private sealed class Shared
    {
        public GameRecorder? Live;
        public GameRecorder? Prepared;
        public int PendingDailyDay = -1;
        public bool Muted;
    }

    private static Shared S => GameRuntime.Current.GetState<Shared>();

    private ValueStream _values;

    private GameRecorder(GameRecord record)
    {
        Record = record;
        _values = new ValueStream(record.Seed, record.Draws);
    }

    public GameRecord Record { get; }

    /// <summary>The recorder of the game on the board, if one has started in this run.</summary>
    public static GameRecorder? Current => GameRuntime.CurrentOrNull?.GetState<Shared>().Live;

    /// <summary>The game on the board is a replay: it keeps no save and no best game.</summary>
    public static bool Muted => GameRuntime.CurrentOrNull?.GetState<Shared>().Muted ?? false;

    /// <summary>The next new game is the daily challenge of this UTC day.</summary>
    public static void StartDailyNext(int day) => S.PendingDailyDay = day;

    /// <summary>The daily challenge queued for the next new game, or -1.</summary>
    public static int PendingDailyDay => S.PendingDailyDay;

    /// <summary>
    /// Starts (or continues) the record as the board is set up. A board restored from a save continues
    /// the game of this run, or else the record saved with it; any other board is a new game.
    /// </summary>
    public static GameRecorder AttachBoard(bool restoring, bool keepsWaitingRow = false)
    {
        var s = S;
        if (s.Prepared != null)
        {
            s.Live = s.Prepared;
            s.Prepared = null;
            return s.Live;
        }
        if (!restoring) return s.Live = new GameRecorder(NewRecord(s));
        if (!TryLoadSaved(out var saved))
        {
            // A record that is there but cannot be read: the board goes on, its game is recorded anew from here.
            if (PlayerPrefs.GetString(RecordKey, "").Length > 0 || PlayerPrefs.GetString(RecordTailKey, "").Length > 0)
                Debug.Log(LogLevel.Warning, $"Saved game record discarded: {RecordKey} cannot be read; the restored board is recorded as a new game.");
            return s.Live ??= new GameRecorder(NewRecord(s));
        }
        // The same game reloaded in this run (a range shift) goes on as it is.
        var live = s.Live?.Record;
        if (live != null && live.Seed == saved!.Seed && live.DailyDay == saved.DailyDay && live.Decisions.Count >= saved.Decisions.Count)
            return s.Live!;
        // A game saved between moves goes on exactly: its record reads as if it had never stopped. Any other
        // saved board gets a new waiting row, and its record says so.
        if (!keepsWaitingRow) saved!.Add(GameDecision.Resume());
        return s.Live = new GameRecorder(saved!);
    }

    /// <summary>A new game for the replayer: its record starts with these and the board draws from them.</summary>
    public static void Prepare(GameRecord record, bool muted)
    {
        var s = S;
        var fresh = new GameRecord { Seed = record.Seed, RulesVersion = record.RulesVersion, DailyDay = record.DailyDay };
        s.Prepared = new GameRecorder(fresh);
        s.Muted = muted;
    }

    private static GameRecord NewRecord(Shared s)
    {
        int day = s.PendingDailyDay;
        s.PendingDailyDay = -1;
        if (day >= 0) return new GameRecord { Seed = DailySeed(day), DailyDay = day };
        // Drawn from the run's generator so a fixed --seed gives a fixed game; the value stream is separate.
        return new GameRecord { Seed = GameRuntime.Current.Random.Next() };
    }

    /// <summary>The UTC day number of a moment, the key of the daily challenge.</summary>
    public static int DayOf(DateTime utc) => (int)(utc.ToUniversalTime().Date.Ticks / TimeSpan.TicksPerDay);

    public static string DayText(int day) =>
        new DateTime(day * TimeSpan.TicksPerDay, DateTimeKind.Utc).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The seed every player gets on that UTC day: a fixed mix of the day number, the same on every machine.</summary>
    public static int DailySeed(int day)
    {
        ulong z = 0xD1B54A32D192ED03UL ^ (ulong)day;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)((z ^ (z >> 31)) & 0x7FFFFFFF);
    }

    /// <summary>An index in [0, count) for the next new block.</summary>
    public int NextValueIndex(int count)
    {
        int i = _values.Next(count);
        Record.Draws = _values.Draws;
        return i;
    }

    public void Add(GameDecision decision)
    {
        if (Record.Decisions.Count < GameRecord.MaxDecisions) Record.Add(decision);
    }

    // The whole record as this recorder last wrote it, and how many decisions it held.
    private string? _writtenWhole;
    private int _writtenCount;

    /// <summary>
    /// Writes the record beside the saved board (inside the caller's transaction). The board is saved after
    /// every move, so the record is written whole only now and then; in between only the decisions since go
    /// beside it, and a save costs a few bytes instead of the whole game.
    /// </summary>
    public void SaveWithBoard()
    {
        int count = Record.Decisions.Count;
        int since = count - _writtenCount;
        // The whole record stands as this recorder wrote it (no other writer and no undone batch since).
        bool standing = _writtenWhole != null && ReferenceEquals(PlayerPrefs.GetString(RecordKey, ""), _writtenWhole);
        if (standing && since is >= 0 and <= GameRecord.MaxTailDecisions)
        {
            PlayerPrefs.SetString(RecordTailKey, Record.TailToBase64(_writtenCount));
            return;
        }
        PlayerPrefs.SetString(RecordKey, Record.ToBase64());
        PlayerPrefs.DeleteKey(RecordTailKey);
        // The text the store holds: an equal one already there is kept as it was.
        _writtenWhole = PlayerPrefs.GetString(RecordKey, "");
        _writtenCount = count;
    }

    public static void DeleteSaved()
    {
        PlayerPrefs.DeleteKey(RecordKey);
        PlayerPrefs.DeleteKey(RecordTailKey);
    }

    /// <summary>The record saved with the board, its tail included; false when there is none or it cannot be read.</summary>
    public static bool TryLoadSaved(out GameRecord? record) =>
        TryRead(PlayerPrefs.GetString(RecordKey, ""), PlayerPrefs.GetString(RecordTailKey, ""), out record);

    /// <summary>The record saved in <paramref name="store"/> with the board, its tail included.</summary>
    public static bool TryLoadSaved(IKeyValueStore store, out GameRecord? record) =>
        TryRead(store.GetString(RecordKey, ""), store.GetString(RecordTailKey, ""), out record);

    /// <summary>A record and the tail written beside it (none in saves from before tails); false when either cannot be read.</summary>
    public static bool TryRead(string whole, string tail, out GameRecord? record)
    {
        if (!GameRecord.TryFromBase64(whole, out record)) return false;
        if (tail.Length == 0) return true;
        try
        {
            record!.ApplyTail(tail);
            return true;
        }
        catch (FormatException)
        {
            record = null;
            return false;
        }
    }

    /// <summary>Keeps this game as the player's best game when its score beats the one kept.</summary>
    public void KeepIfBest(long score)
    {
        if (S.Muted || score <= 0) return;
        long kept = PrefManager.ParseLong(PlayerPrefs.GetString(BestRecordScoreKey, "0"));
        if (score <= kept) return;
        using var batch = PlayerPrefs.BeginTransaction();
        PlayerPrefs.SetString(BestRecordKey, Record.ToBase64());
        PlayerPrefs.SetString(BestRecordScoreKey, score.ToString(CultureInfo.InvariantCulture));
        batch.Commit();
    }

    /// <summary>The player's best game and its score, if one is kept.</summary>
    public static bool TryLoadBest(out GameRecord? record, out long score)
    {
        score = PrefManager.ParseLong(PlayerPrefs.GetString(BestRecordScoreKey, "0"));
        return GameRecord.TryFromBase64(PlayerPrefs.GetString(BestRecordKey, ""), out record) && score > 0;
    }

    /// <summary>
    /// A small generator of our own (SplitMix64): the same numbers on every runtime and machine, and a
    /// resumed game jumps to its position at once.
    /// </summary>
    private struct ValueStream
    {
        private const ulong Gamma = 0x9E3779B97F4A7C15UL;
        private ulong _state;

        public ValueStream(int seed, long draws)
        {
            _state = (ulong)(uint)seed * 0x2545F4914F6CDD1DUL + (ulong)draws * Gamma;
            Draws = draws;
        }

        public long Draws { get; private set; }

        public int Next(int count)
        {
            Draws++;
            ulong z = _state += Gamma;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            return count <= 1 ? 0 : (int)((z >> 11) % (ulong)count);
        }
    }
}
