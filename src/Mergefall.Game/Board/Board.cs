using System.Collections;
using System.Globalization;
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The main board: a 5 × 6 grid, the row of waiting blocks above it, the drop cycle and the merges.
/// </summary>
public sealed partial class Board : BlockBoardBase
{
    public enum DropBlockState { None = 0, Pending = 1, Confirm = 2, Paused = 3 }
    public enum DestroyBlockState { None = 0, OneBlock = 1, BlocksWithSameColor = 2, ScrollBlocks = 3, BlockColumn = 4, Swap = 5 }

    /// <summary>How far a waiting block slides to stand over the next column.</summary>
    public const float SlideDistance = WaitingSlide;

    internal Block? _nextBlock;
    internal int _continueDestroyRowCount = 3;
    public string actualMaxValue = "0";
    public Block? DroppingBlock2 { get; set; }
    public Block? DroppingBlock3 { get; set; }
    public Block? DroppingBlock4 { get; set; }
    public Block? DroppingBlock5 { get; set; }
    public BlockValue NextBlockWithAlpha { get; private set; }
    public Block? blockBonus;
    public DropBlockState CurrentDropBlockState { get; set; }
    public DestroyBlockState CurrentDestroyBlockState { get; set; }
    internal GameObject? _big_warningLine;
    internal GameObject? _warningLine;
    public bool isLoad;

    public GridHolder this[Vector2Int c] => this[c.x, c.y];

    // Blocks compare by the value they show, suffix letters included.
    private protected override bool SameValue(Block a, Block b) =>
        string.Equals(a.ValueWithAlpha, b.ValueWithAlpha, StringComparison.Ordinal);

    private protected override DropStep Step
    {
        get => (DropStep)CurrentDropBlockState;
        set => CurrentDropBlockState = (DropBlockState)value;
    }

    private protected override bool BoosterIdle => CurrentDestroyBlockState == DestroyBlockState.None;
    private protected override bool Swapping => CurrentDestroyBlockState == DestroyBlockState.Swap;
    private protected override Color HighlightFallback(Block block) => block.Color;

    // ------------------------------------------------------------------ set-up

    protected override void Awake()
    {
        BuildGrid();
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"bottom left: ({BottomLeft.X}, {BottomLeft.Y})"));
        // The restore runs at once up to its first wait, so the range below sees the restored blocks.
        bool restoring = PlayerPrefs.HasKey(TotalBlocksKey);
        // A game saved between moves comes back with its own waiting row; any other restore draws a new one.
        var row = restoring ? ReadWaitingRow() : null;
        if (restoring && row == null && PlayerPrefs.GetString(WaitingRowKey, "") is { Length: > 0 } text)
            Debug.Log(LogLevel.Warning, $"Saved waiting row discarded: {Printable.Quote(text.Length > 120 ? text[..120] + "…" : text)} is not a row of {WaitingColumns} blocks of the scale; a new row is drawn.");
        Recorder = GameRecorder.AttachBoard(restoring, keepsWaitingRow: row != null);
        if (row != null)
        {
            // Handed out in the order of the draws below: the first stands for the preview, then the four
            // older blocks, then the newest, which comes in over the first column.
            _restoredValues.Enqueue(row[0]);
            for (int i = 1; i < row.Count; i++) _restoredValues.Enqueue(row[i]);
            _restoredValues.Enqueue(row[0]);
            ReadPendingDrops();
            // The store holds the game saved between moves these drops were taken after; left again before
            // the board settles (the last of them may fill it), the drops are saved in flight once more.
            if (_pendingDrops.Count > 0 && GameRecorder.TryLoadSaved(out var saved))
            {
                _savedDecisions = saved!.Decisions.Count;
                _savedDraws = saved.Draws;
            }
        }
        if (restoring) StartCoroutine(LoadBlocks());
        GetBlockvalueManager.Instance.GetValueRange(grids);
        SetRandomNextBlockValue();
        SetBlocks();
        // The saved row may be shorter than the scene's (it never is): what is left is not drawn from.
        _restoredValues.Clear();
    }

    /// <summary>Puts a new landed block with this value in a cell (saved boards and test boards).</summary>
    public Block PlaceBlock(GridHolder holder, BlockValue value)
    {
        var p = holder.WorldPosition;
        var block = _blockPrefab!(new Vector3(p, 0));
        block.BlockValue = value;
        block.ValueWithAlpha = value.Display;
        block.Color = value.Color;
        SetBlockToHolder(block, holder);
        block.IsDrop = true;
        return block;
    }

    // ------------------------------------------------------------------ values

    /// <summary>Splits a displayed value into its first run of digits and its trailing letters.</summary>
    internal static void SplitValue(string s, out string digits, out string suffix)
    {
        SplitValue(s.AsSpan(), out var d, out var x);
        digits = d.ToString();
        suffix = x.ToString();
    }

    public static bool IsGreater(string str1, string str2)
    {
        // Runs every frame for every block: split on spans, no substrings.
        SplitValue(str1.AsSpan(), out var d1, out var s1);
        SplitValue(str2.AsSpan(), out var d2, out var s2);
        long n1 = DigitsOf(d1), n2 = DigitsOf(d2);
        if (s1.Length == 0 && s2.Length == 0) return n1 > n2;
        if (s1.Length == 0) return false;
        if (s2.Length == 0) return true;
        if (s1.SequenceEqual(s2)) return n1 > n2;
        if (s1.Length != s2.Length) return s1.Length > s2.Length;
        return s1.SequenceCompareTo(s2) > 0;
    }

    private static void SplitValue(ReadOnlySpan<char> s, out ReadOnlySpan<char> digits, out ReadOnlySpan<char> suffix)
    {
        int i = 0;
        while (i < s.Length && !char.IsAsciiDigit(s[i])) i++;
        int start = i;
        while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
        digits = s[start..i];
        int j = s.Length;
        while (j > 0 && char.IsAsciiLetter(s[j - 1])) j--;
        suffix = s[j..];
    }

    private static long DigitsOf(ReadOnlySpan<char> digits) =>
        long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : 0;

    public static string FindMaxValue(string[] strings)
    {
        string best = strings[0];
        foreach (var s in strings)
            if (IsGreater(s, best)) best = s;
        return best;
    }

    /// <summary>The record of this game; new block values come from its own stream.</summary>
    public GameRecorder? Recorder { get; private set; }

    // The saved waiting row, handed out instead of new draws while the board is set up.
    private readonly Queue<BlockValue> _restoredValues = new();

    public BlockValue GetNextBlockValueWithAlpha()
    {
        if (_restoredValues.Count > 0) return _restoredValues.Dequeue();
        var range = GetBlockvalueManager.Instance.blockNumbersWithAlpha;
        int i = Recorder?.NextValueIndex(range.Count) ?? Rng.Range(0, range.Count);
        return range[i];
    }

    // ------------------------------------------------------------------ merges

    public IEnumerable<BlockMergeData> GetCurrentMerges() => FindMerges();

    private protected override void OnMergesStarting() => Debug.Log("HandleBlockMerge");

    // A restored board resolves its merges without giving up the drop it restored.
    private protected override bool KeepsDropThroughMerges => isLoad;

    private protected override void OnMergesStarted() => isLoad = false;

    // ------------------------------------------------------------------ frame

    protected override void Update()
    {
        HandleUpdateDroppingBlock();
        ShowCollectCoinsPopup();
        CheckIfCanRemovedBlock();
    }

    protected override void LateUpdate()
    {
        PlayPendingDrop();
        HandleInput();
        HandleArmedBooster();
        SaveIfMoved();
    }

    // ------------------------------------------------------------------ full board

    public void DisplayWarningLines()
    {
        bool full = false, nearly = false;
        for (int x = 0; x < Columns; x++)
        {
            bool lower = true;
            for (int y = 0; y < 5; y++) lower &= this[x, y].Block != null;
            nearly |= lower;
            full |= lower && this[x, TopRow].Block != null;
        }
        _big_warningLine?.SetActive(full);
        _warningLine?.SetActive(nearly);
    }
}
