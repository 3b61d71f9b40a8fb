using System.Numerics;
using Mergefall.Engine;
using Mergefall.Engine.Storage;

namespace Mergefall.Testing;

public sealed class HeadlessOptions
{
    public int Seed { get; set; } = 1;
    /// <summary>When set, the key-value store is a file in this folder; otherwise it lives in memory.</summary>
    public string? DataDir { get; set; }
    /// <summary>A store to use as is (overrides <see cref="DataDir"/>); it is disposed with the game.</summary>
    public IKeyValueStore? Store { get; set; }
    public ScreenInfo Screen { get; set; } = ScreenInfo.Of(1080, 1920);
    /// <summary>House ads on (loads, panels, banner); off by default, so every ad callback runs at once.</summary>
    public bool Ads { get; set; }
    /// <summary>The sandbox store; by default every purchase is confirmed at once and succeeds.</summary>
    public Mergefall.Platform.Purchases.SandboxPurchaseOptions Purchases { get; set; } = new() { AutoConfirm = true };
    /// <summary>Where the document store keeps its records; memory unless set (a file in <see cref="DataDir"/> when that is set).</summary>
    public Mergefall.Platform.Cloud.IDocumentBackend? CloudBackend { get; set; }
    /// <summary>The country service address; unset, no lookup is made.</summary>
    public string? CountryServiceUrl { get; set; }
    /// <summary>How text is measured for layout; a rough estimate unless set (tests of fit use the font files).</summary>
    public ITextMeasurer? TextMeasurer { get; set; }
    /// <summary>The system locale the country falls back to without an address; "C" (no region) by default, so runs do not depend on the machine.</summary>
    public string SystemLocale { get; set; } = "C";
    /// <summary>A Mergefall server to share the records on (https, or http on this machine); unset, the embedded store.</summary>
    public string? ServerUrl { get; set; }
    /// <summary>The longest pause between two tries while the server does not answer; the setting's unless set.</summary>
    public double? ServerRetryMaxSeconds { get; set; }
    /// <summary>The frame clock; a fixed 1/60 s unless set (tests of frame-rate independence vary it).</summary>
    public IClock? Clock { get; set; }
    /// <summary>Runs on the game's thread after set-up, before the first scene loads (a replay seeds its game here).</summary>
    public Action? BeforeFirstScene { get; set; }
    /// <summary>Extra scenes (tests register fixtures here).</summary>
    public Action<SceneRegistry>? RegisterScenes { get; set; }
    /// <summary>The development aids of --dev.</summary>
    public bool DevTools { get; set; }
}

/// <summary>The game without a window: a fixed 1/60 s clock, scripted input, readable draw lists.</summary>
public sealed class HeadlessGame : IDisposable
{
    private readonly List<string> _log = new();

    private HeadlessGame(HeadlessOptions options)
    {
        var store = options.Store
            ?? (options.DataDir != null
                ? SqliteKeyValueStore.Open(Path.Combine(options.DataDir, "prefs.db"), line => _log.Add(line))
                : new MemoryKeyValueStore());
        Runtime = new GameRuntime(new RuntimeOptions
        {
            Clock = options.Clock ?? new FixedClock(1.0 / 60),
            Prefs = store,
            Seed = options.Seed,
            Screen = options.Screen,
            DataPath = options.DataDir ?? "",
            Host = Host,
            TextMeasurer = options.TextMeasurer,
        });
        Runtime.Logger.AddSink(line => { lock (_log) _log.Add(line); });
        Runtime.GetState<LaunchFlags>().DevTools = options.DevTools;
        AdsServiceController.ADD_ACTIVATE = options.Ads;
        Runtime.GetState<Mergefall.Platform.Purchases.PurchaseServices>().SandboxOptions = options.Purchases;
        if (options.CloudBackend != null) Mergefall.Platform.Cloud.CloudServices.Current.Backend = options.CloudBackend;
        OnlineSettings.Current.countryServiceUrl = options.CountryServiceUrl ?? "";
        OnlineSettings.Current.systemLocale = options.SystemLocale;
        if (options.ServerUrl != null) OnlineSettings.Current.serverUrl = options.ServerUrl;
        if (options.ServerRetryMaxSeconds is > 0) OnlineSettings.Current.serverRetryMaxSeconds = (float)options.ServerRetryMaxSeconds.Value;
        Runtime.Audio.KeepHistory = true;
        GameScenes.RegisterAll(Runtime.Scenes.Registry, demos: options.DevTools);
        options.RegisterScenes?.Invoke(Runtime.Scenes.Registry);
    }

    public static HeadlessGame Start(string scene = "MainMenu", HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        var g = new HeadlessGame(options);
        g.Runtime.MakeCurrent();
        options.BeforeFirstScene?.Invoke();
        g.Runtime.Scenes.LoadNow(scene);
        return g;
    }

    public GameRuntime Runtime { get; }
    public NullAppHost Host { get; } = new();
    public IKeyValueStore Prefs => Runtime.Prefs;
    public IReadOnlyList<string> Log { get { lock (_log) return _log.ToArray(); } }
    public DrawList DrawList => Runtime.DrawList;
    public string ActiveSceneName => Runtime.Scenes.ActiveSceneName;
    public double Time => Runtime.TimeState.Time;
    public int FrameCount => Runtime.TimeState.FrameCount;

    public void Step(int frames = 1)
    {
        Runtime.MakeCurrent();
        for (int i = 0; i < frames; i++) Runtime.Frame();
    }

    public void Advance(double seconds) => Step((int)Math.Ceiling(seconds * 60 - 1e-6));

    public bool RunUntil(Func<bool> condition, double timeoutSeconds)
    {
        Runtime.MakeCurrent();
        int max = (int)Math.Ceiling(timeoutSeconds * 60);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            Runtime.Frame();
        }
        return condition();
    }

    /// <summary>Presses at a world point this frame and releases it the next.</summary>
    public void ClickWorld(float x, float y)
    {
        Runtime.MakeCurrent();
        var cam = Runtime.MainCamera ?? throw new InvalidOperationException("The scene has no camera.");
        ClickScreen(cam.WorldToScreenPoint(new Vector3(x, y, 0)));
    }

    /// <summary>Presses at a canvas point (1080 × 1920 units, origin at the centre, y up) this frame and releases it the next.</summary>
    public void ClickUi(float x, float y) => ClickScreen(Canvas.CanvasToScreen(Runtime.Screen, new Vector2(x, y)));

    public void ClickScreen(Vector2 screen)
    {
        Runtime.Input.SetPointer(screen, true);
        Step();
        Runtime.Input.SetPointer(screen, false);
        Step();
    }

    /// <summary>Presses and releases at a screen point before one frame, then runs that frame (a quick tap).</summary>
    public void TapScreen(Vector2 screen)
    {
        Runtime.MakeCurrent();
        Runtime.Input.SetPointer(screen, true);
        Runtime.Input.SetPointer(screen, false);
        Step();
    }

    public void TapUi(float x, float y) => TapScreen(Canvas.CanvasToScreen(Runtime.Screen, new Vector2(x, y)));

    public void TapWorld(float x, float y)
    {
        Runtime.MakeCurrent();
        var cam = Runtime.MainCamera ?? throw new InvalidOperationException("The scene has no camera.");
        TapScreen(cam.WorldToScreenPoint(new Vector3(x, y, 0)));
    }

    /// <summary>Clicks the centre of a UI element.</summary>
    public void ClickUi(GameObject element)
    {
        var c = element.RectTransform.WorldRect.Center;
        ClickUi(c.X, c.Y);
    }

    public void PressKey(Key key)
    {
        Runtime.Input.KeyDown(key);
        Step();
        Runtime.Input.KeyUp(key);
        Step();
    }

    /// <summary>Holds a key with Shift down (Shift+Tab), then lets both go.</summary>
    public void PressShifted(Key key)
    {
        Runtime.Input.KeyDown(Key.LeftShift);
        PressKey(key);
        Runtime.Input.KeyUp(Key.LeftShift);
        Step();
    }

    /// <summary>Plugs a gamepad in or pulls it out (pulled out, none of its buttons stay held).</summary>
    public void SetPadConnected(bool connected)
    {
        Runtime.Input.SetPad(connected);
        Step();
    }

    /// <summary>Presses a gamepad button for one frame and lets it go the next, through the input layer.</summary>
    public void PressPad(PadButton button)
    {
        Runtime.Input.SetPad(true);
        Runtime.Input.SetPadButton(button, true);
        Step();
        Runtime.Input.SetPadButton(button, false);
        Step();
    }

    /// <summary>Leans the left stick (−1..1 each axis, y down) for a frame, then lets it spring back.</summary>
    public void NudgeStick(float x, float y)
    {
        Runtime.Input.SetPad(true);
        Runtime.Input.SetPadStick(new Vector2(x, y));
        Step();
        Runtime.Input.SetPadStick(Vector2.Zero);
        Step();
    }

    public void Type(string text)
    {
        Runtime.Input.Type(text);
        Step();
    }

    public T? Find<T>() where T : class { Runtime.MakeCurrent(); return Runtime.FindObjectOfType<T>(includeInactive: true); }
    public List<T> FindAll<T>() where T : class { Runtime.MakeCurrent(); return Runtime.FindObjectsOfType<T>(includeInactive: true); }

    /// <summary>Loads a scene now, as at the end of a frame.</summary>
    public void LoadScene(string name)
    {
        Runtime.MakeCurrent();
        Runtime.Scenes.LoadNow(name);
    }

    public void SetApplicationPaused(bool paused) => Runtime.SetApplicationPaused(paused);

    /// <summary>Texts drawn in the last frame.</summary>
    public List<string> DrawnTexts() => Runtime.DrawList.Texts();

    public void Dispose() => Runtime.Dispose();
}
