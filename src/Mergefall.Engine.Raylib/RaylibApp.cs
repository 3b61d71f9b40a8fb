using System.Diagnostics;
using System.Numerics;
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
/// The native window: opens it, runs the game's frame loop (input, frame, draw, sound), takes screenshots, turns
/// minimise/focus changes into pause and resume, and closes through pause-then-quit so the game can save.
/// Every Raylib call happens on the thread that opened the window.
/// </summary>
public sealed class RaylibApp : IAppHost, IDisposable
{
    private readonly WindowOptions _options;
    private readonly Action<string> _log;
    private readonly OverridableWindowState _windowState;
    private readonly PauseTracker _pause;
    private readonly InputFeeder _input = new();
    private readonly DrawListRenderer _renderer;
    private readonly Action<DrawList> _present;
    private readonly Action<SoundRequest> _play;
    private readonly Action<AudioClip> _release;
    private readonly WindowController _window;
    private GameRuntime? _runtime;
    private Viewport _viewport;
    private bool _quitRequested;
    private string? _pendingShot;

    /// <summary>The picture asked for on the command line could not be saved (the caller reports it in its exit code).</summary>
    public bool ScreenshotFailed { get; private set; }
    private bool _disposed;
    private readonly FrameBench? _bench;
    private readonly FramePacer _pacer;
    private readonly Prefetcher _prefetch;
    private bool _firstFrameShown;
    private bool _viewportChanged = true;

    // Scripted input.
    private int _scriptIndex;
    private int _holdFrames;
    private bool _releaseAfterHold;
    private Vector2 _scriptPointer;
    private bool _scriptHeld;
    private bool _scriptTap;
    private readonly List<(Key Key, int Frames)> _keyReleases = new();

    private RaylibApp(WindowOptions options, Action<string> log, WindowController window)
    {
        _options = options;
        _log = log;
        _window = window;
        _windowState = new OverridableWindowState(options.WindowState ?? new RaylibWindowState());
        _pause = new PauseTracker(_windowState);
        Fonts = new FontSet(Path.Combine(AppContext.BaseDirectory, "Assets", "Resources", "Fonts"), log);
        Textures = new TextureCache(log);
        Sound = new SoundPlayer(log);
        _renderer = new DrawListRenderer(Fonts, Textures);
        _present = Present;
        _play = Sound.Play;
        _release = Sound.Release;
        _takeFrameShots = TakeFrameShot;
        _pacer = new FramePacer(Math.Max(0, options.TargetFps));
        _prefetch = new Prefetcher(options.PrefetchFolders, options.PrefetchFonts, Textures, Fonts);
        if (options.BenchFrames > 0) _bench = new FrameBench(options.BenchFrames, options.BenchStart);
    }

    private readonly Action<ScreenshotRequest> _takeFrameShots;

    public FontSet Fonts { get; }
    public TextureCache Textures { get; }
    public SoundPlayer Sound { get; }
    public Viewport Viewport => _viewport;

    /// <summary>Why a window cannot be opened here, or null when it can.</summary>
    public static string? MissingDisplayReason()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(x))
        {
            // A DISPLAY naming a server that is gone crashes the window library: ask the X library first.
            if (XDisplayProbe.CanOpen(x) != false) return null;
            return $"No display: the X display \"{x}\" named by DISPLAY cannot be opened (is its X server running?).";
        }
        return "No display: neither DISPLAY nor WAYLAND_DISPLAY is set, so no window can be opened. " +
               "Run it in a desktop session, or under a virtual X server (for example: Xvfb :99 & DISPLAY=:99 ...).";
    }

    /// <summary>Opens the window (check <see cref="MissingDisplayReason"/> first: without a display this crashes).</summary>
    public static RaylibApp Open(WindowOptions options, Action<string> log)
    {
        R.SetTraceLogLevel(TraceLogLevel.Warning);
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
        if (vp != _viewport) _viewportChanged = true;
        _viewport = vp;
    }

    // ------------------------------------------------------------------ IAppHost

    public void Quit() => _quitRequested = true;

    private volatile string? _closeRequest;

    /// <summary>
    /// Asks the loop to close as if the window were closed (pause, then quit). Safe from any thread:
    /// signal handlers call it.
    /// </summary>
    public void RequestClose(string reason) => _closeRequest ??= reason;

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

            bool scripted = _options.Script != null;
            if (scripted) RunScript(runtime);
            _input.Feed(runtime.Input, _viewport, pointer: !scripted);
            if (scripted)
            {
                var sp = new Vector2(_scriptPointer.X - _viewport.X, _scriptPointer.Y - _viewport.Y);
                if (_scriptTap) { runtime.Input.SetPointer(sp, true); _scriptTap = false; } // its release follows before the frame
                runtime.Input.SetPointer(sp, _scriptHeld);
            }
            _window.Update(runtime.Input);

            if (_options.ScreenshotPath != null && _pendingShot == null && runtime.TimeState.UnscaledTime >= _options.ScreenshotAfter)
            {
                _pendingShot = _options.ScreenshotPath;
                _quitRequested = true;
            }

            runtime.Frame(_present);
            runtime.Audio.Drain(_play);
            runtime.Audio.DrainReleased(_release);
            // An unchanged frame skipped EndDrawing, which also reads the system's input events.
            if (!_pacer.Drew)
            {
                R.PollInputEvents();
                if (!_prefetch.Done) _prefetch.Step(runtime.Resources);
            }

            if (_bench != null)
            {
                _bench.FrameEnded(runtime.TimeState.UnscaledTime, runtime.Scenes.ActiveSceneName);
                if (_bench.Done) { reason = "benchmark done"; break; }
            }
            if (_quitRequested) break;
            _pacer.WaitAfterKeptFrame();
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
        bool shots = _pendingShot != null || _runtime!.Screenshots.PendingCount > 0;
        if (!_pacer.ShouldDraw(list.Changed || shots || _viewportChanged)) return;
        _viewportChanged = false;
        if (_options.TraceRedraws)
            _log(FormattableString.Invariant($"Frame {_runtime!.TimeState.FrameCount} drawn at {_runtime.TimeState.UnscaledTime:F3} s"));
        R.BeginDrawing();
        _renderer.Render(list, _viewport, R.GetRenderWidth(), R.GetRenderHeight());
        if (_pendingShot != null)
        {
            if (!SaveScreenshot(_pendingShot) && _pendingShot == _options.ScreenshotPath) ScreenshotFailed = true;
            _pendingShot = null;
        }
        var requests = _runtime!.Screenshots;
        if (requests.PendingCount > 0) requests.Drain(_takeFrameShots);
        R.EndDrawing();
        if (_cameraShots.Count > 0) RenderCameraShots();
        _bench?.FirstFrameShown();
        if (!_firstFrameShown)
        {
            _firstFrameShown = true;
            _options.AfterFirstFrame?.Invoke();
        }
    }

    private readonly List<ScreenshotRequest> _cameraShots = new();

    // Frame captures are taken at once, before the buffer swap; camera captures after it, off-screen.
    private void TakeFrameShot(ScreenshotRequest r)
    {
        if (r.Content != null) { _cameraShots.Add(r); return; }
        r.Complete(SaveScreenshot(r.Path) ? null : "The picture could not be saved.");
    }

    private unsafe void RenderCameraShots()
    {
        foreach (var r in _cameraShots)
        {
            var target = R.LoadRenderTexture(r.Width, r.Height);
            R.BeginTextureMode(target);
            _renderer.Render(r.Content!, new Viewport(0, 0, r.Width, r.Height), r.Width, r.Height);
            R.EndTextureMode();
            var image = R.LoadImageFromTexture(target.Texture);
            R.ImageFlipVertical(ref image); // render textures are stored bottom-up
            R.UnloadRenderTexture(target);
            string? error = WritePng(image, r.Path) ? null : "The picture could not be saved.";
            R.UnloadImage(image);
            r.Complete(error);
        }
        _cameraShots.Clear();
    }

    private unsafe bool WritePng(Raylib_cs.Image image, string path)
    {
        int size = 0;
        byte* png;
        fixed (byte* ext = ".png\0"u8) png = R.ExportImageToMemory(image, (sbyte*)ext, &size);
        if (png == null || size <= 0) { _log($"Could not encode the picture for {path}."); return false; }
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, new ReadOnlySpan<byte>(png, size).ToArray());
            _log($"Picture saved: {full} ({image.Width}x{image.Height})");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log($"Could not save the picture {path}: {ex.Message}");
            return false;
        }
        finally { R.MemFree(png); }
    }

    /// <summary>Saves what has been drawn this frame as a PNG (call before EndDrawing).</summary>
    private unsafe bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        int w = R.GetRenderWidth(), h = R.GetRenderHeight();
        // Read the framebuffer itself: LoadImageFromScreen multiplies by the DPI factor, which this window does not use.
        byte* pixels = Rlgl.ReadScreenPixels(w, h);
        var image = new Raylib_cs.Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        int size = 0;
        byte* png;
        fixed (byte* ext = ".png\0"u8) png = R.ExportImageToMemory(image, (sbyte*)ext, &size);
        R.MemFree(pixels);
        if (png == null || size <= 0)
        {
            _log($"Could not encode the screenshot for {path}.");
            return false;
        }
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, new ReadOnlySpan<byte>(png, size).ToArray());
            _log($"Screenshot saved: {full} ({w}x{h})");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log($"Could not save the screenshot {path}: {ex.Message}");
            return false;
        }
        finally { R.MemFree(png); }
    }

    // ------------------------------------------------------------------ script

    private void RunScript(GameRuntime runtime)
    {
        for (int i = _keyReleases.Count - 1; i >= 0; i--)
        {
            var (key, frames) = _keyReleases[i];
            if (frames <= 1) { runtime.Input.KeyUp(key); _keyReleases.RemoveAt(i); }
            else _keyReleases[i] = (key, frames - 1);
        }
        if (_holdFrames > 0)
        {
            // Input is sampled per frame: a press lasts a few frames before its release.
            if (--_holdFrames > 0) return;
            if (_releaseAfterHold) { _scriptHeld = false; _releaseAfterHold = false; _holdFrames = 2; return; }
        }
        var steps = _options.Script!;
        double now = runtime.TimeState.UnscaledTime;
        while (_scriptIndex < steps.Count && steps[_scriptIndex].At <= now + 1e-9)
        {
            var s = steps[_scriptIndex++];
            switch (s.Action)
            {
                case ScriptAction.Click:
                    _scriptPointer = s.Point; _scriptHeld = true; _holdFrames = 3; _releaseAfterHold = true;
                    return;
                case ScriptAction.Tap:
                    _scriptPointer = s.Point; _scriptHeld = false; _scriptTap = true; _holdFrames = 2;
                    return;
                case ScriptAction.Down:
                    _scriptPointer = s.Point; _scriptHeld = true; _holdFrames = 2;
                    return;
                case ScriptAction.Up:
                    _scriptPointer = s.Point; _scriptHeld = false; _holdFrames = 2;
                    return;
                case ScriptAction.Move:
                    _scriptPointer = s.Point;
                    _holdFrames = 1;
                    return;
                case ScriptAction.Key:
                    runtime.Input.KeyDown(s.Key);
                    _keyReleases.Add((s.Key, 2));
                    break;
                case ScriptAction.Type: runtime.Input.Type(s.Text); break;
                case ScriptAction.Scroll: runtime.Input.AddScroll(s.Amount); break;
                case ScriptAction.Screenshot:
                    _pendingShot = s.Text;
                    return; // one picture per frame
                case ScriptAction.Minimize: _windowState.MinimizedOverride = true; break;
                case ScriptAction.Restore: _windowState.MinimizedOverride = false; break;
                case ScriptAction.Unfocus: _windowState.FocusedOverride = false; break;
                case ScriptAction.Focus: _windowState.FocusedOverride = true; break;
                case ScriptAction.Resize: _window.Resize((int)s.Point.X, (int)s.Point.Y); return;
                case ScriptAction.Position: _window.Move((int)s.Point.X, (int)s.Point.Y); return;
                case ScriptAction.Close: _quitRequested = true; return;
            }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _window.Save();
        Sound.Dispose();
        _renderer.Dispose();
        Textures.Dispose();
        Fonts.Dispose();
        R.CloseWindow();
    }
}
