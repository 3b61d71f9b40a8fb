using System.Collections;
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

public sealed partial class Board
{
    public void SetRandomNextBlockValue()
    {
        NextBlockWithAlpha = GetNextBlockValueWithAlpha();
        if (_nextBlock == null) return;
        _nextBlock.BlockValue = NextBlockWithAlpha;
        _nextBlock.ValueWithAlpha = NextBlockWithAlpha.Display;
        _nextBlock.Color = NextBlockWithAlpha.Color;
    }

    public void SetBlocks()
    {
        var initial = new Block?[4];
        for (int i = 0; i < 4 && i < blocks.Count; i++)
        {
            var b = blocks[i].GetComponent<Block>()!;
            var v = GetNextBlockValueWithAlpha();
            b.BlockValue = v;
            b.ValueWithAlpha = v.Display;
            b.Color = v.Color;
            b.Size = TileSize;
            initial[i] = b;
        }
        (DroppingBlock2, DroppingBlock3, DroppingBlock4, DroppingBlock5) = (initial[0], initial[1], initial[2], initial[3]);
        StartDroppingBlocks();
    }

    public override IEnumerator DropNextNumber()
    {
        SetRandomNextBlockValue();
        _lastDropIndex = 0;
        var top = _boardTop?.Position ?? Vector3.Zero;
        var block = _blockPrefab!(new Vector3(this[0, 0].WorldPosition.X, top.Y, top.Z));
        block.BlockValue = NextBlockWithAlpha;
        block.ValueWithAlpha = NextBlockWithAlpha.Display;
        block.Color = NextBlockWithAlpha.Color;
        blocks.Insert(0, block.GameObject);
        yield return null;
        CurrentDropBlockState = DropBlockState.Pending;
        CurrentDestroyBlockState = DestroyBlockState.None;
    }

    public void HandleInput()
    {
        if (!CanTakeDrop()) return;
        if (TryGetTappedColumn(out int x)) DropInColumn(x);
    }

    /// <summary>
    /// A key press for column <paramref name="x"/>: taken under the same conditions as a tap on that
    /// column (drop state, settled board, no panel up, a full column only for an equal block).
    /// </summary>
    public override bool DropFromKey(int x) => CanTakeDrop() && DropInColumn(x);

    /// <summary>The board waits for a drop and no panel is up.</summary>
    private bool CanTakeDrop() =>
        CurrentDropBlockState == DropBlockState.Pending
        // A header merge opens the next drop while its resolution still runs; wait for the board to settle.
        && !Processing && !IsRestoring
        && GameManager.POPUP_IS_SHOWING != 1;

    /// <summary>Drops the waiting block of column <paramref name="x"/>, if the column takes it.</summary>
    private bool DropInColumn(int x)
    {
        if (!CanDropIn(x))
        {
            RefuseColumn(x);
            return false;
        }
        Recorder?.Add(GameDecision.Drop(x));
        TakeWaitingBlock(x);
        return true;
    }
}
