using System.Numerics;

namespace Mergefall.Engine;

/// <summary>What a state does to its object while it plays: <paramref name="t"/> is the state's progress, 0..1.</summary>
public interface IStateEffect
{
    void Apply(GameObject owner, float t);
}

/// <summary>Scales the object (or a named child) between two uniform scales.</summary>
public sealed class ScaleEffect : IStateEffect
{
    public float From { get; init; } = 1f;
    public float To { get; init; } = 1f;
    public Ease Ease { get; init; } = Ease.Linear;
    /// <summary>Child path below the animator's object ("Card", "Card/Icon"); empty for the object itself.</summary>
    public string Path { get; init; } = "";

    public void Apply(GameObject owner, float t)
    {
        var target = Animator.Resolve(owner, Path);
        if (target == null) return;
        // Reduced motion: the object keeps its full size and whatever fade runs beside it does the showing.
        float k = Animator.ReducedMotion ? MathF.Max(From, To) : From + (To - From) * Easing.Evaluate(Ease, t);
        target.LocalScale = new Vector3(k, k, 1);
    }
}

/// <summary>Fades the object's (or a named child's) canvas group; adds the group when it has none.</summary>
public sealed class FadeEffect : IStateEffect
{
    public float From { get; init; } = 1f;
    public float To { get; init; } = 1f;
    public Ease Ease { get; init; } = Ease.Linear;
    public string Path { get; init; } = "";

    public void Apply(GameObject owner, float t)
    {
        var target = Animator.Resolve(owner, Path);
        if (target == null) return;
        var group = target.GameObject.GetComponent<CanvasGroup>() ?? target.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = Math.Clamp(From + (To - From) * Easing.Evaluate(Ease, t), 0f, 1f);
    }
}

/// <summary>Slides a UI object from an offset of its anchored position back to it (or away from it).</summary>
public sealed class SlideEffect : IStateEffect
{
    public Vector2 FromOffset { get; init; }
    public Vector2 ToOffset { get; init; }
    public Ease Ease { get; init; } = Ease.Linear;
    public string Path { get; init; } = "";
    private readonly Dictionary<Transform, Vector2> _rest = new();

    public void Apply(GameObject owner, float t)
    {
        if (Animator.Resolve(owner, Path) is not RectTransform rt) return;
        if (!_rest.TryGetValue(rt, out var rest)) _rest[rt] = rest = rt.AnchoredPosition;
        rt.AnchoredPosition = rest + Vector2.Lerp(FromOffset, ToOffset, Easing.Evaluate(Ease, t));
    }
}

/// <summary>One named state of an animator: a length and the effects it drives.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float length = 0f)
    {
        Name = name;
        Length = MathF.Max(0, length);
        NameHash = Animator.StringToHash(name);
    }

    public string Name { get; }
    public int NameHash { get; }
    /// <summary>Seconds at speed 1; a state of length 0 is at its end at once.</summary>
    public float Length { get; }
    public bool Loop { get; init; }
    public List<IStateEffect> Effects { get; } = new();

    public AnimatorState With(IStateEffect effect) { Effects.Add(effect); return this; }
}

/// <summary>
/// A move to <see cref="To"/> taken when its trigger is set or its bool parameter has the wanted
/// value. <see cref="From"/> null means from any state.
/// </summary>
public sealed class AnimatorTransition
{
    public string? From { get; init; }
    public required string To { get; init; }
    public string? Trigger { get; init; }
    public string? Bool { get; init; }
    public bool BoolValue { get; init; } = true;
    /// <summary>With false, a transition into the state already playing is skipped.</summary>
    public bool CanTransitionToSelf { get; init; } = true;
}

/// <summary>The states and transitions an animator plays; the first state is the default one.</summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = new();
    public List<AnimatorTransition> Transitions { get; } = new();
    public IReadOnlyList<AnimatorState> States => _states;
    public AnimatorState? DefaultState => _states.Count > 0 ? _states[0] : null;

    public AnimatorController AddState(AnimatorState state)
    {
        if (Find(state.Name) != null) throw new ArgumentException($"State '{state.Name}' exists already.", nameof(state));
        _states.Add(state);
        return this;
    }

    public AnimatorController AddTransition(AnimatorTransition t) { Transitions.Add(t); return this; }

    /// <summary>Adds a transition from any state to <paramref name="state"/> on the trigger of the same name.</summary>
    public AnimatorController TriggerTo(string state) => AddTransition(new AnimatorTransition { To = state, Trigger = state });

    public AnimatorState? Find(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }
}

/// <summary>A frozen view of the playing state, like the one panels poll.</summary>
public readonly record struct AnimatorStateInfo(string Name, int ShortNameHash, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// A small state machine for UI motion. Triggers and bools move it between named states; each state
/// has a length and plays its effects from normalised time 0 to 1 (a non-looping state holds its last
/// pose while its normalised time keeps growing past 1). Time comes from the frame clock, so a state
/// of 0.25 s reaches 1 in the first frame at or after 0.25 s. Switching the object on restarts the
/// default state, which is why a panel's default state should hold its resting look.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>Reduced motion, set by the game: scale effects hold their full size (pops become fades).</summary>
    public static bool ReducedMotion { get; set; }

    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private AnimatorController? _controller;
    private AnimatorState? _current;
    private double _baseTime;
    private float _baseNormalized;
    private float _speed = 1f;

    public AnimatorController? Controller
    {
        get => _controller;
        set { _controller = value; if (IsActiveAndEnabled) EnterDefault(); }
    }

    /// <summary>Playback speed; 2 plays every state in half its length.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (value == _speed) return;
            _baseNormalized = RawNormalized(Now);
            _baseTime = Now;
            _speed = value;
        }
    }

    /// <summary>Runs on real time, so menus still move while the game's time scale is 0.</summary>
    public bool UnscaledTime { get; set; }

    public static int StringToHash(string name)
    {
        // FNV-1a: stable across runs, unlike string.GetHashCode.
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    private double Now => UnscaledTime ? Runtime.TimeState.UnscaledTime : Runtime.TimeState.Time;

    public void SetTrigger(string name) { _triggers.Add(name); Evaluate(); }
    public void SetTrigger(int hash) { var n = NameOfParameter(hash); if (n != null) SetTrigger(n); }
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);
    public void SetBool(string name, bool value) { _bools[name] = value; Evaluate(); }
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>Jumps to a state at once.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        var s = _controller?.Find(state) ?? throw new ArgumentException($"No state '{state}'.", nameof(state));
        Enter(s, normalizedTime);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        CheckLayer(layer);
        if (_current == null) return new AnimatorStateInfo("", 0, 0, 0, false);
        return new AnimatorStateInfo(_current.Name, _current.NameHash, NormalizedTime, _current.Length, _current.Loop);
    }

    public string GetCurrentStateName(int layer)
    {
        CheckLayer(layer);
        return _current?.Name ?? "";
    }

    /// <summary>Progress of the playing state: 0 at its start, 1 at its end (growing on past it).</summary>
    public float NormalizedTime => _current == null ? 0 : RawNormalized(Now);

    protected override void OnEnable() => EnterDefault();

    protected override void Update()
    {
        if (_current == null) return;
        Evaluate();
        ApplyPose();
    }

    private void EnterDefault()
    {
        _triggers.Clear();
        var d = _controller?.DefaultState;
        if (d != null) Enter(d, 0);
        else _current = null;
    }

    private void Enter(AnimatorState state, float normalized)
    {
        _current = state;
        _baseTime = Now;
        _baseNormalized = normalized;
        ApplyPose();
    }

    private float RawNormalized(double now)
    {
        if (_current == null) return 0;
        if (_current.Length <= 0) return 1f;
        float n = _baseNormalized + (float)((now - _baseTime) * _speed / _current.Length);
        // Float error must not leave a state a hair short of its end.
        return MathF.Abs(n - MathF.Round(n)) < 1e-4f ? MathF.Round(n) : n;
    }

    private void ApplyPose()
    {
        if (_current == null || _current.Effects.Count == 0) return;
        float n = RawNormalized(Now);
        float t = _current.Loop ? n - MathF.Floor(n) : Math.Clamp(n, 0, 1);
        foreach (var e in _current.Effects) e.Apply(GameObject, t);
    }

    // Takes the first transition whose condition holds; a used trigger is spent.
    private void Evaluate()
    {
        if (_controller == null || !IsActiveAndEnabled) return;
        foreach (var tr in _controller.Transitions)
        {
            if (tr.From != null && tr.From != _current?.Name) continue;
            if (!tr.CanTransitionToSelf && tr.To == _current?.Name) continue;
            bool fire = tr.Trigger != null ? _triggers.Contains(tr.Trigger)
                : tr.Bool != null && GetBool(tr.Bool) == tr.BoolValue && tr.To != _current?.Name;
            if (!fire) continue;
            if (tr.Trigger != null) _triggers.Remove(tr.Trigger);
            var to = _controller.Find(tr.To) ?? throw new InvalidOperationException($"Transition to unknown state '{tr.To}'.");
            Enter(to, 0);
            return;
        }
    }

    private string? NameOfParameter(int hash)
    {
        if (_controller == null) return null;
        foreach (var t in _controller.Transitions)
        {
            if (t.Trigger != null && StringToHash(t.Trigger) == hash) return t.Trigger;
            if (t.Bool != null && StringToHash(t.Bool) == hash) return t.Bool;
        }
        return null;
    }

    private static void CheckLayer(int layer)
    {
        if (layer != 0) throw new ArgumentOutOfRangeException(nameof(layer), "The animator has one layer.");
    }

    internal static Transform? Resolve(GameObject owner, string path)
    {
        if (string.IsNullOrEmpty(path)) return owner.Transform;
        // Played every frame: the path is walked in place, not split into new strings.
        var t = owner.Transform;
        foreach (var range in path.AsSpan().Split('/'))
        {
            t = t.Find(path.AsSpan()[range]);
            if (t == null) return null;
        }
        return t;
    }
}

/// <summary>Ready-made controllers for panels.</summary>
public static class PanelAnimation
{
    /// <summary>
    /// States "Idle" (resting look, the default), "Show" and "Hide", each reached by the trigger of its
    /// name. Show grows <paramref name="cardPath"/> from 0.85 with an overshoot while the whole panel
    /// fades in; Hide does the reverse, a little faster.
    /// </summary>
    public static AnimatorController PopIn(string cardPath = "", float showSeconds = 0.25f, float hideSeconds = 0.2f)
    {
        var c = new AnimatorController();
        c.AddState(new AnimatorState("Idle")
            .With(new ScaleEffect { From = 1, To = 1, Path = cardPath })
            .With(new FadeEffect { From = 1, To = 1 }));
        c.AddState(new AnimatorState("Show", showSeconds)
            .With(new ScaleEffect { From = 0.85f, To = 1f, Ease = Ease.OutBack, Path = cardPath })
            .With(new FadeEffect { From = 0f, To = 1f, Ease = Ease.OutQuad }));
        c.AddState(new AnimatorState("Hide", hideSeconds)
            .With(new ScaleEffect { From = 1f, To = 0.85f, Ease = Ease.InBack, Path = cardPath })
            .With(new FadeEffect { From = 1f, To = 0f, Ease = Ease.InQuad }));
        c.TriggerTo("Show").TriggerTo("Hide");
        return c;
    }

    /// <summary>Idle / "Show" / "Hide" as a plain fade of the whole panel (full-screen covers).</summary>
    public static AnimatorController Fade(float showSeconds = 0.3f, float hideSeconds = 0.3f)
    {
        var c = new AnimatorController();
        c.AddState(new AnimatorState("Idle").With(new FadeEffect { From = 1, To = 1 }));
        c.AddState(new AnimatorState("Show", showSeconds).With(new FadeEffect { From = 0f, To = 1f, Ease = Ease.OutQuad }));
        c.AddState(new AnimatorState("Hide", hideSeconds).With(new FadeEffect { From = 1f, To = 0f, Ease = Ease.InQuad }));
        c.TriggerTo("Show").TriggerTo("Hide");
        return c;
    }
}
