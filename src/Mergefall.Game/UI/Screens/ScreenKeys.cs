namespace Mergefall;

/// <summary>When the game screen's shortcuts may act: exactly when the buttons they stand for could be pressed.</summary>
internal static class ScreenKeys
{
    /// <summary>A pop-up or panel blocks the board, an advertisement covers the screen, or the board plays a recorded game.</summary>
    public static bool Blocked => GameManager.POPUP_IS_SHOWING == 1 || AdsServiceController.AdOnScreen || LaunchFlags.Current.Watching;

    /// <summary>No other panel of its scene is up over or beside <paramref name="panel"/> (checked on a key press, not every frame).</summary>
    public static bool OnlyPanelUp(ShowHidable panel)
    {
        foreach (var go in panel.GameObject.Scene.Objects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            var other = go.GetComponent<ShowHidable>();
            if (other != null && !ReferenceEquals(other, panel) && other.Showing) return false;
        }
        return true;
    }
}
