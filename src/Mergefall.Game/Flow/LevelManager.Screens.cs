/*
 * Swaps the revival offer for the menu panel, and does nothing without a live UI manager.
 */
namespace Mergefall;

public partial class LevelManager
{
    partial void OnContinuedPanels()
    {
        var ui = UIManager.Instance;
        if (ui == null || ui.IsDestroyed) return;
        var offer = ui.ContinuePanel;
        offer.HideIfShown();
        ui.MenuPanel?.Show(true, null);
    }
}
