using System.Numerics;
namespace Mergefall.Engine;

public enum LoopType { Restart, PingPong }

/// <summary>
/// A tween: progress from the frame clock (not summed deltas), so it ends exactly when the clock
/// passes start + delay + duration × loops. The completion runs exactly once; a killed tween never completes.
/// </summary>
internal enum TransformProperty : byte { Position, LocalPosition, LocalScale, LocalRotation }

public sealed class Tween
{
    private Action<float>? _apply;
    private Action? _begin;
    private Action? _onComplete;
    private Action? _onUpdate;
    private Action? _onKill;
    internal double StartTime;
    internal int CreatedFrame;
    private bool _begun;

    // A tween of one transform property keeps its ends here instead of in closures: the animations make many.
    private Transform? _tf;
    private TransformProperty _prop;
    private Vector3 _from, _to;

    internal Tween(float duration, Action? begin, Action<float>? apply)
    {
        Duration = MathF.Max(0, duration);
        _begin = begin;
        _apply = apply;
    }

    internal Tween(float duration, Transform transform, TransformProperty property, Vector3 to) : this(duration, null, null)
    {
        _tf = transform;
        _prop = property;
        _to = to;
    }

    /// <summary>Made by the manager for a tween that hands no handle out: it goes back to the manager when over.</summary>
    internal bool Reusable;

    /// <summary>Makes an ended reusable tween a new transform tween, as the constructor would.</summary>
    internal void Renew(float duration, Transform transform, TransformProperty property, Vector3 to)
    {
        Duration = MathF.Max(0, duration);
        _apply = null; _begin = null; _onComplete = null; _onUpdate = null; _onKill = null;
        _begun = false;
        _painted = null;
        _tf = transform;
        _prop = property;
        _from = default;
        _to = to;
        Target = null;
        Delay = 0;
        Ease = Ease.OutQuad;
        Loops = 1;
        LoopType = LoopType.Restart;
        Unscaled = false;
        IsActive = true;
        IsComplete = false;
        CompletedLoops = 0;
    }

    // A colour tween of a renderer or a UI graphic keeps its two ends here too.
    private object? _painted;
    private Color _fromColor, _toColor;

    /// <summary>Makes an ended reusable tween a colour tween of <paramref name="target"/>.</summary>
    internal void RenewColor(float duration, object target, Color to)
    {
        Renew(duration, null!, TransformProperty.LocalPosition, default);
        _tf = null;
        _painted = target;
        _toColor = to;
    }

    internal static Color ColorOf(object target) => target switch
    {
        SpriteRenderer r => r.Color,
        TextLabel l => l.Color,
        Graphic g => g.Color,
        _ => throw new ArgumentException("Only sprites, world texts and UI graphics have a colour to tween.", nameof(target)),
    };

    private static void Paint(object target, Color c)
    {
        switch (target)
        {
            case SpriteRenderer r: r.Color = c; break;
            case TextLabel l: l.Color = c; break;
            case Graphic g: g.Color = c; break;
        }
    }

    private void Begin()
    {
        _begun = true;
        if (_tf != null) _from = Read(_tf, _prop);
        if (_painted != null) _fromColor = ColorOf(_painted);
        _begin?.Invoke();
        _begin = null;
    }

    private void Apply(float p)
    {
        var tf = _tf;
        if (_painted != null)
        {
            Color a = _fromColor, b = _toColor;
            Paint(_painted, new Color(a.R + (b.R - a.R) * p, a.G + (b.G - a.G) * p, a.B + (b.B - a.B) * p, a.A + (b.A - a.A) * p));
            return;
        }
        if (tf == null) { _apply?.Invoke(p); return; }
        switch (_prop)
        {
            case TransformProperty.Position: tf.Position = _from + (_to - _from) * p; break;
            case TransformProperty.LocalPosition: tf.LocalPosition = _from + (_to - _from) * p; break;
            case TransformProperty.LocalScale: tf.LocalScale = _from + (_to - _from) * p; break;
            case TransformProperty.LocalRotation: tf.LocalRotation = _from.X + (_to.X - _from.X) * p; break;
        }
    }

    private static Vector3 Read(Transform tf, TransformProperty property) => property switch
    {
        TransformProperty.Position => tf.Position,
        TransformProperty.LocalPosition => tf.LocalPosition,
        TransformProperty.LocalScale => tf.LocalScale,
        _ => new Vector3(tf.LocalRotation, 0, 0),
    };

    public object? Target { get; private set; }
    public float Duration { get; private set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    /// <summary>-1 loops forever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool Unscaled { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    /// <summary>Completed loops so far.</summary>
    public int CompletedLoops { get; private set; }

    public Tween SetTarget(object? target) { Target = target; return this; }
    public Tween SetDelay(float seconds) { Delay = MathF.Max(0, seconds); return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }
    /// <summary>Runs on real time, untouched by the time scale (for menus shown while the game is paused).</summary>
    public Tween SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    public Tween OnUpdate(Action action) { _onUpdate += action; return this; }
    public Tween OnKill(Action action) { _onKill += action; return this; }

    /// <summary>Stops the tween. With <paramref name="complete"/> it jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Finish();
        else Deactivate();
    }

    /// <summary>Advances to the clock value; returns false when the tween is over.</summary>
    internal bool Advance(double now)
    {
        if (!IsActive) return false;
        if (Target != null && TargetGone(Target)) { Deactivate(); return false; }
        double e = now - StartTime - Delay;
        if (e < -1e-9) return true;
        if (!_begun) Begin();
        if (Duration <= 0) { Finish(); return false; }
        double loopsDone = Math.Floor((e + 1e-6) / Duration);
        if (Loops != -1 && loopsDone >= Loops) { Finish(); return false; }
        CompletedLoops = (int)loopsDone;
        float t = (float)Math.Clamp((e - loopsDone * Duration) / Duration, 0, 1);
        if (LoopType == LoopType.PingPong && (CompletedLoops & 1) == 1) t = 1 - t;
        Apply(Easing.Evaluate(Ease, t));
        _onUpdate?.Invoke();
        return IsActive;
    }

    private void Finish()
    {
        if (!_begun) Begin();
        CompletedLoops = Loops == -1 ? CompletedLoops : Loops;
        bool backAtStart = LoopType == LoopType.PingPong && Loops != -1 && (Loops & 1) == 0;
        Apply(backAtStart ? Easing.Evaluate(Ease, 0) : Easing.Evaluate(Ease, 1));
        _onUpdate?.Invoke();
        IsComplete = true;
        var done = _onComplete;
        Deactivate();
        done?.Invoke();
    }

    private void Deactivate()
    {
        IsActive = false;
        var kill = _onKill;
        _apply = null; _onComplete = null; _onUpdate = null; _onKill = null; _begin = null; _tf = null; _painted = null;
        kill?.Invoke();
    }

    private static bool TargetGone(object target) => target switch
    {
        GameObject go => go.IsDestroyed,
        Component c => c.IsDestroyed || c.GameObject.IsDestroyed,
        Transform t => t.GameObject.IsDestroyed,
        _ => false,
    };

    internal static object? OwnerOf(object? target) => target switch
    {
        Component c => c.GameObject,
        Transform t => t.GameObject,
        _ => target,
    };
}
