using System.Numerics;

namespace Mergefall.Engine;

public enum ScrollMovement : byte
{
    /// <summary>Content may be pulled past its ends and eases back when let go.</summary>
    Elastic,
    /// <summary>Content never leaves its bounds.</summary>
    Clamped,
    Unrestricted,
}

/// <summary>
/// Moves a content rectangle inside a viewport (give the viewport a <see cref="RectMask"/>), by drag and
/// by the mouse wheel. Content is kept within its bounds: the wheel stops at the ends, a drag past them
/// stretches with resistance and eases back. A press that does not turn into a drag still clicks the
/// buttons inside.
/// </summary>
public sealed class ScrollRect : Component, IDragHandler, IScrollHandler
{
    private bool _dragging;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _velocity;
    private Vector2 _prevPosition;
    private bool _hasPrev;

    public event Action<Vector2>? OnValueChanged;

    public RectTransform? Content { get; set; }
    /// <summary>The visible window; the scroll rect's own rectangle when unset.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;
    /// <summary>Seconds (roughly) the content takes to ease back inside its bounds.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Part of the fling speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 120f;

    public bool IsDragging => _dragging;
    public Vector2 Velocity => _velocity;

    private RectTransform ViewRect => Viewport ?? RectTransform;

    /// <summary>0..1 per axis: x 0 = left end, y 0 = bottom end (1 = top).</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    private float GetNormalized(int axis)
    {
        if (Content == null) return axis == 1 ? 1 : 0;
        var vp = ViewRect.WorldRect;
        var c = Content.WorldRect;
        float hidden = axis == 0 ? c.Width - vp.Width : c.Height - vp.Height;
        if (hidden <= 0.001f)
        {
            // Everything fits: report where the content's start edge is.
            return axis == 0 ? (c.XMin > vp.XMin + 0.001f ? 1 : 0) : (c.YMax < vp.YMax - 0.001f ? 0 : 1);
        }
        float n = axis == 0 ? (vp.XMin - c.XMin) / hidden : (vp.YMin - c.YMin) / hidden;
        return n;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content == null) return;
        var vp = ViewRect.WorldRect;
        var c = Content.WorldRect;
        float hidden = axis == 0 ? c.Width - vp.Width : c.Height - vp.Height;
        if (hidden <= 0) return;
        float wantMin = (axis == 0 ? vp.XMin : vp.YMin) - value * hidden;
        float delta = wantMin - (axis == 0 ? c.XMin : c.YMin);
        var world = axis == 0 ? new Vector2(delta, 0) : new Vector2(0, delta);
        SetContentPosition(Content.AnchoredPosition + ToContentLocal(world));
        _velocity = Vector2.Zero;
    }

    /// <summary>Moves the content by a canvas-space amount, kept within its bounds (keys and pad).</summary>
    public void ScrollBy(Vector2 world)
    {
        if (Content == null) return;
        if (MovementType != ScrollMovement.Unrestricted) world += BoundsOffset(world);
        _velocity = Vector2.Zero;
        SetContentPosition(Content.AnchoredPosition + ToContentLocal(world));
    }

    /// <summary>Scrolls just enough that a canvas rectangle inside the content is in view (a focused row).</summary>
    public void ScrollToShow(Rect world)
    {
        var vp = ViewRect.WorldRect;
        var move = Vector2.Zero;
        if (Vertical)
        {
            if (world.YMax > vp.YMax) move.Y = vp.YMax - world.YMax;
            else if (world.YMin < vp.YMin) move.Y = vp.YMin - world.YMin;
        }
        if (Horizontal)
        {
            if (world.XMin < vp.XMin) move.X = vp.XMin - world.XMin;
            else if (world.XMax > vp.XMax) move.X = vp.XMax - world.XMax;
        }
        if (move != Vector2.Zero) ScrollBy(move);
    }

    /// <summary>Stops any fling or ease-back and puts the content inside its bounds.</summary>
    public void StopMovement()
    {
        _velocity = Vector2.Zero;
        if (Content != null && MovementType != ScrollMovement.Unrestricted)
            SetContentPosition(Content.AnchoredPosition + ToContentLocal(BoundsOffset(Vector2.Zero)));
    }

    // ---------------------------------------------------------------- input

    public void OnScroll(PointerEvent e)
    {
        if (Content == null) return;
        var move = Vector2.Zero;
        if (Vertical) move.Y = -e.ScrollDelta * ScrollSensitivity;
        else if (Horizontal) move.X = e.ScrollDelta * ScrollSensitivity;
        if (Vertical && Horizontal) move.X = 0;
        var world = move;
        if (MovementType != ScrollMovement.Unrestricted) world += BoundsOffset(world);
        _velocity = Vector2.Zero;
        SetContentPosition(Content.AnchoredPosition + ToContentLocal(world));
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (Content == null) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        _pointerStart = e.Position;
        _contentStart = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!_dragging || Content == null) return;
        var moved = e.Position - _pointerStart;
        if (!Horizontal) moved.X = 0;
        if (!Vertical) moved.Y = 0;
        var target = _contentStart + ToContentLocal(moved);
        var world = FromContentLocal(target - Content.AnchoredPosition);
        var offset = BoundsOffset(world);
        if (MovementType == ScrollMovement.Clamped) world += offset;
        else if (MovementType == ScrollMovement.Elastic && offset != Vector2.Zero)
        {
            // Past an end: the further out, the harder it pulls.
            var size = ViewRect.WorldRect.Size;
            if (offset.X != 0) world.X += offset.X - RubberDelta(offset.X, size.X);
            if (offset.Y != 0) world.Y += offset.Y - RubberDelta(offset.Y, size.Y);
        }
        SetContentPosition(Content.AnchoredPosition + ToContentLocal(world));
    }

    public void OnEndDrag(PointerEvent e) => _dragging = false;

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    protected override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    // ---------------------------------------------------------------- motion

    protected override void LateUpdate()
    {
        if (Content == null) return;
        float dt = (float)Runtime.TimeState.UnscaledDeltaTime;
        var pos = Content.AnchoredPosition;
        if (!_dragging && dt > 0)
        {
            var offset = MovementType == ScrollMovement.Unrestricted ? Vector2.Zero : ToContentLocal(BoundsOffset(Vector2.Zero));
            if (offset != Vector2.Zero || _velocity != Vector2.Zero)
            {
                for (int axis = 0; axis < 2; axis++)
                {
                    float p = axis == 0 ? pos.X : pos.Y;
                    float o = axis == 0 ? offset.X : offset.Y;
                    float v = axis == 0 ? _velocity.X : _velocity.Y;
                    if (MovementType == ScrollMovement.Elastic && o != 0)
                    {
                        float target = p + o;
                        p = SmoothDamp(p, target, ref v, Elasticity, dt);
                        if (MathF.Abs(v) < 1) v = 0;
                        if (MathF.Abs(target - p) < 0.01f) { p = target; v = 0; }
                    }
                    else if (Inertia)
                    {
                        v *= MathF.Pow(DecelerationRate, dt);
                        if (MathF.Abs(v) < 1) v = 0;
                        p += v * dt;
                    }
                    else v = 0;
                    if (axis == 0) { pos.X = p; _velocity.X = v; } else { pos.Y = p; _velocity.Y = v; }
                }
                if (!Horizontal) _velocity.X = 0;
                if (!Vertical) _velocity.Y = 0;
                if (MovementType == ScrollMovement.Clamped)
                    pos += ToContentLocal(BoundsOffset(FromContentLocal(pos - Content.AnchoredPosition)));
                SetContentPosition(pos);
            }
        }
        if (_dragging && Inertia && dt > 0 && _hasPrev)
        {
            var v = (Content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, v, MathF.Min(1, dt * 10));
        }
        _prevPosition = Content.AnchoredPosition;
        _hasPrev = true;
    }

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if ((target - current > 0) == (result > target)) { result = target; velocity = 0; }
        return result;
    }

    private void SetContentPosition(Vector2 p)
    {
        if (Content == null) return;
        if (!Horizontal) p.X = Content.AnchoredPosition.X;
        if (!Vertical) p.Y = Content.AnchoredPosition.Y;
        if (p == Content.AnchoredPosition) return;
        Content.AnchoredPosition = p;
        OnValueChanged?.Invoke(NormalizedPosition);
    }

    // How far (canvas units) the content, moved by delta, must go to sit inside its bounds. Content
    // smaller than the viewport keeps its top-left corner at the viewport's.
    private Vector2 BoundsOffset(Vector2 delta)
    {
        var vp = ViewRect.WorldRect;
        var c = Content!.WorldRect;
        float x0 = c.XMin + delta.X, x1 = c.XMax + delta.X, y0 = c.YMin + delta.Y, y1 = c.YMax + delta.Y;
        var o = Vector2.Zero;
        if (Horizontal)
        {
            if (c.Width <= vp.Width || x0 > vp.XMin) o.X = vp.XMin - x0;
            else if (x1 < vp.XMax) o.X = vp.XMax - x1;
        }
        if (Vertical)
        {
            if (c.Height <= vp.Height || y1 < vp.YMax) o.Y = vp.YMax - y1;
            else if (y0 > vp.YMin) o.Y = vp.YMin - y0;
        }
        return o;
    }

    // Canvas-space moves to the content's anchored units, through the scale of its parents.
    private Vector2 ToContentLocal(Vector2 world)
    {
        var s = Content!.Parent?.LossyScale ?? Vector3.One;
        return new Vector2(s.X == 0 ? 0 : world.X / s.X, s.Y == 0 ? 0 : world.Y / s.Y);
    }

    private Vector2 FromContentLocal(Vector2 local)
    {
        var s = Content!.Parent?.LossyScale ?? Vector3.One;
        return new Vector2(local.X * s.X, local.Y * s.Y);
    }
}
