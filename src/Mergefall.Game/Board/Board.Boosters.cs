using System.Collections;
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

public sealed partial class Board
{
    private static readonly WaitForSeconds ResetPause = new(0.08f);
    private static readonly WaitForSeconds SwapSettle = new(0.5f);
    private static readonly WaitForSeconds SwapMotion = new(0.35f);

    /// <summary>True while a booster acts on the board or its reset runs.</summary>
    public bool IsBoosterResolving => _boosterResolving;

    private bool IsTouchBoosterArmed => CurrentDestroyBlockState is DestroyBlockState.OneBlock
        or DestroyBlockState.BlocksWithSameColor or DestroyBlockState.BlockColumn or DestroyBlockState.Swap;

    // ------------------------------------------------------------------ arming

    private bool CanArm => CanRemoveBlock && CurrentDestroyBlockState == DestroyBlockState.None
        && CurrentDropBlockState == DropBlockState.Paused;

    public void RemoveOneBlockBtn() { if (CanArm) CurrentDestroyBlockState = DestroyBlockState.OneBlock; }
    public void RemoveBlocksWithSameColorBtn() { if (CanArm) CurrentDestroyBlockState = DestroyBlockState.BlocksWithSameColor; }
    public void SwapBlocksBtn() { if (CanArm) CurrentDestroyBlockState = DestroyBlockState.Swap; }
    public void RemoveBlockColumnBtn() { if (CanArm) CurrentDestroyBlockState = DestroyBlockState.BlockColumn; }

    /// <summary>Arms the skip; returns whether the board took it.</summary>
    public bool ScrollBlocksBtn()
    {
        // Only between drops: during a merge or on a full board a new waiting block would reopen play.
        if (CurrentDestroyBlockState != DestroyBlockState.None || CurrentDropBlockState != DropBlockState.Pending
            || Processing || IsBoardFilled) return false;
        CurrentDestroyBlockState = DestroyBlockState.ScrollBlocks;
        return true;
    }

    public void CloseHammerPanel() => RaiseBoosterSettled();

    /// <summary>The armed booster touches this cell at its next step, as a press there would (replays use it).</summary>
    public void TouchForReplay(int x, int y) => _scriptedTouch = this[x, y].Block;

    /// <summary>An armed hammer, rocket, swap or column removal waits for the block it acts on.</summary>
    public override bool AwaitsBoosterTarget => IsTouchBoosterArmed && !_boosterResolving;

    /// <summary>
    /// Enter, Space or A on a cell while a booster is armed: the booster touches that block at its next step,
    /// exactly as a click on it would. Refused while a panel is up or nothing waits for a target.
    /// </summary>
    public override bool TouchFromKey(int x, int y)
    {
        if (!AwaitsBoosterTarget || !IsBoosterTarget(x, y) || AdsServiceController.AdOnScreen) return false;
        // The armed booster's card is up beside the board; any other panel blocks it, as it blocks a click.
        var card = UIManager.Instance?.HammerPanel;
        if (GameManager.POPUP_IS_SHOWING == 1 && !(card != null && ScreenKeys.OnlyPanelUp(card))) return false;
        _scriptedTouch = this[x, y].Block;
        return true;
    }

    /// <summary>
    /// Gives up an armed touch booster that has not acted yet (Esc, the panel's close button): nothing is paid.
    /// Returns whether there was one to give up.
    /// </summary>
    public bool CancelArmedBooster()
    {
        if (!IsTouchBoosterArmed || _boosterResolving) return false;
        _boosterResolving = true;
        if (Alive(firstSelectedBlock)) firstSelectedBlock!.IsSelected = false;
        StartCoroutine(ResetState());
        return true;
    }

    // ------------------------------------------------------------------ per frame

    public void CheckIfCanRemovedBlock()
    {
        int landed = CountLanded(out int same);
        CanRemoveBlock = landed >= 2 && same != landed;
    }

    /// <summary>The late-update step after the tap handling: the armed booster acts on the first fresh press.</summary>
    public void HandleArmedBooster()
    {
        var state = CurrentDestroyBlockState;
        if (state == DestroyBlockState.None || _boosterResolving) return;
        if (state == DestroyBlockState.ScrollBlocks) { ScrollBlocks(); return; }
        // A press on the interface (a pop-up, a button) is not a press on the board.
        if (_scriptedTouch == null && (!Input.GetPointerDown() || Input.IsPointerOverUI)) return;
        switch (state)
        {
            case DestroyBlockState.OneBlock: StartCoroutine(RemoveOneBlock()); break;
            case DestroyBlockState.BlocksWithSameColor: StartCoroutine(RemoveBlocksWithSameColor()); break;
            case DestroyBlockState.BlockColumn: StartCoroutine(RemoveBlockColumn()); break;
            case DestroyBlockState.Swap: StartCoroutine(SwapBlocks()); break;
        }
    }

    // ------------------------------------------------------------------ actions

    private IEnumerator RemoveOneBlock()
    {
        _boosterResolving = true;
        var block = TouchedLandedBlock();
        if (block == null) { yield return ResetState(); yield break; }
        var holder = block.Holder;
        RecordBooster(BoosterKind.Hammer, block);
        GetLastBlockBeforeDestruction(block);
        yield return block.DestroyBlockAnim(BoosterTimeScale);
        SetBlockToHolder(null, holder);
        CommitBooster(BoosterKind.Hammer);
        yield return ResetState();
    }

    private IEnumerator RemoveBlocksWithSameColor()
    {
        _boosterResolving = true;
        var touched = TouchedLandedBlock();
        if (touched == null) { yield return ResetState(); yield break; }
        RecordBooster(BoosterKind.Rocket, touched);
        string value = touched.ValueWithAlpha;
        for (int i = 0; i < grids.Count; i++)
        {
            var cell = grids[i];
            var b = cell.Block;
            if (!Landed(b) || !string.Equals(b!.ValueWithAlpha, value, StringComparison.Ordinal)) continue;
            GetLastBlockBeforeDestruction(touched);
            yield return b.DestroyBlockAnim(BoosterTimeScale);
            LightHaptic();
            SetBlockToHolder(null, cell);
        }
        CommitBooster(BoosterKind.Rocket);
        yield return ResetState();
    }

    private IEnumerator RemoveBlockColumn()
    {
        _boosterResolving = true;
        var touched = TouchedLandedBlock();
        if (touched == null) { yield return ResetState(); yield break; }
        RecordBooster(BoosterKind.Column, touched);
        int x = GetNearestHolder(touched.Transform.Position, out _).Coordinate.x;
        for (int y = 0; y < Rows; y++)
        {
            var cell = this[x, y];
            var b = cell.Block;
            if (!Alive(b)) continue;
            yield return b!.DestroyBlockAnim(BoosterTimeScale);
            SetBlockToHolder(null, cell);
        }
        CommitBooster(BoosterKind.Column);
        yield return ResetState();
    }

    private IEnumerator SwapBlocks()
    {
        var block = TouchedLandedBlock();
        if (block == null)
        {
            // Before the first choice a stray press cancels; after it, only a block counts.
            if (firstSelectedBlock != null) yield break;
            _boosterResolving = true;
            yield return ResetState();
            yield break;
        }
        if (firstSelectedBlock == null)
        {
            firstSelectedBlock = block;
            block.IsSelected = true;
            yield break;
        }

        _boosterResolving = true;
        secondSelectedBlock = block;
        block.IsSelected = true;
        var first = firstSelectedBlock;
        if (ReferenceEquals(block, first))
        {
            first.IsSelected = false;
            StartCoroutine(ResetState());
            yield return SwapSettle;
            yield break;
        }

        RecordBooster(BoosterKind.Swap, first, block);
        temp_1 = first.Transform.Position;
        temp_2 = block.Transform.Position;
        SetBlockToHolder(first, null);
        SetBlockToHolder(block, null);
        yield return SwapAnimation(block.Transform.Position, temp_1);
        SetBlockToHolder(first, GetNearestHolder(temp_2, out _));
        SetBlockToHolder(block, GetNearestHolder(temp_1, out _));
        CommitBooster(BoosterKind.Swap);
        yield return SwapSettle;
        yield return ResetState();
    }

    private void RecordBooster(BoosterKind kind, params Block[] touched)
    {
        if (Recorder == null) return;
        _boosterFoundSave = !MovedSinceSave;
        var cells = new (int, int)[touched.Length];
        for (int i = 0; i < touched.Length; i++)
        {
            var c = touched[i].Holder?.Coordinate ?? GetNearestHolder(touched[i].Transform.Position, out _).Coordinate;
            cells[i] = (c.x, c.y);
        }
        Recorder.Add(GameDecision.UseBooster(kind, cells));
    }

    private IEnumerator SwapAnimation(Vector3 _pos, Vector3 _temp)
    {
        var first = firstSelectedBlock;
        var second = secondSelectedBlock;
        if (Alive(first)) first!.StartCoroutine(first.SwapBlockAnim(_pos));
        if (Alive(second)) second!.StartCoroutine(second.SwapBlockAnim(_temp));
        yield return SwapMotion;
    }

    private void ScrollBlocks()
    {
        _boosterResolving = true;
        _boosterFoundSave = !MovedSinceSave;
        Recorder?.Add(GameDecision.Skip());
        ScrollWaitingRow();
        LightHaptic();
        CurrentDropBlockState = DropBlockState.Paused;
        StartCoroutine(SkipThenRelease());
    }

    // The new waiting block comes in; the armed state is cleared one frame later, then presses count again.
    // The skip is paid once the new row stands, in the commit that saves it.
    private IEnumerator SkipThenRelease()
    {
        yield return DropNextNumber();
        CommitBooster(BoosterKind.Skip);
        _boosterResolving = false;
    }

    private IEnumerator ResetState()
    {
        _boosterResolving = true;
        CloseHammerPanel();
        yield return DropHangingBlocks();
        yield return ResetPause;
        yield return HandleBlockMerge();
        firstSelectedBlock = null;
        secondSelectedBlock = null;
        CurrentDropBlockState = DropBlockState.Pending;
        CurrentDestroyBlockState = DestroyBlockState.None;
        _boosterFoundSave = false;
        _boosterResolving = false;
    }
}
