using Mergefall.Engine;

namespace Mergefall;

/// <summary>The leaderboard and profile panels of the main menu.</summary>
internal static class OnlinePanels
{
    public static void AddToMainMenu(Canvas canvas, SharedUIManager ui) { }
}
