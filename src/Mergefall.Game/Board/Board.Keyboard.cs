using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

public sealed partial class Board
{
    /// <summary>
    /// A key press for column <paramref name="x"/>: taken under the same conditions as a tap on that
    /// column (drop state, settled board, no panel up, a full column only for an equal block).
    /// </summary>
    public bool DropFromKey(int x)
    {
        if (CurrentDropBlockState != DropBlockState.Pending || Processing) return false;
        if (GameManager.POPUP_IS_SHOWING == 1) return false;
        if (x < 0 || x >= WaitingColumns || x >= blocks.Count) return false;
        var waiting = blocks[x].GetComponent<Block>()!;
        if (IsColumnFull(x) && this[x, TopRow].Block!.ValueWithAlpha != waiting.ValueWithAlpha) return false;

        DroppingBlock = waiting;
        for (int i = 0; i < x; i++)
        {
            var t = blocks[i].Transform;
            t.KillTweens(complete: true);
            var w = t.Position;
            t.TweenLocalMove(new Vector3(w.X + SlideDistance, w.Y, 0), 0.1f).SetEase(Ease.Linear);
        }
        blocks.RemoveAt(x);
        ConfirmDroppingBlock(x);
        if (this[x, TopRow].Block != null) StartCoroutine(CreateMergeData(x, DroppingBlock));
        return true;
    }
}
