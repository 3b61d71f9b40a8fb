namespace Mergefall.Engine;

public sealed class GameObject
{
    internal readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates an object in the active scene of the running game.</summary>
    public GameObject(string name = "GameObject", Transform? parent = null, bool ui = false)
        : this(GameRuntime.Current, name, parent, ui) { }

    internal GameObject(GameRuntime runtime, string name, Transform? parent, bool ui)
    {
        Runtime = runtime;
        Name = name;
        Transform = ui ? _rect = new RectTransform(this) : new Transform(this);
        Scene = parent?.GameObject.Scene ?? runtime.Scenes.ActiveScene;
        Scene.Add(this);
        CreationIndex = runtime.NextCreationIndex();
        if (parent != null)
        {
            Transform._parent = parent;
            Transform.Changed();
            parent.ChildrenAdd(Transform);
        }
    }

    /// <summary>A UI object with a rectangle transform.</summary>
    public static GameObject CreateUI(string name, Transform? parent = null) => new(name, parent, ui: true);

    internal GameRuntime Runtime { get; }
    internal long CreationIndex { get; private set; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    // Kept apart from Transform: the UI draw reads it for every element every frame, and a cast is not free.
    private readonly RectTransform? _rect;
    public RectTransform RectTransform => _rect
        ?? throw new InvalidOperationException($"'{Name}' has no rectangle transform.");
    public Scene Scene { get; private set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending { get; set; }
    /// <summary>True once destroyed or marked for destruction at the end of the frame.</summary>
    public bool IsDestroyedOrPending => IsDestroyed || DestroyPending;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        Runtime.OnHierarchyActiveChanged(this, was);
    }

    /// <summary>The attached components; a struct view so a foreach over it allocates nothing.</summary>
    public ComponentList Components => new(_components);

    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        var c = new T();
        Runtime.AttachComponent(this, c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // Index loops over the children: a foreach over the read-only view would box its enumerator on every level.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> list, bool inactive)
        {
            if (!inactive && !go.ActiveInHierarchy) return;
            foreach (var c in go._components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
            var children = go.Transform.Children;
            for (int i = 0; i < children.Count; i++) Collect(children[i].GameObject, list, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Stamps the object, its components and everything below it as made now: an object reused from a pool then
    /// sorts, draws and starts among the others as a new one would.
    /// </summary>
    public void Renew()
    {
        CreationIndex = Runtime.NextCreationIndex();
        foreach (var c in _components)
        {
            c.CreationIndex = Runtime.NextCreationIndex();
            if (c is Renderer && c.EnabledCalled) Renderer.OrderChanged(); // one being drawn moves in the order
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.Renew();
    }

    internal void MoveToScene(Scene scene)
    {
        if (Scene == scene) return;
        Scene.Remove(this);
        Scene = scene;
        scene.Add(this);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.MoveToScene(scene);
    }

    /// <summary>Destroys the object (and its children) at the end of the frame.</summary>
    public static void Destroy(GameObject? go) { if (go != null) go.Runtime.Destroy(go); }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        root.MoveToScene(go.Runtime.Scenes.PersistentScene);
    }

    /// <summary>First active object with that name in the loaded scenes.</summary>
    public static GameObject? Find(string name) => GameRuntime.Current.FindObject(name);

    public override string ToString() => $"GameObject({Name})";
}

/// <summary>Read-only view of a game object's components with an allocation-free enumerator.</summary>
public readonly struct ComponentList : IReadOnlyList<Component>
{
    private readonly List<Component> _list;
    internal ComponentList(List<Component> list) => _list = list;
    public int Count => _list.Count;
    public Component this[int index] => _list[index];
    public List<Component>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => _list.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
