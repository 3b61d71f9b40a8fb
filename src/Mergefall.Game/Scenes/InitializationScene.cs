using Mergefall.Engine;

namespace Mergefall;

/// <summary>The start-up scene: it only moves on to the main menu.</summary>
public static class InitializationScene
{
    public static void Build(Scene scene)
    {
        UiKit.MainCamera();
        new GameObject(nameof(InitializeForAppTracking)).AddComponent<InitializeForAppTracking>();
    }
}
