using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Mergefall.Engine;

/// <summary>
/// Base of every component. Hooks are called by the engine: Awake at creation (once the object is
/// active), OnEnable/OnDisable when it becomes (in)active, Start before its first Update, then
/// Update / LateUpdate every frame and FixedUpdate every physics step; OnDestroy at removal.
/// </summary>
// The engine asks each kind of component which per-frame hooks it overrides: their methods stay visible to it
// when the game is compiled ahead of time.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public RectTransform RectTransform => GameObject.RectTransform;
    internal GameRuntime Runtime => GameObject.Runtime;

    /// <summary>This component as a UI graphic, or null: the UI draw asks every component every frame, without a cast.</summary>
    internal Graphic? GraphicSelf;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal long CreationIndex;
    // Made on the first routine: most components never run one.
    internal List<Coroutine>? _routines;

    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject != null && Awoken) Runtime.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public string Name => GameObject.Name;

    protected virtual void Awake() { }
    internal void InvokeAwake() => Awake();
    protected virtual void OnEnable() { }
    internal void InvokeOnEnable() => OnEnable();
    protected virtual void Start() { }
    internal void InvokeStart() => Start();
    protected virtual void Update() { }
    internal void InvokeUpdate() => Update();
    protected virtual void LateUpdate() { }
    internal void InvokeLateUpdate() => LateUpdate();
    protected virtual void FixedUpdate() { }
    internal void InvokeFixedUpdate() => FixedUpdate();
    protected virtual void OnDisable() { }
    internal void InvokeOnDisable() => OnDisable();
    protected virtual void OnDestroy() { }
    internal void InvokeOnDestroy() => OnDestroy();
    protected virtual void OnApplicationPause(bool paused) { }
    internal void InvokeOnApplicationPause(bool paused) => OnApplicationPause(paused);
    protected virtual void OnApplicationQuit() { }
    internal void InvokeOnApplicationQuit() => OnApplicationQuit();

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    /// <summary>Starts a routine owned by this component; it runs at once up to its first yield.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) { if (routine != null) Runtime.Routines.Stop(routine); }

    public void StopAllCoroutines() => Runtime.Routines.StopAll(this);

    public static void Destroy(GameObject? go) => GameObject.Destroy(go);
    public static void Destroy(Component? c) { if (c != null) c.Runtime.Destroy(c); }
    public static void DontDestroyOnLoad(GameObject go) => GameObject.DontDestroyOnLoad(go);

    public override string ToString() => $"{GetType().Name}({GameObject?.Name})";
}
