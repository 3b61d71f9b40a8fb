using Mergefall.Engine;

namespace Mergefall;

/// <summary>The full-screen cover shown while a scene loads.</summary>
public class LoadingPanel : ShowHidable
{
    /// <summary>Playback speed of the panel's animator (1 when it has none).</summary>
    public float Speed
    {
        get => anim?.Speed ?? 1f;
        set { if (anim != null) anim.Speed = value; }
    }

    /// <summary>
    /// Shows the cover; once it is up, loads the scene and fades the cover out over the new scene.
    /// A cover that is the only thing on its own canvas survives the load for that; it is removed when
    /// hidden. Otherwise it goes with its scene, and the board is unblocked here so that it is not left
    /// blocked by a hide that never finished.
    /// </summary>
    internal bool ShowForLoad(float speed, Action load)
    {
        Speed = speed;
        Show(true, () =>
        {
            var root = Transform.Root.GameObject;
            bool survives = OwnsCanvas(root);
            if (survives) Component.DontDestroyOnLoad(root);
            load();
            if (!Showing) return;
            if (survives) Hide(true, () => Destroy(root));
            else Hide(false, null);
        });
        return true;
    }

    private bool OwnsCanvas(GameObject root)
    {
        if (root == GameObject) return false;
        if (root.GetComponent<Canvas>() == null) return false;
        foreach (var child in root.Transform.Children)
            if (child.GameObject != GameObject && !IsAncestorOf(child.GameObject)) return false;
        return true;
    }

    private bool IsAncestorOf(GameObject go)
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject == go) return true;
        return false;
    }
}
