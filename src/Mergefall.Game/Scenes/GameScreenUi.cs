namespace Mergefall;

/// <summary>The game screen's HUD and panels.</summary>
internal static class GameScreenUi
{
    public static void Build(GameSceneContext ctx) { }
}
