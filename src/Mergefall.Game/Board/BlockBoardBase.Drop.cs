using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

public abstract partial class BlockBoardBase
{
    public void StartDroppingBlocks()
    {
        if (HasStartedDropping) return;
        HasStartedDropping = true;
        StartCoroutine(DropNextNumber());
    }

    /// <summary>The column under a released pointer that is not over the interface, if it is on the board's rows.</summary>
    private protected bool TryGetTappedColumn(out int x)
    {
        x = -1;
        if (!Input.GetPointerUp() || Input.IsPointerOverUI) return false;
        var cam = Camera.Main;
        if (cam == null) return false;
        var p = cam.ScreenToWorldPoint(Input.PointerPosition);
        x = GetNearestXForPosition(p);
        int y = GetNearestYForPosition(p);
        return y >= 0 && y < Rows;
    }

    private protected bool HasWaitingBlockAt(int x) => x >= 0 && x < WaitingColumns && x < blocks.Count;

    /// <summary>Column <paramref name="x"/> has a waiting block and takes it: a full column only an equal one.</summary>
    private protected bool CanDropIn(int x)
    {
        if (!HasWaitingBlockAt(x)) return false;
        var waiting = blocks[x].GetComponent<Block>()!;
        return !IsColumnFull(x) || SameValue(this[x, TopRow].Block!, waiting);
    }

    /// <summary>A short shake of a full column that cannot take the waiting block, so the tap is not met with nothing.</summary>
    private protected void RefuseColumn(int x)
    {
        if (!HasWaitingBlockAt(x)) return;
        // Reduced motion: no shake, the refusal is heard (and felt) only.
        if (MotionSettings.Reduced) { ColumnRefused?.Invoke(x); return; }
        for (int y = 0; y < Rows; y++)
        {
            var t = this[x, y].Block?.Transform;
            if (t == null) continue;
            t.KillTweens(complete: true); // a shake still running ends on its rest position first
            var p = t.LocalPosition;
            t.RunLocalMove(new Vector3(p.X + RefuseShake, p.Y, p.Z), RefuseDuration, Ease.Punch);
        }
        ColumnRefused?.Invoke(x);
    }

    private const float RefuseShake = 0.16f;    // world units, under a tenth of a block
    private const float RefuseDuration = 0.32f;

    private protected bool IsColumnFull(int x)
    {
        for (int y = 0; y < Rows; y++)
            if (this[x, y].Block == null) return false;
        return true;
    }

    /// <summary>Sends the waiting block of column <paramref name="x"/> down; the blocks before it close the gap.</summary>
    private protected void TakeWaitingBlock(int x)
    {
        DroppingBlock = blocks[x].GetComponent<Block>();
        for (int i = 0; i < x; i++)
        {
            var t = blocks[i].Transform;
            t.KillTweens(complete: true); // a slide still running would start this one from mid-way
            var w = t.Position;
            t.RunLocalMove(new Vector3(w.X + WaitingSlide, w.Y, 0), 0.1f, Ease.Linear);
        }
        blocks.RemoveAt(x);
        ConfirmDroppingBlock(x);
        if (this[x, TopRow].Block != null) StartCoroutine(CreateMergeData(x, DroppingBlock));
    }

    /// <summary>A skip: every waiting block moves one column on and the last one leaves.</summary>
    private protected void ScrollWaitingRow()
    {
        for (int i = 0; i < blocks.Count; i++)
        {
            var t = blocks[i].Transform;
            t.KillTweens(complete: true);
            var p = t.Position;
            t.RunLocalMove(new Vector3(p.X + WaitingSlide, p.Y, p.Z), 0.1f, Ease.Linear);
        }
        int last = Math.Min(WaitingColumns, blocks.Count) - 1;
        if (last < 0) return;
        var leaving = blocks[last];
        leaving.SetActive(false);
        blocks.RemoveAt(last);
        if (leaving.GetComponent<Block>() is { } gone) gone.Remove();
        else Destroy(leaving);
    }

    public void ConfirmDroppingBlock(int x)
    {
        Step = DropStep.Confirm;
        if (_highlightEffect == null || DroppingBlock == null) return;
        var colour = DroppingBlock.Renderer?.Color ?? HighlightFallback(DroppingBlock);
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
        if ((Step == DropStep.Pending || Step == DropStep.Confirm)
            && GameManager.POPUP_IS_SHOWING == 0)
        {
            float speed = Step == DropStep.Pending ? _pendingBlockDropSpeed : _confirmBlockDropSpeed;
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
        OnBlockLanded(block);
        LightHaptic();
    }

    // ------------------------------------------------------------------ boosters

    public void StopDropAnim()
    {
        // A merge still resolving would run side by side with the booster's own resolution.
        if (!CanRemoveBlock || Step != DropStep.Pending || Processing) return;
        Step = DropStep.Paused;
        RaiseBoosterArmed();
    }

    // A touch given by a replay instead of the pointer: the cell's block, taken by the next booster step.
    private protected Block? _scriptedTouch;

    private protected Block? TouchedLandedBlock()
    {
        if (_scriptedTouch is { } scripted)
        {
            _scriptedTouch = null;
            return Landed(scripted) ? scripted : null;
        }
        var block = CheckCollision()?.GameObject.GetComponent<Block>();
        return Landed(block) ? block : null;
    }

    public BoxCollider2D? CheckCollision()
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        var p = cam.ScreenToWorldPoint(Input.PointerPosition);
        return Physics2D.OverlapPoint(new Vector2(p.X, p.Y));
    }

    public Block? GetLastBlockBeforeDestruction(Block block)
    {
        Block? found = null;
        if (block.Holder != null)
        {
            var c = block.Holder.Coordinate;
            foreach (var n in AdjacentInOrder(c))
                if (n.Coordinate.y > c.y) found = n.Block;
        }
        _lastBlockBeforeDestruction = found;
        return found;
    }
}
