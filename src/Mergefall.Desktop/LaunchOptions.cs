/*
 * Turns the command line into an immutable set of options and works out the default folder for the
 * player's data. Parse starts from the property defaults, walks the arguments once and replaces
 * the record with a changed copy for each option; bad input ends in a FormatException, whose
 * message Program prints before it exits with the usage code. Checks that need the running game,
 * such as whether a scene exists, are left to Program. DataFolder is asked only when no --data-dir
 * was given and no game is being watched; one overload reads the real system, the other computes
 * the path from its arguments alone.
 */
using System.Globalization;

namespace Mergefall.Desktop;

/// <summary>The desktop program's command line.</summary>
public sealed record LaunchOptions
{
    /// <summary>
    /// Null means the usual folder from DataFolder.Default, or a new temporary folder when a game
    /// is watched.
    /// </summary>
    public string? DataDir { get; init; }
    /// <summary>
    /// Nullable because 0 is a valid seed; when null, Program seeds from the system's tick count.
    /// </summary>
    public int? Seed { get; init; }
    /// <summary>
    /// Parse accepts any name; Program compares it with the registered scenes once the runtime
    /// exists. Watching a game replaces it with the main game scene.
    /// </summary>
    public string Scene { get; init; } = "Splash";
    public bool NoAds { get; init; }
    public bool DevTools { get; init; }
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    /// <summary>The command line named the window's size (it then wins over the remembered one).</summary>
    public bool WindowSizeGiven { get; init; }
    public bool VSync { get; init; } = true;
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAfter { get; init; } = 1.0;
    public string? ScriptPath { get; init; }
    /// <summary>A game record to watch, in a game of its own that touches no saved data.</summary>
    public string? WatchPath { get; init; }
    /// <summary>With --watch: the player's switches the watched game follows ("sound=off,...").</summary>
    public string? WatchSettings { get; init; }
    /// <summary>Close when standard input ends: the game that opened this watch window has quit.</summary>
    public bool CloseWithInput { get; init; }
    /// <summary>Language and region of this run ("de", "pt-BR"); the player's saved choice is left as it is.</summary>
    public string? Language { get; init; }
    /// <summary>A panel of the start scene to open by its class name (PausePanel, GameOverPanel).</summary>
    public string? ShowPanel { get; init; }
    /// <summary>
    /// 0 means no benchmark was asked for. Parse refuses 0 and below, so the value can only come
    /// from the option being absent; the baseline window raises it to at least 1.
    /// </summary>
    public int BenchFrames { get; init; }
    public double BenchStart { get; init; } = 0.5;
    public bool BenchBaseline { get; init; }
    /// <summary>The baseline window draws one rectangle and one line of text each frame.</summary>
    public bool BenchBaselineDrawing { get; init; }
    public bool TraceRedraws { get; init; }
    public Engine.Raylib.MsaaMode Msaa { get; init; } = Engine.Raylib.MsaaMode.Auto;
    /// <summary>When set: run without a window for this many seconds of game time, then close.</summary>
    public double? HeadlessSeconds { get; init; }
    public bool Verbose { get; init; }
    public bool Help { get; init; }
    /// <summary>The Mergefall server to share records on; "" keeps them on this machine; unset, the settings decide.</summary>
    public string? ServerUrl { get; init; }

    /// <summary>
    /// Holds the {SCRIPT} mark in place of the script help, so print HelpText and not this
    /// constant. Option names, defaults and limits are written out by hand here and have to be kept
    /// in step with Parse and the properties.
    /// </summary>
    public const string Usage =
        "Mergefall — a number-merging drop puzzle.\n" +
        "\n" +
        "Usage: Mergefall [options]\n" +
        "  --data-dir DIR          keep the profile (settings, saves, log) in DIR instead of the usual folder\n" +
        "  --seed N                fixed random seed (default: from the clock)\n" +
        "  --scene NAME            start in this scene (default Splash; also MainMenu, Main, Gallery)\n" +
        "  --no-ads                play with advertisements off\n" +
        "  --language CODE         play this run in this language (en, fr, de, es, it, pt-BR); the saved choice stays\n" +
        "  --server URL            share the leaderboard on this Mergefall server (https; http only to this\n" +
        "                          machine); \"\" keeps every record on this machine\n" +
        "  --dev                   development aids: C saves a screenshot beside the data folder, the demo scenes\n" +
        "  --show PANEL            open this panel of the start scene by its class name (PausePanel, ShopMenuPanel…;\n" +
        "                          NAME:2 for a panel's second face)\n" +
        "  --window WxH            window size in pixels, at least 360x640 (default 540x960, or as the window was\n" +
        "                          left); the game keeps its portrait shape. F11 or Alt+Enter: full screen\n" +
        "  --no-vsync              do not wait for the display's refresh; frames are capped at the game's rate\n" +
        "  --screenshot FILE       save the window's picture as PNG to FILE, then quit\n" +
        "  --after SECONDS         when to take that screenshot (default 1)\n" +
        "  --script FILE           scripted input, one step a line (the real mouse is ignored meanwhile):\n" +
        "{SCRIPT}" +
        "  --watch FILE            watch the game recorded in FILE (play, pause, step, 2x/4x; Esc closes); the player's\n" +
        "                          save is not touched\n" +
        "  --watch-settings LIST   with --watch: sound=on|off,reduced-motion=on|off,safe-palette=on|off\n" +
        "  --close-with-input      close when standard input ends (the game that opened a watch window quit)\n" +
        "  --bench N               print start-up time and CPU per frame over N frames, then quit\n" +
        "  --bench-start SECONDS   game time at which those frames start (default 0.5)\n" +
        "  --bench-baseline        measure a plain empty window instead of the game (the benchmark's baseline)\n" +
        "  --bench-baseline-drawing  that window drawing one rectangle and one line of text each frame (what the\n" +
        "                          GL driver costs as soon as anything is drawn)\n" +
        "  --msaa auto|on|off      multisampling (default auto: on for a GPU, off for a software rasteriser)\n" +
        "  --trace-redraws         log every frame that is drawn (unchanged frames keep the last picture)\n" +
        "  --headless SECONDS      run without a window for SECONDS of game time (60 frames a second, as\n" +
        "                          fast as it goes), then close as a closed window would\n" +
        "  --verbose               show every log line on the console, not only warnings and errors\n" +
        "  --help                  this text\n" +
        "\n" +
        "Exit codes: 0 closed normally, 2 bad command line or script, 3 no display (or none with OpenGL), 4 the data folder cannot\n" +
        "be used (not writable, or its disk is full), 5 the game is already running on this data folder, 6 the saved settings file cannot be opened,\n" +
        "7 the --screenshot picture could not be saved.\n";

    /// <summary>
    /// Puts the input script's own help in at the mark and indents its "at T" lines by four more
    /// spaces, so they sit under the --script entry.
    /// </summary>
    public static string HelpText => Usage.Replace("{SCRIPT}", Engine.Raylib.InputScript.Help.Replace("  at T", "      at T"));

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a message for the user.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        // Each case replaces this record with a copy, so when an option is repeated the last one
        // wins. Reading goes on after --help, so a bad argument beside it still gives an error and
        // not the help text.
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the argument after the current option and moves the loop's own index past it,
            // so the value is not read again as an option. Call it once per option that needs a
            // value.
            string Value()
            {
                // A following "--" word counts as a missing value: "--seed --dev" reports that
                // --seed needs one. A single dash passes, which lets "--seed -5" through, and so
                // does an empty string, which --server relies on.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{a} needs a value.");
                return args[++i];
            }
            switch (a)
            {
                case "--help": case "-h": case "-?": o = o with { Help = true }; break;
                case "--data-dir":
                    var dir = Value();
                    // Trimming is only for this test; the folder is kept exactly as typed, outer
                    // spaces included.
                    if (dir.Trim().Length == 0) throw new FormatException("--data-dir needs a folder.");
                    o = o with { DataDir = dir };
                    break;
                case "--seed":
                    var seedText = Value();
                    // Accepts a leading sign; fractions and numbers outside the int range, such as
                    // 3000000000, fail with the same message. The invariant culture makes the
                    // result independent of the system's language.
                    if (!int.TryParse(seedText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                        throw new FormatException($"--seed needs a whole number, not '{seedText}'.");
                    o = o with { Seed = seed };
                    break;
                case "--scene": o = o with { Scene = Value() }; break;
                case "--no-ads": o = o with { NoAds = true }; break;
                case "--no-vsync": o = o with { VSync = false }; break;
                case "--server":
                    // Three outcomes have to stay apart: null when the option is absent (the
                    // settings decide), empty to keep records on this machine, and an address,
                    // which is the only one checked.
                    var server = Value().Trim();
                    if (server.Length > 0 && !Platform.Cloud.ServerDocumentBackend.IsAllowedAddress(server, out _))
                        throw new FormatException("--server needs an https address without a user name or password (plain http only to this machine).");
                    o = o with { ServerUrl = server };
                    break;
                case "--dev": o = o with { DevTools = true }; break;
                case "--window":
                    var (w, h) = ParseSize(Value());
                    // WindowSizeGiven is set even when the size typed equals the default;
                    // otherwise "--window 540x960" could not win over a remembered size.
                    o = o with { WindowWidth = w, WindowHeight = h, WindowSizeGiven = true };
                    break;
                case "--screenshot": o = o with { ScreenshotPath = Value() }; break;
                case "--after":
                    var afterText = Value();
                    // The finite test is needed because "NaN" and "Infinity" parse as doubles, and
                    // NaN would slip past the comparison with 0. The decimal sign is a point
                    // whatever the system's language: "1.5" works, "1,5" does not.
                    if (!double.TryParse(afterText, NumberStyles.Float, CultureInfo.InvariantCulture, out double after) || !double.IsFinite(after) || after < 0)
                        throw new FormatException($"--after needs seconds (0 or more), not '{afterText}'.");
                    o = o with { ScreenshotAfter = after };
                    break;
                case "--script": o = o with { ScriptPath = Value() }; break;
                case "--watch": o = o with { WatchPath = Value() }; break;
                case "--watch-settings":
                    var switches = Value();
                    // Called only for its exception, so a bad list is refused before anything
                    // opens. The text itself is stored, and Program parses it again to apply the
                    // switches. The catch puts the option's name before the message.
                    try { WatchChoices.ParseSwitches(switches, ""); }
                    catch (FormatException ex) { throw new FormatException("--watch-settings: " + ex.Message); }
                    o = o with { WatchSettings = switches };
                    break;
                case "--close-with-input": o = o with { CloseWithInput = true }; break;
                case "--show": o = o with { ShowPanel = Value() }; break;
                case "--language": o = o with { Language = ParseLanguage(Value()) }; break;
                case "--bench":
                    var benchText = Value();
                    // 0 is refused because BenchFrames uses it to mean that no benchmark runs.
                    if (!int.TryParse(benchText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                        throw new FormatException($"--bench needs a frame count, not '{benchText}'.");
                    o = o with { BenchFrames = frames };
                    break;
                case "--bench-start":
                    var startText = Value();
                    if (!double.TryParse(startText, NumberStyles.Float, CultureInfo.InvariantCulture, out double start) || !double.IsFinite(start) || start < 0)
                        throw new FormatException($"--bench-start needs seconds (0 or more), not '{startText}'.");
                    o = o with { BenchStart = start };
                    break;
                case "--bench-baseline": o = o with { BenchBaseline = true }; break;
                // Sets both flags, so this option works without --bench-baseline beside it;
                // Program looks at the drawing flag only when it opens the baseline window.
                case "--bench-baseline-drawing": o = o with { BenchBaseline = true, BenchBaselineDrawing = true }; break;
                case "--trace-redraws": o = o with { TraceRedraws = true }; break;
                case "--msaa":
                    var msaaText = Value();
                    // Enum.TryParse also takes numerals, so the int test refuses input such as "1"
                    // that could match a member by its value. IsDefined turns away results that
                    // are no named member.
                    if (!Enum.TryParse<Engine.Raylib.MsaaMode>(msaaText, ignoreCase: true, out var msaa) || !Enum.IsDefined(msaa) || int.TryParse(msaaText, out _))
                        throw new FormatException($"--msaa needs auto, on or off, not '{msaaText}'.");
                    o = o with { Msaa = msaa };
                    break;
                case "--headless":
                    var headlessText = Value();
                    // The upper limit is one day, which HeadlessLoop turns into 86400 * 60 =
                    // 5,184,000 frames, well within an int. 0 is allowed: no frame runs and the
                    // loop goes straight to its closing steps.
                    if (!double.TryParse(headlessText, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) || !double.IsFinite(seconds) || seconds < 0 || seconds > 86400)
                        throw new FormatException($"--headless needs seconds (0 to 86400), not '{headlessText}'.");
                    o = o with { HeadlessSeconds = seconds };
                    break;
                case "--verbose": o = o with { Verbose = true }; break;
                // Stray words without dashes end here too, and so does "--Seed", since option
                // names are matched with their exact case.
                default: throw new FormatException($"Unknown option '{a}' (see --help).");
            }
        }
        return o;
    }

    /// <summary>
    /// Returns the culture's own name for the code typed. It checks only that the system knows the
    /// culture, not that the game has texts in it.
    /// </summary>
    private static string ParseLanguage(string text)
    {
        try
        {
            // Underscores are taken as hyphens, so "pt_BR" works like "pt-BR". With predefinedOnly
            // an invented code raises CultureNotFoundException; without it .NET may build a
            // culture for a well-formed but unknown name.
            var culture = CultureInfo.GetCultureInfo(text.Replace('_', '-'), predefinedOnly: true);
            // An empty code yields the invariant culture, whose name is empty; it falls through to
            // the same error as an unknown code.
            if (culture.Name.Length > 0) return culture.Name;
        }
        catch (CultureNotFoundException) { }
        throw new FormatException($"--language needs a language code such as de or pt-BR, not '{text}'.");
    }

    /// <summary>
    /// Reads "WIDTHxHEIGHT" and returns the two numbers in that order, or throws with the limits in
    /// the message.
    /// </summary>
    private static (int, int) ParseSize(string text)
    {
        // Lowering the case first lets "540X960" through as well.
        var p = text.ToLowerInvariant().Split('x');
        // Exactly two parts are required, so "540x960x2" fails. NumberStyles.None allows digits
        // alone, which rules out signs and spaces. Both limits are inclusive and apply to each
        // side separately.
        if (p.Length == 2
            && int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= Engine.Raylib.WindowController.MinWidth && h >= Engine.Raylib.WindowController.MinHeight && w <= 16384 && h <= 16384)
            return (w, h);
        // The minimum comes from WindowController here, while the help text spells out 360x640, so
        // a change to those constants needs a change in Usage too.
        throw new FormatException($"--window needs WIDTHxHEIGHT in pixels, at least {Engine.Raylib.WindowController.MinWidth}x{Engine.Raylib.WindowController.MinHeight} and at most 16384 each (like 540x960), not '{text}'.");
    }
}

/// <summary>Where the player's profile lives by default, by each system's convention for application data.</summary>
public static class DataFolder
{
    /// <summary>
    /// Gathers the system name, the environment reader and the home folder for the overload below;
    /// a system that is neither Windows nor macOS is treated as "linux".
    /// </summary>
    public static string Default() => Default(
        OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "linux",
        Environment.GetEnvironmentVariable,
        // Not verified: a home folder that does not exist yet would otherwise come back empty, and the profile would
        // land in whatever folder the game was started from.
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));

    /// <summary>
    /// Depends on nothing but its arguments, so each system's path can be computed on any machine.
    /// It only builds the path: Program creates the folder.
    /// </summary>
    public static string Default(string os, Func<string, string?> env, string home)
    {
        switch (os)
        {
            case "windows":
                // When APPDATA is unset or empty, the roaming folder is built from the home folder
                // at its standard place.
                var appData = env("APPDATA");
                return Path.Combine(string.IsNullOrEmpty(appData) ? Path.Combine(home, "AppData", "Roaming") : appData, "Mergefall");
            case "macos":
                return Path.Combine(home, "Library", "Application Support", "Mergefall");
            default:
                // XDG: a relative XDG_DATA_HOME is invalid and must be ignored.
                var xdg = env("XDG_DATA_HOME");
                // With XDG_DATA_HOME set to "/data" the result is /data/mergefall; unset, empty or
                // relative, such as "data", it is .local/share/mergefall under the home folder.
                // The folder name is lower case here, unlike on the other two systems.
                return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                    ? Path.Combine(xdg, "mergefall")
                    : Path.Combine(home, ".local", "share", "mergefall");
        }
    }
}
