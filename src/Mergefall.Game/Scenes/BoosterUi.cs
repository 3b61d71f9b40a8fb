namespace Mergefall;

/// <summary>The booster buttons and booster panels of the game screen.</summary>
internal static class BoosterUi
{
    public static void Build(GameSceneContext ctx) { }
}
