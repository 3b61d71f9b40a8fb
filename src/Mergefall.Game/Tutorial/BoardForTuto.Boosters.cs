/*
 * Runs the tutorial board's boosters: hammer, rocket, swap and skip. The button methods arm the
 * first three in CurrentDestroyBlockState, and HandleArmedBooster turns a press, or the touch
 * TouchFromKey left in _scriptedTouch, into the matching coroutine if it hits the lesson's block.
 * Hammer, rocket and the second swap pick raise _boosterResolving and finish in ResetBlockState,
 * which settles the board before touches count again. Skip needs no target and clears its own
 * state in ScrollBlocks.
 */
using System.Collections;
using Mergefall.Engine;

namespace Mergefall;

public sealed partial class BoardForTuto
{
    // The cells each lesson points at; a press anywhere else leaves the booster armed.
    internal static readonly Vector2Int HammerCell = new(1, 1);
    internal static readonly Vector2Int RocketCell = new(3, 1);
    internal static readonly Vector2Int SwapFirstCell = new(0, 2);
    internal static readonly Vector2Int SwapSecondCell = new(3, 2);

    /// <summary>
    /// Arming needs the drop paused and no other booster armed, so pressing a second booster button
    /// cannot replace the first choice.
    /// </summary>
    private bool CanArm => CanRemoveBlock && CurrentDestroyBlockState == DestroyBlockState.None
        && CurrentDropBlockState == DropBlockState.Paused;

    public void RemoveOneBlockBtn() { if (CanArm) CurrentDestroyBlockState = DestroyBlockState.OneBlock; }
    public void RemoveBlocksWithSameColorBtn() { if (CanArm) CurrentDestroyBlockState = DestroyBlockState.BlocksWithSameColor; }
    public void SwapBlocksBtn() { if (CanArm) CurrentDestroyBlockState = DestroyBlockState.Swap; }

    public void CheckIfCanRemovedBlock()
    {
        int landed = CountLanded(out int same);
        if (landed < 2) return; // too few to tell: keep what it was
        // With 3 landed blocks, same = 3 forbids removal and same = 2 allows it.
        CanRemoveBlock = same != landed;
    }

    public void HandleArmedBooster()
    {
        var state = CurrentDestroyBlockState;
        if (state == DestroyBlockState.None || _boosterResolving) return;
        // Comes before the press test because skip acts on the waiting row, not on a touched
        // block.
        if (state == DestroyBlockState.ScrollBlocks) { ScrollBlocks(); return; }
        // A press on the interface (a pop-up, a button) is not a press on the board.
        if (_scriptedTouch == null && (!Input.GetPointerDown() || Input.IsPointerOverUI)) return;
        var touched = TouchedLandedBlock();
        if (touched == null) return;
        switch (state)
        {
            case DestroyBlockState.OneBlock:
                if (Is(touched, 2, HammerCell)) StartCoroutine(RemoveOneBlock(touched));
                break;
            case DestroyBlockState.BlocksWithSameColor:
                if (Is(touched, 8, RocketCell)) StartCoroutine(RemoveBlocksWithSameColor(touched));
                break;
            case DestroyBlockState.Swap:
                // Either lesson block may be picked first; the IsSelected test keeps a second
                // press on the same block from swapping it with itself.
                if (!touched.IsSelected && (Is(touched, 4, SwapFirstCell) || Is(touched, 64, SwapSecondCell))) StartCoroutine(SwapBlocks(touched));
                break;
        }
    }

    /// <summary>An armed hammer, rocket or swap waits for the block the lesson points at.</summary>
    public override bool AwaitsBoosterTarget => !_boosterResolving
        && CurrentDestroyBlockState is DestroyBlockState.OneBlock or DestroyBlockState.BlocksWithSameColor or DestroyBlockState.Swap;

    /// <summary>Enter, Space or A on a cell: the lesson's booster touches that block, as a click there would.</summary>
    public override bool TouchFromKey(int x, int y)
    {
        if (!AwaitsBoosterTarget || !IsBoosterTarget(x, y) || AdsServiceController.AdOnScreen) return false;
        // Only records the touch; the booster starts when HandleArmedBooster next runs, which lets
        // a scripted touch past the pointer test.
        _scriptedTouch = this[x, y].Block;
        return true;
    }

    /// <summary>
    /// Number and cell must both match: a 2 outside (1, 1) does not trigger the hammer, nor does a
    /// block without a holder.
    /// </summary>
    private static bool Is(Block block, long number, Vector2Int cell) =>
        block.Number == number && block.Holder != null && block.Holder.Coordinate == cell;

    private IEnumerator RemoveOneBlock(Block block)
    {
        _boosterResolving = true;
        // Kept before the animation so the cell can be emptied afterwards without asking the
        // destroyed block for it.
        var holder = block.Holder;
        yield return block.DestroyBlockAnim(BoosterTimeScale);
        SetBlockToHolder(null, holder);
        yield return ResetBlockState();
    }

    private IEnumerator RemoveBlocksWithSameColor(Block touched)
    {
        _boosterResolving = true;
        // Copied because the touched block is itself one of those destroyed, while later cells are
        // still compared with its number.
        long value = touched.Number;
        for (int i = 0; i < grids.Count; i++)
        {
            var cell = grids[i];
            var b = cell.Block;
            if (!Landed(b) || b!.Number != value) continue;
            if (Alive(touched)) GetLastBlockBeforeDestruction(touched);
            // Waiting here makes the matching blocks go one after another, in grid order, each
            // cell emptied before the next is looked at.
            yield return b.DestroyBlockAnim(BoosterTimeScale);
            SetBlockToHolder(null, cell);
        }
        yield return ResetBlockState();
    }

    private IEnumerator SwapBlocks(Block block)
    {
        var panel = UIManager.Instance?.TutoPanel;
        if (firstSelectedBlock == null)
        {
            firstSelectedBlock = block;
            block.IsSelected = true;
            if (panel != null)
            {
                panel._blockSwapIndication_1?.SetActive(false);
                panel.PlayFadeBlock64Anim();
                panel._blockSwapIndication_2?.SetActive(true);
                panel._block4Animator?.SetBool(TutoPanel.PlayAnim, false);
            }
            // The first pick ends here with the booster still armed and _boosterResolving still
            // false, so the next press can bring the second block.
            yield break;
        }

        _boosterResolving = true;
        secondSelectedBlock = block;
        block.IsSelected = true;
        if (panel != null)
        {
            panel._block64Animator?.SetBool(TutoPanel.PlayAnim, false);
            panel._blockSwapIndication_2?.SetActive(false);
        }
        var first = firstSelectedBlock;
        // Both positions are read before anything moves, since each block travels to where the
        // other stood.
        temp_1 = first.Transform.Position;
        temp_2 = block.Transform.Position;
        SetBlockToHolder(first, null);
        SetBlockToHolder(block, null);
        if (Alive(first)) first.StartCoroutine(first.SwapBlockAnim(temp_2));
        block.StartCoroutine(block.SwapBlockAnim(temp_1));
        yield return SwapMotion;
        // Each block takes the holder nearest the other's old place: a 4 picked first at (0, 2)
        // ends at (3, 2), and the 64 at (0, 2).
        if (first.Holder == null) SetBlockToHolder(first, GetNearestHolder(temp_2, out _));
        SetBlockToHolder(block, GetNearestHolder(temp_1, out _));
        yield return SwapSettle;
        yield return ResetBlockState();
    }

    /// <summary>One skip: the waiting row moves one column on and a new block comes in on the left.</summary>
    public void ScrollBlocks()
    {
        // The index of the last block in the waiting columns; with no blocks it is -1 and
        // DroppingBlock keeps its value.
        int last = Math.Min(WaitingColumns, blocks.Count) - 1;
        if (last >= 0) DroppingBlock = blocks[last].GetComponent<Block>();
        ScrollWaitingRow();
        LightHaptic();
        StartCoroutine(DropNextNumber());
        CurrentDestroyBlockState = DestroyBlockState.None;
    }

    /// <summary>
    /// The shared ending of hammer, rocket and swap. Hanging blocks fall before merges are looked
    /// for, so blocks brought together by the fall can merge.
    /// </summary>
    private IEnumerator ResetBlockState()
    {
        _boosterResolving = true;
        RaiseBoosterSettled();
        var tuto = UIManager.Instance?.TutoPanel;
        if (tuto != null && !tuto.IsDestroyed) tuto.ClosePanel();
        yield return DropHangingBlocks();
        yield return ResetPause;
        yield return HandleBlockMerge();
        firstSelectedBlock = null;
        secondSelectedBlock = null;
        SwapBlocksUsed = true;
        CurrentDropBlockState = DropBlockState.Pending;
        CurrentDestroyBlockState = DestroyBlockState.None;
        // Lowered only after the falls and merges, so no touch can start another booster while the
        // board is still moving.
        _boosterResolving = false;
        // Until skip has been used its lesson follows; the finish is shown only once both flags
        // are set.
        if (!ScrollBlocksUsed) RepeatScrollBlocks();
        if (DestroyBlocksUsed && ScrollBlocksUsed) ShowFinished(first: false);
    }

    /// <summary>The skip lesson: its hint, and the booster card explaining it.</summary>
    public void RepeatScrollBlocks()
    {
        var panel = UIManager.Instance?.TutoPanel;
        // Without a live panel the lesson is left out entirely, including the booster-armed signal
        // at the end.
        if (panel == null || panel.IsDestroyed) return;
        panel._scrollBlocksDivIndication?.SetActive(true);
        panel.ShowWith(panel._scrollBlocksIndicationPanel);
        panel.FillBoosterCard(Lingvane.LocalizationConsts.tuto_hammerPanel_skip, "", Lingvane.LocalizationConsts.tuto_hammerPanel_skipTitle, "Skip", 1);
        RaiseBoosterArmed();
    }
}
