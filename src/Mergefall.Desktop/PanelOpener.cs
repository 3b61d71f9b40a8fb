using Mergefall.Engine;

namespace Mergefall.Desktop;

/// <summary>
/// Opens one panel of the scene by its class name a moment after start, so a look at a screen that only a long
/// play-through reaches (game over, a milestone) needs no script of clicks.
/// </summary>
public sealed class PanelOpener : Component
{
    public string PanelName = "";
    public double At = 0.6;
    private bool _done;

    protected override void Update()
    {
        if (_done || Time.unscaledTimeAsDouble < At) return;
        _done = true;
        // "Name:2" picks the second face of a panel that has two (the end of the tutorial's second lesson).
        var parts = PanelName.Split(':', 2);
        string name = parts[0];
        bool second = parts.Length == 2 && parts[1] == "2";
        foreach (var panel in GameRuntime.Current.FindObjectsOfType<ShowHidable>(includeInactive: true))
        {
            if (panel.GetType().Name != name) continue;
            if (panel is FinishedTutoPanel finished) finished.ShowContent(first: !second);
            else panel.Show(true, null);
            return;
        }
        foreach (var modal in GameRuntime.Current.FindObjectsOfType<ModalPanel>(includeInactive: true))
            if (modal.GameObject.Name == "Modal " + name || modal.GameObject.Name == name) { modal.Show(); return; }
        Debug.Log($"No panel '{PanelName}' in this scene.");
    }
}
