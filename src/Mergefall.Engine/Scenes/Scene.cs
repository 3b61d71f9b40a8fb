namespace Mergefall.Engine;

public sealed class Scene
{
    private readonly List<GameObject> _objects = new();

    internal Scene(string name) { Name = name; }

    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<GameObject> Objects => _objects;

    internal void Add(GameObject go) => _objects.Add(go);
    internal void Remove(GameObject go) => _objects.Remove(go);

    public IEnumerable<GameObject> RootObjects
    {
        get
        {
            foreach (var go in _objects)
                if (go.Transform.Parent == null && !go.IsDestroyed) yield return go;
        }
    }

    public override string ToString() => $"Scene({Name})";
}

/// <summary>Scenes by name: a builder creates the objects of a scene when it is loaded.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;
    public bool Contains(string name) => _builders.ContainsKey(name);
    public IEnumerable<string> Names => _builders.Keys;
    internal Action<Scene>? Get(string name) => _builders.GetValueOrDefault(name);
}

public sealed class SceneManager
{
    private readonly GameRuntime _runtime;
    private string? _pending;

    internal SceneManager(GameRuntime runtime)
    {
        _runtime = runtime;
        PersistentScene = new Scene("DontDestroyOnLoad");
        ActiveScene = new Scene("");
    }

    public SceneRegistry Registry { get; } = new();
    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    public string ActiveSceneName => ActiveScene.Name;
    /// <summary>Raised after a scene's builder has run.</summary>
    public event Action<Scene>? SceneLoaded;
    public bool IsLoadPending => _pending != null;

    /// <summary>Loads a scene at the end of the current frame (the last request wins).</summary>
    public void LoadScene(string name)
    {
        if (!Registry.Contains(name)) throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        _pending = name;
    }

    /// <summary>Loads at once; used before the first frame and by the end-of-frame step.</summary>
    public void LoadNow(string name)
    {
        var builder = Registry.Get(name) ?? throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        _pending = null;
        var old = ActiveScene;
        foreach (var go in old.Objects.ToArray())
            if (go.Transform.Parent == null) _runtime.DestroyNow(go);
        old.IsLoaded = false;
        ActiveScene = new Scene(name);
        _runtime.BuildScene(() => builder(ActiveScene));
        SceneLoaded?.Invoke(ActiveScene);
    }

    /// <summary>Moves a root object (and everything below it) into a scene: it is then destroyed with that scene.</summary>
    public void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        if (go.Transform.Parent != null) throw new ArgumentException($"'{go.Name}' is not a root object.", nameof(go));
        go.MoveToScene(scene);
    }

    internal void ApplyPending()
    {
        if (_pending != null) LoadNow(_pending);
    }
}
