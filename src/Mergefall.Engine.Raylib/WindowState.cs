namespace Mergefall.Engine.Raylib;

/// <summary>What the loop asks the window about going to the background; a fake stands in for tests.</summary>
public interface IWindowState
{
    bool IsMinimized { get; }
    bool IsFocused { get; }
}

public sealed class RaylibWindowState : IWindowState
{
    public bool IsMinimized => Raylib_cs.Raylib.IsWindowMinimized();
    public bool IsFocused => Raylib_cs.Raylib.IsWindowFocused();
}

/// <summary>The real window state with overrides a script sets (an X server without a window manager never minimises).</summary>
public sealed class OverridableWindowState : IWindowState
{
    private readonly IWindowState _inner;
    public OverridableWindowState(IWindowState inner) { _inner = inner; }

    public bool? MinimizedOverride { get; set; }
    public bool? FocusedOverride { get; set; }
    public bool IsMinimized => MinimizedOverride ?? _inner.IsMinimized;
    public bool IsFocused => FocusedOverride ?? _inner.IsFocused;
}

/// <summary>Turns window state into pause/resume calls, only on changes.</summary>
public sealed class PauseTracker
{
    private readonly IWindowState _state;
    private readonly bool _followFocus;
    private bool _paused;

    /// <param name="followFocus">False where focus is not reported reliably (an X server without a window manager).</param>
    public PauseTracker(IWindowState state, bool followFocus = true)
    {
        _state = state;
        _followFocus = followFocus;
    }

    public bool Paused => _paused;

    /// <summary>Returns the new paused value when it changed, else null.</summary>
    public bool? Poll()
    {
        bool now = _state.IsMinimized || (_followFocus && !_state.IsFocused);
        if (now == _paused) return null;
        _paused = now;
        return now;
    }
}
