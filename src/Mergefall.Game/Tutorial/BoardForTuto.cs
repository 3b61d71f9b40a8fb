/*
 * Runs the tutorial's two lessons on top of the shared block board, supplying value matching, drop
 * state and merge reactions through its overrides. Awake builds the grid and numbers the waiting
 * blocks before dropping starts; from then on DropNextNumber brings in each new block and picks
 * the hint that goes with it. While AutomaticProcessForTuto1 is true, drops come from the hint
 * panel through MoveHeaderBlocks; once it is false, LateUpdate reads taps and keys itself. The
 * hint and end panels write some of the lesson flags too, so those public fields are shared state.
 */
using System.Collections;
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The tutorial's board: the game's grid, drop cycle and merges on plain numbers, a first lesson of
/// guided drops, a prepared second board and boosters that accept only the blocks the lesson points at.
/// </summary>
public sealed partial class BoardForTuto : BlockBoardBase
{
    public enum DropBlockState { None = 0, Pending = 1, Confirm = 2, Paused = 3 }
    public enum DestroyBlockState { None = 0, OneBlock = 1, BlocksWithSameColor = 2, ScrollBlocks = 3, Swap = 4 }

    /// <summary>The numbers of the second lesson's blocks, in the order of the scene's list.</summary>
    public static readonly long[] Tuto2Numbers = { 16, 8, 32, 4, 2, 8, 32, 128, 8, 4, 64, 128, 64, 16, 128, 64, 8, 8, 32, 32 };

    /// <summary>Numbers of the waiting blocks the scene places, index 0 first.</summary>
    private static readonly long[] FirstWaitingNumbers = { 2, 2, 4, 8 };

    private static readonly WaitForSeconds NewBlockPause = new(0.35f);
    private static readonly WaitForSeconds HintPause = new(0.5f);
    private static readonly WaitForSeconds ResetPause = new(0.05f);
    private static readonly WaitForSeconds SwapMotion = new(0.35f);
    private static readonly WaitForSeconds SwapSettle = new(0.5f);

    internal List<Block> _blocksListForTuto = new();
    internal GameObject? _tuto2Blocks;

    public bool AutomaticProcessForTuto1 = true;
    /// <summary>
    /// At most one of these five column flags is true: DropNextNumber clears the current one and
    /// sets the next as it shows each hint. With all five false, it tests for the end of the lesson
    /// instead.
    /// </summary>
    public bool isFirstColumn = true;
    public bool isSecondColumn;
    public bool isThirdColumn;
    public bool isFouthColumn;
    public bool isFifthColumn;
    public bool SwapBlocksUsed;
    public bool ScrollBlocksUsed;
    public bool DestroyBlocksUsed;

    public DropBlockState CurrentDropBlockState { get; set; }
    public DestroyBlockState CurrentDestroyBlockState { get; set; }

    // The lesson's blocks are plain numbers.
    private protected override bool SameValue(Block a, Block b) => a.Number == b.Number;

    private protected override DropStep Step
    {
        // The casts carry only the number across, so DropBlockState and DropStep must keep
        // matching values.
        get => (DropStep)CurrentDropBlockState;
        set => CurrentDropBlockState = (DropBlockState)value;
    }

    private protected override bool BoosterIdle => CurrentDestroyBlockState == DestroyBlockState.None;
    private protected override bool Swapping => CurrentDestroyBlockState == DestroyBlockState.Swap;
    private protected override Color HighlightFallback(Block block) => Color.White;

    // Every landing, a fall after a merge too, is where the next merge search starts.
    private protected override void OnBlockLanded(Block block) => _lastBlockBeforeDestruction = block;

    // ------------------------------------------------------------------ set-up

    protected override void Awake()
    {
        BuildGrid();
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
        Services.Analytics?.StartTuto();
        CloudAnalytics.LogEvent(CloudAnalytics.EVENT_TUTORIAL_BEGIN);
    }

    // ------------------------------------------------------------------ frame

    protected override void Update()
    {
        HandleUpdateDroppingBlock();
        CheckIfCanRemovedBlock();
    }

    /// <summary>
    /// The first lesson's early return holds back boosters as well as drops; the end panel's OK
    /// button clears the flag once the second board is laid out.
    /// </summary>
    protected override void LateUpdate()
    {
        if (AutomaticProcessForTuto1) return; // the first lesson drops only through its hints
        HandleInput();
        HandleArmedBooster();
    }

    // ------------------------------------------------------------------ waiting blocks

    public IEnumerator InstantiateBlocks(long number)
    {
        var top = _boardTop?.Position ?? Vector3.Zero;
        var block = _blockPrefab!(new Vector3(this[0, 0].WorldPosition.X, top.Y, top.Z));
        block.Number = number;
        block.Size = TileSize;
        // Inserting at the front moves every waiting block up one index.
        blocks.Insert(0, block.GameObject);
        yield return NewBlockPause;
        // Pending is set only after the pause, and both CanTakeDrop and the hint panel's OnConfirm
        // refuse a drop until then.
        CurrentDropBlockState = DropBlockState.Pending;
    }

    public override IEnumerator DropNextNumber()
    {
        _lastDropIndex = 0;
        if (AutomaticProcessForTuto1)
        {
            yield return InstantiateBlocks(2);
            if (isFirstColumn)
            {
                ShowHint(p => p._indicationPanel1);
                // Because of the insert just made, index 2 is the block that stood at index 1
                // before this call.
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
        // The prepared board has 20 numbers, so 21 landed blocks means, for instance, one drop
        // that settled without merging.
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
        // Works in exponents of two: a greatest block of 128 gives k = 7. For 2, k is 1 and leaves
        // nothing to draw from, so c is fixed at 1 and the result is 2.
        int k = (int)MathF.Log2(m);
        int c = k <= 1 ? 1 : Rng.Range(1, k);
        int cap = m < 1024 ? 5 : m < 2048 ? 6 : m < 4096 ? 7 : 8;
        // Draws above the cap collapse onto it. With 512 on the board, k is 9 and the cap 5, so a
        // draw of 7 becomes 5 and the new block is 32.
        c = Math.Max(1, Math.Min(c, cap));
        return 1L << c;
    }

    // ------------------------------------------------------------------ drops

    public void HandleInput()
    {
        if (!CanTakeDrop()) return;
        if (TryGetTappedColumn(out int x)) { DropFromKey(x); return; }
        // An ad on screen stops only the number keys here, since taps have already been handled
        // above.
        if (AdsServiceController.AdOnScreen) return;
        for (int i = 0; i < ColumnKeys.Length; i++)
            if (Input.GetKeyDown(ColumnKeys[i])) { DropFromKey(i); return; }
    }

    /// <summary>
    /// The position in this array is the column index, so D1 drops in column 0.
    /// </summary>
    private static readonly Key[] ColumnKeys = { Key.D1, Key.D2, Key.D3, Key.D4, Key.D5 };

    private bool CanTakeDrop() => CurrentDropBlockState == DropBlockState.Pending && !Processing && GameManager.POPUP_IS_SHOWING != 1;

    /// <summary>The column cursor's drop: taken exactly when a tap on that column would be.</summary>
    public override bool DropFromKey(int x)
    {
        if (!CanTakeDrop()) return false;
        // A full refusal is signalled to the player only here; when the board is not ready, the
        // call above returns false without a response.
        if (!CanDropIn(x)) { RefuseColumn(x); return false; }
        MoveHeaderBlocks(x);
        return true;
    }

    /// <summary>
    /// Makes none of DropFromKey's checks. The hint panel needs that, because it keeps
    /// POPUP_IS_SHOWING at 1 while it is up and CanTakeDrop would refuse; its OnConfirm tests for
    /// Pending itself.
    /// </summary>
    public void MoveHeaderBlocks(int x)
    {
        if (HasWaitingBlockAt(x)) TakeWaitingBlock(x);
    }

    // ------------------------------------------------------------------ lessons

    /// <summary>Destroys every landed block.</summary>
    public void ClearBoard()
    {
        foreach (var g in grids)
        {
            if (g.Block == null) continue;
            // A block still on its way down is left alive and only loses its cell.
            if (g.Block.IsAlive && g.Block.IsDrop) Destroy(g.Block.GameObject);
            g.Block = null;
        }
    }

    /// <summary>Lays out the second lesson's blocks in the cells the scene placed them at.</summary>
    public void SetBlocksToStartTuto2()
    {
        // Blocks and numbers are paired by index and the shorter list ends the loop, so reordering
        // either one changes the board.
        for (int i = 0; i < _blocksListForTuto.Count && i < Tuto2Numbers.Length; i++)
        {
            var block = _blocksListForTuto[i];
            if (!Alive(block)) continue;
            block.Number = Tuto2Numbers[i];
            block.Size = TileSize;
            // The cell is found from the block's current position, so that must be read before the
            // block is snapped to the cell's centre.
            var holder = GetNearestHolder(block.Transform.Position, out _);
            var p = holder.WorldPosition;
            block.Transform.Position = new Vector3(p.X, p.Y, 0);
            SetBlockToHolder(block, holder);
            // Marks the block as landed, which ClearBoard requires before it destroys one.
            block.IsDrop = true;
            block.GameObject.SetActive(true);
        }
    }

    /// <summary>
    /// The hint is chosen by a function because the panel is looked up only at the moment of
    /// showing and may be missing.
    /// </summary>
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

    // ------------------------------------------------------------------ merges

    public List<BlockMergeData> GetCurrentMerges() => FindMerges().ToList();

    // The next pass searches from where this one merged last.
    private protected override void OnMergePass(List<BlockMergeData> merges) => LastMergedBlock = merges[^1].FirstBlock;

    private protected override void OnMergesSettled()
    {
        // The panel sets ScrollBlocksUsed on the third skip, so until then this runs again
        // whenever merges settle with more than 20 blocks landed.
        if (SwapBlocksUsed && !ScrollBlocksUsed && LandedCount() > 20) RepeatScrollBlocks();
    }
}
