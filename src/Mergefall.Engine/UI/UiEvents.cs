/*
 * Defines the pointer and keyboard handler interfaces and the event system that turns raw input
 * into calls on them. Each Process call finds the target under the pointer, then sends hover
 * changes, scroll, press, drag and release in that order, and finally passes input to the focused
 * component. The press target, drag handler and hover object are remembered between calls, so
 * Process must see successive input states to recognise a gesture. FindHandler picks the receiver
 * by walking up the parents, unless a CanvasGroup blocks the object.
 */
using System.Numerics;

namespace Mergefall.Engine;

/// <summary>Pointer data handed to UI handlers; positions in canvas units.</summary>
public sealed class PointerEvent
{
    public Vector2 Position;
    public Vector2 PressPosition;
    public Vector2 Delta;
    /// <summary>
    /// Non-zero only while OnScroll is being sent; Process resets it straight after.
    /// </summary>
    public float ScrollDelta;
    public GameObject? PressTarget;
    public bool Dragging;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }
public interface IDragHandler
{
    void OnBeginDrag(PointerEvent e);
    void OnDrag(PointerEvent e);
    void OnEndDrag(PointerEvent e);
}
public interface IScrollHandler { void OnScroll(PointerEvent e); }
/// <summary>Gets keyboard text while focused (input fields).</summary>
public interface IKeyboardFocusable
{
    void OnFocusChanged(bool focused);
    void OnKeyboard(InputState input);
}

/// <summary>
/// Routes the pointer to the topmost UI graphic under it (the last drawn), then to the nearest
/// handler on that graphic's object or its parents. Nothing falls through to what is below.
/// </summary>
public sealed partial class UiEventSystem
{
    private const float DragThreshold = 10f; // canvas units
    private readonly GameRuntime _runtime;
    private readonly List<Graphic> _hits = new();
    /// <summary>
    /// One instance is reused for every event, so a handler that needs values later must copy them
    /// instead of keeping the reference.
    /// </summary>
    private readonly PointerEvent _event = new();
    private GameObject? _hover;
    private GameObject? _pressTarget;
    /// <summary>
    /// Chosen at press and kept until release, so a drag goes on reaching the same handler after
    /// the pointer leaves it.
    /// </summary>
    private IDragHandler? _dragHandler;
    private bool _dragging;
    private Vector2 _lastPos;

    internal UiEventSystem(GameRuntime runtime) { _runtime = runtime; }

    /// <summary>The topmost raycast target under the pointer this frame, if any.</summary>
    public GameObject? PointerTarget { get; private set; }
    public bool IsPointerOverUI => PointerTarget != null;
    public IKeyboardFocusable? Focused { get; private set; }

    /// <summary>
    /// Focused changes before either callback runs, so both already see the new target; the old one
    /// is told first. Setting the current target again does nothing.
    /// </summary>
    public void SetFocus(IKeyboardFocusable? target)
    {
        if (ReferenceEquals(Focused, target)) return;
        var old = Focused;
        Focused = target;
        old?.OnFocusChanged(false);
        target?.OnFocusChanged(true);
    }

    /// <summary>Topmost raycast graphic at a screen point.</summary>
    public GameObject? RaycastScreen(Vector2 screenPoint)
    {
        _runtime.CollectUiRaycastTargets(_hits);
        // Later entries are drawn on top, so the search runs from the end and stops at the first
        // hit.
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var g = _hits[i];
            if (g.ScreenRect(_runtime.Screen).Contains(screenPoint) && InsideMasks(g, screenPoint)) return g.GameObject;
        }
        return null;
    }

    /// <summary>
    /// The walk starts at the parent, so a mask does not clip a graphic on its own object. With
    /// nested masks the point must lie inside each active one.
    /// </summary>
    private bool InsideMasks(Graphic g, Vector2 p)
    {
        for (var t = g.Transform.Parent; t != null; t = t.Parent)
        {
            var m = t.GameObject.GetComponent<RectMask>();
            if (m != null && m.IsActiveAndEnabled && !Canvas.CanvasToScreen(_runtime.Screen, t.GameObject.RectTransform.WorldRect).Contains(p))
                return false;
        }
        return true;
    }

    internal void Process(InputState input)
    {
        var screen = _runtime.Screen;
        var pos = Canvas.ScreenToCanvas(screen, input.PointerPosition);
        // An idle pointer with nothing hovered skips the raycast. While something is hovered the
        // raycast repeats, so an object that moves away from a still pointer gets its exit.
        bool needRaycast = input.PointerPressed || input.PointerReleased || input.PointerHeld || input.PointerMoved || input.ScrollDelta != 0 || _hover != null;
        PointerTarget = needRaycast ? RaycastScreen(input.PointerPosition) : null;
        var e = _event;
        e.Delta = pos - _lastPos;
        e.Position = pos;
        _lastPos = pos;

        if (!ReferenceEquals(_hover, PointerTarget))
        {
            if (_hover != null && !_hover.IsDestroyed) Send<IPointerExitHandler>(_hover, e, static (h, ev) => h.OnPointerExit(ev));
            _hover = PointerTarget;
            if (_hover != null) Send<IPointerEnterHandler>(_hover, e, static (h, ev) => h.OnPointerEnter(ev));
        }

        if (input.ScrollDelta != 0 && PointerTarget != null)
        {
            e.ScrollDelta = input.ScrollDelta;
            Send<IScrollHandler>(PointerTarget, e, static (h, ev) => h.OnScroll(ev));
            e.ScrollDelta = 0;
        }

        if (input.PointerPressed)
        {
            e.PressPosition = pos;
            e.Dragging = false;
            _pressTarget = PointerTarget;
            e.PressTarget = _pressTarget;
            _dragging = false;
            _dragHandler = _pressTarget != null ? FindHandler<IDragHandler>(_pressTarget) : null;
            if (_pressTarget != null) Send<IPointerDownHandler>(_pressTarget, e, static (h, ev) => h.OnPointerDown(ev));
            var focus = _pressTarget != null ? FindHandler<IKeyboardFocusable>(_pressTarget) : null;
            SetFocus(focus);
        }
        else if (input.PointerHeld && _pressTarget != null)
        {
            // The distance must exceed the threshold: from a press at (0, 0), a pointer at (6, 8)
            // is exactly 10 away and starts nothing, while (7, 8) does. OnDrag then follows
            // OnBeginDrag in the same call.
            if (!_dragging && _dragHandler != null && Vector2.Distance(pos, e.PressPosition) > DragThreshold)
            {
                _dragging = true;
                e.Dragging = true;
                _dragHandler.OnBeginDrag(e);
            }
            if (_dragging) _dragHandler!.OnDrag(e);
        }

        // Not an else branch: a press and release within one input state still give down, up and
        // click.
        if (input.PointerReleased && _pressTarget != null)
        {
            var press = _pressTarget;
            _pressTarget = null;
            if (_dragging) { _dragHandler?.OnEndDrag(e); }
            if (!press.IsDestroyed) Send<IPointerUpHandler>(press, e, static (h, ev) => h.OnPointerUp(ev));
            var clickOwner = FindHandlerObject<IPointerClickHandler>(press);
            // The release may land on another child of the click owner, such as a button's icon
            // after a press on its label. Movement cancels the click only if a drag handler took
            // it.
            if (!_dragging && clickOwner != null && PointerTarget != null && IsSelfOrAncestor(clickOwner, PointerTarget))
                Send<IPointerClickHandler>(press, e, static (h, ev) => h.OnPointerClick(ev));
            _dragging = false;
            _dragHandler = null;
            e.Dragging = false;
        }

        // Checked before the keyboard call, so a destroyed or disabled component loses focus
        // instead of receiving input.
        if (Focused is Component fc && (fc.IsDestroyed || !fc.IsActiveAndEnabled)) SetFocus(null);
        Focused?.OnKeyboard(input);
        Navigate(input);
    }

    private static bool IsSelfOrAncestor(GameObject candidate, GameObject of)
    {
        for (var t = of.Transform; t != null; t = t.Parent)
            if (t.GameObject == candidate) return true;
        return false;
    }

    /// <summary>
    /// One non-interactable group anywhere above is enough; an interactable group nearer the object
    /// does not lift the block.
    /// </summary>
    private static bool Blocked(GameObject from)
    {
        for (var t = from.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.IsActiveAndEnabled && !g.Interactable) return true;
        }
        return false;
    }

    /// <summary>
    /// The first active match on the nearest object wins, in component order, and the event goes no
    /// further up.
    /// </summary>
    internal static T? FindHandler<T>(GameObject from) where T : class
    {
        if (Blocked(from)) return null;
        for (var t = from.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
                if (c is T h && c.IsActiveAndEnabled) return h;
        }
        return null;
    }

    private static GameObject? FindHandlerObject<T>(GameObject from) where T : class =>
        (FindHandler<T>(from) as Component)?.GameObject;

    // Static callbacks with the event passed in: no closure per frame.
    private static void Send<T>(GameObject from, PointerEvent e, Action<T, PointerEvent> action) where T : class
    {
        var h = FindHandler<T>(from);
        if (h != null) action(h, e);
    }
}
