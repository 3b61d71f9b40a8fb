/*
 * Drives one game from its frame loop and keeps its components' lifecycle in step with what is run
 * and drawn. Components enter through AttachComponent, which files them by the hooks their type
 * overrides; Activate and Deactivate then move them in and out of the enabled state and the
 * renderer, camera, canvas and collider lists. Destroying has two steps: Destroy marks and queues,
 * and FlushDestroys runs the hooks and unlinks once the frame is drawn. Hooks may call back into
 * nearly all of this, so flags are set before hooks run, and walks use copies or a count taken
 * beforehand.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using Mergefall.Engine.Storage;

namespace Mergefall.Engine;

/// <summary>
/// The GameRuntime constructor reads these once, so setting a property later does not reach a
/// running game. A null Prefs, Host or TextMeasurer is replaced there by an in-memory store, a null
/// host and an estimating measurer.
/// </summary>
public sealed class RuntimeOptions
{
    public IClock Clock { get; set; } = new FixedClock();
    public IKeyValueStore? Prefs { get; set; }
    public int Seed { get; set; } = 1;
    public ScreenInfo Screen { get; set; } = ScreenInfo.Of(1080, 1920);
    public string ResourcesRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "Assets", "Resources");
    public string DataPath { get; set; } = "";
    public IAppHost? Host { get; set; }
    public ITextMeasurer? TextMeasurer { get; set; }
}

/// <summary>
/// One running game: its objects, scenes, clock, input, routines, tweens and drawing.
/// Frame order: input → fixed steps → Start → Update → routines → tweens → LateUpdate → draw →
/// end-of-frame routines → pending destroys → scene switch.
/// The static facades (Time, Input, Debug…) read the runtime current on this thread.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    /// <summary>
    /// Each thread has its own slot, so a thread that has not called MakeCurrent sees null here and
    /// Current throws on it.
    /// </summary>
    [ThreadStatic] private static GameRuntime? _current;

    private readonly IClock _clock;
    /// <summary>
    /// Attached components in attach order, inactive ones included. Destroyed ones stay until
    /// CompactLists runs, so readers must check IsDestroyed.
    /// </summary>
    private readonly List<Component> _all = new();
    /// <summary>
    /// Membership in the three hook lists depends on the component's type, not on whether it is
    /// enabled; RunHook does that filtering at each call.
    /// </summary>
    private readonly List<Component> _updates = new();
    private readonly List<Component> _lateUpdates = new();
    private readonly List<Component> _fixedUpdates = new();
    private readonly List<GameObject> _pendingDestroy = new();
    private readonly List<Component> _pendingComponentDestroy = new();
    /// <summary>
    /// Renderers in drawing order, kept from frame to frame. It may be used as it stands only while
    /// _renderersDirty is false and _sortedVersion equals Renderer.OrderVersion.
    /// </summary>
    private readonly List<Renderer> _sortBuffer = new();
    private readonly List<Canvas> _canvasBuffer = new();
    private readonly Dictionary<Type, Component> _singletons = new();
    private bool _listsDirty;
    private bool _renderersDirty = true;
    private int _sortedVersion;
    /// <summary>
    /// Components enabled but not yet started. RunStarts moves them to _startBatch before running
    /// any hook, so a Start that enables others adds to this list without disturbing the walk.
    /// </summary>
    private readonly List<Component> _pendingStarts = new();
    private readonly List<Component> _startBatch = new();
    private long _creation;
    /// <summary>
    /// Shared by the games of the process, which may run on different threads, so HooksOf takes a
    /// lock on it.
    /// </summary>
    private static readonly Dictionary<Type, HookMask> HookCache = new();
    /// <summary>
    /// List.Sort is not stable, so the creation index settles equal sorting orders; without it
    /// canvases of the same order could swap places between frames.
    /// </summary>
    private static readonly Comparison<Canvas> CanvasOrder = static (a, b) =>
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.CreationIndex.CompareTo(b.CreationIndex);
    };

    [Flags]
    private enum HookMask { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4 }

    /// <summary>
    /// The managers receive this runtime while it is still being built: they can already read the
    /// clock-side services and options set above them, but a manager created further down is still
    /// null. Ending with MakeCurrent means a new runtime takes the thread over from an earlier one.
    /// </summary>
    public GameRuntime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        _clock = options.Clock;
        Prefs = options.Prefs ?? new MemoryKeyValueStore();
        Random = new System.Random(options.Seed);
        Screen = options.Screen;
        Resources = new ResourceStore(options.ResourcesRoot);
        DataPath = options.DataPath;
        Host = options.Host ?? new NullAppHost();
        TextMeasurer = options.TextMeasurer ?? new EstimatedTextMeasurer();
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenManager(this);
        UiEvents = new UiEventSystem(this);
        MakeCurrent();
    }

    public static GameRuntime Current => _current ?? throw new InvalidOperationException("No game is running on this thread.");
    public static GameRuntime? CurrentOrNull => _current;
    public void MakeCurrent() => _current = this;

    public TimeState TimeState { get; } = new();
    public InputState Input { get; } = new();
    public Logger Logger { get; } = new();
    public IKeyValueStore Prefs { get; }
    public System.Random Random { get; }
    /// <summary>
    /// Setting an equal value leaves the frame unchanged; only a different screen forces the next
    /// one to count as changed.
    /// </summary>
    public ScreenInfo Screen
    {
        get => _screen;
        set { if (value != _screen) _invalidated = true; _screen = value; }
    }
    private ScreenInfo _screen;
    private bool _invalidated = true;

    /// <summary>Whether this frame's picture differs from the last frame's (see <see cref="DrawList.Changed"/>).</summary>
    public bool FrameChanged => DrawList.Changed;

    /// <summary>Marks the next frame as changed even if its draw list is the same (something outside it changed).</summary>
    public void Invalidate() => _invalidated = true;
    public ResourceStore Resources { get; }
    public string DataPath { get; }
    public IAppHost Host { get; }
    public ITextMeasurer TextMeasurer { get; set; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public TweenManager Tweens { get; }
    public UiEventSystem UiEvents { get; }
    public AudioQueue Audio { get; } = new();
    public DrawList DrawList { get; } = new();
    public int TargetFrameRate { get; set; } = 60;
    public bool IsPaused { get; private set; }

    internal List<Camera> Cameras { get; } = new();
    internal List<Renderer> Renderers { get; } = new();
    internal List<Canvas> Canvases { get; } = new();
    internal List<BoxCollider2D> Colliders { get; } = new();

    internal long NextCreationIndex() => _creation++;

    /// <summary>
    /// Looks only at enabled cameras, in the order they were enabled. The first one tagged
    /// "MainCamera" wins, otherwise the first of them all; null means BuildDrawList leaves out the
    /// world and draws only the UI.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in Cameras)
            {
                if (c.GameObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    // ---------------------------------------------------------------- frame

    /// <summary>Runs one whole frame; <paramref name="present"/> draws the frame's list (the backend).</summary>
    public void Frame(Action<DrawList>? present = null)
    {
        MakeCurrent();
        var t = TimeState;
        t.Advance(_clock.NextFrameDelta());
        Input.BeginFrame();
        UiEvents.Process(Input);

        // While time stands still the fixed clock is set level with Time, so no backlog of fixed
        // steps is waiting when it runs again.
        if (t.TimeScale > 0)
        {
            // Catches up in whole steps and carries the rest over: with a step of 0.02, FixedTime
            // 0 and Time 0.05, it runs at 0.02 and 0.04 and leaves 0.01 for later. The 1e-9 keeps
            // rounding from delaying a step that falls exactly on Time. The loop needs a positive
            // FixedDeltaTime to end.
            while (t.FixedTime + t.FixedDeltaTime <= t.Time + 1e-9)
            {
                t.FixedTime += t.FixedDeltaTime;
                RunHook(_fixedUpdates, static c => c.InvokeFixedUpdate());
            }
        }
        else t.FixedTime = t.Time;

        // RunHook passes over components that have not started, so a new component gets its first
        // Update right after its Start, but its first FixedUpdate in a later frame at the
        // earliest.
        RunStarts();
        RunHook(_updates, static c => c.InvokeUpdate());
        Routines.Tick();
        Tweens.Tick();
        RunHook(_lateUpdates, static c => c.InvokeLateUpdate());
        BuildDrawList();
        DrawList.Settle(_invalidated);
        // Cleared before present and the end-of-frame routines, so an Invalidate called from those
        // counts for the next frame instead of being lost.
        _invalidated = false;
        present?.Invoke(DrawList);
        Routines.TickEndOfFrame();
        // Objects destroyed during the frame stay registered until here, so the lists are not
        // altered by a destroy while hooks run or the picture is built.
        FlushDestroys();
        Scenes.ApplyPending();
    }

    // Only components enabled since their creation wait here; a component switched off before its start waits
    // for its next enable. Starts run in creation order; ones enabled by a Start wait for the next frame.
    private void RunStarts()
    {
        if (_pendingStarts.Count == 0) return;
        _startBatch.Clear();
        _startBatch.AddRange(_pendingStarts);
        _pendingStarts.Clear();
        if (_startBatch.Count > 1) _startBatch.Sort(static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex));
        foreach (var c in _startBatch)
        {
            // A component enabled, disabled and enabled again before its start is queued twice;
            // the Started check makes the second entry do nothing.
            if (c.Started || c.IsDestroyed) continue;
            if (!c.EnabledCalled) continue; // enabled again later: queued again then
            // Put back rather than started: once the flush has destroyed it, the next pass drops
            // it at the IsDestroyed check.
            if (c.DestroyPending || c.GameObject.DestroyPending) { _pendingStarts.Add(c); continue; }
            // Set before the hook, so a Start that throws is logged once and not tried again.
            c.Started = true;
            Guard(c, static x => x.InvokeStart());
        }
        _startBatch.Clear();
    }

    private void RunHook(List<Component> list, Action<Component> hook)
    {
        // The count is taken once, so components attached by a hook wait for a later pass.
        // Destroyed entries are removed only by CompactLists, so the indices below n stay valid
        // meanwhile.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            // Checked at each component's turn, not once for the list, because an earlier hook in
            // the same pass may have disabled or destroyed it.
            if (!c.Started || !c.EnabledCalled || c.DestroyPending || c.IsDestroyed || c.GameObject.DestroyPending) continue;
            Guard(c, hook);
        }
    }

    /// <summary>
    /// An exception ends only the hook that threw it: it is logged and the walk goes on. Callers
    /// also count on this to reach the Release of their pooled copies.
    /// </summary>
    private void Guard(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception ex) { Logger.Write(LogLevel.Error, $"Exception in {c}: {ex}"); }
    }

    // ---------------------------------------------------------------- lifecycle

    internal void AttachComponent(GameObject go, Component c)
    {
        // The owner and creation index must be set before Activate at the end, because Awake and
        // OnEnable may run inside this call and use them.
        c.GameObject = go;
        c.CreationIndex = NextCreationIndex();
        go._components.Add(c);
        _all.Add(c);
        var mask = HooksOf(c.GetType());
        if ((mask & HookMask.Update) != 0) _updates.Add(c);
        if ((mask & HookMask.LateUpdate) != 0) _lateUpdates.Add(c);
        if ((mask & HookMask.FixedUpdate) != 0) _fixedUpdates.Add(c);
        if (_building != null) _building.Add(c);
        else if (go.ActiveInHierarchy) Activate(c);
    }

    /// <summary>
    /// Non-null only while a scene builder runs. Besides collecting new components it acts as the
    /// switch that makes enable and hierarchy changes wait.
    /// </summary>
    private List<Component>? _building;

    /// <summary>
    /// Runs a scene builder with Awake/OnEnable held back until it returns, so a builder can set a
    /// component's fields after adding it and the component still sees them in Awake.
    /// </summary>
    internal void BuildScene(Action build)
    {
        // Remembered so that builds can nest: an inner build activates its own components when it
        // returns while the outer ones keep waiting. If build throws, the earlier state comes back
        // but none of the collected components is activated.
        var outer = _building;
        var list = _building = new List<Component>();
        try { build(); }
        finally { _building = outer; }
        // New components now go to the outer list or are activated at once, so this list does not
        // change under the loop. Those on inactive objects are left for ActivateTree.
        foreach (var c in list)
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy) Activate(c);
    }

    /// <summary>
    /// Reflection is slow, so it runs once per type. A type overriding Update and LateUpdate gets 1
    /// | 2 = 3 and is put in those two lists only. The annotation makes a trimmer keep the methods
    /// that are looked up by name.
    /// </summary>
    private static HookMask HooksOf([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type)
    {
        lock (HookCache)
        {
            if (HookCache.TryGetValue(type, out var m)) return m;
            m = HookMask.None;
            if (Overrides(type, "Update")) m |= HookMask.Update;
            if (Overrides(type, "LateUpdate")) m |= HookMask.LateUpdate;
            if (Overrides(type, "FixedUpdate")) m |= HookMask.FixedUpdate;
            HookCache[type] = m;
            return m;
        }
    }

    /// <summary>
    /// An override in any class between the type and Component counts. A method that is not found
    /// gives null, which also differs from Component, so the type is then listed rather than
    /// skipped.
    /// </summary>
    private static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    /// <summary>
    /// Awake runs once in a component's life, even when it is itself disabled; OnEnable runs at
    /// each switch to enabled. Callers make sure the object is active in the hierarchy.
    /// </summary>
    private void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            // Set before the hook, so an Awake that toggles Enabled and comes back in here goes on
            // to enabling instead of running Awake again.
            c.Awoken = true;
            Guard(c, static x => x.InvokeAwake());
            // Awake may have destroyed the component or switched its object off; enabling it now
            // would register something inactive.
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            // From here until Deactivate the component counts as enabled and registered. Flag and
            // lists are set before OnEnable, so the hook already finds the component among the
            // cameras, renderers and so on.
            c.EnabledCalled = true;
            if (!c.Started) _pendingStarts.Add(c);
            Register(c);
            Guard(c, static x => x.InvokeOnEnable());
        }
    }

    private void Deactivate(Component c)
    {
        // Does nothing for a component that is not enabled, so callers need not check first and
        // OnDisable runs once for each OnEnable.
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Unregister(c);
        Guard(c, static x => x.InvokeOnDisable());
    }

    /// <summary>
    /// Unregister must mirror this: a type added to one switch needs the same case in the other, or
    /// disabled components would stay in its list.
    /// </summary>
    private void Register(Component c)
    {
        switch (c)
        {
            case Renderer r: Renderers.Add(r); SortedAdd(r); break;
            case Camera cam: Cameras.Add(cam); break;
            case Canvas cv: Canvases.Add(cv); break;
            case BoxCollider2D b: Colliders.Add(b); break;
        }
    }

    private static readonly IComparer<Renderer> DrawOrderComparer = Comparer<Renderer>.Create(Renderer.DrawOrder);

    // While the drawing order is known (no order changed since the last sort), a renderer switched on or off goes
    // into or out of its place directly instead of a sort of them all at the next draw. The order is total (the
    // creation stamp breaks ties), so the list is the same as a sort would make.
    private void SortedAdd(Renderer r)
    {
        if (_renderersDirty || Renderer.OrderVersion != _sortedVersion) { _renderersDirty = true; return; }
        int i = _sortBuffer.BinarySearch(r, DrawOrderComparer);
        // A failed search returns the complement of the insertion place: if the renderer belongs
        // at index 1, i is -2 and ~i is 1.
        _sortBuffer.Insert(i < 0 ? ~i : i, r);
    }

    private void SortedRemove(Renderer r)
    {
        if (_renderersDirty || Renderer.OrderVersion != _sortedVersion) { _renderersDirty = true; return; }
        int i = _sortBuffer.BinarySearch(r, DrawOrderComparer);
        // If the search does not land on this very renderer, the buffer no longer matches the
        // order, so the next draw rebuilds it from Renderers.
        if (i >= 0 && ReferenceEquals(_sortBuffer[i], r)) _sortBuffer.RemoveAt(i);
        else _renderersDirty = true;
    }

    private void Unregister(Component c)
    {
        switch (c)
        {
            case Renderer r: Renderers.Remove(r); SortedRemove(r); break;
            case Camera cam: Cameras.Remove(cam); break;
            case Canvas cv: Canvases.Remove(cv); break;
            case BoxCollider2D b: Colliders.Remove(b); break;
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // Nothing is lost by returning here or for an inactive object: BuildScene and ActivateTree
        // read Enabled when they activate the component later.
        if (_building != null) return;
        if (!c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) Activate(c);
        else Deactivate(c);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool wasActive)
    {
        if (_building != null) return; // everything is activated once the builder is done
        bool now = go.ActiveInHierarchy;
        // Compares activity in the hierarchy, not the object's own switch: switching a child on
        // under an inactive parent gives false before and after, and no hook runs.
        if (now == wasActive) return;
        if (now) ActivateTree(go);
        else DeactivateTree(go, isRoot: true);
    }

    private void ActivateTree(GameObject go)
    {
        // An object switched off by itself keeps its whole subtree off, even when its parent comes
        // back.
        if (!go.ActiveSelf || go.IsDestroyed) return;
        // Copy: hooks may add components or children.
        var comps = Snapshot(go._components);
        for (int i = 0; i < comps.Count; i++) Activate(comps.Array![i]);
        Release(comps);
        var children = Snapshot(go.Transform.Children);
        for (int i = 0; i < children.Count; i++) ActivateTree(children.Array![i].GameObject);
        Release(children);
    }

    // The root of the change may already be switched off itself; below it, inactive objects had nothing enabled.
    private void DeactivateTree(GameObject go, bool isRoot = false)
    {
        if (!isRoot && !go.ActiveSelf) return;
        var comps = Snapshot(go._components);
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps.Array![i];
            Deactivate(c);
            // Comes after Deactivate, so routines started by OnDisable are stopped too. Disabling
            // just the component does not pass here; only switching off its object or destroying
            // does.
            Routines.StopAll(c);
        }
        Release(comps);
        var children = Snapshot(go.Transform.Children);
        for (int i = 0; i < children.Count; i++) DeactivateTree(children.Array![i].GameObject);
        Release(children);
    }

    /// <summary>
    /// Marks the whole tree at once, so its update hooks stop in this frame, but queues only the
    /// root because DestroyNow walks down from it. A second call, or one on a child already marked,
    /// does nothing.
    /// </summary>
    internal void Destroy(GameObject go)
    {
        if (go.IsDestroyed || go.DestroyPending) return;
        MarkPending(go);
        _pendingDestroy.Add(go);
    }

    private static void MarkPending(GameObject go)
    {
        go.DestroyPending = true;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) MarkPending(children[i].GameObject);
    }

    internal void Destroy(Component c)
    {
        if (c.IsDestroyed || c.DestroyPending) return;
        c.DestroyPending = true;
        _pendingComponentDestroy.Add(c);
    }

    private void FlushDestroys()
    {
        // Destroy hooks may destroy more: loop until nothing is left.
        while (_pendingDestroy.Count > 0 || _pendingComponentDestroy.Count > 0)
        {
            if (_pendingComponentDestroy.Count > 0)
            {
                var comps = Snapshot(_pendingComponentDestroy);
                // Emptied before the hooks run, so what they destroy lands in the queue for the
                // next round instead of being wiped with this one.
                _pendingComponentDestroy.Clear();
                for (int i = 0; i < comps.Count; i++) DestroyComponentNow(comps.Array![i]);
                Release(comps);
            }
            if (_pendingDestroy.Count > 0)
            {
                var objs = Snapshot(_pendingDestroy);
                _pendingDestroy.Clear();
                for (int i = 0; i < objs.Count; i++) DestroyNow(objs.Array![i]);
                Release(objs);
            }
        }
        if (_listsDirty) CompactLists();
    }

    /// <summary>
    /// The order is OnDisable, stop routines, OnDestroy, then the destroyed flag and unlinking, so
    /// OnDestroy still finds the component on its object. One that never awoke gets no OnDestroy.
    /// </summary>
    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        Deactivate(c);
        Routines.StopAll(c);
        if (c.Awoken) Guard(c, static x => x.InvokeOnDestroy());
        c.IsDestroyed = true;
        c.GameObject._components.Remove(c);
        Tweens.Kill(c);
        // Only flagged, since this may run while the component lists are being walked;
        // FlushDestroys compacts them afterwards.
        _listsDirty = true;
    }

    internal void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        // The whole tree gets OnDisable before the first OnDestroy, so no OnDestroy runs while
        // other parts of the tree are still enabled.
        if (go.ActiveInHierarchy) DeactivateTree(go, isRoot: true);
        DestroyTree(go);
        go.Transform.Parent?.GameObject.Transform.ChildrenRemove(go.Transform);
        go.Transform._parent = null;
        go.Transform.Changed();
        _listsDirty = true;
    }

    private void DestroyTree(GameObject go)
    {
        // Children go first, so a parent's OnDestroy runs after those of everything below it.
        var children = Snapshot(go.Transform.Children);
        for (int i = 0; i < children.Count; i++) DestroyTree(children.Array![i].GameObject);
        Release(children);
        var comps = Snapshot(go._components);
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps.Array![i];
            Routines.StopAll(c);
            if (c.Awoken && !c.IsDestroyed) Guard(c, static x => x.InvokeOnDestroy());
            c.IsDestroyed = true;
        }
        Release(comps);
        go.IsDestroyed = true;
        go.DestroyPending = false;
        go.Scene.Remove(go);
    }

    // Copies of a list to walk while hooks change it, from a shared pool instead of a new array each time.
    private static ArraySegment<T> Snapshot<T>(IReadOnlyList<T> list)
    {
        int n = list.Count;
        if (n == 0) return ArraySegment<T>.Empty;
        // The pool may hand out a longer array than asked for, so callers must stop at the
        // segment's Count and not at the array's length.
        var array = System.Buffers.ArrayPool<T>.Shared.Rent(n);
        for (int i = 0; i < n; i++) array[i] = list[i];
        return new ArraySegment<T>(array, 0, n);
    }

    private static void Release<T>(ArraySegment<T> copy)
    {
        if (copy.Array == null || copy.Count == 0) return;
        // Cleared so that the shared pool does not keep destroyed objects in memory. The copy must
        // not be used after this, as the array may be rented again.
        Array.Clear(copy.Array, 0, copy.Count);
        System.Buffers.ArrayPool<T>.Shared.Return(copy.Array);
    }

    /// <summary>
    /// One pass per list covers all that was destroyed, instead of a search for each component.
    /// RemoveAll keeps the rest in order, so hooks still run in attach order.
    /// </summary>
    private void CompactLists()
    {
        _listsDirty = false;
        _all.RemoveAll(static c => c.IsDestroyed);
        _updates.RemoveAll(static c => c.IsDestroyed);
        _lateUpdates.RemoveAll(static c => c.IsDestroyed);
        _fixedUpdates.RemoveAll(static c => c.IsDestroyed);
    }

    // ---------------------------------------------------------------- application events

    /// <summary>Tells every active component that the application goes to (true) or returns from (false) the background.</summary>
    public void SetApplicationPaused(bool paused)
    {
        MakeCurrent();
        IsPaused = paused;
        // Copied because a hook may attach components, which would break a walk over _all itself.
        // The flags are read at each turn, so one disabled by an earlier hook is not told.
        foreach (var c in _all.ToArray())
            if (c.EnabledCalled && !c.IsDestroyed) Guard(c, x => x.InvokeOnApplicationPause(paused));
    }

    public void NotifyQuit()
    {
        MakeCurrent();
        foreach (var c in _all.ToArray())
            if (c.EnabledCalled && !c.IsDestroyed) Guard(c, static x => x.InvokeOnApplicationQuit());
    }

    // ---------------------------------------------------------------- singletons

    internal Component? GetSingleton(Type t) => _singletons.TryGetValue(t, out var c) && !c.IsDestroyed ? c : null;
    /// <summary>
    /// Null removes the entry. A destroyed component may stay stored, but GetSingleton then answers
    /// null until another one replaces it.
    /// </summary>
    internal void SetSingleton(Type t, Component? c)
    {
        if (c == null) _singletons.Remove(t);
        else _singletons[t] = c;
    }

    // ---------------------------------------------------------------- per-game state

    private readonly Dictionary<Type, object> _state = new();

    /// <summary>
    /// One instance of <typeparamref name="T"/> per running game: where game code keeps what would
    /// otherwise be static (events, hand-over data), so two games never share it.
    /// </summary>
    public T GetState<T>() where T : class, new()
    {
        // Created at the first request and kept under the exact type, so asking for a base class
        // and for its subclass gives two separate objects. Dispose closes those that are
        // disposable.
        if (!_state.TryGetValue(typeof(T), out var o)) _state[typeof(T)] = o = new T();
        return (T)o;
    }

    // ---------------------------------------------------------------- queries

    public IEnumerable<GameObject> AllObjects()
    {
        // Persistent objects come first, so FindObject prefers one of them to an object of the
        // same name in the active scene.
        foreach (var go in Scenes.PersistentScene.Objects) if (!go.IsDestroyed) yield return go;
        foreach (var go in Scenes.ActiveScene.Objects) if (!go.IsDestroyed) yield return go;
    }

    /// <summary>
    /// Returns the match attached earliest, or null. T may be an interface, since each component is
    /// tested with a type pattern.
    /// </summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _all)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled)) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in _all)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled)) list.Add(t);
        return list;
    }

    internal GameObject? FindObject(string name)
    {
        foreach (var go in AllObjects())
            if (go.Name == name && go.ActiveInHierarchy) return go;
        return null;
    }

    // ---------------------------------------------------------------- drawing

    private void BuildDrawList()
    {
        var list = DrawList;
        list.Clear();
        var cam = MainCamera;
        if (cam != null)
        {
            list.Background = cam.BackgroundColor;
            int version = Renderer.OrderVersion;
            // Otherwise the buffer that SortedAdd and SortedRemove kept in order is used again
            // without a sort.
            if (_renderersDirty || version != _sortedVersion)
            {
                _renderersDirty = false;
                _sortedVersion = version;
                _sortBuffer.Clear();
                _sortBuffer.AddRange(Renderers);
                _sortBuffer.Sort(Renderer.DrawOrder);
            }
            cam.BeginDraw();
            foreach (var r in _sortBuffer) r.Emit(list, cam);
        }
        // The UI is added after the world and so lies over it; it is drawn even without a camera.
        SortedCanvases();
        foreach (var cv in _canvasBuffer)
            if (cv.GameObject.ActiveInHierarchy) EmitUi(cv.GameObject, list, 1f, false, default);
        UiEvents.EmitRing(list);
    }

    private void SortedCanvases()
    {
        _canvasBuffer.Clear();
        _canvasBuffer.AddRange(Canvases);
        _canvasBuffer.Sort(CanvasOrder);
    }

    // Called for active objects only: the parent's activity is known, so the chain is not walked again per child.
    private void EmitUi(GameObject go, DrawList list, float alpha, bool hasClip, Rect clip)
    {
        // This first pass settles opacity and clip before anything is drawn, so a CanvasGroup or
        // RectMask also affects graphics listed before it on the same object. Both values are
        // passed down by value: groups of 0.5 on parent and child give 0.25 below, while siblings
        // are untouched.
        var comps = go._components;
        bool drawn = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.GraphicSelf != null) drawn = true;
            if (!c.EnabledCalled) continue;
            if (c is CanvasGroup g) alpha *= g.Alpha;
            else if (c is RectMask)
            {
                var r = Canvas.CanvasToScreen(Screen, go.RectTransform.WorldRect);
                // Nested masks can only narrow the area; the first one has nothing to intersect
                // with and sets it.
                clip = hasClip ? clip.Intersect(r) : r;
                hasClip = true;
            }
        }
        // Opacity only multiplies on the way down, so the children are skipped along with the
        // object.
        if (alpha <= 0.001f) return;
        if (drawn)
        {
            var screen = Screen;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i].GraphicSelf is { } gr && gr.EnabledCalled) gr.Emit(list, screen, alpha, hasClip, clip);
        }
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveSelf && !child.IsDestroyed) EmitUi(child, list, alpha, hasClip, clip);
        }
    }

    internal void CollectUiRaycastTargets(List<Graphic> into)
    {
        // Filled in the order EmitUi draws, parents before children and lower canvases first, so
        // later entries lie on top.
        into.Clear();
        SortedCanvases();
        foreach (var cv in _canvasBuffer)
            if (cv.GameObject.ActiveInHierarchy) CollectTargets(cv.GameObject, into, true);
    }

    /// <summary>
    /// Once a group on the way down stops blocking, everything below it is left out; a child group
    /// cannot turn it back on.
    /// </summary>
    private static void CollectTargets(GameObject go, List<Graphic> into, bool blocks)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.EnabledCalled && !g.BlocksRaycasts) blocks = false;
        if (blocks)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i].GraphicSelf is { } gr && gr.EnabledCalled && gr.RaycastTarget) into.Add(gr);
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveSelf && !child.IsDestroyed) CollectTargets(child, into, blocks);
        }
    }

    /// <summary>Canvas point of a screen point.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => Canvas.ScreenToCanvas(Screen, screen);

    /// <summary>
    /// Runs no component hooks; NotifyQuit is what tells components about the end.
    /// </summary>
    public void Dispose()
    {
        // Per-game services that hold files or threads close with the game.
        foreach (var state in _state.Values)
            if (state is IDisposable d)
            {
                try { d.Dispose(); }
                catch (Exception ex) { Logger.Write(LogLevel.Warning, $"Closing {state.GetType().Name} failed: {ex.Message}"); }
            }
        _state.Clear();
        // The runtime owns the store, even one handed in through RuntimeOptions, so the caller
        // must not go on using it.
        Prefs.Dispose();
        // Another game may have become current on this thread since; its slot is then left alone.
        if (_current == this) _current = null;
    }
}
