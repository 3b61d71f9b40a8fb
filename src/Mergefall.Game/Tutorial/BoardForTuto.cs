using System.Collections;
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The tutorial's board: the game's grid, drop cycle and merges on plain numbers, a first lesson of
/// guided drops, a prepared second board and boosters that accept only the blocks the lesson points at.
/// </summary>
public sealed partial class BoardForTuto : Component
{
    public enum DropBlockState { None = 0, Pending = 1, Confirm = 2, Paused = 3 }
    public enum DestroyBlockState { None = 0, OneBlock = 1, BlocksWithSameColor = 2, ScrollBlocks = 3, Swap = 4 }

    private const int TopRow = 5;
    private const int WaitingColumns = 5;
    private const int FullCount = 30;

    /// <summary>The numbers of the second lesson's blocks, in the order of the scene's list.</summary>
    public static readonly long[] Tuto2Numbers = { 16, 8, 32, 4, 2, 8, 32, 128, 8, 4, 64, 128, 64, 16, 128, 64, 8, 8, 32, 32 };

    /// <summary>Numbers of the waiting blocks the scene places, index 0 first.</summary>
    private static readonly long[] FirstWaitingNumbers = { 2, 2, 4, 8 };

    private static readonly WaitForSeconds NewBlockPause = new(0.35f);
    private static readonly WaitForSeconds HintPause = new(0.5f);
    private static readonly WaitForSeconds ResetPause = new(0.05f);
    private static readonly WaitForSeconds SwapMotion = new(0.35f);
    private static readonly WaitForSeconds SwapSettle = new(0.5f);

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
    internal AudioClip? _mergeClip;
    internal AudioClip? _dropClip;
    internal AudioSource? _audioSource;
    internal SpriteRenderer? _highlightEffect;
    internal List<Block> _blocksListForTuto = new();
    internal GameObject? _tuto2Blocks;
    internal int _lastDropIndex = -1;

    public bool AutomaticProcessForTuto1 = true;
    public bool isFirstColumn = true;
    public bool isSecondColumn;
    public bool isThirdColumn;
    public bool isFouthColumn;
    public bool isFifthColumn;
    public bool SwapBlocksUsed;
    public bool ScrollBlocksUsed;
    public bool DestroyBlocksUsed;

    public List<GridHolder> grids = new();
    public List<GameObject> blocks = new();
    public List<Block> pendingBlocksFroMerge = new();
    public Block? firstSelectedBlock;
    public Block? secondSelectedBlock;
    public Vector3 temp_1;
    public Vector3 temp_2;
    public bool mergeHeaderBlocks;

    public float TileSize { get; private set; }
    public Block? DroppingBlock { get; set; }
    public bool Processing { get; private set; }
    public bool IsBoardFilled { get; private set; }
    public bool HasStartedDropping { get; private set; }
    public bool CanRemoveBlock { get; set; }
    public Block? LastMergedBlock { get; private set; }
    public DropBlockState CurrentDropBlockState { get; set; }
    public DestroyBlockState CurrentDestroyBlockState { get; set; }

    private Block? _lastBlockBeforeDestruction;
    private Block? _headerMergingBlock;
    // From a taken booster press until its reset ends: further presses are ignored.
    private bool _boosterResolving;

    private int Columns => _gridSize.x;
    private int Rows => _gridSize.y;
    private float Pitch => TileSize + _spacing;

    public GridHolder this[int x, int y] => grids[x + y * Columns];

    // ------------------------------------------------------------------ set-up

    protected override void Awake()
    {
        TileSize = (_boardWidth - _spacing * (Columns - 1) - 2 * _padding) / Columns;
        GenerateGrid();
        for (int i = 0; i < FirstWaitingNumbers.Length && i < blocks.Count; i++)
        {
            var b = blocks[i].GetComponent<Block>()!;
            b.Number = FirstWaitingNumbers[i];
            b.Size = TileSize;
        }
        StartDroppingBlocks();
    }

    protected override void Start()
    {
        PlayerPrefs.SetInt(LevelManager.PreviewNextBlockKey, 0);
        Analytics()?.StartTuto();
        CloudAnalytics.LogEvent(CloudAnalytics.EVENT_TUTORIAL_BEGIN);
    }

    private void GenerateGrid()
    {
        float x0 = -_boardWidth / 2 + _padding + TileSize / 2;
        float y0 = _padding - _bottomOffset + TileSize / 2;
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

    public static void SetBlockToHolder(Block? block, GridHolder? holder)
    {
        if (holder != null) holder.Block = block;
        if (block != null) block.Holder = holder;
    }

    private static bool Alive(Block? b) => b != null && b.IsAlive;
    private static bool Landed(Block? b) => b != null && b.IsAlive && b.IsDrop && b.Holder != null;

    /// <summary>Landed blocks on the board.</summary>
    public int LandedCount()
    {
        int n = 0;
        foreach (var g in grids)
            if (Landed(g.Block)) n++;
        return n;
    }

    // ------------------------------------------------------------------ frame

    protected override void Update()
    {
        HandleUpdateDroppingBlock();
        CheckIfCanRemovedBlock();
    }

    protected override void LateUpdate()
    {
        if (AutomaticProcessForTuto1) return; // the first lesson drops only through its hints
        HandleInput();
        HandleArmedBooster();
    }

    public void PlayClipIfCan(AudioClip? clip, float volume)
    {
        if (clip == null || !AudioManager.IsSoundEnable) return;
        (_audioSource ?? GetComponent<AudioSource>())?.PlayOneShot(clip, volume);
    }

    private static void LightHaptic()
    {
        if (VibrationManager.IsVibrationEnable) VibrationManager.Haptic(HapticTypes.LightImpact);
    }

    // ------------------------------------------------------------------ waiting blocks

    public void StartDroppingBlocks()
    {
        if (HasStartedDropping) return;
        HasStartedDropping = true;
        StartCoroutine(DropNextNumber());
    }

    public IEnumerator InstantiateBlocks(long number)
    {
        var top = _boardTop?.Position ?? Vector3.Zero;
        var block = _blockPrefab!(new Vector3(this[0, 0].WorldPosition.X, top.Y, top.Z));
        block.Number = number;
        block.Size = TileSize;
        blocks.Insert(0, block.GameObject);
        yield return NewBlockPause;
        CurrentDropBlockState = DropBlockState.Pending;
    }

    public IEnumerator DropNextNumber()
    {
        _lastDropIndex = 0;
        if (AutomaticProcessForTuto1)
        {
            yield return InstantiateBlocks(2);
            if (isFirstColumn)
            {
                ShowHint(p => p._indicationPanel1);
                if (blocks.Count > 2) DroppingBlock = blocks[2].GetComponent<Block>();
                isFirstColumn = false;
                isSecondColumn = true;
                yield break;
            }
            if (isSecondColumn) { ShowHint(p => p._indicationPanel2); isSecondColumn = false; isThirdColumn = true; }
            else if (isThirdColumn) { ShowHint(p => p._indicationPanel3); isThirdColumn = false; isFouthColumn = true; }
            else if (isFouthColumn) { ShowHint(p => p._indicationPanel4); isFouthColumn = false; isFifthColumn = true; }
            else if (isFifthColumn) { ShowHint(p => p._indicationPanel5); isFifthColumn = false; }
            else if (LandedCount() == 4) ShowFinished(first: true);
            yield return HintPause;
            yield break;
        }

        yield return InstantiateBlocks(GetNextBlockValue());
        if (!SwapBlocksUsed && LandedCount() == 21) ShowHint(p => p._swapBlocksIndicationPanel);
        else if (ScrollBlocksUsed && !DestroyBlocksUsed) ShowHint(p => p._destroyBlocksBtnIndicationPanel);
    }

    /// <summary>Second lesson: at most half the greatest block on the board, and small while the board is.</summary>
    public long GetNextBlockValue()
    {
        long m = 0;
        bool any = false;
        foreach (var g in grids)
        {
            if (g.Block == null || !g.Block.IsAlive) continue;
            any = true;
            m = Math.Max(m, g.Block.Number);
        }
        if (!any) m = Rng.Range(2, 32);
        int k = (int)MathF.Log2(m);
        int c = k <= 1 ? 1 : Rng.Range(1, k);
        int cap = m < 1024 ? 5 : m < 2048 ? 6 : m < 4096 ? 7 : 8;
        c = Math.Max(1, Math.Min(c, cap));
        return 1L << c;
    }

    // ------------------------------------------------------------------ drops

    public void HandleInput()
    {
        if (CurrentDropBlockState != DropBlockState.Pending || Processing || GameManager.POPUP_IS_SHOWING == 1) return;
        if (!Input.GetPointerUp() || Input.IsPointerOverUI) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var p = cam.ScreenToWorldPoint(Input.PointerPosition);
        int x = GetNearestXForPosition(p), y = GetNearestYForPosition(p);
        if (y < 0 || y >= Rows || x < 0 || x >= WaitingColumns || x >= blocks.Count) return;
        var waiting = blocks[x].GetComponent<Block>()!;
        if (IsColumnFull(x) && this[x, TopRow].Block!.Number != waiting.Number) return;
        MoveHeaderBlocks(x);
    }

    private bool IsColumnFull(int x)
    {
        for (int y = 0; y < Rows; y++)
            if (this[x, y].Block == null) return false;
        return true;
    }

    public void MoveHeaderBlocks(int x)
    {
        if (x < 0 || x >= WaitingColumns || x >= blocks.Count) return;
        DroppingBlock = blocks[x].GetComponent<Block>();
        for (int i = 0; i < x; i++)
        {
            var t = blocks[i].Transform;
            t.KillTweens(complete: true);
            var w = t.Position;
            t.TweenLocalMove(new Vector3(w.X + Board.SlideDistance, w.Y, 0), 0.1f).SetEase(Ease.Linear);
        }
        blocks.RemoveAt(x);
        ConfirmDroppingBlock(x);
        if (this[x, TopRow].Block != null) StartCoroutine(CreateMergeData(x, DroppingBlock));
    }

    public void ConfirmDroppingBlock(int x)
    {
        CurrentDropBlockState = DropBlockState.Confirm;
        if (_highlightEffect == null || DroppingBlock == null) return;
        var colour = DroppingBlock.Renderer?.Color ?? Color.White;
        _highlightEffect.Color = colour.WithAlpha(0.1f);
        var t = _highlightEffect.Transform;
        var pos = t.Position;
        t.Position = new Vector3(this[x, 0].WorldPosition.X, pos.Y, pos.Z);
        _highlightEffect.GameObject.SetActive(true);
    }

    public void HandleUpdateDroppingBlock()
    {
        var block = DroppingBlock;
        if (!Alive(block) || ReferenceEquals(block, _headerMergingBlock)) return;
        var t = block!.Transform;
        if ((CurrentDropBlockState == DropBlockState.Pending || CurrentDropBlockState == DropBlockState.Confirm)
            && GameManager.POPUP_IS_SHOWING == 0)
        {
            float speed = CurrentDropBlockState == DropBlockState.Pending ? _pendingBlockDropSpeed : _confirmBlockDropSpeed;
            t.Position -= new Vector3(0, speed * Time.deltaTime, 0);
        }

        var holder = GetNearestHolder(t.Position, out float d);
        float by = t.Position.Y, hy = holder.WorldPosition.Y;
        bool reached = hy > by || (by > hy && d < 0.01f);
        if (!reached) return;

        while (holder.Block != null && holder.Coordinate.y < TopRow)
            holder = this[holder.Coordinate.x, holder.Coordinate.y + 1];
        if (holder.Coordinate.y > 0 && this[holder.Coordinate.x, holder.Coordinate.y - 1].Block == null) return;
        if (holder.Block != null) return;
        OnDroppingBlockDropped(holder);
    }

    public void OnDroppingBlockDropped(GridHolder holder)
    {
        var block = DroppingBlock!;
        var p = holder.WorldPosition;
        block.Transform.Position = new Vector3(p.X, p.Y, 0);
        SetBlockToHolder(block, holder);
        _highlightEffect?.GameObject.SetActive(false);
        OnBlockDropped(block);
        StartCoroutine(HandleBlockMerge());
    }

    public void OnBlockDropped(Block block)
    {
        StartCoroutine(block.DropAnim());
        PlayClipIfCan(_dropClip, 1);
        block.IsDrop = true;
        _lastBlockBeforeDestruction = block;
        LightHaptic();
    }

    // ------------------------------------------------------------------ lessons

    /// <summary>Destroys every landed block.</summary>
    public void ClearBoard()
    {
        foreach (var g in grids)
        {
            if (g.Block == null) continue;
            if (g.Block.IsAlive && g.Block.IsDrop) Destroy(g.Block.GameObject);
            g.Block = null;
        }
    }

    /// <summary>Lays out the second lesson's blocks in the cells the scene placed them at.</summary>
    public void SetBlocksToStartTuto2()
    {
        for (int i = 0; i < _blocksListForTuto.Count && i < Tuto2Numbers.Length; i++)
        {
            var block = _blocksListForTuto[i];
            if (!Alive(block)) continue;
            block.Number = Tuto2Numbers[i];
            block.Size = TileSize;
            var holder = GetNearestHolder(block.Transform.Position, out _);
            var p = holder.WorldPosition;
            block.Transform.Position = new Vector3(p.X, p.Y, 0);
            SetBlockToHolder(block, holder);
            block.IsDrop = true;
            block.GameObject.SetActive(true);
        }
    }

    private static void ShowHint(Func<TutoPanel, GameObject?> hint)
    {
        var panel = UIManager.Instance?.TutoPanel;
        if (panel != null && !panel.IsDestroyed) panel.ShowWith(hint(panel));
    }

    private static void ShowFinished(bool first)
    {
        var panel = UIManager.Instance?.FinishedTutoPanel;
        if (panel != null && !panel.IsDestroyed) panel.ShowContent(first);
    }

    private static AnalyticsManager? Analytics() => AnalyticsManager.HasInstance ? AnalyticsManager.Instance : null;
}
