using Mergefall.Engine;
using Mergefall.Engine.Raylib;
using Mergefall.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Mergefall.Desktop;

public static class Program
{
    /// <summary>A scene with nothing in it: the benchmark's baseline.</summary>
    public const string EmptyScene = "Empty";

    // The system language as the store sees it, and over a language the player chose before, for this run only:
    // the player's saved choice stays as it was.
    private static void StartIn(string language)
    {
        Lingvane.LocalizationEnvironment.DeviceCulture = System.Globalization.CultureInfo.GetCultureInfo(language);
        Lingvane.LocalizationEnvironment.RunLocale = language;
    }

    public static int Main(string[] args)
    {
        string? ownFolder = null;
        try { return Run(args, folder => ownFolder = folder); }
        finally
        {
            // A watch started by hand gets a folder of the system's temporary space; it goes with the window.
            if (ownFolder != null)
                try { Directory.Delete(ownFolder, recursive: true); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    private static int Run(string[] args, Action<string> madeFolder)
    {
        LaunchOptions options;
        try { options = LaunchOptions.Parse(args); }
        catch (FormatException ex)
        {
            Console.Error.WriteLine(Printable.Clean(ex.Message));
            return ExitCodes.Usage;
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
                Console.Error.WriteLine(Printable.Clean($"Could not use the script {options.ScriptPath}: {ex.Message}"));
                return ExitCodes.Usage;
            }
        }

        GameRecord? watched = null;
        if (options.WatchPath != null)
        {
            try { watched = GameRecord.FromBase64(File.ReadAllText(options.WatchPath).Trim()); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine(Printable.Clean($"Could not watch {options.WatchPath}: {ex.Message}"));
                return ExitCodes.Usage;
            }
            // A folder of its own for the log and the window (the game that opens a watch gives one): the player's
            // folder stays as it is. No ads while watching: the controls sit where the banner would, and no ad may cut
            // into the replay.
            string? folder = options.DataDir;
            if (folder == null)
            {
                try { folder = Directory.CreateTempSubdirectory("mergefall-watch-").FullName; }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine(Printable.Clean($"Could not watch {options.WatchPath}: no folder for the watch window could be made in {Path.GetTempPath()} ({ex.Message}). Start it with --data-dir DIR."));
                    return ExitCodes.DataFolder;
                }
                madeFolder(folder);
            }
            // A watch the game opened removes its own folder when it ends, even once the game is gone.
            else if (options.CloseWithInput && WatchWindow.IsWatchFolder(folder, options.WatchPath)) madeFolder(folder);
            options = options with { DataDir = folder, Scene = GameScenes.Main, NoAds = true };
        }

        bool headless = options.HeadlessSeconds.HasValue;
        var noDisplay = headless ? null : RaylibApp.MissingDisplayReason();
        if (noDisplay != null)
        {
            Console.Error.WriteLine(noDisplay);
            return ExitCodes.NoDisplay;
        }

        if (options.BenchBaseline)
            return EmptyWindow.Run(new WindowOptions
            {
                Width = options.WindowWidth,
                Height = options.WindowHeight,
                BenchFrames = Math.Max(1, options.BenchFrames),
                BenchStart = options.BenchStart,
                Msaa = options.Msaa,
                VSync = options.VSync,
            }, draws: options.BenchBaselineDrawing);

        // The first scene reads its settings and texts as JSON: the serializer starts on a worker meanwhile.
        _ = Task.Run(JsonUtility.Warm);
        // Asking the desktop starts a program: done on a worker while the window opens, read before the first scene.
        var systemMotion = Task.Run(SystemMotion.ReducedRequested);
        string dataDir = Path.GetFullPath(options.DataDir ?? DataFolder.Default());
        DataFolderLock? folderLock;
        try
        {
            OwnerOnly.CreateFolder(dataDir);
            // Before anything else in the folder is opened: a second copy must leave the files alone.
            folderLock = DataFolderLock.TryTake(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(FolderUnusable(dataDir, ex, DataFolderLock.FileName));
            return ExitCodes.DataFolder;
        }
        if (folderLock == null)
        {
            // The game that holds the folder brings its window to the front.
            RaiseSignal.Send(dataDir);
            Console.Error.WriteLine(Printable.Clean($"Mergefall is already running on the data folder {dataDir}; close that game first (or start this one with another --data-dir)."));
            return ExitCodes.AlreadyRunning;
        }
        using var heldLock = folderLock;

        Action<string> fileSink;
        try
        {
            fileSink = Logger.FileSink(Path.Combine(dataDir, "mergefall.log"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(FolderUnusable(dataDir, ex, "mergefall.log"));
            return ExitCodes.DataFolder;
        }
        var logLock = new object();
        bool verbose = options.Verbose;
        // The file keeps every line; the console only what asks for attention, unless --verbose.
        void Log(LogLevel level, string line)
        {
            lock (logLock)
            {
                fileSink(line);
                if (level >= LogLevel.Warning) Console.Error.WriteLine(line);
                else if (verbose) Console.WriteLine(line);
            }
        }
        void LogInfo(string line) => Log(BackendLevel(line), Printable.Clean(line));

        LogInfo($"Mergefall starting; data folder {dataDir}");
        if (OwnerOnly.CloseToOthers(dataDir) is { } notClosed)
            Log(LogLevel.Warning, Printable.Clean($"Could not make the data folder {dataDir} the player's only: {notClosed}"));
        if (watched == null) WatchWindow.CleanStale(dataDir, LogInfo);

        string prefsPath = Path.Combine(dataDir, "prefs.db");
        // The store opens (and the SQLite library loads) on a worker while the window opens; the window is shown
        // only once the store is open, and not at all when it cannot be.
        var prefsTask = watched != null
            ? Task.FromResult<IKeyValueStore>(new MemoryKeyValueStore())
            : Task.Run(() => (IKeyValueStore)SqliteKeyValueStore.Open(prefsPath, line => Log(LogLevel.Warning, Printable.Clean(line))));
        IKeyValueStore? prefs = null;
        int prefsFailed = ExitCodes.StoreUnreadable;
        bool TakePrefs()
        {
            if (prefs != null) return true;
            try
            {
                prefs = prefsTask.GetAwaiter().GetResult();
                return true;
            }
            catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
            {
                string why = Printable.Clean(ex.Message);
                Log(LogLevel.Error, $"Cannot open the saved settings {prefsPath}: {why}");
                if (SqliteKeyValueStore.IsDiskFull(ex, prefsPath))
                {
                    // Nothing is wrong with the file: the disk has no room for the journal the store writes beside it.
                    prefsFailed = ExitCodes.DataFolder;
                    Console.Error.WriteLine(Printable.Clean($"Mergefall cannot start: the disk holding its data folder {dataDir} is full. Free some space on it and start again (your progress is kept), or start with another --data-dir."));
                }
                else Console.Error.WriteLine(Printable.Clean($"Mergefall cannot open its saved settings file {prefsPath} ({why}). Check that it is a file you may read and write, or start with another --data-dir."));
                return false;
            }
        }
        if (headless && !TakePrefs()) return prefsFailed;

        HeadlessLoop? loop = headless ? new HeadlessLoop(LogInfo) : null;
        using var app = headless ? null : RaylibApp.Open(new WindowOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            SizeGiven = options.WindowSizeGiven,
            VSync = options.VSync,
            PlacementPath = Path.Combine(dataDir, WindowPlacement.FileName),
            IconFiles = [.. new[] { 16, 24, 32, 48, 64, 128, 256 }.Select(n => Path.Combine(AppContext.BaseDirectory, "Icons", $"mergefall-{n}.png"))],
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotAfter = options.ScreenshotAfter,
            Script = script,
            BenchFrames = options.BenchFrames,
            BenchStart = options.BenchStart,
            TraceRedraws = options.TraceRedraws,
            Msaa = options.Msaa,
            // While the splash plays, the game's code is compiled on a spare core, and its fonts and icons are
            // loaded in idle frames: the first Play waits for none of them.
            // Then the game scene is played once unseen, so the first Play finds its code bound and its types loaded.
            AfterFirstFrame = () =>
            {
                string resources = Path.Combine(AppContext.BaseDirectory, "Assets", "Resources");
                bool reducedMotion = MotionSettings.Reduced;
                CodeWarmup.Start([typeof(GameScenes).Assembly, typeof(GameRuntime).Assembly, typeof(Mergefall.Platform.Cloud.CloudServices).Assembly], LogInfo)
                    .ContinueWith(_ => SceneRehearsal.Start(resources, Path.Combine(dataDir, "rehearsal"), reducedMotion, LogInfo), TaskScheduler.Default)
                    .Unwrap().ContinueWith(_ => CompactAfterRehearsal(LogInfo), TaskScheduler.Default);
            },
            BeforeShow = TakePrefs,
            PrefetchFolders = ["Icons"],
            // The bold sizes the menu and the game screen use in a window of the default size.
            PrefetchFonts = [.. new float[] { 12, 16, 20, 24, 32, 40, 48, 64, 80 }.Select(s => (FontWeight.Bold, s)), (FontWeight.Medium, 24)],
        }, LogInfo);

        if (prefs == null) return prefsFailed;
        void RequestClose(string reason)
        {
            if (app != null) app.RequestClose(reason);
            else loop!.RequestClose(reason);
        }
        // Logout, shutdown and Ctrl+C close the game the way the window's close button does.
        using var signals = ShutdownSignals.Register(RequestClose);
        // Another start on this folder (the icon clicked again) brings this game to the front.
        using var raise = watched != null ? null : RaiseSignal.Watch(dataDir, () =>
        {
            if (app != null) app.RequestRaise("another start on this data folder");
            else LogInfo("Another start on this data folder asked for the window; running without one");
        });
        if (options.CloseWithInput) CloseWhenInputEnds(RequestClose);

        var runtime = new GameRuntime(new RuntimeOptions
        {
            Clock = new RealClock(),
            Prefs = prefs!,
            Seed = options.Seed ?? Environment.TickCount,
            Screen = app?.CurrentScreen() ?? ScreenInfo.Of(options.WindowWidth, options.WindowHeight),
            ResourcesRoot = Path.Combine(AppContext.BaseDirectory, "Assets", "Resources"),
            DataPath = dataDir,
            Host = app != null ? app : loop!,
            TextMeasurer = app?.Fonts,
        });
        try
        {
            runtime.Logger.AddSink(Log);
            var flags = runtime.GetState<LaunchFlags>();
            flags.NoAds = options.NoAds;
            flags.DevTools = options.DevTools;
            flags.SystemReducedMotion = systemMotion.GetAwaiter().GetResult();
            if (options.ServerUrl != null) OnlineSettings.Current.serverUrl = options.ServerUrl;
            GameScenes.RegisterAll(runtime.Scenes.Registry, demos: options.DevTools);
            runtime.Scenes.Registry.Register(EmptyScene, static _ =>
                new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>());
            runtime.Scenes.Registry.Register(BackendCheckScene.Name, BackendCheckScene.Build);
            if (!runtime.Scenes.Registry.Contains(options.Scene))
            {
                Console.Error.WriteLine($"Unknown scene {Printable.Quote(options.Scene)}. Scenes: {string.Join(", ", runtime.Scenes.Registry.Names)}.");
                return ExitCodes.Usage;
            }
            if (options.Language != null) StartIn(options.Language);
            if (watched != null)
            {
                if (options.WatchSettings != null) WatchChoices.ParseSwitches(options.WatchSettings, "").Apply();
                ReplayUi.Build(watched);
            }
            else ReplayLauncher.Open = record => WatchWindow.Open(record, WatchChoices.OfPlayer(), options, dataDir, LogInfo);
            runtime.Scenes.LoadNow(options.Scene);
            if (options.ShowPanel != null)
            {
                var opener = new GameObject(nameof(PanelOpener));
                GameObject.DontDestroyOnLoad(opener);
                opener.AddComponent<PanelOpener>().PanelName = options.ShowPanel;
            }
            if (app == null) return loop!.Run(runtime, options.HeadlessSeconds!.Value);
            int code = app.Run(runtime);
            return code == ExitCodes.Ok && app.ScreenshotFailed ? ExitCodes.ScreenshotFailed : code;
        }
        finally
        {
            runtime.Dispose();
            // The watch windows this game opened close with it.
            WatchWindow.CloseAll(TimeSpan.FromSeconds(3));
        }
    }

    // The rehearsal's throwaway game is garbage once it is over. No collection has run by then (the first generation's
    // budget is large), so everything allocated since the start is still resident: one compacting collection hands
    // it back (5-7 ms, while the splash plays).
    private static void CompactAfterRehearsal(Action<string> log)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        log(FormattableString.Invariant($"Heap compacted after the rehearsal: {GC.GetGCMemoryInfo().HeapSizeBytes / 1024} KB left, {started.Elapsed.TotalMilliseconds:F1} ms"));
    }

    /// <summary>Reads standard input to its end on a thread of its own, then asks the game to close.</summary>
    private static void CloseWhenInputEnds(Action<string> close)
    {
        var reader = new Thread(() =>
        {
            try
            {
                using var input = Console.OpenStandardInput();
                var buffer = new byte[256];
                while (input.Read(buffer) > 0) { }
            }
            catch (IOException) { }
            close("the game that opened this window has quit");
        }) { IsBackground = true, Name = "Watch owner" };
        reader.Start();
    }

    /// <summary>
    /// The line for a data folder the game cannot write to, naming the cause. A folder where the game's own
    /// file <paramref name="file"/> belongs is reported as the system puts it ("access denied"), which would send
    /// the player to fix the folder's rights: that one is named instead.
    /// </summary>
    private static string FolderUnusable(string dataDir, Exception ex, string file)
    {
        string path = Path.Combine(dataDir, file);
        if (Directory.Exists(path))
            return Printable.Clean($"Mergefall cannot use its data folder {dataDir}: {path} is a folder, where the game keeps a file of that name. Move or remove that folder, or start with another --data-dir.");
        return Printable.Clean(DiskSpace.IsFull(ex)
            ? $"Mergefall cannot use its data folder {dataDir}: the disk holding it is full. Free some space on it and start again, or start with another --data-dir."
            : $"Mergefall cannot write to its data folder {dataDir} ({ex.Message}). Make the folder writable, or start with another --data-dir.");
    }

    /// <summary>The backend and the launcher speak plain lines; the ones about a failure ask for attention.</summary>
    private static LogLevel BackendLevel(string line) =>
        line.StartsWith("Could not", StringComparison.Ordinal) || line.StartsWith("Refused", StringComparison.Ordinal)
            ? LogLevel.Warning
            : LogLevel.Info;
}

/// <summary>The desktop program's exit codes (also listed in --help and the README).</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    public const int Usage = 2;
    public const int NoDisplay = 3;
    public const int DataFolder = 4;
    public const int AlreadyRunning = 5;
    public const int StoreUnreadable = 6;
    public const int ScreenshotFailed = 7;
}
