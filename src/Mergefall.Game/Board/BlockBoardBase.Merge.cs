/*
 * Resolves the merges on a board after a block lands, a booster acts or a waiting block joins a
 * full column. HandleBlockMerge is the loop: FillMerges pairs equal neighbours, MergeBlock slides
 * one into the other, DropHangingBlocks closes the gaps, and the search repeats until it finds no
 * pair. It then marks the board filled or, outside boosters and header merges, starts the next
 * drop. CreateMergeData and MergeHeaderBlocks merge into the top cell first and then start the
 * same loop. LastMergedBlock carries the lead block from pass to pass, so a chain keeps growing at
 * the same place.
 */
using System.Collections;
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

public abstract partial class BlockBoardBase
{
    private static readonly WaitForSeconds HeaderPause = new(0.39f);

    /// <summary>Before the merges are searched for.</summary>
    private protected virtual void OnMergesStarting() { }

    /// <summary>The dropping block is kept through the merges (a restored board that is still settling).</summary>
    private protected virtual bool KeepsDropThroughMerges => false;

    /// <summary>The merges have started resolving.</summary>
    private protected virtual void OnMergesStarted() { }

    /// <summary>A pass of merges is about to run.</summary>
    private protected virtual void OnMergePass(List<BlockMergeData> merges) { }

    /// <summary>The merges have settled and the next drop, if any, is on its way.</summary>
    private protected virtual void OnMergesSettled() { }

    public IEnumerable<GridHolder> GetAdjacentHolderInOrder(Vector2Int c)
    {
        foreach (var n in AdjacentInOrder(c)) yield return n;
    }

    /// <summary>The neighbours below, above, right and left, without allocating (the merge search runs per drop).</summary>
    private protected AdjacentHolders AdjacentInOrder(Vector2Int c) => new(this, c);

    /// <summary>
    /// Works in foreach by its shape alone, without IEnumerable. GetEnumerator returns a copy, so
    /// the loop advances its own _step and the value it came from stays at the start.
    /// </summary>
    private protected struct AdjacentHolders
    {
        private readonly BlockBoardBase _board;
        private readonly Vector2Int _c;
        private int _step;

        public AdjacentHolders(BlockBoardBase board, Vector2Int c) { _board = board; _c = c; _step = -1; Current = null!; }

        public GridHolder Current { get; private set; }
        public readonly AdjacentHolders GetEnumerator() => this;

        public bool MoveNext()
        {
            // A side that lies off the board breaks out of the switch and the loop tries the next
            // one. The corner (0, 0) gives only (0, 1) and then (1, 0).
            while (++_step < 4)
            {
                var (x, y) = (_c.x, _c.y);
                switch (_step)
                {
                    case 0: if (y > 0) { Current = _board[x, y - 1]; return true; } break;
                    case 1: if (y < _board.Rows - 1) { Current = _board[x, y + 1]; return true; } break;
                    case 2: if (x < _board.Columns - 1) { Current = _board[x + 1, y]; return true; } break;
                    case 3: if (x > 0) { Current = _board[x - 1, y]; return true; } break;
                }
            }
            return false;
        }
    }

    /// <summary>The pairs to merge now, searched from the last merged or dropped block on.</summary>
    private protected IEnumerable<BlockMergeData> FindMerges()
    {
        // The search runs in full at the first step of the enumeration, so changing the cells
        // while reading the pairs does not disturb it.
        var found = new List<BlockMergeData>();
        FillMerges(found);
        foreach (var m in found) yield return m;
    }

    /// <summary>Adds the pairs to merge now to <paramref name="into"/>, in the order <see cref="FindMerges"/> gives them.</summary>
    private protected void FillMerges(List<BlockMergeData> into)
    {
        // A lead block that is still landed is kept. Otherwise the order is the dropped block,
        // then the one noted before a booster's removal, then the first landed block from the
        // bottom left.
        if (!Landed(LastMergedBlock))
        {
            LastMergedBlock = null;
            if (BoosterIdle && Landed(DroppingBlock)) LastMergedBlock = DroppingBlock;
            if (LastMergedBlock == null && !BoosterIdle && !Swapping && Landed(_lastBlockBeforeDestruction))
                LastMergedBlock = _lastBlockBeforeDestruction;
            if (LastMergedBlock == null)
                foreach (var g in grids)
                    if (Landed(g.Block)) { LastMergedBlock = g.Block; break; }
        }
        if (LastMergedBlock == null) return;

        pendingBlocksFroMerge.Clear();
        if (Swapping)
        {
            // After a swap the block chosen second is searched first, so it survives a merge
            // between the two.
            if (Landed(secondSelectedBlock)) pendingBlocksFroMerge.Add(secondSelectedBlock!);
            // Both fields hold the same block when the player picks one block twice, and it must
            // be listed once.
            if (Landed(firstSelectedBlock) && !pendingBlocksFroMerge.Contains(firstSelectedBlock!)) pendingBlocksFroMerge.Add(firstSelectedBlock!);
        }
        else pendingBlocksFroMerge.Add(LastMergedBlock);
        foreach (var g in grids)
            if (Landed(g.Block) && !pendingBlocksFroMerge.Contains(g.Block!)) pendingBlocksFroMerge.Add(g.Block!);

        // Each block is in at most one pair as the absorbed one, but a head can absorb several
        // neighbours. With three equal blocks in a row and the middle one leading, the pairs are
        // middle-right and middle-left. With the left one leading, only the middle is absorbed and
        // the right one waits for a later pass.
        while (pendingBlocksFroMerge.Count > 0)
        {
            var head = pendingBlocksFroMerge[0];
            foreach (var n in AdjacentInOrder(head.Holder!.Coordinate))
            {
                var other = n.Block;
                if (other == null || !pendingBlocksFroMerge.Contains(other) || ReferenceEquals(other, head)) continue;
                if (!SameValue(other, head)) continue;
                pendingBlocksFroMerge.Remove(other);
                into.Add(new BlockMergeData(head, other));
            }
            pendingBlocksFroMerge.Remove(head);
        }
    }

    public IEnumerator HandleBlockMerge()
    {
        OnMergesStarting();
        // One list for every pass of this resolution, filled again after each.
        var merges = new List<BlockMergeData>();
        List<IEnumerator>? merging = null;
        // The search must come before DroppingBlock is cleared below, because the dropped block is
        // what leads it.
        FillMerges(merges);
        if (BoosterIdle && !KeepsDropThroughMerges)
        {
            DroppingBlock = null;
            Step = DropStep.None;
        }
        // While this is set, neither a touch booster nor the skip can be armed.
        Processing = true;
        OnMergesStarted();
        while (true)
        {
            if (merges.Count > 0)
            {
                OnMergePass(merges);
                merging ??= new List<IEnumerator>(merges.Count);
                merging.Clear();
                // The merges of a pass run side by side, and the gaps are closed only when the
                // last one has ended.
                foreach (var m in merges) merging.Add(MergeBlock(m, 8));
                yield return Routines.WhenAll(this, merging);
            }
            yield return DropHangingBlocks();
            yield return null;
            merges.Clear();
            FillMerges(merges);
            if (merges.Count == 0) break;
        }
        LastMergedBlock = null;
        Processing = false;
        // A full board ends here: no next drop is started and OnMergesSettled is not called.
        if (HasBoardFilled())
        {
            mergeHeaderBlocks = false;
            MarkAsBoardFilled();
            yield break;
        }
        // During a booster the step is not None, and ResetState resumes the drop itself. After a
        // header merge CreateMergeData starts the next drop, so starting one here would make two.
        if (Step == DropStep.None && !mergeHeaderBlocks) StartCoroutine(DropNextNumber());
        mergeHeaderBlocks = false;
        OnMergesSettled();
    }

    public IEnumerator MergeBlock(BlockMergeData data, float speed)
    {
        var first = data.FirstBlock;
        var second = data.SecondBlock;
        yield return MoveTowardsSurvivor(first, second, speed);

        // The cell is emptied only if it still holds this block. DropHangingBlocks sees a gap only
        // where the cell is null.
        if (second.Holder != null && ReferenceEquals(second.Holder.Block, second)) second.Holder.Block = null;
        PlayClipIfCan(_mergeClip, 1);
        second.Remove();
        pendingBlocksFroMerge.Remove(second);
        // At a slow frame rate the merge can end before the doubling has stepped the value.
        while (first.IsAlive && first._pendingValueSteps > 0) yield return null;
        // Raised after the value steps are done, so listeners read the doubled value.
        MergedNumber?.Invoke(first);
        LightHaptic();
    }

    // The absorbed block slides 80 % of the way to the survivor; the survivor doubles half-way through.
    private IEnumerator MoveTowardsSurvivor(Block first, Block second, float speed)
    {
        // A speed of zero would never bring the progress to 1. As this is an iterator, the
        // exception comes at its first step, not at the call.
        if (speed <= 0) throw new ArgumentOutOfRangeException(nameof(speed));
        var start = second.Transform.Position;
        var target = start + 0.8f * (first.Transform.Position - start);
        bool doubling = false;
        // The steps of Routines.Value01, written out: no closure per merge.
        double began = Now;
        while (true)
        {
            yield return null;
            // Progress runs from 0 to 1 in 1 / speed seconds: at speed 8 the slide lasts 0.125 s
            // and the doubling starts after 0.0625 s.
            double n = (Now - began) * speed;
            if (n + 1e-6 >= 1) break;
            Absorb((float)n);
        }
        // One long frame can jump past the half-way point, and this last step still starts the
        // doubling.
        Absorb(1f);

        void Absorb(float n)
        {
            if (second.IsAlive) second.Transform.Position = start + Math.Clamp(n, 0, 1) * (target - start);
            if (doubling || n <= 0.5f || !first.IsAlive) return;
            doubling = true;
            // From here the survivor carries both values, so a save leaves this block out.
            second.IsBeingAbsorbed = true;
            StartCoroutine(first.DoubleTheNumberWithAnim(speed * 2));
            first.Transform.LocalScale = Vector3.One;
        }
    }

    private static double Now => GameRuntime.Current.TimeState.Time;

    public IEnumerator DropHangingBlocks()
    {
        // Most passes move nothing: the list is made for the first move.
        List<IEnumerator>? moves = null;
        for (int x = 0; x < Columns; x++)
        {
            // The lowest free cell of the column, or -1 while there is no gap. With blocks at y =
            // 0, 2 and 4, the one at 2 goes to 1 and the one at 4 goes to 2, so their order is
            // kept.
            int j = -1;
            for (int y = 0; y < Rows; y++)
            {
                var block = this[x, y].Block;
                if (block == null) { if (j < 0) j = y; }
                else if (j >= 0) { (moves ??= new()).Add(DropBlockTo(block, this[x, j], 8)); j++; }
            }
        }
        if (moves == null) yield break;
        yield return Routines.WhenAll(this, moves);
    }

    public IEnumerator DropBlockTo(Block block, GridHolder holder, float speed)
    {
        var start = block.Transform.Position;
        var p = holder.WorldPosition;
        var end = new Vector3(p.X, p.Y, 0);
        if (speed <= 0) throw new ArgumentOutOfRangeException(nameof(speed));
        double began = Now;
        while (true)
        {
            yield return null;
            // The time does not depend on the distance, so blocks falling one cell or four arrive
            // together.
            double n = (Now - began) * speed;
            if (n + 1e-6 >= 1) break;
            if (block.IsAlive) block.Transform.Position = Vector3.Lerp(start, end, (float)n);
        }
        if (block.IsAlive) block.Transform.Position = Vector3.Lerp(start, end, 1f);
        if (!block.IsAlive) yield break;
        // The block above may already have been placed in this block's old cell, and clearing it
        // unchecked would lose that block.
        if (block.Holder != null && ReferenceEquals(block.Holder.Block, block)) block.Holder.Block = null;
        SetBlockToHolder(block, holder);
        OnBlockDropped(block);
    }

    public IEnumerator CreateMergeData(int x, Block? droppingBlock)
    {
        mergeHeaderBlocks = true;
        var top = this[x, TopRow].Block;
        if (top != null && droppingBlock != null)
            yield return MergeHeaderBlocks(new BlockMergeData(top, droppingBlock), 8);
        StartCoroutine(DropNextNumber());
    }

    public IEnumerator MergeHeaderBlocks(BlockMergeData data, float speed)
    {
        var top = data.FirstBlock;
        var dropping = data.SecondBlock;
        // HandleUpdateDroppingBlock skips this block, so the fall does not move it during the
        // merge.
        _headerMergingBlock = dropping;
        yield return MoveTowardsSurvivor(top, dropping, speed);

        SetBlockToHolder(top, GetNearestHolder(top.Transform.Position, out _));
        PlayClipIfCan(_mergeClip, 1);
        dropping.Remove();
        _headerMergingBlock = null;
        while (top.IsAlive && top._pendingValueSteps > 0) yield return null;
        MergedNumber?.Invoke(top);
        LightHaptic();
        yield return HeaderPause;
        _highlightEffect?.GameObject.SetActive(false);
        // Not waited for: CreateMergeData goes on to bring in the next waiting block while these
        // merges may still be resolving.
        StartCoroutine(HandleBlockMerge());
    }
}
