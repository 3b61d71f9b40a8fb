namespace Mergefall;

public abstract partial class BlockBoardBase
{
    /// <summary>A key press for column <paramref name="x"/>, taken exactly when a tap on that column would be.</summary>
    public abstract bool DropFromKey(int x);

    /// <summary>An armed booster waits for the block it acts on (boards without boosters never do).</summary>
    public virtual bool AwaitsBoosterTarget => false;

    /// <summary>Aims the armed booster at a cell, as a click there would; false when refused.</summary>
    public virtual bool TouchFromKey(int x, int y) => false;

    public int GridColumns => Columns;
    public int GridRows => Rows;

    /// <summary>A landed block stands in the cell: one an armed booster can act on.</summary>
    public bool IsBoosterTarget(int x, int y) =>
        x >= 0 && y >= 0 && x < Columns && y < Rows && Landed(this[x, y].Block);
}
