using Mergefall.Engine;
using Mergefall.Engine.Raylib;
using Mergefall.Engine.Storage;

namespace Mergefall.Desktop;

public static class Program
{
    /// <summary>A scene with nothing in it: the benchmark's baseline.</summary>
    public const string EmptyScene = "Empty";

    public static int Main(string[] args)
    {
        LaunchOptions options;
        try { options = LaunchOptions.Parse(args); }
        catch (FormatException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
        if (options.Help)
        {
            Console.Write(LaunchOptions.HelpText);
            return 0;
        }

        IReadOnlyList<ScriptStep>? script = null;
        if (options.ScriptPath != null)
        {
            try { script = InputScript.Parse(File.ReadAllText(options.ScriptPath)); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine($"Could not use the script {options.ScriptPath}: {ex.Message}");
                return 2;
            }
        }

        var noDisplay = RaylibApp.MissingDisplayReason();
        if (noDisplay != null)
        {
            Console.Error.WriteLine(noDisplay);
            return 3;
        }

        if (options.BenchBaseline)
            return EmptyWindow.Run(new WindowOptions
            {
                Width = options.WindowWidth,
                Height = options.WindowHeight,
                BenchFrames = Math.Max(1, options.BenchFrames),
                BenchStart = options.BenchStart,
                Msaa = options.Msaa,
            });

        string dataDir = Path.GetFullPath(options.DataDir ?? DataFolder.Default());
        Action<string> fileSink;
        try
        {
            Directory.CreateDirectory(dataDir);
            fileSink = Logger.FileSink(Path.Combine(dataDir, "mergefall.log"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot use the data folder {dataDir}: {ex.Message}");
            return 4;
        }
        var logLock = new object();
        void Log(string line)
        {
            lock (logLock)
            {
                fileSink(line);
                Console.WriteLine(line);
            }
        }

        LaunchFlags.NoAds = options.NoAds;
        LaunchFlags.DevTools = options.DevTools;
        Log($"Mergefall starting; data folder {dataDir}");
        // The store opens (and its SQLite code loads) while the window opens.
        var prefs = Task.Run(() => SqliteKeyValueStore.Open(Path.Combine(dataDir, "prefs.db"), Log));

        using var app = RaylibApp.Open(new WindowOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotAfter = options.ScreenshotAfter,
            Script = script,
            BenchFrames = options.BenchFrames,
            BenchStart = options.BenchStart,
            TraceRedraws = options.TraceRedraws,
            Msaa = options.Msaa,
            // While the splash plays, the game's code is compiled on a spare core, and its fonts and icons are
            // loaded in idle frames: the first Play waits for none of them.
            AfterFirstFrame = () => CodeWarmup.Start([typeof(GameScenes).Assembly, typeof(GameRuntime).Assembly, typeof(Mergefall.Platform.Cloud.CloudServices).Assembly], Log),
            PrefetchFolders = ["Icons"],
            // The bold sizes the menu and the game screen use in a window of the default size.
            PrefetchFonts = [.. new float[] { 12, 16, 20, 24, 32, 40, 48, 64, 80 }.Select(s => (FontWeight.Bold, s)), (FontWeight.Medium, 24)],
        }, Log);

        var runtime = new GameRuntime(new RuntimeOptions
        {
            Clock = new RealClock(),
            Prefs = prefs.GetAwaiter().GetResult(),
            Seed = options.Seed ?? Environment.TickCount,
            Screen = app.CurrentScreen(),
            ResourcesRoot = Path.Combine(AppContext.BaseDirectory, "Assets", "Resources"),
            DataPath = dataDir,
            Host = app,
            TextMeasurer = app.Fonts,
        });
        try
        {
            runtime.Logger.AddSink(Log);
            if (options.ServerUrl != null) OnlineSettings.Current.serverUrl = options.ServerUrl;
            GameScenes.RegisterAll(runtime.Scenes.Registry);
            runtime.Scenes.Registry.Register(EmptyScene, static _ =>
                new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>());
            runtime.Scenes.Registry.Register(BackendCheckScene.Name, BackendCheckScene.Build);
            if (!runtime.Scenes.Registry.Contains(options.Scene))
            {
                Console.Error.WriteLine($"Unknown scene '{options.Scene}'. Scenes: {string.Join(", ", runtime.Scenes.Registry.Names)}.");
                return 2;
            }
            runtime.Scenes.LoadNow(options.Scene);
            return app.Run(runtime);
        }
        finally
        {
            runtime.Dispose();
        }
    }
}
