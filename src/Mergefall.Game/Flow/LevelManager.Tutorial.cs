namespace Mergefall;

public partial class LevelManager
{
    /// <summary>The tutorial board, for the tutorial's screens; none in the game scene.</summary>
    internal BoardForTuto? _boardForTuto;
}
