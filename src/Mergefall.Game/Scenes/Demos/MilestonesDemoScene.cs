using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The game scene with a big block on the board and the milestone pop-ups on keys: 1 collect coins,
/// 2 remove small blocks, 3 new block, 4 the daily gift waiting, 5 the daily gift to claim.
/// </summary>
public static class MilestonesDemoScene
{
    public const string Name = "MilestonesDemo";

    public static void Build(Scene scene)
    {
        MainScene.Build(scene);
        new GameObject("MilestonesDemo").AddComponent<MilestonesDemo>();
    }
}
