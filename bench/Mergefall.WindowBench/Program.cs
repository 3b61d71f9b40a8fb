using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Mergefall;
using Mergefall.Desktop.Tests;
using Mergefall.Engine;
using Mergefall.Engine.Storage;
using Mergefall.Testing;

// Window benchmark of the real program: a plain empty window, the main menu left idle, and a game played from the
// splash on (menu, Play, taps and boosters), in one run, interleaved over several rounds so all three see the same
// machine load. Sound stays off: a null sound device's thread spins a core and drowns the figures.
// It runs the game as players get it (compiled whole ahead of time, as the release script publishes it for the
// system it runs on), published into a scratch folder first; --ready-to-run publishes the earlier form (the .NET
// runtime with precompiled assemblies, as the release for other systems is), --build-output runs the build output
// on the shared runtime instead.
bool buildOutput = args.Contains("--build-output"), readyToRun = args.Contains("--ready-to-run");
args = [.. args.Where(a => a is not ("--build-output" or "--ready-to-run"))];
int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) ? f : 300;
int rounds = args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : 3;
// A third argument names a folder for pictures of the played game along the way (to check what is measured).
string? shots = args.Length > 2 ? Path.GetFullPath(args[2]) : null;
var inv = CultureInfo.InvariantCulture;
const int width = 540, height = 960;

using var display = new XvfbDisplay();
var dataRoot = Path.Combine(Path.GetTempPath(), "mergefall-windowbench-" + Environment.ProcessId);
Directory.CreateDirectory(dataRoot);
var playScript = Path.Combine(dataRoot, "play.txt");
const double playStart = 12.0; // the splash, the menu, Play, the tap-to-play overlay: then the measured play
File.WriteAllText(playScript, PlayScript(playStart, playStart + frames / 60.0 + 3, shots));
string? published = null;

var cases = new (string Name, string[] Args, bool Seeded)[]
{
    ("empty window", ["--bench-baseline", "--bench-start", "0.5"], false),
    // What any program that draws pays the GL driver: a software rasteriser pages in its shader compiler.
    ("drawing window", ["--bench-baseline-drawing", "--bench-start", "0.5"], false),
    ("menu idle", ["--scene", GameScenes.MainMenu, "--bench-start", "2.5"], false),
    ("play", ["--scene", GameScenes.Splash, "--script", playScript, "--bench-start", playStart.ToString(inv)], true),
};
var results = cases.ToDictionary(c => c.Name, _ => new List<Run>());
try
{
    published = buildOutput ? null : Publish(Path.Combine(dataRoot, "app"), readyToRun);
    Console.WriteLine(published == null ? "running the build output on the shared runtime"
        : readyToRun ? "running the self-contained ReadyToRun form" : "running the release form (native, compiled ahead of time)");
    for (int round = 0; round < rounds; round++)
        foreach (var c in cases)
            results[c.Name].Add(RunWithRetry(c.Name, c.Args, c.Seeded, round));
}
finally
{
    try { Directory.Delete(dataRoot, recursive: true); } catch (IOException) { }
}

static double Median(IEnumerable<double> xs)
{
    var a = xs.Where(double.IsFinite).OrderBy(x => x).ToArray();
    if (a.Length == 0) return double.NaN;
    return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
}

Run Med(string name) => new(
    Median(results[name].Select(x => x.FirstFrameMs)), Median(results[name].Select(x => x.MainThreadMs)),
    Median(results[name].Select(x => x.ProcessMs)), Median(results[name].Select(x => x.WorstFrameMs)),
    Median(results[name].Select(x => x.ResidentMb)));

var empty = Med("empty window");
Console.WriteLine(string.Create(inv, $"window benchmark: {frames} frames measured per run, {rounds} rounds, medians; ratio to the empty window in brackets"));
Console.WriteLine(string.Create(inv, $"{"",-15} {"first frame",18} {"main thread/frame",22} {"process CPU/frame",22} {"worst frame",18} {"resident",16}"));
foreach (var c in cases)
{
    var m = Med(c.Name);
    Console.WriteLine(string.Create(inv,
        $"{c.Name,-15} {m.FirstFrameMs,7:F0} ms ({m.FirstFrameMs / empty.FirstFrameMs,5:F2}x) {m.MainThreadMs,9:F3} ms ({m.MainThreadMs / empty.MainThreadMs,5:F2}x) {m.ProcessMs,9:F3} ms ({m.ProcessMs / empty.ProcessMs,5:F2}x) {m.WorstFrameMs,7:F1} ms ({m.WorstFrameMs / empty.WorstFrameMs,5:F2}x) {m.ResidentMb,5:F0} MB ({m.ResidentMb / empty.ResidentMb,4:F2}x)"));
}
Console.WriteLine("(worst frame: of the whole run for the empty window and the menu, of the game scene from the first Play on for play)");
var drawing = Med("drawing window");
var played = Med("play");
Console.WriteLine(string.Create(inv,
    $"play against the drawing window: first frame {played.FirstFrameMs / drawing.FirstFrameMs:F2}x, main thread {played.MainThreadMs / drawing.MainThreadMs:F2}x, resident {played.ResidentMb / drawing.ResidentMb:F2}x"));
return 0;

// Now and then a window dies of a segmentation fault in the native window or GL library under the virtual display
// (the empty window as well, on main as on this branch): such a run is started again, up to twice.
Run RunWithRetry(string name, string[] args, bool seeded, int round)
{
    for (int attempt = 0; ; attempt++)
    {
        try { return RunOnce(name, args, seeded, round); }
        catch (NativeCrashException) when (attempt < 2)
        {
            Console.WriteLine($"  {name}: the window crashed in native code; running it again");
        }
    }
}

Run RunOnce(string name, string[] args, bool seeded, int round)
{
    var data = Path.Combine(dataRoot, $"{round}-{name.Replace(' ', '-')}");
    if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    Directory.CreateDirectory(data);
    if (seeded)
    {
        // A player who has seen the tutorial: Play goes straight to the game.
        using var store = SqliteKeyValueStore.Open(Path.Combine(data, "prefs.db"));
        store.SetInt("TUTO_IS_SHOWING", 1);
        store.SetInt("NEW_TUTO_SEEN", 1);
        store.Save();
    }
    string[] all = ["--bench", frames.ToString(inv), "--data-dir", data, "--window", $"{width}x{height}", "--seed", "7", .. args];
    ProcessStartInfo psi;
    if (published == null) psi = GameProcess.StartInfo(all, display.Display, alsaConfig: null);
    else
    {
        psi = new ProcessStartInfo(published) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dataRoot };
        foreach (var a in all) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        psi.Environment["WAYLAND_DISPLAY"] = "";
    }
    var sw = Stopwatch.StartNew();
    using var p = Process.Start(psi)!;
    double first = double.NaN, cpu = double.NaN, thread = double.NaN, worst = double.NaN, worstGame = double.NaN, rss = double.NaN;
    p.ErrorDataReceived += (_, _) => { };
    p.BeginErrorReadLine();
    string? line;
    while ((line = p.StandardOutput.ReadLine()) != null)
    {
        if (line.StartsWith("bench-first-frame-ms:", StringComparison.Ordinal) && double.IsNaN(first)) first = sw.Elapsed.TotalMilliseconds;
        else if (line.StartsWith("bench-cpu-ms-per-frame:", StringComparison.Ordinal)) cpu = Value(line);
        else if (line.StartsWith("bench-main-thread-ms-per-frame:", StringComparison.Ordinal)) thread = Value(line);
        else if (line.StartsWith("bench-worst-frame-ms:", StringComparison.Ordinal)) worst = Value(line);
        else if (line.StartsWith("bench-worst-frame-ms " + GameScenes.Main + ":", StringComparison.Ordinal)) worstGame = Value(line);
        else if (line.StartsWith("bench-resident-mb:", StringComparison.Ordinal)) rss = Value(line);
    }
    p.WaitForExit();
    if (p.ExitCode == 139) throw new NativeCrashException($"The {name} run crashed (exit 139).");
    if (p.ExitCode != 0 || double.IsNaN(first) || double.IsNaN(cpu))
        throw new InvalidOperationException($"The {name} run failed (exit {p.ExitCode}).");
    var run = new Run(first, thread, cpu, seeded ? worstGame : worst, rss);
    Console.WriteLine(string.Create(inv,
        $"  {name,-15} first frame {run.FirstFrameMs,6:F0} ms   main thread {run.MainThreadMs,6:F3} ms/frame   process {run.ProcessMs,6:F3} ms/frame   worst frame {run.WorstFrameMs,6:F1} ms   resident {run.ResidentMb,5:F0} MB"));
    return run;
}

// The game published the way the release script does it; returns the program's path.
static string Publish(string folder, bool readyToRun)
{
    string? repo = null;
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        for (var dir = new DirectoryInfo(start); dir != null && repo == null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Mergefall.sln"))) repo = dir.FullName;
    if (repo == null) throw new DirectoryNotFoundException("Run this inside the repository (it publishes the game), or pass --build-output.");
    string rid = OperatingSystem.IsWindows() ? "win-x64"
        : OperatingSystem.IsMacOS() ? (System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.Arm64 ? "osx-arm64" : "osx-x64")
        : "linux-x64";
    var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false };
    foreach (var a in new[] { "publish", Path.Combine(repo, "src", "Mergefall.Desktop", "Mergefall.Desktop.csproj"), "-c", "Release", "-r", rid, "--self-contained",
                 readyToRun ? "-p:PublishReadyToRun=true" : "-p:PublishAot=true", "-p:DebugType=none", "-p:DebugSymbols=false", "--artifacts-path", Path.Combine(folder, "build"), "-o", folder, "-v", "quiet", "-nologo" })
        psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException("Publishing the game failed.");
    return Path.Combine(folder, OperatingSystem.IsWindows() ? "Mergefall.exe" : "Mergefall");
}

static double Value(string line) => double.Parse(line[(line.IndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);

// Play from the splash: Play on the menu, a touch on the tap-to-play overlay, then a tap on a column every half
// second and now and then a booster on a block; the points are asked of the scenes themselves.
static string PlayScript(double playFrom, double until, string? shots)
{
    var screen = ScreenInfo.Of(width, height);
    Vector2 play;
    using (var menu = HeadlessGame.Start(GameScenes.MainMenu, new HeadlessOptions { Screen = screen }))
    {
        menu.Step(120);
        var button = menu.Find<TweenMainMenu>()!.PlayButton!;
        play = Canvas.CanvasToScreen(screen, button.RectTransform.WorldRect).Center;
    }
    var columns = new Vector2[5];
    var cells = new List<Vector2>();
    using (var game = HeadlessGame.Start(GameScenes.Main, new HeadlessOptions { Screen = screen }))
    {
        game.Step();
        var board = game.Find<Board>()!;
        var cam = game.Runtime.MainCamera!;
        Vector2 ToScreen(Vector2 w) { var s = cam.WorldToScreenPoint(new Vector3(w, 0)); return new Vector2(s.X, s.Y); }
        for (int x = 0; x < 5; x++) columns[x] = ToScreen(board[x, 0].WorldPosition);
        for (int x = 0; x < 5; x++) for (int y = 0; y < 2; y++) cells.Add(ToScreen(board[x, y].WorldPosition));
    }
    var inv = CultureInfo.InvariantCulture;
    var lines = new List<string>
    {
        string.Create(inv, $"at 7.0 click {play.X:F0} {play.Y:F0}"),
        string.Create(inv, $"at {playFrom - 2:F2} click {width / 2} {height / 2}"),
    };
    var random = new Random(7);
    string[] boosters = ["H", "R", "S", "C", "K"];
    for (double t = playFrom - 1.5; t < until; t += 0.5)
    {
        if (random.Next(8) == 0)
        {
            lines.Add(string.Create(inv, $"at {t:F2} key {boosters[random.Next(boosters.Length)]}"));
            var cell = cells[random.Next(cells.Count)];
            lines.Add(string.Create(inv, $"at {t + 0.3:F2} click {cell.X:F0} {cell.Y:F0}"));
            t += 1.5;
            continue;
        }
        var c = columns[random.Next(5)];
        lines.Add(string.Create(inv, $"at {t:F2} click {c.X:F0} {c.Y:F0}"));
    }
    if (shots != null)
        for (double t = 3; t < until; t += 2)
            lines.Add(string.Create(inv, $"at {t:F2} screenshot {Path.Combine(shots, $"play-{t:00}s.png")}"));
    return string.Join('\n', lines) + '\n';
}

internal readonly record struct Run(double FirstFrameMs, double MainThreadMs, double ProcessMs, double WorstFrameMs, double ResidentMb);

internal sealed class NativeCrashException(string message) : Exception(message);
