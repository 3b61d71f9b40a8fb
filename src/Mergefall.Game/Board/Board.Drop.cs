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

    public void StartDroppingBlocks()
    {
        if (HasStartedDropping) return;
        HasStartedDropping = true;
        StartCoroutine(DropNextNumber());
    }

    public IEnumerator DropNextNumber()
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
        if (!Input.GetPointerUp() || Input.IsPointerOverUI) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var p = cam.ScreenToWorldPoint(Input.PointerPosition);
        int x = GetNearestXForPosition(p), y = GetNearestYForPosition(p);
        if (y < 0 || y >= Rows) return;
        DropInColumn(x);
    }

    /// <summary>The board waits for a drop and no panel is up.</summary>
    private bool CanTakeDrop() =>
        CurrentDropBlockState == DropBlockState.Pending
        // A header merge opens the next drop while its resolution still runs; wait for the board to settle.
        && !Processing && !IsRestoring
        && GameManager.POPUP_IS_SHOWING != 1;

    /// <summary>Drops the waiting block of column <paramref name="x"/>, if the column takes it.</summary>
    private bool DropInColumn(int x)
    {
        if (x < 0 || x >= WaitingColumns || x >= blocks.Count) return false;
        var waiting = blocks[x].GetComponent<Block>()!;
        if (IsColumnFull(x) && this[x, TopRow].Block!.ValueWithAlpha != waiting.ValueWithAlpha) return false;

        DroppingBlock = waiting;
        for (int i = 0; i < x; i++)
        {
            var t = blocks[i].Transform;
            t.KillTweens(complete: true); // a slide still running would start this one from mid-way
            var w = t.Position;
            t.TweenLocalMove(new Vector3(w.X + SlideDistance, w.Y, 0), 0.1f).SetEase(Ease.Linear);
        }
        blocks.RemoveAt(x);
        ConfirmDroppingBlock(x);
        if (this[x, TopRow].Block != null) StartCoroutine(CreateMergeData(x, DroppingBlock));
        return true;
    }

    private bool IsColumnFull(int x)
    {
        for (int y = 0; y < Rows; y++)
            if (this[x, y].Block == null) return false;
        return true;
    }

    public void ConfirmDroppingBlock(int x)
    {
        CurrentDropBlockState = DropBlockState.Confirm;
        if (_highlightEffect == null || DroppingBlock == null) return;
        var colour = DroppingBlock.Renderer?.Color ?? DroppingBlock.Color;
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
        if (holder.Block != null) return; // never land on top of another block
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
        _lastBlockBeforeDestruction = block;
        StartCoroutine(HandleBlockMerge());
    }

    public void OnBlockDropped(Block block)
    {
        StartCoroutine(block.DropAnim());
        PlayClipIfCan(_dropClip, 1);
        block.IsDrop = true;
        LightHaptic();
    }
}
