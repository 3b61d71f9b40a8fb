using System.Diagnostics.CodeAnalysis;

namespace Mergefall;

/// <summary>The guards every caller of a panel needs, written once: a missing, destroyed or leaving panel.</summary>
public static class ShowHidableExtensions
{
    /// <summary>Up on screen and not on its way out.</summary>
    public static bool IsUp([NotNullWhen(true)] this ShowHidable? panel) =>
        panel != null && !panel.IsDestroyed && panel.Showing && panel.CurrentShowState != ShowState.HideAnimation;

    public static void ShowIfHidden(this ShowHidable? panel, bool animate = true)
    {
        if (panel != null && !panel.IsDestroyed && !panel.IsUp()) panel.Show(animate, null);
    }

    public static void HideIfShown(this ShowHidable? panel, bool animate = true)
    {
        if (panel.IsUp()) panel.Hide(animate, null);
    }
}
