using System.Collections;
using System.Globalization;
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The main board: a 5 × 6 grid, the row of waiting blocks above it, the drop cycle and the merges.
/// </summary>
public sealed partial class Board : Component
{
    public enum DropBlockState { None = 0, Pending = 1, Confirm = 2, Paused = 3 }
    public enum DestroyBlockState { None = 0, OneBlock = 1, BlocksWithSameColor = 2, ScrollBlocks = 3, BlockColumn = 4, Swap = 5 }

    // The row rules use these numbers directly, whatever the configured grid.
    private const int TopRow = 5;
    private const int WaitingColumns = 5;
    private const int FullCount = 30;
    /// <summary>How far a waiting block slides to stand over the next column.</summary>
    public const float SlideDistance = 2.034f;

    public event Action? Filled;
    public event Action<Block>? MergedNumber;

    internal Vector2Int _gridSize = new(5, 6);
    internal float _boardWidth = 10f;
    internal float _spacing = 0.1f;
    internal float _padding = 0.2f;
    internal float _bottomOffset;
    internal Func<Vector3, Block>? _blockPrefab;
    internal Transform? _boardTop;
    internal float _pendingBlockDropSpeed = 10f;
    internal float _confirmBlockDropSpeed = 40f;
    internal Block? _nextBlock;
    internal AudioClip? _mergeClip;
    internal AudioClip? _dropClip;
    internal AudioSource? _audioSource;
    internal SpriteRenderer? _highlightEffect;
    internal int _continueDestroyRowCount = 3;
    public string actualMaxValue = "0";
    internal int _lastDropIndex = -1;
    public List<GridHolder> grids = new();
    public float TileSize { get; private set; }
    public Block? DroppingBlock { get; set; }
    public Block? DroppingBlock2 { get; set; }
    public Block? DroppingBlock3 { get; set; }
    public Block? DroppingBlock4 { get; set; }
    public Block? DroppingBlock5 { get; set; }
    public bool Processing { get; private set; }
    public BlockValue NextBlockWithAlpha { get; private set; }
    public Block? blockBonus;
    internal Block? _lastBlockBeforeDestruction;
    public DropBlockState CurrentDropBlockState { get; set; }
    public DestroyBlockState CurrentDestroyBlockState { get; set; }
    public Block? LastMergedBlock { get; private set; }
    public bool IsBoardFilled { get; private set; }
    public bool HasStartedDropping { get; private set; }
    internal GameObject? _big_warningLine;
    internal GameObject? _warningLine;
    public List<Block> pendingBlocksFroMerge = new();
    public bool CanRemoveBlock { get; set; }
    public Block? firstSelectedBlock;
    public Block? secondSelectedBlock;
    public Vector3 temp_1;
    public Vector3 temp_2;
    public List<GameObject> blocks = new();
    public bool mergeHeaderBlocks;
    public bool isLoad;

    // The waiting block that is merging into a full column: it is placed by the merge, not by the fall.
    private Block? _headerMergingBlock;

    private int Columns => _gridSize.x;
    private int Rows => _gridSize.y;
    private float Pitch => TileSize + _spacing;

    public GridHolder this[int x, int y] => grids[x + y * Columns];
    public GridHolder this[Vector2Int c] => this[c.x, c.y];

    // ------------------------------------------------------------------ set-up

    protected override void Awake()
    {
        TileSize = (_boardWidth - _spacing * (Columns - 1) - 2 * _padding) / Columns;
        GenerateGrid();
        // The restore runs at once up to its first wait, so the range below sees the restored blocks.
        if (PlayerPrefs.HasKey(TotalBlocksKey)) StartCoroutine(LoadBlocks());
        GetBlockvalueManager.Instance.GetValueRange(grids);
        SetRandomNextBlockValue();
        SetBlocks();
    }

    private void GenerateGrid()
    {
        float x0 = -_boardWidth / 2 + _padding + TileSize / 2;
        float y0 = _padding - _bottomOffset + TileSize / 2;
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"bottom left: ({x0}, {y0})"));
        grids.Clear();
        for (int y = 0; y < Rows; y++)
            for (int x = 0; x < Columns; x++)
                grids.Add(new GridHolder
                {
                    Coordinate = new Vector2Int(x, y),
                    Board = Transform,
                    LocalPosition = new Vector2(x0 + x * Pitch, y0 + y * Pitch),
                });
    }

    // ------------------------------------------------------------------ lookups

    public int GetNearestXForPosition(Vector3 position)
    {
        float c = (position.X - (Transform.Position.X - _boardWidth / 2 + _padding + TileSize / 2)) / Pitch;
        return (int)MathF.Round(c, MidpointRounding.ToEven);
    }

    public int GetNearestYForPosition(Vector3 position)
    {
        float r = (position.Y - (Transform.Position.Y - _boardWidth + _padding + TileSize)) / Pitch - 2;
        return (int)MathF.Round(r, MidpointRounding.ToEven);
    }

    public GridHolder GetNearestHolder(Vector3 position, out float distance)
    {
        GridHolder best = grids[0];
        float bestSq = float.MaxValue;
        var p = new Vector2(position.X, position.Y);
        for (int i = 0; i < grids.Count; i++)
        {
            float d = Vector2.DistanceSquared(grids[i].WorldPosition, p);
            if (d < bestSq) { bestSq = d; best = grids[i]; }
        }
        distance = MathF.Sqrt(bestSq);
        return best;
    }

    public void SetBlockToHolder(Block? block, GridHolder? holder)
    {
        if (holder != null) holder.Block = block;
        if (block != null) block.Holder = holder;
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

    private static bool Alive(Block? b) => b != null && b.IsAlive;
    private static bool Landed(Block? b) => b != null && b.IsAlive && b.IsDrop && b.Holder != null;

    // ------------------------------------------------------------------ values

    /// <summary>Splits a displayed value into its first run of digits and its trailing letters.</summary>
    internal static void SplitValue(string s, out string digits, out string suffix)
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

    private static long DigitsOf(string digits) =>
        long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : 0;

    public static bool IsGreater(string str1, string str2)
    {
        SplitValue(str1, out var d1, out var s1);
        SplitValue(str2, out var d2, out var s2);
        long n1 = DigitsOf(d1), n2 = DigitsOf(d2);
        if (s1.Length == 0 && s2.Length == 0) return n1 > n2;
        if (s1.Length == 0) return false;
        if (s2.Length == 0) return true;
        if (s1 == s2) return n1 > n2;
        if (s1.Length != s2.Length) return s1.Length > s2.Length;
        return string.CompareOrdinal(s1, s2) > 0;
    }

    public static string FindMaxValue(string[] strings)
    {
        string best = strings[0];
        foreach (var s in strings)
            if (IsGreater(s, best)) best = s;
        return best;
    }

    public BlockValue GetNextBlockValueWithAlpha()
    {
        var range = GetBlockvalueManager.Instance.blockNumbersWithAlpha;
        return range[Rng.Range(0, range.Count)];
    }

    // ------------------------------------------------------------------ frame

    protected override void Update()
    {
        HandleUpdateDroppingBlock();
        ShowCollectCoinsPopup();
        CheckIfCanRemovedBlock();
    }

    protected override void LateUpdate()
    {
        HandleInput();
        HandleArmedBooster();
    }

    // ------------------------------------------------------------------ sound and haptics

    public void PlayClipIfCan(AudioClip? clip, float volume)
    {
        if (clip == null || !AudioManager.IsSoundEnable) return;
        (_audioSource ?? GetComponent<AudioSource>())?.PlayOneShot(clip, volume);
    }

    private static void LightHaptic()
    {
        if (VibrationManager.IsVibrationEnable) VibrationManager.Haptic(HapticTypes.LightImpact);
    }

    // ------------------------------------------------------------------ full board

    public bool HasBoardFilled()
    {
        int n = 0;
        foreach (var g in grids)
            if (Landed(g.Block)) n++;
        return n >= FullCount;
    }

    public void MarkAsBoardFilled()
    {
        IsBoardFilled = true;
        Filled?.Invoke();
    }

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
