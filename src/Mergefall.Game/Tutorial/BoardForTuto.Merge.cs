using System.Collections;
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

public sealed partial class BoardForTuto
{
    private static readonly WaitForSeconds HeaderPause = new(0.39f);

    public IEnumerable<GridHolder> GetAdjacentHolderInOrder(Vector2Int c)
    {
        if (c.y > 0) yield return this[c.x, c.y - 1];
        if (c.y < Rows - 1) yield return this[c.x, c.y + 1];
        if (c.x < Columns - 1) yield return this[c.x + 1, c.y];
        if (c.x > 0) yield return this[c.x - 1, c.y];
    }

    public List<BlockMergeData> GetCurrentMerges()
    {
        var found = new List<BlockMergeData>();
        if (!Landed(LastMergedBlock))
        {
            LastMergedBlock = null;
            if (CurrentDestroyBlockState == DestroyBlockState.None && Landed(DroppingBlock)) LastMergedBlock = DroppingBlock;
            if (LastMergedBlock == null && CurrentDestroyBlockState != DestroyBlockState.None
                && CurrentDestroyBlockState != DestroyBlockState.Swap && Landed(_lastBlockBeforeDestruction))
                LastMergedBlock = _lastBlockBeforeDestruction;
            if (LastMergedBlock == null)
                foreach (var g in grids)
                    if (Landed(g.Block)) { LastMergedBlock = g.Block; break; }
        }
        if (LastMergedBlock == null) return found;

        pendingBlocksFroMerge.Clear();
        if (CurrentDestroyBlockState == DestroyBlockState.Swap)
        {
            if (Landed(secondSelectedBlock)) pendingBlocksFroMerge.Add(secondSelectedBlock!);
            if (Landed(firstSelectedBlock) && !pendingBlocksFroMerge.Contains(firstSelectedBlock!)) pendingBlocksFroMerge.Add(firstSelectedBlock!);
        }
        else pendingBlocksFroMerge.Add(LastMergedBlock);
        foreach (var g in grids)
            if (Landed(g.Block) && !pendingBlocksFroMerge.Contains(g.Block!)) pendingBlocksFroMerge.Add(g.Block!);

        while (pendingBlocksFroMerge.Count > 0)
        {
            var head = pendingBlocksFroMerge[0];
            foreach (var n in GetAdjacentHolderInOrder(head.Holder!.Coordinate))
            {
                var other = n.Block;
                if (other == null || !pendingBlocksFroMerge.Contains(other) || ReferenceEquals(other, head)) continue;
                if (other.Number != head.Number) continue;
                pendingBlocksFroMerge.Remove(other);
                found.Add(new BlockMergeData(head, other));
            }
            pendingBlocksFroMerge.Remove(head);
        }
        return found;
    }

    public IEnumerator HandleBlockMerge()
    {
        var merges = GetCurrentMerges();
        if (CurrentDestroyBlockState == DestroyBlockState.None)
        {
            DroppingBlock = null;
            CurrentDropBlockState = DropBlockState.None;
        }
        Processing = true;
        while (true)
        {
            if (merges.Count > 0)
            {
                // The next pass searches from where this one merged last.
                LastMergedBlock = merges[^1].FirstBlock;
                var runs = new List<IEnumerator>(merges.Count);
                foreach (var m in merges) runs.Add(MergeBlock(m, 8));
                yield return Routines.WhenAll(this, runs);
            }
            yield return DropHangingBlocks();
            yield return null;
            merges = GetCurrentMerges();
            if (merges.Count == 0) break;
        }
        LastMergedBlock = null;
        Processing = false;
        if (LandedCount() >= FullCount)
        {
            mergeHeaderBlocks = false;
            IsBoardFilled = true;
            Filled?.Invoke();
            yield break;
        }
        if (CurrentDropBlockState == DropBlockState.None && !mergeHeaderBlocks) StartCoroutine(DropNextNumber());
        mergeHeaderBlocks = false;
        if (SwapBlocksUsed && !ScrollBlocksUsed && LandedCount() > 20) RepeatScrollBlocks();
    }

    public IEnumerator MergeBlock(BlockMergeData data, float speed)
    {
        var first = data.FirstBlock;
        var second = data.SecondBlock;
        yield return MoveTowardsSurvivor(first, second, speed);
        if (second.Holder != null && ReferenceEquals(second.Holder.Block, second)) second.Holder.Block = null;
        PlayClipIfCan(_mergeClip, 1);
        Destroy(second.GameObject);
        pendingBlocksFroMerge.Remove(second);
        while (first.IsAlive && first._pendingValueSteps > 0) yield return null;
        MergedNumber?.Invoke(first);
        LightHaptic();
    }

    // The absorbed block slides most of the way to the survivor, which doubles half-way through.
    private IEnumerator MoveTowardsSurvivor(Block first, Block second, float speed)
    {
        var start = second.Transform.Position;
        var target = start + 0.8f * (first.Transform.Position - start);
        bool doubling = false;
        return Routines.Value01(speed, n =>
        {
            if (second.IsAlive) second.Transform.Position = start + Math.Clamp(n, 0, 1) * (target - start);
            if (doubling || n <= 0.5f || !first.IsAlive) return;
            doubling = true;
            StartCoroutine(first.DoubleTheNumberWithAnim(speed * 2));
            first.Transform.LocalScale = Vector3.One;
        });
    }

    public IEnumerator DropHangingBlocks()
    {
        var moves = new List<IEnumerator>();
        for (int x = 0; x < Columns; x++)
        {
            int j = -1;
            for (int y = 0; y < Rows; y++)
            {
                var block = this[x, y].Block;
                if (block == null) { if (j < 0) j = y; }
                else if (j >= 0) { moves.Add(DropBlockTo(block, this[x, j], 8)); j++; }
            }
        }
        if (moves.Count == 0) yield break;
        yield return Routines.WhenAll(this, moves);
    }

    public IEnumerator DropBlockTo(Block block, GridHolder holder, float speed)
    {
        var start = block.Transform.Position;
        var p = holder.WorldPosition;
        var end = new Vector3(p.X, p.Y, 0);
        yield return Routines.Value01(speed, n =>
        {
            if (block.IsAlive) block.Transform.Position = Vector3.Lerp(start, end, n);
        });
        if (!block.IsAlive) yield break;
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
        _headerMergingBlock = dropping;
        yield return MoveTowardsSurvivor(top, dropping, speed);
        SetBlockToHolder(top, GetNearestHolder(top.Transform.Position, out _));
        PlayClipIfCan(_mergeClip, 1);
        Destroy(dropping.GameObject);
        _headerMergingBlock = null;
        while (top.IsAlive && top._pendingValueSteps > 0) yield return null;
        MergedNumber?.Invoke(top);
        LightHaptic();
        yield return HeaderPause;
        _highlightEffect?.GameObject.SetActive(false);
        StartCoroutine(HandleBlockMerge());
    }
}
