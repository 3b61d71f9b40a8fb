using Mergefall.Engine;

namespace Mergefall;

/// <summary>The start-up scene's only step: on to the main menu.</summary>
public class InitializeForAppTracking : Component
{
    protected override void Awake() => GameManager.LoadScene(GameScenes.MainMenu);
}
