using Mergefall.Engine;

namespace Mergefall;

/// <summary>The economy's panels (reward panel, revival offer) in the scenes that hold them.</summary>
internal static class EconomyUi
{
    public static void BuildGameScene(GameSceneContext ctx) { }
    public static void BuildMainMenu(Canvas canvas, SharedUIManager ui) { }
}
