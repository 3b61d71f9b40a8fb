using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// Finds the panels of one scene by class. Panels set with <see cref="Register"/> win; the others are
/// found among the scene's objects (switched off or not) the first time they are asked for.
/// </summary>
internal sealed class PanelRegistry
{
    private readonly Dictionary<Type, ShowHidable> _panels = new();

    public void Register(ShowHidable panel) => _panels[panel.GetType()] = panel;

    public T? Get<T>(Component owner) where T : ShowHidable
    {
        if (_panels.TryGetValue(typeof(T), out var p) && !p.IsDestroyed) return (T)p;
        if (owner.IsDestroyed) return null;
        foreach (var go in owner.GameObject.Scene.Objects)
        {
            if (go.IsDestroyed) continue;
            var found = go.GetComponent<T>();
            if (found == null) continue;
            _panels[typeof(T)] = found;
            return found;
        }
        return null;
    }
}
