using System.Numerics;

namespace Mergefall.Engine;

/// <summary>Runs every tween once per frame, after the routines.</summary>
public sealed class TweenManager
{
    private readonly GameRuntime _runtime;
    private readonly List<Tween> _tweens = new();

    internal TweenManager(GameRuntime runtime) { _runtime = runtime; }

    public int ActiveCount => _tweens.Count;

    /// <summary>A tween driven by eased progress 0..1; <paramref name="begin"/> runs once its delay is over.</summary>
    public Tween Create(float duration, Action<float> apply, Action? begin = null, object? target = null)
    {
        var t = new Tween(duration, begin, apply)
        {
            StartTime = _runtime.TimeState.Time,
            CreatedFrame = _runtime.TimeState.FrameCount,
        };
        t.SetTarget(target);
        _tweens.Add(t);
        return t;
    }

    /// <summary>A tween of one property of <paramref name="transform"/> (its target) from its value at the start.</summary>
    internal Tween Create(Transform transform, TransformProperty property, Vector3 to, float duration)
    {
        var t = new Tween(duration, transform, property, to)
        {
            StartTime = _runtime.TimeState.Time,
            CreatedFrame = _runtime.TimeState.FrameCount,
        };
        t.SetTarget(transform);
        _tweens.Add(t);
        return t;
    }

    // Ended tweens that were never handed out: nobody can still hold one, so the next such tween reuses it.
    private readonly Stack<Tween> _spare = new();

    /// <summary>
    /// A tween of one property of <paramref name="transform"/> that hands out no handle (it is only ever stopped
    /// through its target), so its object serves again once it is over.
    /// </summary>
    internal void Run(Transform transform, TransformProperty property, Vector3 to, float duration, Ease ease, float delay, Action? onComplete)
    {
        Tween t;
        if (_spare.Count > 0)
        {
            t = _spare.Pop();
            t.Renew(duration, transform, property, to);
        }
        else t = new Tween(duration, transform, property, to) { Reusable = true };
        t.StartTime = _runtime.TimeState.Time;
        t.CreatedFrame = _runtime.TimeState.FrameCount;
        t.SetTarget(transform).SetEase(ease).SetDelay(delay);
        if (onComplete != null) t.OnComplete(onComplete);
        _tweens.Add(t);
    }

    /// <summary>A colour tween of a sprite, world text or UI graphic (its target), without a handle (see <see cref="Run"/>).</summary>
    internal void RunColor(object target, Color to, float duration, Ease ease)
    {
        Tween.ColorOf(target); // only what has a colour
        Tween t;
        if (_spare.Count > 0) t = _spare.Pop();
        else t = new Tween(duration, null, null) { Reusable = true };
        t.RenewColor(duration, target, to);
        t.StartTime = _runtime.TimeState.Time;
        t.CreatedFrame = _runtime.TimeState.FrameCount;
        t.SetTarget(target).SetEase(ease);
        _tweens.Add(t);
    }

    internal void Tick()
    {
        var ts = _runtime.TimeState;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            // Tweens made this frame start counting from next frame.
            if (t.CreatedFrame == ts.FrameCount && t.IsActive) continue;
            if (t.IsActive) t.Advance(t.Unscaled ? ts.UnscaledTime : ts.Time);
        }
        // Drop the ended ones, keeping the order of the rest; the reusable ones wait for their next use.
        int kept = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive) { _tweens[kept++] = t; continue; }
            if (t.Reusable) _spare.Push(t);
        }
        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }

    /// <summary>Kills every tween on the target (or on components/transform of the same object).</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        var owner = Tween.OwnerOf(target);
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive) continue;
            if (ReferenceEquals(t.Target, target) || (owner is GameObject && ReferenceEquals(Tween.OwnerOf(t.Target), owner) && target is GameObject))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    public void KillAll(bool complete = false)
    {
        foreach (var t in _tweens.ToArray()) t.Kill(complete);
        foreach (var t in _tweens)
            if (t.Reusable && !t.IsActive) _spare.Push(t);
        _tweens.Clear();
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
            if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        return false;
    }
}

/// <summary>Tween shortcuts on transforms and values.</summary>
public static class Tweens
{
    private static TweenManager M => GameRuntime.Current.Tweens;

    public static Tween Value(float from, float to, float duration, Action<float> setter, object? target = null) =>
        M.Create(duration, p => setter(from + (to - from) * p), null, target);

    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration, object? target = null)
    {
        float from = 0;
        return M.Create(duration, p => setter(from + (to - from) * p), () => from = getter(), target);
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration, object? target = null)
    {
        Vector3 from = default;
        return M.Create(duration, p => setter(from + (to - from) * p), () => from = getter(), target);
    }

    public static Tween To(Func<Color> getter, Action<Color> setter, Color to, float duration, object? target = null)
    {
        Color from = default;
        return M.Create(duration, p => setter(LerpUnclamped(from, to, p)), () => from = getter(), target);
    }

    private static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Tween TweenMove(this Transform t, Vector3 to, float duration) =>
        M.Create(t, TransformProperty.Position, to, duration);

    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        M.Create(t, TransformProperty.LocalPosition, to, duration);

    public static Tween TweenAnchoredMove(this RectTransform t, Vector2 to, float duration) =>
        To(() => new Vector3(t.AnchoredPosition, 0), v => t.AnchoredPosition = new Vector2(v.X, v.Y), new Vector3(to, 0), duration, t);

    public static Tween TweenScale(this Transform t, Vector3 to, float duration) =>
        M.Create(t, TransformProperty.LocalScale, to, duration);

    public static Tween TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to, to, to), duration);

    public static Tween TweenRotate(this Transform t, float toDegrees, float duration) =>
        M.Create(t, TransformProperty.LocalRotation, new Vector3(toDegrees, 0, 0), duration);

    /// <summary>Adds a punch to the scale that settles back on the current one.</summary>
    public static Tween TweenPunchScale(this Transform t, Vector3 punch, float duration)
    {
        Vector3 from = default;
        return M.Create(duration, p => t.LocalScale = from + punch * p, () => from = t.LocalScale, t).SetEase(Ease.Punch);
    }

    /// <summary>
    /// Moves the local position to <paramref name="to"/> like <see cref="TweenLocalMove"/>, but hands out no handle:
    /// the tween can be stopped only through its transform, and its object is reused once it is over.
    /// </summary>
    public static void RunLocalMove(this Transform t, Vector3 to, float duration, Ease ease, float delay = 0, Action? onComplete = null) =>
        M.Run(t, TransformProperty.LocalPosition, to, duration, ease, delay, onComplete);

    /// <summary>Scales to <paramref name="to"/> like <see cref="TweenScale(Transform, Vector3, float)"/>, without a handle (see <see cref="RunLocalMove"/>).</summary>
    public static void RunScale(this Transform t, Vector3 to, float duration, Ease ease, float delay = 0, Action? onComplete = null) =>
        M.Run(t, TransformProperty.LocalScale, to, duration, ease, delay, onComplete);

    /// <summary>
    /// Fades the colour of a sprite, world text or UI graphic to <paramref name="to"/> like
    /// <see cref="To(Func{Color}, Action{Color}, Color, float, object?)"/> from its colour at the start, without a
    /// handle (see <see cref="RunLocalMove"/>); the graphic is the tween's target.
    /// </summary>
    public static void RunColor(object graphic, Color to, float duration, Ease ease = Ease.OutQuad) =>
        M.RunColor(graphic, to, duration, ease);

    public static void KillTweens(this Transform t, bool complete = false) => M.Kill(t, complete);
    public static void KillTweens(this GameObject go, bool complete = false) => M.Kill(go, complete);
    public static void KillTweens(object target, bool complete = false) => M.Kill(target, complete);
    public static void KillAll(bool complete = false) => M.KillAll(complete);
}
