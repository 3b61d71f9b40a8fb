using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Mergefall.Engine.Raylib;

/// <summary>
/// The window as a desktop player expects it: opened where and as it was left (size, position, maximised, full
/// screen; back on a monitor when that one is gone), F11 and Alt+Enter for full screen, sized by the display's
/// density (the high-DPI flag is not used: its scale is lost on resize), never smaller than where the game stays
/// legible, and paced by vsync, with a frame cap when vsync is off or the driver ignores it.
/// </summary>
public sealed class WindowController
{
    /// <summary>
    /// Smallest window in logical pixels: at this size the game's portrait canvas is drawn at a third of its
    /// 1080 × 1920 reference, where its smallest texts are still about ten pixels high.
    /// </summary>
    public const int MinWidth = 360, MinHeight = 640;

    private readonly WindowOptions _options;
    private readonly Action<string> _log;
    private WindowPlacement _normal = new();
    private bool _fullscreen;
    private bool _maximized;
    private int _frameCap = 60;
    private bool _shown;

    // Vsync check: frames far faster than the display refreshes mean the driver ignores the swap interval.
    private const int ProbeFrom = 10, ProbeFrames = 30;
    private int _probeFrame;
    private long _probeStart;
    private bool _vsyncHonoured;

    public WindowController(WindowOptions options, Action<string> log)
    {
        _options = options;
        _log = log;
        _frameCap = Math.Max(1, options.TargetFps);
        _vsyncHonoured = options.VSync;
    }

    /// <summary>The display's density factor (1 on an ordinary display, 2 on a double-density one).</summary>
    public float Dpi { get; private set; } = 1;

    public bool IsFullscreen => _fullscreen;

    /// <summary>Opens the window hidden, puts it in place, then shows it.</summary>
    public void Open()
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        var (msaa, renderer) = GlDriver.OpenWindow(_options.Width, _options.Height, _options.Title, _options.Msaa, flags);
        if (!R.IsWindowReady()) throw new InvalidOperationException("The window could not be opened.");
        _log(renderer != null ? $"GL renderer: {renderer}; multisampling {(msaa ? "on" : "off")}" : $"Multisampling {(msaa ? "on" : "off")}");
        Dpi = ReadDpi();
        ApplyFrameCap();

        var monitors = Monitors();
        int minW = Scaled(MinWidth), minH = Scaled(MinHeight);
        var saved = _options.PlacementPath != null && !_options.SizeGiven ? WindowPlacement.Load(_options.PlacementPath, _log) : null;
        var target = saved?.FitOnScreen(monitors, Dpi, minW, minH) ?? DefaultPlacement(monitors, minW, minH);
        _normal = target with { Maximized = false, Fullscreen = false };

        R.SetWindowMinSize(minW, minH);
        R.SetWindowSize(target.Width, target.Height);
        R.SetWindowPosition(target.X, target.Y);
        if (_options.BeforeShow?.Invoke() == false) return;
        _shown = true;
        R.ClearWindowState(ConfigFlags.HiddenWindow);
        R.SetWindowPosition(target.X, target.Y); // some window managers place a window only once it is shown
        if (target.Maximized) R.MaximizeWindow();
        if (target.Fullscreen) SetFullscreen(true);
        _log(FormattableString.Invariant($"Window {target.Width}x{target.Height} at {target.X},{target.Y}, scale {Dpi:F2}, minimum {minW}x{minH}{(target.Maximized ? ", maximised" : "")}{(target.Fullscreen ? ", full screen" : "")}"));
    }

    // The asked-for size at the display's density, centred; on a monitor too short for it (with room left for a
    // title bar and a task bar) it shrinks, keeping its shape.
    private WindowPlacement DefaultPlacement(IReadOnlyList<ScreenArea> monitors, int minW, int minH)
    {
        int w = Scaled(_options.Width), h = Scaled(_options.Height);
        var m = monitors.Count > 0 ? monitors[Math.Clamp(R.GetCurrentMonitor(), 0, monitors.Count - 1)] : new ScreenArea(0, 0, w, h);
        int room = m.Height - Scaled(64);
        if (!_options.SizeGiven && h > room && room > 0)
        {
            float k = room / (float)h;
            w = Math.Max(minW, (int)(w * k));
            h = Math.Max(minH, (int)(h * k));
        }
        return new WindowPlacement { X = m.X + (m.Width - w) / 2, Y = m.Y + (m.Height - h) / 2, Width = w, Height = h, Scale = Dpi };
    }

    /// <summary>Once a frame, after input is fed and before the game's frame: shortcuts, density changes, and the
    /// windowed area to remember.</summary>
    public void Update(InputState input)
    {
        // The window's own shortcuts never reach the game (Enter alone still presses a panel's main button).
        bool alt = input.HeldNext(Key.LeftAlt) || input.HeldNext(Key.RightAlt);
        bool toggle = input.TakeKeyDown(Key.F11);
        if (alt && input.TakeKeyDown(Key.Enter)) toggle = true;
        if (toggle) SetFullscreen(!_fullscreen);

        float dpi = ReadDpi();
        if (MathF.Abs(dpi - Dpi) > 0.01f) OnDpiChanged(dpi);

        _fullscreen = R.IsWindowState(ConfigFlags.BorderlessWindowMode);
        _maximized = !_fullscreen && R.IsWindowMaximized();
        if (!_fullscreen && !_maximized && !R.IsWindowMinimized())
        {
            KeepMinimumSize();
            var p = R.GetWindowPosition();
            _normal = _normal with { X = (int)p.X, Y = (int)p.Y, Width = R.GetScreenWidth(), Height = R.GetScreenHeight(), Scale = Dpi };
        }
        ProbeVsync();
    }

    // The minimum size is only a hint to the window manager; without one, or with one that ignores it, the window
    // could shrink until the game is illegible. Asked once per size, so a manager that insists is not fought every frame.
    private (int W, int H) _tooSmall;

    private void KeepMinimumSize()
    {
        int w = R.GetScreenWidth(), h = R.GetScreenHeight();
        int minW = Scaled(MinWidth), minH = Scaled(MinHeight);
        if ((w >= minW && h >= minH) || (w, h) == _tooSmall) return;
        _tooSmall = (w, h);
        R.SetWindowSize(Math.Max(w, minW), Math.Max(h, minH));
    }

    public void SetFullscreen(bool on)
    {
        if (on == R.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        if (on && R.IsWindowMaximized()) R.RestoreWindow(); // full screen from the windowed area, so leaving it gives that back
        R.ToggleBorderlessWindowed();
        _fullscreen = on;
        _log(on ? "Full screen on" : "Full screen off");
    }

    /// <summary>Brings the window back from the task bar, to the front and into focus.</summary>
    public void Raise(string reason)
    {
        if (!_shown) return;
        if (R.IsWindowMinimized()) R.RestoreWindow();
        R.SetWindowFocused();
        _log($"Window raised ({reason}); focused: {(R.IsWindowFocused() ? "yes" : "no")}");
    }

    /// <summary>Scripted stand-ins for the player dragging the window's edge or title bar.</summary>
    public void Resize(int width, int height) => R.SetWindowSize(width, height);
    public void Move(int x, int y) => R.SetWindowPosition(x, y);

    /// <summary>Remembers how the window is now, for the next start.</summary>
    public void Save()
    {
        if (_options.PlacementPath == null || !_shown) return;
        (_normal with { Maximized = _maximized, Fullscreen = _fullscreen, Scale = Dpi }).Save(_options.PlacementPath, _log);
    }

    /// <summary>The game's wish (frames per second); applied while vsync does not pace the loop.</summary>
    public void SetFrameCap(int fps)
    {
        _frameCap = fps <= 0 ? 60 : fps;
        ApplyFrameCap();
    }

    /// <summary>
    /// Frames per second the loop holds drawn frames to. With vsync the display paces the frames; the cap then only
    /// stands guard (at twice the refresh rate) for when the swap stops waiting, as it does for minimised or hidden
    /// windows on some systems. The loop waits itself: the library's own cap is off.
    /// </summary>
    public int FrameCap { get; private set; } = 60;

    private void ApplyFrameCap()
    {
        R.SetTargetFPS(0);
        FrameCap = _vsyncHonoured ? Math.Max(_frameCap, 2 * RefreshRate()) : _frameCap;
    }

    private static int RefreshRate()
    {
        int hz = R.GetMonitorRefreshRate(R.GetCurrentMonitor());
        return hz > 0 ? hz : 60;
    }

    private void ProbeVsync()
    {
        if (!_vsyncHonoured || _probeFrame > ProbeFrom + ProbeFrames) return;
        _probeFrame++;
        if (_probeFrame == ProbeFrom) _probeStart = Stopwatch.GetTimestamp();
        else if (_probeFrame == ProbeFrom + ProbeFrames)
        {
            double ms = Stopwatch.GetElapsedTime(_probeStart).TotalMilliseconds / ProbeFrames;
            int hz = RefreshRate();
            if (ms < 1000.0 / hz / 1.5)
            {
                _vsyncHonoured = false;
                ApplyFrameCap();
                _log(FormattableString.Invariant($"Vsync is not pacing frames ({ms:F1} ms a frame at {hz} Hz); capping at {_frameCap} fps"));
            }
        }
    }

    private void OnDpiChanged(float dpi)
    {
        float ratio = dpi / Dpi;
        _log(FormattableString.Invariant($"Display scale {Dpi:F2} -> {dpi:F2}"));
        Dpi = dpi;
        R.SetWindowMinSize(Scaled(MinWidth), Scaled(MinHeight));
        // Keep the window's size on the new display as the player saw it on the old one.
        if (!_fullscreen && !_maximized)
            R.SetWindowSize((int)MathF.Round(R.GetScreenWidth() * ratio), (int)MathF.Round(R.GetScreenHeight() * ratio));
    }

    private int Scaled(int logical) => (int)MathF.Round(logical * Dpi);

    private static float ReadDpi()
    {
        // On macOS window sizes are in points and, without the high-DPI flag, so is the framebuffer: the system
        // scales the window itself, and scaling it again would double it.
        if (OperatingSystem.IsMacOS()) return 1f;
        var s = R.GetWindowScaleDPI();
        float dpi = MathF.Max(s.X, s.Y);
        return float.IsFinite(dpi) ? Math.Clamp(dpi, 1f, 8f) : 1f;
    }

    private static List<ScreenArea> Monitors()
    {
        var list = new List<ScreenArea>();
        int n = R.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            Vector2 p = R.GetMonitorPosition(i);
            int w = R.GetMonitorWidth(i), h = R.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new ScreenArea((int)p.X, (int)p.Y, w, h));
        }
        return list;
    }

    /// <summary>Gives the window its icons (decoding seven pictures: after the first frame, which need not wait).</summary>
    public unsafe void SetIcons()
    {
        var images = new List<Raylib_cs.Image>();
        foreach (var path in _options.IconFiles)
        {
            try
            {
                var bytes = File.ReadAllBytes(path);
                var image = R.LoadImageFromMemory(".png", bytes);
                if (image.Width <= 0) continue;
                R.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                images.Add(image);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log($"Could not load the window icon {path}: {ex.Message}");
            }
        }
        if (images.Count == 0) return;
        var array = images.ToArray();
        fixed (Raylib_cs.Image* p = array) R.SetWindowIcons(p, array.Length);
        foreach (var image in array) R.UnloadImage(image);
    }
}
