using System.Numerics;

namespace Mergefall.Engine;

public enum NavDirection : byte { Up, Down, Left, Right }

/// <summary>An element of the game's own that keyboard and pad can focus (the board's column cursor).</summary>
public interface INavigable
{
    bool CanFocus { get; }
    /// <summary>An arrow or D-pad press while focused; true when taken, false lets the focus move on.</summary>
    bool OnNavigate(NavDirection direction);
    /// <summary>Enter, Space or A while focused.</summary>
    void OnSubmit();
    /// <summary>Shows its own focus (no ring is drawn around it).</summary>
    bool DrawsOwnFocus { get; }
}

/// <summary>The element the focus starts on in its panel (or on the screen, when no panel is up).</summary>
public sealed class MainButton : Component
{
    protected override void OnEnable() => Runtime.UiEvents.Mains.Add(this);
    protected override void OnDisable() => Runtime.UiEvents.Mains.Remove(this);
}

/// <summary>The button Esc and the pad's B press in its panel: close or back.</summary>
public sealed class BackButton : Component { }

/// <summary>
/// A navigation scope: while it is the topmost one drawn, keys and pad reach only what lies inside it.
/// Every panel with a <see cref="ModalBackdrop"/> is one already (its backdrop's parent).
/// </summary>
public sealed class FocusScope : Component
{
    protected override void OnEnable() => Runtime.UiEvents.AddScope(GameObject);
    protected override void OnDisable() => Runtime.UiEvents.RemoveScope(GameObject);
}

/// <summary>
/// Keyboard and pad navigation: one focused element inside the topmost scope, moved by Tab / Shift+Tab and the
/// arrows (or the D-pad and stick), pressed by Enter, Space or A; Esc or B press the scope's back button.
/// Presses go through the same click paths as the pointer, so every rule about blocked buttons holds for them.
/// </summary>
public sealed partial class UiEventSystem
{
    private const double RepeatDelay = 0.4, RepeatRate = 0.12;
    private const float RingPad = 12f, RingWidth = 10f;
    public static readonly Color RingColor = Color.FromHtml("FFE45C");
    private static readonly Color RingShadow = new(0.04f, 0.06f, 0.16f, 0.85f);

    internal readonly List<MainButton> Mains = new();
    private readonly List<GameObject> _scopes = new();
    private readonly List<Component> _candidates = new();
    private readonly Dictionary<GameObject, (Component? Focus, bool Auto)> _remembered = new();
    private readonly List<Transform> _pathA = new(), _pathB = new();
    private GameObject? _scope;
    private bool _scopeKnown;
    private (Component? Focus, bool Auto) _screenFocus;
    private bool _auto = true;
    private int _repeatKey = -1;
    private Component? _pending;
    private double _pendingUntil;
    private double _repeatAt;

    /// <summary>The element keyboard and pad act on, if any.</summary>
    public Component? NavFocus { get; private set; }
    /// <summary>The ring is shown: keys or pad were used since the last pointer press.</summary>
    public bool FocusVisible { get; private set; }
    /// <summary>The topmost scope (a panel's root), or null when the screen itself has the keys.</summary>
    public GameObject? TopScope => _scope;

    internal void AddScope(GameObject go) { if (!_scopes.Contains(go)) _scopes.Add(go); }
    internal void RemoveScope(GameObject go) => _scopes.Remove(go);

    public bool IsNavFocused(Component c) => ReferenceEquals(NavFocus, c);

    /// <summary>Puts the focus on an element (a scene can start it somewhere); shows the ring when asked.</summary>
    public void SetNavFocus(Component? target, bool show = false)
    {
        NavFocus = target;
        _auto = false;
        if (show) FocusVisible = true;
        if (target != null) ScrollIntoView(target);
    }

    private void Navigate(InputState input)
    {
        if (input.PointerPressed) FocusVisible = false;
        var top = FindTopScope();
        if (!_scopeKnown || !ReferenceEquals(top, _scope)) SwitchScope(top);
        // A button switched off for a moment keeps the focus (it presses nothing meanwhile); one gone loses it.
        if (NavFocus != null && !Present(NavFocus, _scope)) { NavFocus = null; _auto = true; }
        if (_pending != null)
        {
            if (_pending.IsDestroyed || _runtime.TimeState.UnscaledTime > _pendingUntil || !_auto) _pending = null;
            else if (Present(_pending, _scope)) { NavFocus = _pending; _auto = false; _pending = null; }
        }
        if (_auto) FollowMain();

        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (Pressed(input, Key.Tab, null, 0))
        {
            FocusVisible = true;
            // Tab leaves a field being typed in as Enter would: the letters must not follow the ring elsewhere.
            if (Focused is InputField) SetFocus(null);
            Step(shift ? -1 : 1);
            input.ConsumeKeyDown(Key.Tab);
        }
        for (int d = 0; d < 4; d++)
        {
            var dir = (NavDirection)d;
            var key = dir switch { NavDirection.Up => Key.Up, NavDirection.Down => Key.Down, NavDirection.Left => Key.Left, _ => Key.Right };
            var pad = dir switch { NavDirection.Up => PadButton.Up, NavDirection.Down => PadButton.Down, NavDirection.Left => PadButton.Left, _ => PadButton.Right };
            if (!Pressed(input, key, pad, 1 + d)) continue;
            FocusVisible = true;
            if (NavFocus == null) Focus(FirstOrMain(), auto: false);
            else if (!OwnStep(NavFocus, dir)) Move(dir);
            input.ConsumeKeyDown(key);
            input.ConsumePadButtonDown(pad);
        }
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt); // Alt+Enter is the window's full screen
        bool submit = (input.GetKeyDown(Key.Enter) && !alt) || input.GetKeyDown(Key.Space) || input.GetPadButtonDown(PadButton.A);
        if (submit && NavFocus != null)
        {
            FocusVisible = true;
            var target = NavFocus;
            input.ConsumeKeyDown(Key.Enter);
            input.ConsumeKeyDown(Key.Space);
            input.ConsumePadButtonDown(PadButton.A);
            Submit(target);
        }
        if ((input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.B)) && _scope != null)
        {
            var back = FindBack(_scope);
            if (back != null)
            {
                input.ConsumeKeyDown(Key.Escape);
                input.ConsumePadButtonDown(PadButton.B);
                back.Click();
            }
        }
    }

    // A press this frame, or a held direction repeating after a short delay.
    private bool Pressed(InputState input, Key? key, PadButton? pad, int repeatId)
    {
        bool down = (key is { } k && input.GetKeyDown(k)) || (pad is { } p && input.GetPadButtonDown(p));
        if (repeatId < 0) return down;
        double now = _runtime.TimeState.UnscaledTime;
        if (down) { _repeatKey = repeatId; _repeatAt = now + RepeatDelay; return true; }
        bool held = (key is { } k2 && input.GetKey(k2)) || (pad is { } p2 && input.GetPadButton(p2));
        if (!held) { if (_repeatKey == repeatId) _repeatKey = -1; return false; }
        if (_repeatKey != repeatId || now < _repeatAt) return false;
        _repeatAt = now + RepeatRate;
        return true;
    }

    // ---------------------------------------------------------------- scopes

    private void SwitchScope(GameObject? top)
    {
        if (_scopeKnown)
        {
            if (_scope == null) _screenFocus = (NavFocus, _auto);
            else if (!_scope.IsDestroyed) _remembered[_scope] = (NavFocus, _auto);
        }
        _scope = top;
        _scopeKnown = true;
        (Component? Focus, bool Auto) saved = default;
        bool had = top == null ? _screenFocus.Focus != null : _remembered.TryGetValue(top, out saved);
        if (top == null) saved = _screenFocus;
        _pending = null;
        if (had && saved.Focus != null && Present(saved.Focus, top)) { NavFocus = saved.Focus; _auto = saved.Auto; }
        else
        {
            NavFocus = null;
            _auto = true;
            // A screen that switches its buttons off and on again as the pop-up leaves gets its focus back shortly.
            if (had && saved.Focus is { IsDestroyed: false } && !saved.Auto)
            {
                _pending = saved.Focus;
                _pendingUntil = _runtime.TimeState.UnscaledTime + 1.0;
            }
        }
        if (_remembered.Count > 16) Prune();
    }

    private void Prune()
    {
        foreach (var key in _remembered.Keys.ToArray())
            if (key.IsDestroyed) _remembered.Remove(key);
    }

    private GameObject? FindTopScope()
    {
        GameObject? best = null;
        for (int i = 0; i < _scopes.Count; i++)
        {
            var s = _scopes[i];
            if (s.IsDestroyed || !s.ActiveInHierarchy) continue;
            if (best == null || DrawsAfter(s, best)) best = s;
        }
        return best;
    }

    private bool DrawsAfter(GameObject a, GameObject b)
    {
        var ca = CanvasOf(a);
        var cb = CanvasOf(b);
        if (!ReferenceEquals(ca, cb))
        {
            int oa = ca?.SortingOrder ?? 0, ob = cb?.SortingOrder ?? 0;
            if (oa != ob) return oa > ob;
            return (ca?.CreationIndex ?? 0) > (cb?.CreationIndex ?? 0);
        }
        Path(a, _pathA);
        Path(b, _pathB);
        int n = Math.Min(_pathA.Count, _pathB.Count);
        for (int i = 0; i < n; i++)
        {
            if (ReferenceEquals(_pathA[i], _pathB[i])) continue;
            return _pathA[i].GetSiblingIndex() > _pathB[i].GetSiblingIndex();
        }
        return _pathA.Count > _pathB.Count; // a child draws after its parent
    }

    private static Canvas? CanvasOf(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    private static void Path(GameObject go, List<Transform> into)
    {
        into.Clear();
        for (var t = go.Transform; t != null; t = t.Parent) into.Add(t);
        into.Reverse();
    }

    private static bool Inside(GameObject go, GameObject? scope)
    {
        if (scope == null) return true;
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject == scope) return true;
        return false;
    }

    // ---------------------------------------------------------------- candidates

    private static bool Present(Component c, GameObject? scope) =>
        !c.IsDestroyed && c.IsActiveAndEnabled && Inside(c.GameObject, scope);

    private static bool Usable(Component c, GameObject? scope) =>
        !c.IsDestroyed && c.IsActiveAndEnabled && Takes(c) && !Blocked(c.GameObject) && Inside(c.GameObject, scope) && Visible(c.GameObject);

    private static bool Takes(Component c) => c switch
    {
        Button b => b.Interactable,
        Toggle t => t.Interactable,
        Slider s => s.Interactable,
        InputField f => f.Interactable,
        ScrollRect => true,
        INavigable n => n.CanFocus,
        _ => false,
    };

    private static bool Visible(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.IsActiveAndEnabled && (g.Alpha <= 0.01f || !g.BlocksRaycasts)) return false;
        }
        return true;
    }

    private void Collect()
    {
        _candidates.Clear();
        if (_scope != null) CollectFrom(_scope);
        else
        {
            SortedCanvasesForNav();
            foreach (var cv in _canvasScratch) CollectFrom(cv.GameObject);
        }
    }

    private readonly List<Canvas> _canvasScratch = new();

    private void SortedCanvasesForNav()
    {
        _canvasScratch.Clear();
        _canvasScratch.AddRange(_runtime.Canvases);
        _canvasScratch.Sort(static (a, b) =>
        {
            int c = a.SortingOrder.CompareTo(b.SortingOrder);
            return c != 0 ? c : a.CreationIndex.CompareTo(b.CreationIndex);
        });
    }

    private void CollectFrom(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup g && g.EnabledCalled && (!g.Interactable || !g.BlocksRaycasts || g.Alpha <= 0.01f)) return;
        }
        ScrollRect? scroll = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is ScrollRect sr) { scroll = sr; continue; }
            if (c is Button or Toggle or Slider or InputField or INavigable && Takes(c))
            {
                var size = go.RectTransform.WorldRect;
                if (size.Width > 0 && size.Height > 0) { _candidates.Add(c); return; }
            }
        }
        int before = _candidates.Count;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectFrom(children[i].GameObject);
        // A list of rows with nothing to press is focused as a whole and scrolled by the arrows.
        if (scroll != null && _candidates.Count == before) _candidates.Add(scroll);
    }

    private void FollowMain()
    {
        var main = MainOf(_scope);
        // Without a main button the first element takes the focus once the ring shows: it never vanishes.
        if (main == null && NavFocus == null && FocusVisible)
        {
            Collect();
            if (_candidates.Count > 0) main = _candidates[0];
        }
        if (main != null && !ReferenceEquals(main, NavFocus)) NavFocus = main;
    }

    private Component? MainOf(GameObject? scope)
    {
        for (int i = Mains.Count - 1; i >= 0; i--)
        {
            var m = Mains[i];
            if (m.IsDestroyed || !m.GameObject.ActiveInHierarchy) continue;
            var target = FocusTarget(m.GameObject);
            if (target != null && Usable(target, scope)) return target;
        }
        return null;
    }

    private static Component? FocusTarget(GameObject go)
    {
        foreach (var c in go.Components)
            if (c is Button or Toggle or Slider or InputField or INavigable) return c;
        return null;
    }

    private Component? FirstOrMain()
    {
        var main = MainOf(_scope);
        if (main != null) return main;
        Collect();
        return _candidates.Count > 0 ? _candidates[0] : null;
    }

    private void Focus(Component? c, bool auto)
    {
        NavFocus = c;
        _auto = auto || c == null; // nothing to focus yet: follow the main button once it can be pressed
        if (c != null) ScrollIntoView(c);
    }

    // ---------------------------------------------------------------- moves

    private void Step(int delta)
    {
        Collect();
        if (_candidates.Count == 0) { Focus(null, auto: true); return; }
        int i = NavFocus == null ? -1 : _candidates.IndexOf(NavFocus);
        if (i < 0)
        {
            var main = MainOf(_scope);
            Focus(NavFocus == null && main != null ? main : _candidates[delta > 0 ? 0 : _candidates.Count - 1], auto: false);
            return;
        }
        int n = _candidates.Count;
        Focus(_candidates[((i + delta) % n + n) % n], auto: false);
    }

    private void Move(NavDirection dir)
    {
        Collect();
        var from = Centre(NavFocus!);
        Component? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (ReferenceEquals(c, NavFocus)) continue;
            var d = Centre(c) - from;
            float along = dir switch { NavDirection.Up => d.Y, NavDirection.Down => -d.Y, NavDirection.Left => -d.X, _ => d.X };
            float across = dir is NavDirection.Up or NavDirection.Down ? MathF.Abs(d.X) : MathF.Abs(d.Y);
            if (along <= 1f) continue;
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best != null) Focus(best, auto: false);
        else _auto = false;
    }

    private static Vector2 Centre(Component c) => c.GameObject.RectTransform.WorldRect.Center;

    private bool OwnStep(Component c, NavDirection dir)
    {
        switch (c)
        {
            case INavigable n:
                return n.OnNavigate(dir);
            case Slider s when dir is NavDirection.Left or NavDirection.Right:
            {
                float step = s.WholeNumbers ? 1 : (s.MaxValue - s.MinValue) / 10f;
                s.Value += dir == NavDirection.Right ? step : -step;
                return true;
            }
            case ScrollRect sr when (sr.Vertical && dir is NavDirection.Up or NavDirection.Down) || (sr.Horizontal && !sr.Vertical && dir is NavDirection.Left or NavDirection.Right):
            {
                var before = sr.Content?.AnchoredPosition;
                float step = sr.ScrollSensitivity * 1.5f;
                sr.ScrollBy(dir switch
                {
                    NavDirection.Up => new Vector2(0, -step),
                    NavDirection.Down => new Vector2(0, step),
                    NavDirection.Left => new Vector2(step, 0),
                    _ => new Vector2(-step, 0),
                });
                // At the end of the list the press moves the focus on instead.
                return sr.Content?.AnchoredPosition != before;
            }
            default:
                return false;
        }
    }

    private static void Submit(Component c)
    {
        switch (c)
        {
            case Button b: b.OnPointerClick(null!); break;
            case Toggle t: t.OnPointerClick(null!); break;
            case InputField f: GameRuntime.Current.UiEvents.SetFocus(f); break;
            case INavigable n: n.OnSubmit(); break;
        }
    }

    private static Button? FindBack(GameObject scope)
    {
        Button? found = null;
        Search(scope, ref found);
        return found;

        static void Search(GameObject go, ref Button? found)
        {
            if (found != null || !go.ActiveInHierarchy) return;
            if (go.GetComponent<BackButton>() is { IsActiveAndEnabled: true } && go.GetComponent<Button>() is { Interactable: true, IsActiveAndEnabled: true } b && !Blocked(go))
            {
                found = b;
                return;
            }
            foreach (var child in go.Transform.Children) Search(child.GameObject, ref found);
        }
    }

    private static void ScrollIntoView(Component c)
    {
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
        {
            var sr = t.GameObject.GetComponent<ScrollRect>();
            if (sr != null && !ReferenceEquals(sr, c) && sr.IsActiveAndEnabled)
            {
                sr.ScrollToShow(c.GameObject.RectTransform.WorldRect);
                return;
            }
        }
    }

    // ---------------------------------------------------------------- ring

    /// <summary>Adds the focus ring over everything else, around the focused element.</summary>
    internal void EmitRing(DrawList list)
    {
        if (!FocusVisible || NavFocus == null || NavFocus.IsDestroyed || !NavFocus.IsActiveAndEnabled) return;
        if (NavFocus is INavigable { DrawsOwnFocus: true }) return;
        var rt = NavFocus.GameObject.RectTransform;
        var screen = _runtime.Screen;
        float k = Canvas.ScaleFor(screen);
        var world = rt.WorldRect;
        var r = Canvas.CanvasToScreen(screen, world);
        float pad = RingPad * k;
        r = new Rect(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        // An element as large as the screen (the tap-to-play backdrop) gets its ring along the screen's edge,
        // where it can be seen, instead of off the screen.
        float edge = (RingWidth + 4) * k / 2;
        float x0 = MathF.Max(r.X, edge), y0 = MathF.Max(r.Y, edge);
        float x1 = MathF.Min(r.XMax, screen.Width - edge), y1 = MathF.Min(r.YMax, screen.Height - edge);
        if (x1 > x0 && y1 > y0) r = new Rect(x0, y0, x1 - x0, y1 - y0);
        float radius = RadiusOf(NavFocus.GameObject, k) + pad;
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        Add(list, r, radius, RingWidth * k + 4 * k, RingShadow);
        Add(list, r, radius, RingWidth * k, RingColor);
    }

    private static void Add(DrawList list, Rect r, float radius, float width, Color color)
    {
        ref var c = ref list.Add();
        c = default;
        c.Kind = DrawKind.RoundedRect;
        c.Rect = r;
        c.Color = color;
        c.Radius = radius;
        c.LineWidth = width;
    }

    // The ring follows the element's own shape: round for round buttons, pill for pills.
    private static float RadiusOf(GameObject go, float k)
    {
        var rt = go.RectTransform.WorldRect;
        float fallback = 18 * k;
        foreach (var c in go.Components)
            if (c is Image img) return Shaped(img, k);
        foreach (var child in go.Transform.Children)
            foreach (var c in child.GameObject.Components)
                if (c is Image img && img.RaycastTarget) return Shaped(img, k);
        return fallback;

        float Shaped(Image img, float k2) => img.Shape == SpriteShape.Circle ? MathF.Max(rt.Width, rt.Height) * k2 : img.CornerRadius * k2 * MathF.Abs(img.Transform.LossyScale.Y);
    }
}
