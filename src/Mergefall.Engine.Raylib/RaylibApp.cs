using System.Diagnostics;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Mergefall.Engine.Raylib;

public sealed class WindowOptions
{
    /// <summary>Window size in logical pixels (scaled by the display's DPI factor).</summary>
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "Mergefall";
    public int TargetFps { get; set; } = 60;
    /// <summary>Multisampling: Auto asks the GL driver (on for a GPU, off for a software rasteriser).</summary>
    public MsaaMode Msaa { get; set; } = MsaaMode.Auto;
    /// <summary>Save the window's picture here after <see cref="ScreenshotAfter"/> seconds, then close.</summary>
    public string? ScreenshotPath { get; set; }
    public double ScreenshotAfter { get; set; }
    /// <summary>Scripted input; while one is given the real pointer is ignored.</summary>
    public IReadOnlyList<ScriptStep>? Script { get; set; }
    /// <summary>When above zero: print start-up and per-frame CPU timings over this many frames, then close.</summary>
    public int BenchFrames { get; set; }
    /// <summary>Game time (seconds) at which the benchmark's frames start.</summary>
    public double BenchStart { get; set; } = 0.5;
    /// <summary>Log every frame that is drawn (window tests check that idle frames are not).</summary>
    public bool TraceRedraws { get; set; }
    /// <summary>Resource folders whose pictures are loaded ahead of use, one per idle frame.</summary>
    public IReadOnlyList<string> PrefetchFolders { get; set; } = [];
    /// <summary>Font weights and pixel sizes rasterised ahead of use, one per idle frame.</summary>
    public IReadOnlyList<(FontWeight Weight, float Size)> PrefetchFonts { get; set; } = [];
    /// <summary>Called before the opened window is shown; false keeps it hidden (start-up failed).</summary>
    public Func<bool>? BeforeShow { get; set; }
    /// <summary>Called once the first frame is on screen (start-up work that must not delay it).</summary>
    public Action? AfterFirstFrame { get; set; }
    /// <summary>Stands in for the real window state (tests).</summary>
    public IWindowState? WindowState { get; set; }
    /// <summary>Vsync paces the frames; without it (or when the driver ignores it) the frame cap does.</summary>
    public bool VSync { get; set; } = true;
    /// <summary>Where the window's size, position and full screen are kept between runs; null keeps nothing.</summary>
    public string? PlacementPath { get; set; }
    /// <summary>The size was asked for (command line): it wins over the remembered one.</summary>
    public bool SizeGiven { get; set; }
    /// <summary>PNG pictures of the window's icon, at the sizes the desktop may pick from.</summary>
    public IReadOnlyList<string> IconFiles { get; set; } = [];
}

/// <summary>
/// The native window: opens it, runs the game's frame loop (input, frame, draw, sound; screenshots through
/// <see cref="WindowShots"/>, scripts through <see cref="ScriptPlayer"/>, timings through <see cref="FrameBench"/>), turns
/// minimise/focus changes into pause and resume, and closes through pause-then-quit so the game can save.
/// Every Raylib call happens on the thread that opened the window.
/// </summary>
public sealed class RaylibApp : IAppHost, IDisposable
{
    private readonly WindowOptions _options;
    private readonly Action<string> _log;
    private readonly OverridableWindowState _windowState;
    private readonly PauseTracker _pause;
    private readonly InputFeeder _input;
    private readonly DrawListRenderer _renderer;
    private readonly Action<DrawList> _present;
    private readonly Action<SoundRequest> _play;
    private readonly Action<AudioClip> _release;
    private readonly WindowController _window;
    private GameRuntime? _runtime;
    private Viewport _viewport;
    private bool _quitRequested;

    /// <summary>The picture asked for on the command line could not be saved (the caller reports it in its exit code).</summary>
    public bool ScreenshotFailed => _shots.CommandLineShotFailed;
    private bool _disposed;
    private readonly FrameBench? _bench;
    private readonly FramePacer _pacer;
    private readonly Prefetcher _prefetch;
    private bool _firstFrameShown;
    private bool _trimHeap;
    private string? _scene;
    private bool _viewportChanged = true;
    private readonly WindowShots _shots;
    private readonly ScriptPlayer? _script;

    private RaylibApp(WindowOptions options, Action<string> log, WindowController window)
    {
        _options = options;
        _log = log;
        _window = window;
        _input = new InputFeeder { Log = log };
        _windowState = new OverridableWindowState(options.WindowState ?? new RaylibWindowState());
        _pause = new PauseTracker(_windowState);
        Fonts = new FontSet(Path.Combine(AppContext.BaseDirectory, "Assets", "Resources", "Fonts"), log);
        Textures = new TextureCache(log);
        Sound = new SoundPlayer(log);
        _renderer = new DrawListRenderer(Fonts, Textures);
        _present = Present;
        _play = Sound.Play;
        _release = Sound.Release;
        _shots = new WindowShots(_renderer, log) { CommandLineShot = options.ScreenshotPath };
        if (options.Script != null)
            _script = new ScriptPlayer(options.Script, _windowState, window, path => _shots.Pending = path, () => _quitRequested = true);
        _pacer = new FramePacer(Math.Max(0, options.TargetFps));
        _prefetch = new Prefetcher(options.PrefetchFolders, options.PrefetchFonts, Textures, Fonts);
        if (options.BenchFrames > 0) _bench = new FrameBench(options.BenchFrames, options.BenchStart);
    }

    public FontSet Fonts { get; }
    public TextureCache Textures { get; }
    public SoundPlayer Sound { get; }
    public Viewport Viewport => _viewport;

    /// <summary>Why a window cannot be opened here, or null when it can.</summary>
    public static string? MissingDisplayReason()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(x))
        {
            // A DISPLAY naming a server that is gone crashes the window library: ask the X library first. A busy
            // server can refuse one connection among many starting at once, so it is asked a few times.
            for (int attempt = 0; ; attempt++)
            {
                var state = XDisplayProbe.Probe(x);
                if (state == XDisplayProbe.State.NoGlx)
                    return $"No OpenGL: the X display \"{x}\" offers no GLX, which the game's window needs (install or repair the graphics driver, or use a display with OpenGL).";
                if (state != XDisplayProbe.State.NoAnswer) return null;
                if (attempt == 3) break;
                Thread.Sleep(100 << attempt);
            }
            return $"No display: the X display \"{x}\" named by DISPLAY cannot be opened (is its X server running?).";
        }
        // The window library is built for X11 only: a Wayland session serves it through its X server (XWayland), and
        // without one the library fails to start and then crashes.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return "No display: this Wayland session has no X server (XWayland), which the game's window needs; DISPLAY is not set. " +
                   "Turn on XWayland in the desktop's settings, or run it under a virtual X server (for example: Xvfb :99 & DISPLAY=:99 ...).";
        return "No display: neither DISPLAY nor WAYLAND_DISPLAY is set, so no window can be opened. " +
               "Run it in a desktop session, or under a virtual X server (for example: Xvfb :99 & DISPLAY=:99 ...).";
    }

    /// <summary>Opens the window (check <see cref="MissingDisplayReason"/> first: without a display this crashes).</summary>
    public static RaylibApp Open(WindowOptions options, Action<string> log)
    {
        R.SetTraceLogLevel(TraceLogLevel.Warning);
        NativeHeap.KeepTop();
        var window = new WindowController(options, log);
        window.Open();
        R.SetExitKey(KeyboardKey.Null);
        var app = new RaylibApp(options, log, window);
        app.UpdateViewport();
        return app;
    }

    /// <summary>The game's screen for the current window: the letter-boxed viewport.</summary>
    public ScreenInfo CurrentScreen()
    {
        var vp = _viewport;
        return new ScreenInfo(vp.Width, vp.Height, new Rect(0, 0, vp.Width, vp.Height), 96f * _window.Dpi);
    }

    private void UpdateViewport()
    {
        var vp = Viewport.Fit(R.GetRenderWidth(), R.GetRenderHeight());
        if (vp == _viewport) return;
        _viewportChanged = true;
        _viewport = vp;
        Textures.Scale = Canvas.ScaleFor(CurrentScreen());
    }

    // ------------------------------------------------------------------ IAppHost

    public void Quit() => _quitRequested = true;

    private volatile string? _closeRequest;

    /// <summary>
    /// Asks the loop to close as if the window were closed (pause, then quit). Safe from any thread:
    /// signal handlers call it.
    /// </summary>
    public void RequestClose(string reason) => _closeRequest ??= reason;

    private volatile string? _raiseRequest;

    /// <summary>Asks the loop to bring the window to the front and focus it, in its next frame. Safe from any thread.</summary>
    public void RequestRaise(string reason) => _raiseRequest = reason;

    public void SetTargetFrameRate(int fps)
    {
        _window.SetFrameCap(fps);
        _pacer.TargetFps = fps <= 0 ? 60 : fps;
    }

    /// <summary>Frames drawn and frames that kept the last picture, since the window opened.</summary>
    public (long Drawn, long Kept) FrameCounts => (_pacer.FramesDrawn, _pacer.FramesKept);

    public void OpenUrl(string url)
    {
        // Only web and mail addresses: the OS opener would also run local files and other schemes.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto))
        {
            _log($"Refused to open '{url}': not a web address.");
            return;
        }
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(uri.AbsoluteUri);
            }
            using var p = Process.Start(psi);
            _log($"Opened {uri.AbsoluteUri}");
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log($"Could not open {uri.AbsoluteUri}: {ex.Message}");
        }
    }

    // ------------------------------------------------------------------ loop

    /// <summary>Runs frames until the window is closed or the game quits, then pauses and quits the game. Returns the exit code.</summary>
    public int Run(GameRuntime runtime)
    {
        _runtime = runtime;
        runtime.Screen = CurrentScreen();
        string reason = "game quit";

        while (true)
        {
            _pacer.BeginFrame();
            if (R.WindowShouldClose()) { reason = "window closed"; break; }
            if (_closeRequest is { } requested) { reason = requested; break; }
            if (_raiseRequest is { } raise)
            {
                _raiseRequest = null;
                _window.Raise(raise);
                runtime.Invalidate();
            }

            var paused = _pause.Poll();
            if (paused.HasValue)
            {
                _log(paused.Value ? "Application paused" : "Application resumed");
                runtime.SetApplicationPaused(paused.Value);
                runtime.Invalidate(); // back from the background: the system may have spoilt the picture
            }

            UpdateViewport();
            var screen = CurrentScreen();
            if (screen != runtime.Screen) runtime.Screen = screen;

            _script?.Step(runtime);
            _input.Feed(runtime.Input, _viewport, pointer: _script == null);
            _script?.FeedPointer(runtime.Input, _viewport);
            _window.Update(runtime.Input);

            if (_options.ScreenshotPath != null && _shots.Pending == null && runtime.TimeState.UnscaledTime >= _options.ScreenshotAfter)
            {
                _shots.Pending = _options.ScreenshotPath;
                _quitRequested = true;
            }

            runtime.Frame(_present);
            runtime.Audio.Drain(_play);
            runtime.Audio.DrainReleased(_release);
            // An unchanged frame skipped EndDrawing, which also reads the system's input events.
            if (!_pacer.Drew)
            {
                R.PollInputEvents();
                if (!_prefetch.Done)
                {
                    _prefetch.Step(runtime.Resources);
                    _trimHeap |= _prefetch.Done;
                }
                else if (_trimHeap)
                {
                    _trimHeap = false;
                    NativeHeap.Trim();
                }
            }
            // A scene change frees what the old scene decoded: the next idle frame gives the pages back.
            if (!ReferenceEquals(runtime.Scenes.ActiveSceneName, _scene))
            {
                _scene = runtime.Scenes.ActiveSceneName;
                _trimHeap = true;
            }

            if (_bench != null)
            {
                _bench.FrameEnded(runtime.TimeState.UnscaledTime, runtime.Scenes.ActiveSceneName);
                if (_bench.Done) { reason = "benchmark done"; break; }
            }
            if (_quitRequested) break;
            _pacer.DrawnFps = _window.FrameCap;
            _pacer.WaitOutFrame();
        }

        _log($"Closing ({reason})");
        if (!_pause.Paused)
        {
            _log("Application paused");
            runtime.SetApplicationPaused(true);
        }
        _log("Application quit");
        runtime.NotifyQuit();
        return 0;
    }

    private void Present(DrawList list)
    {
        bool shots = _shots.HasWork(_runtime!.Screenshots);
        if (!_pacer.ShouldDraw(list.Changed || shots || _viewportChanged)) return;
        _viewportChanged = false;
        if (_options.TraceRedraws)
            _log(FormattableString.Invariant($"Frame {_runtime!.TimeState.FrameCount} drawn at {_runtime.TimeState.UnscaledTime:F3} s"));
        R.BeginDrawing();
        _renderer.Render(list, _viewport, R.GetRenderWidth(), R.GetRenderHeight());
        _shots.BeforeSwap(_runtime!.Screenshots);
        R.EndDrawing();
        _shots.AfterSwap();
        _bench?.FirstFrameShown();
        if (!_firstFrameShown)
        {
            _firstFrameShown = true;
            _window.SetIcons();
            _options.AfterFirstFrame?.Invoke();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _window.Save();
        _input.Dispose();
        Sound.Dispose();
        _renderer.Dispose();
        Textures.Dispose();
        Fonts.Dispose();
        R.CloseWindow();
    }
}
