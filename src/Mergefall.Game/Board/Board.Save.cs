using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The saved record of one landed block.</summary>
public sealed class BlockData
{
    public SavedVector3 position;
    public int number;
    public string alpha = "";
    public string display = "";
    public SavedColor color;
}

public struct SavedVector3
{
    public float x, y, z;
    public SavedVector3(Vector3 v) { x = v.X; y = v.Y; z = v.Z; }
    public readonly Vector3 ToVector3() => new(x, y, z);
}

public struct SavedColor
{
    public float r, g, b, a;
    public SavedColor(Color c) { r = c.R; g = c.G; b = c.B; a = c.A; }
    public readonly Color ToColor() => new(r, g, b, a);
}

public sealed partial class Board
{
    public const string TotalBlocksKey = "TotalBlocks";
    public const string BlockKeyPrefix = "Block_";
    public const string HighestBlockKey = "highest_block_new";
    /// <summary>The waiting row of a board saved between moves, newest block first.</summary>
    public const string WaitingRowKey = "waiting_row";
    /// <summary>The drops taken after the saved board whose fall had not ended when the game was left: columns, comma-separated.</summary>
    public const string PendingDropsKey = "pending_drops";
    /// <summary>Set when the game was left on its revival offer with the end-of-game ad already shown: it comes back to the offer.</summary>
    public const string LeftOnOfferKey = "left_on_offer";
    /// <summary>The text keys that go with a saved board, besides its blocks and their count.</summary>
    public static readonly string[] SavedGameTextKeys =
        [LevelManager.LevelScoreKey, GameRecorder.RecordKey, GameRecorder.RecordTailKey, WaitingRowKey, PendingDropsKey, LeftOnOfferKey];
    private static readonly WaitForSeconds SettleAfterRestore = new(0.08f);

    /// <summary>The score a save stores with the board; the level manager gives its own, a bare board none.</summary>
    public Func<long?> ScoreToSave { get; set; } = static () => null;

    /// <summary>A saved board could not be read: it is gone, and the game it belonged to with it.</summary>
    public event Action? SavedGameDiscarded;

    /// <summary>
    /// Landed blocks in cell order: bottom row first, left to right. A block whose value has already
    /// passed to its merge partner is left out: the survivor stands for both.
    /// </summary>
    private List<Block> LandedBlocksInCellOrder()
    {
        // One list for every save: the board is saved after each move, and no caller keeps it.
        var list = _landed;
        list.Clear();
        foreach (var g in grids)
            if (Landed(g.Block) && !g.Block!.IsBeingAbsorbed) list.Add(g.Block!);
        return list;
    }

    /// <summary>Saves the board as it stands this frame; the waiting row is drawn again on the restore.</summary>
    public void SaveBlocks() => WriteSave(LandedBlocksInCellOrder(), ScoreToSave(), null);

    /// <summary>Saves without every block whose value is not greater than <paramref name="blockNumber"/>, plus the score.</summary>
    public void SaveBlocksWithoutBlock(string blockNumber)
    {
        var kept = LandedBlocksInCellOrder().FindAll(b => IsGreater(SettledValue(b).Display, blockNumber));
        WriteSave(kept, ScoreToSave() ?? 0, null);
    }

    private readonly List<Block> _landed = new();
    private readonly List<BlockValue> _row = new(WaitingColumns);

    // The text last written for each block record and for the waiting row, with what it was made from: a
    // record whose block has not changed since is left as it stands instead of being written out again.
    private readonly (BlockRecordSource Source, string Text)?[] _writtenBlocks = new (BlockRecordSource, string)?[RecordScan];
    private (BlockValue A, BlockValue B, BlockValue C, BlockValue D, BlockValue E, string Text)? _writtenRow;

    // What the last save between moves held: a change of either means a move has been made since.
    private int _savedDecisions = -1;
    private long _savedDraws = -1;

    /// <summary>The board waits for the next move: nothing falls, merges, resolves or waits to be replayed.</summary>
    public bool IsSettled =>
        CurrentDropBlockState == DropBlockState.Pending && !Processing && !IsRestoring && !IsBoosterResolving
        && !IsBoardFilled && CurrentDestroyBlockState == DestroyBlockState.None && _pendingDrops.Count == 0;

    /// <summary>
    /// Saves the whole game between two moves: board, score, record and the waiting row as it is, so the
    /// next start goes on exactly from here (one commit, which also pays a preview taken while the board was busy).
    /// </summary>
    public void SaveSettled()
    {
        using var batch = PlayerPrefs.BeginTransaction();
        PayOwed();
        if (WriteWithRow()) batch.Commit();
    }

    /// <summary>The board, score, record and waiting row as they stand, inside the caller's batch.</summary>
    private bool WriteWithRow()
    {
        if (Recorder == null || blocks.Count < WaitingColumns) return false;
        var row = _row;
        row.Clear();
        for (int i = 0; i < WaitingColumns; i++)
        {
            var b = blocks[i].GetComponent<Block>();
            if (b == null) return false;
            row.Add(b.BlockValue);
        }
        WriteSaveBody(LandedBlocksInCellOrder(), ScoreToSave() ?? 0, row);
        _savedDecisions = Recorder.Record.Decisions.Count;
        _savedDraws = Recorder.Record.Draws;
        _boosterCommitted = false;
        _boosterFoundSave = false;
        return true;
    }

    /// <summary>This board's game is the one the store keeps: not a replay, not a board the level has left or lost.</summary>
    private bool KeepsTheSave => Recorder != null && !GameRecorder.Muted
        && LevelManager.Instance is { IsDestroyed: false } level && ReferenceEquals(level._board, this)
        && level.CurrentState != LevelManager.State.GameOver
        && LastBoardDecision() is not { Kind: DecisionKind.RangeShift };

    // The last decision that touched the board: a preview taken since changes nothing on it.
    private GameDecision? LastBoardDecision()
    {
        var list = Recorder!.Record.Decisions;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].Kind != DecisionKind.Preview) return list[i];
        return null;
    }

    // The store holds the board as a booster left it, paid: the game resolves on from there on a restore.
    private bool _boosterCommitted;
    // The booster at work found the store holding the board as it found it (saved between moves, nothing since).
    private bool _boosterFoundSave;

    /// <summary>
    /// A booster has done its work on the board: its price and the board as it now stands (the row
    /// unchanged, hanging blocks and merges still to resolve, as a restore resolves them) commit together,
    /// so a crash keeps both or, before this, neither.
    /// </summary>
    private void CommitBooster(BoosterKind kind)
    {
        if (!KeepsTheSave) { RaiseBoosterUsed(kind); return; }
        using var batch = PlayerPrefs.BeginTransaction();
        RaiseBoosterUsed(kind);
        if (!WriteWithRow()) return; // undone, price and all: nothing is paid for a board that cannot be saved
        batch.Commit();
        _boosterCommitted = true;
        // The merges the booster leads to are saved once the board has settled.
        _savedDecisions = -1;
    }

    /// <summary>
    /// The next-block preview taken for the rest of this game: its price, the decision in the record and,
    /// between moves, the whole game commit together.
    /// </summary>
    public void TakePreview(PreviewPaid paid, int price)
    {
        if (Recorder == null || Recorder.Record.HasPreview || !KeepsTheSave)
        {
            Recorder?.Add(GameDecision.Preview(paid));
            if (price > 0) GameManager.Coins -= price;
            return;
        }
        Recorder.Add(GameDecision.Preview(paid));
        _owed = Math.Max(0, _owed) + Math.Max(0, price);
        // In the middle of a move the price waits for the save that ends it.
        if (IsSettled && _pendingDrops.Count == 0) SaveSettled();
    }

    /// <summary>
    /// A revival has been taken (the game plays again): the board it clears is saved as soon as it settles,
    /// under the tap-to-play overlay too, and its price in coins is paid in that commit, so a crash keeps
    /// both or neither.
    /// </summary>
    public void OweRevival(int price)
    {
        if (!KeepsTheSave) { if (price > 0) GameManager.Coins -= price; return; }
        _owed = Math.Max(0, _owed) + Math.Max(0, price);
    }

    // A save owed since a preview or a revival was taken while the board was busy, and the coins paid with
    // it; -1 when none is owed.
    private int _owed = -1;

    private void PayOwed()
    {
        if (_owed > 0) GameManager.Coins -= _owed;
        _owed = -1;
    }

    /// <summary>A move has ended since the last save between moves (called every frame: compares two numbers).</summary>
    private bool MovedSinceSave => Recorder != null
        && (Recorder.Record.Decisions.Count != _savedDecisions || Recorder.Record.Draws != _savedDraws);

    /// <summary>Writes the game after each move that has settled; a replay or a watched game writes nothing.</summary>
    private void SaveIfMoved()
    {
        if (_owed >= 0 && IsSettled && _pendingDrops.Count == 0)
        {
            if (KeepsTheSave) SaveSettled();
            else PayOwed();
            return;
        }
        if (!MovedSinceSave || GameRecorder.Muted || !IsSettled) return;
        // A panel over the board may be the range shift, whose reduced save must stand until the reload;
        // the save waits for the board to be played again.
        if (GameManager.POPUP_IS_SHOWING == 1 || !KeepsTheSave) return;
        SaveSettled();
    }

    /// <summary>
    /// The game is left (window closed, a signal, home): between moves it is saved whole; in the middle
    /// of drops, the last save between moves stays and the drops since are kept to be played again on
    /// the restore, so a move in flight is neither lost nor resolved differently. Anything else in
    /// flight (a booster, a revival) saves the board as it stands.
    /// </summary>
    public void SaveOnLeave()
    {
        if (Recorder == null) { SaveBlocks(); return; }
        // Drops from the last restore not yet replayed: the save still holds them.
        if (_pendingDrops.Count > 0 && PlayerPrefs.HasKey(PendingDropsKey)) return;
        if (IsSettled)
        {
            // A milestone's pop-up not paid yet: the drops that reached it are kept to be played again, so
            // the pop-up comes back with them instead of being lost with a board that already holds the block.
            if (!MilestoneOwed || !SaveDropsInFlight()) SaveSettled();
            return;
        }
        // A booster in play: the store keeps the board before it (nothing paid yet) or the one committed with its price.
        bool boosterInPlay = IsTouchBoosterArmed || _boosterResolving || CurrentDestroyBlockState == DestroyBlockState.ScrollBlocks;
        if (boosterInPlay && PlayerPrefs.HasKey(TotalBlocksKey) && PlayerPrefs.HasKey(WaitingRowKey)
            && (_boosterCommitted || _boosterFoundSave || !MovedSinceSave)) return;
        if (SaveDropsInFlight()) return;
        // The board as it stands, with the record: a preview or revival it holds is paid in the same commit.
        var landed = LandedBlocksInCellOrder();
        if (landed.Count == 0) return;
        using var batch = PlayerPrefs.BeginTransaction();
        PayOwed();
        WriteSaveBody(landed, ScoreToSave(), null);
        batch.Commit();
    }

    /// <summary>
    /// Keeps the last save between moves and the drops taken since it as drops in flight, when drops are
    /// all that was played since; false (nothing written) otherwise.
    /// </summary>
    private bool SaveDropsInFlight()
    {
        var live = Recorder!.Record;
        if (!PlayerPrefs.HasKey(TotalBlocksKey) || !PlayerPrefs.HasKey(WaitingRowKey)
            || !GameRecorder.TryLoadSaved(out var saved)
            || saved!.Seed != live.Seed || saved.DailyDay != live.DailyDay || saved.Decisions.Count > live.Decisions.Count
            || saved.Decisions.Count != _savedDecisions) return false;
        // A preview taken since is not paid yet: it stays out of the save with the drops' own move.
        var since = live.Decisions.Skip(saved.Decisions.Count).Where(d => d.Kind != DecisionKind.Preview).ToList();
        if (since.Count == 0 || !since.All(d => d.Kind == DecisionKind.Drop)) return false;
        PlayerPrefs.SetString(PendingDropsKey, string.Join(",", since.Select(d => d.Column.ToString(CultureInfo.InvariantCulture))));
        return true;
    }

    private static bool MilestoneOwed => UIManager.Instance?.CollectCoinsPanel is { IsDestroyed: false } collect && collect.OwesCoins;

    // Drops saved in flight, played again once the restored board takes a drop.
    private readonly Queue<int> _pendingDrops = new();

    /// <summary>Drops left in flight by the game saved last, waiting to be played again.</summary>
    public int PendingDrops => _pendingDrops.Count;

    private void ReadPendingDrops()
    {
        _pendingDrops.Clear();
        var text = PlayerPrefs.GetString(PendingDropsKey, "");
        if (text.Length == 0) return;
        var columns = new List<int>();
        foreach (var part in text.Split(','))
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int x) || x >= WaitingColumns)
            {
                Debug.Log(LogLevel.Warning, $"Saved drops in flight discarded: {Printable.Quote(text)} is not a list of columns.");
                PlayerPrefs.DeleteKey(PendingDropsKey);
                return;
            }
            columns.Add(x);
        }
        foreach (var x in columns) _pendingDrops.Enqueue(x);
    }

    /// <summary>Plays the next drop left in flight, once the board takes a drop as from the player.</summary>
    private void PlayPendingDrop()
    {
        if (_pendingDrops.Count == 0 || !CanTakeDrop() || CurrentDestroyBlockState != DestroyBlockState.None || IsBoardFilled) return;
        int x = _pendingDrops.Peek();
        if (!CanDropIn(x))
        {
            // It was taken before; a board that refuses it now was not saved as it was.
            Debug.Log(LogLevel.Warning, $"A drop in column {x + 1} saved in flight is refused by the restored board; it is dropped.");
            _pendingDrops.Clear();
            _savedDecisions = -1; // the board is saved again once settled, without the drops
            return;
        }
        _pendingDrops.Dequeue();
        DropInColumn(x);
    }

    /// <summary>The waiting row saved with the board, newest first; null when none was saved or it cannot be read.</summary>
    private static List<BlockValue>? ReadWaitingRow()
    {
        var text = PlayerPrefs.GetString(WaitingRowKey, "");
        if (text.Length == 0) return null;
        if (text[0] != '[')
        {
            var compact = SaveTexts.ReadCompactRow(text);
            if (compact == null || compact.Count != WaitingColumns) return null;
            foreach (var v in compact)
                if (!GetBlockvalueManager.IsOnScale(v)) return null;
            return compact;
        }
        // Saves from before the compact row, and rows whose colours are not whole bytes: a list of block records.
        try
        {
            var data = JsonUtility.FromJson(text, GameJson.Default.ListBlockData);
            if (data.Count != WaitingColumns) return null;
            var row = new List<BlockValue>(data.Count);
            foreach (var d in data)
            {
                var v = new BlockValue(d.number, d.alpha ?? "", ClampColor(d.color.ToColor()));
                if (!GetBlockvalueManager.IsOnScale(v) || !string.Equals(v.Display, d.display, StringComparison.Ordinal)) return null;
                var c = d.color;
                if (!float.IsFinite(c.r) || !float.IsFinite(c.g) || !float.IsFinite(c.b) || !float.IsFinite(c.a)) return null;
                row.Add(v);
            }
            return row;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            return null;
        }
    }

    private string CachedWaitingRowText(List<BlockValue> row)
    {
        if (row.Count == WaitingColumns && _writtenRow is { } w
            && Same(w.A, row[0]) && Same(w.B, row[1]) && Same(w.C, row[2]) && Same(w.D, row[3]) && Same(w.E, row[4]))
            return w.Text;
        string text = SaveTexts.CompactRow(row) ?? WaitingRowText(row);
        if (row.Count == WaitingColumns) _writtenRow = (row[0], row[1], row[2], row[3], row[4], text);
        return text;
    }

    private static bool Same(BlockValue a, BlockValue b) =>
        a.Number == b.Number && string.Equals(a.Alpha, b.Alpha, StringComparison.Ordinal) && a.Color == b.Color;

    private static string WaitingRowText(List<BlockValue> row) =>
        JsonUtility.ToJson(row.Select(v => new BlockData { number = v.Number, alpha = v.Alpha ?? "", display = v.Display, color = new SavedColor(v.Color) }).ToList(), GameJson.Default.ListBlockData);

    /// <summary>The value a block will have once the doublings it has been handed have run.</summary>
    private static BlockValue SettledValue(Block b)
    {
        var v = b.BlockValue;
        if (b._pendingValueSteps <= 0) return v;
        var values = GetBlockvalueManager.Instance;
        for (int i = 0; i < b._pendingValueSteps; i++) v = values.GetNext(v);
        return v;
    }

    /// <summary>
    /// Writes the board, the score and the highest block in one commit, so a save cut short by a
    /// crash leaves the previous one whole. Each block is written at its cell's centre, not where a
    /// fall or merge has carried it this frame.
    /// </summary>
    private void WriteSave(List<Block> blocks, long? score, List<BlockValue>? waitingRow)
    {
        // An empty board writes nothing (an earlier record stays), unless it is a game between moves.
        if (blocks.Count == 0 && waitingRow == null) return;
        using var batch = PlayerPrefs.BeginTransaction();
        WriteSaveBody(blocks, score, waitingRow);
        batch.Commit();
    }

    private void WriteSaveBody(List<Block> blocks, long? score, List<BlockValue>? waitingRow)
    {
        int before = StoredBlockCount();
        var texts = SaveTexts.Current;
        // The milestone value only moves from 1024 on: the stored highest block takes what the board holds.
        string highest = actualMaxValue;
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i];
            var v = SettledValue(b);
            var cell = b.Holder!.WorldPosition;
            var source = new BlockRecordSource(cell.X, cell.Y, v.Number, v.Alpha ?? "",
                b._pendingValueSteps > 0 ? v.Display : b.ValueWithAlpha, b._pendingValueSteps > 0 ? v.Color : b.Color);
            if (IsGreater(source.Display, highest)) highest = source.Display;
            string key = BlockKey(i);
            // Unchanged since this board wrote it, and still there (no slot move or delete since): nothing to do.
            if (_writtenBlocks[i] is { } written && written.Source == source
                && ReferenceEquals(PlayerPrefs.GetString(key, ""), written.Text)) continue;
            string text = texts.BlockRecord(source);
            PlayerPrefs.SetString(key, text);
            _writtenBlocks[i] = (source, text);
        }
        // Records left over from a larger earlier save would only confuse a later reader.
        for (int i = blocks.Count; i < before; i++) PlayerPrefs.DeleteKey(BlockKey(i));
        PlayerPrefs.SetInt(TotalBlocksKey, blocks.Count);
        if (waitingRow != null) PlayerPrefs.SetString(WaitingRowKey, CachedWaitingRowText(waitingRow));
        else PlayerPrefs.DeleteKey(WaitingRowKey);
        PlayerPrefs.DeleteKey(PendingDropsKey);
        PlayerPrefs.DeleteKey(LeftOnOfferKey);
        if (score is long s) PlayerPrefs.SetString(LevelManager.LevelScoreKey, s.ToString(CultureInfo.InvariantCulture));
        RaiseStoredHighest(highest);
        Recorder?.SaveWithBoard();
    }

    private static string BlockKey(int i) => i < RecordScan ? BlockKeys[i] : BlockKeyPrefix + i.ToString(CultureInfo.InvariantCulture);

    private static readonly string[] BlockKeys =
        Enumerable.Range(0, RecordScan).Select(i => BlockKeyPrefix + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    // More records than any board has cells; removal looks this far even when the count is damaged.
    private const int RecordScan = 64;

    /// <summary>How many block records the stored count covers, within what a board can hold.</summary>
    private static int StoredBlockCount() => Math.Clamp(PlayerPrefs.GetInt(TotalBlocksKey, 0), 0, RecordScan);

    /// <summary>The one writer of the stored highest block: it only ever grows.</summary>
    internal static void RaiseStoredHighest(string value)
    {
        if (IsGreater(value, PlayerPrefs.GetString(HighestBlockKey, "0"))) PlayerPrefs.SetString(HighestBlockKey, value);
    }

    public void DeleteSavedBlocks()
    {
        using var batch = PlayerPrefs.BeginTransaction();
        RemoveSavedBlocks();
        batch.Commit();
    }

    /// <summary>Removes the saved board and its score together: the game they belong to is over or replaced.</summary>
    public static void DeleteSavedGame()
    {
        using var batch = PlayerPrefs.BeginTransaction();
        RemoveSavedBlocks();
        PlayerPrefs.DeleteKey(LevelManager.LevelScoreKey);
        batch.Commit();
    }

    // Every record goes, also those past a count that was damaged or shrank.
    private static void RemoveSavedBlocks()
    {
        int n = Math.Max(StoredBlockCount(), RecordScan);
        for (int i = 0; i < n || PlayerPrefs.HasKey(BlockKey(i)); i++) PlayerPrefs.DeleteKey(BlockKey(i));
        PlayerPrefs.DeleteKey(TotalBlocksKey);
        PlayerPrefs.DeleteKey(WaitingRowKey);
        PlayerPrefs.DeleteKey(PendingDropsKey);
        PlayerPrefs.DeleteKey(LeftOnOfferKey);
        GameRecorder.DeleteSaved();
    }

    /// <summary>Reads and checks every saved record; null, with the reason, when the saved board cannot be trusted.</summary>
    private List<(BlockData Data, GridHolder Cell)>? ReadSavedRecords(out string problem)
    {
        problem = "";
        int count = PlayerPrefs.GetInt(TotalBlocksKey, -1);
        // An empty board is a game saved between moves before its first block landed: its waiting row is saved.
        int least = PlayerPrefs.HasKey(WaitingRowKey) ? 0 : 1;
        if (count < least || count > grids.Count)
        {
            problem = $"{TotalBlocksKey} is {Printable.Quote(StoredText(TotalBlocksKey))}, not {least} to {grids.Count}";
            return null;
        }
        // The score commits with the board: one that is no whole number of points marks the save as damaged too.
        if (PlayerPrefs.HasKey(LevelManager.LevelScoreKey)
            && !long.TryParse(PlayerPrefs.GetString(LevelManager.LevelScoreKey), NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            problem = $"{LevelManager.LevelScoreKey} is {Printable.Quote(StoredText(LevelManager.LevelScoreKey))}, not a score";
            return null;
        }
        var list = new List<(BlockData, GridHolder)>(count);
        var taken = new HashSet<GridHolder>();
        float tolerance = Pitch / 2;
        for (int i = 0; i < count; i++)
        {
            string key = BlockKey(i);
            if (!PlayerPrefs.HasKey(key)) { problem = $"{key} is missing"; return null; }
            BlockData data;
            try { data = JsonUtility.FromJson(PlayerPrefs.GetString(key), GameJson.Default.BlockData); }
            catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
            {
                problem = $"{key} cannot be read";
                return null;
            }
            var value = new BlockValue(data.number, data.alpha ?? "");
            // The value is what the block holds; the display text only echoes it.
            if (!GetBlockvalueManager.IsOnScale(value))
            {
                problem = $"{key} holds {Printable.Quote(value.Display)}, not a value of the scale";
                return null;
            }
            if (!string.Equals(value.Display, data.display, StringComparison.Ordinal))
            {
                problem = $"{key} holds {Printable.Quote(value.Display)} but shows {Printable.Quote(data.display ?? "")}";
                return null;
            }
            var p = data.position;
            var c = data.color;
            if (!float.IsFinite(p.x) || !float.IsFinite(p.y) || !float.IsFinite(p.z)
                || !float.IsFinite(c.r) || !float.IsFinite(c.g) || !float.IsFinite(c.b) || !float.IsFinite(c.a))
            {
                problem = $"{key} has a position or colour that is not a number";
                return null;
            }
            var cell = GetNearestHolder(p.ToVector3(), out float distance);
            if (distance > tolerance)
            {
                problem = $"{key} lies outside the board";
                return null;
            }
            if (!taken.Add(cell))
            {
                problem = $"{key} shares {cell} with another block";
                return null;
            }
            list.Add((data, cell));
        }
        return list;
    }

    private static string StoredText(string key)
    {
        if (!PlayerPrefs.HasKey(key)) return "absent";
        const int missing = int.MinValue;
        int n = PlayerPrefs.GetInt(key, missing);
        return n != missing ? n.ToString(CultureInfo.InvariantCulture) : PlayerPrefs.GetString(key, "not a number");
    }

    /// <summary>
    /// Rebuilds a saved board, lets it settle and resolves merges. Everything up to the fall runs at
    /// once, inside the board's set-up. A damaged record discards the whole saved game.
    /// The record stays in the store until a later save replaces it or the game ends, so a crash
    /// right after the restore does not lose the game.
    /// </summary>
    public IEnumerator LoadBlocks()
    {
        if (!PlayerPrefs.HasKey(TotalBlocksKey)) yield break;
        var records = ReadSavedRecords(out var problem);
        if (records == null)
        {
            Debug.Log(LogLevel.Warning, $"Saved board discarded: {problem}; starting a new game.");
            DeleteSavedGame();
            SavedGameDiscarded?.Invoke();
            yield break;
        }
        foreach (var (data, cell) in records)
        {
            var value = new BlockValue(data.number, data.alpha ?? "", ClampColor(data.color.ToColor()));
            // On the cell's centre, whatever small drift the record carries.
            var centre = cell.WorldPosition;
            var block = _blockPrefab!(new Vector3(centre.X, centre.Y, 0));
            block.Transform.Rotation = 0;
            SetBlockToHolder(block, cell);
            block.BlockValue = value;
            block.ValueWithAlpha = data.display;
            block.IsDrop = true;
            var displays = new List<string>();
            foreach (var g in grids)
                if (g.Block != null && g.Block.IsAlive) displays.Add(g.Block.ValueWithAlpha);
            actualMaxValue = FindMaxValue(displays.ToArray());
            if (GameManager.HasInstance) GameManager.Instance.highestBlockOfGame = actualMaxValue;
            RaiseStoredHighest(actualMaxValue);
        }
        isLoad = true;
        // Taps wait until the restored blocks have settled: a drop must not race their falls for a cell.
        IsRestoring = true;
        yield return DropHangingBlocks();
        yield return SettleAfterRestore;
        IsRestoring = false; // the resolution holds taps itself from here on
        yield return HandleBlockMerge();
    }

    private static Color ClampColor(Color c) =>
        new(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), Math.Clamp(c.A, 0, 1));

    /// <summary>True while a restored board falls and merges.</summary>
    public bool IsRestoring { get; private set; }
}
