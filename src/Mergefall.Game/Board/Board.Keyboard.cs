namespace Mergefall;

public sealed partial class Board
{
    /// <summary>
    /// A key press for column <paramref name="x"/>: taken under the same conditions as a tap on that
    /// column (drop state, settled board, no panel up, a full column only for an equal block).
    /// </summary>
    public override bool DropFromKey(int x) => CanTakeDrop() && DropInColumn(x);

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
}
