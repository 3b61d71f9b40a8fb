using Mergefall.Engine;

namespace Mergefall;

/// <summary>The game scene: board, waiting row, camera.</summary>
public static class MainScene
{
    public static void Build(Scene scene)
    {
        new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
    }
}
