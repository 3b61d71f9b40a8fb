using System.Collections;
using Mergefall.Engine;

namespace Mergefall;

public sealed partial class Board
{
    private const int ContinueFirstRow = 3;
    private static readonly WaitForSeconds RowStep = new(0.05f);

    /// <summary>Clears the band of upper rows after a revival and brings the next waiting block.</summary>
    public IEnumerator ContinueTheGame()
    {
        LightHaptic();
        // The band must stay inside the grid.
        int last = Math.Min(ContinueFirstRow + _continueDestroyRowCount, Rows);
        var rows = new List<IEnumerator>();
        for (int row = ContinueFirstRow; row < last; row++) rows.Add(DestroyRow(row));
        yield return Routines.WhenAll(this, rows);
        IsBoardFilled = false;
        // A board restored full is over before any drop, with its waiting row still whole: a new block
        // would make six. Play then reopens on the same frame step as after a new block.
        if (blocks.Count >= WaitingColumns) StartCoroutine(ReopenDrops());
        else StartCoroutine(DropNextNumber());
    }

    private IEnumerator ReopenDrops()
    {
        yield return null;
        CurrentDropBlockState = DropBlockState.Pending;
        CurrentDestroyBlockState = DestroyBlockState.None;
    }

    private IEnumerator DestroyRow(int index)
    {
        for (int x = 0; x < Columns; x++)
        {
            var cell = this[x, index];
            var block = cell.Block;
            if (block == null || !block.IsAlive) continue;
            block.Remove();
            // Run on the board: the block's own routines end with it.
            StartCoroutine(block.PlayParticleAnim());
            SetBlockToHolder(null, cell);
            block.Holder = null;
            yield return RowStep;
        }
    }
}
