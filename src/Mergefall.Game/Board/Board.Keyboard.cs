namespace Mergefall;

public sealed partial class Board
{
    /// <summary>
    /// A key press for column <paramref name="x"/>: taken under the same conditions as a tap on that
    /// column (drop state, settled board, no panel up, a full column only for an equal block).
    /// </summary>
    public bool DropFromKey(int x) => CanTakeDrop() && DropInColumn(x);
}
