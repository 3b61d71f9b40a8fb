using Mergefall.Engine;

namespace Mergefall;

/// <summary>What the game scene's screen builders hang their objects on.</summary>
public sealed class GameSceneContext
{
    public required Board Board { get; init; }
    public required LevelManager Level { get; init; }
    public required UIManager Ui { get; init; }
    /// <summary>The screen canvas (HUD, panels).</summary>
    public required Canvas Canvas { get; init; }
}
