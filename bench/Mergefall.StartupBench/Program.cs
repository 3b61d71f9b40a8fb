/*
 * Measures how long each way of launching the game takes to show its first frame, by starting real
 * processes and timing them from outside. The top-level code builds the game, then either
 * publishes every release form and times them all in rounds, or hands over to WatchOpening, which
 * times a normal start beside the opening of a recorded game. Both paths go through FirstFrame for
 * a single timed run and share the scratch folder `work`, which holds the published forms, the
 * data folders and the recorded game and is deleted on the way out. Builds must finish before
 * timing starts, and any failed command or run ends the benchmark with an exception.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.Globalization;
using System.IO.Compression;
using Mergefall.Desktop.Tests;

// Start-up benchmark: wall time from starting the command to the game's first frame on screen, for `dotnet run`, the
// framework-dependent build output and the self-contained publish forms a release could take, each with the size of
// its download (the folder as a .tar.gz). Runs alternate so every form sees the same machine load; medians are shown.
//   dotnet run -c Release --project bench/Mergefall.StartupBench [-- ROUNDS]
//   dotnet run -c Release --project bench/Mergefall.StartupBench -- watch [ROUNDS]   opening a watched game instead
bool watchOnly = args.Length > 0 && args[0] == "watch";
// Dropping the mode word leaves the round count at args[0] in both modes; a missing or unreadable
// count gives 5.
if (watchOnly) args = args[1..];
int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
var inv = CultureInfo.InvariantCulture;
var repo = RepoRoot();
var project = Path.Combine(repo, "src", "Mergefall.Desktop", "Mergefall.Desktop.csproj");
var work = Path.Combine(Path.GetTempPath(), "mergefall-startupbench-" + Environment.ProcessId);
Directory.CreateDirectory(work);
string rid = OperatingSystem.IsWindows() ? "win-x64" : OperatingSystem.IsMacOS() ? (System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.Arm64 ? "osx-arm64" : "osx-x64") : "linux-x64";
string exe = OperatingSystem.IsWindows() ? "Mergefall.exe" : "Mergefall";

try
{
    // Building first gives the second form its dll and keeps a full compile out of the timed
    // `dotnet run`, which then has only its up-to-date check to do.
    Shell("dotnet", "build", project, "-c", "Release", "-v", "quiet", "-nologo");
    var buildDll = Path.Combine(repo, "src", "Mergefall.Desktop", "bin", "Release", "net10.0", "Mergefall.dll");
    // Returning from inside the try still runs the finally block, so this mode's scratch files are
    // deleted too.
    if (watchOnly) return WatchOpening(buildDll);
    // Args come before the bench options that FirstFrame appends, so the `dotnet run` entry must
    // end in "--" for those options to reach the game. A null Folder means no download size is
    // shown.
    var forms = new List<(string Name, string File, string[] Args, string? Folder)>
    {
        ("dotnet run", "dotnet", ["run", "-c", "Release", "--no-launch-profile", "--project", project, "--"], null),
        ("build output (shared runtime)", "dotnet", [buildDll], null),
    };
    (string Name, string[] Props)[] publishForms =
    [
        ("self-contained", []),
        ("self-contained ReadyToRun", ["-p:PublishReadyToRun=true"]),
        ("native, compiled ahead of time", ["-p:PublishAot=true"]),
        ("single file, compressed", ["-p:PublishSingleFile=true", "-p:EnableCompressionInSingleFile=true"]),
        ("single file ReadyToRun", ["-p:PublishSingleFile=true", "-p:PublishReadyToRun=true"]),
        ("single file ReadyToRun, compressed", ["-p:PublishSingleFile=true", "-p:PublishReadyToRun=true", "-p:EnableCompressionInSingleFile=true"]),
    ];
    foreach (var (name, props) in publishForms)
    {
        // The form's name becomes its folder name: "single file, compressed" gives
        // "single-file-compressed".
        var dir = Path.Combine(work, name.Replace(' ', '-').Replace(",", ""));
        // Each form has its own artifacts path, so intermediate files built with one set of
        // properties are not reused for another. That path lies outside `dir`, which keeps it out
        // of the measured download size.
        Shell(["dotnet", "publish", project, "-c", "Release", "-r", rid, "--self-contained", "-p:DebugType=none", "-p:DebugSymbols=false", "--artifacts-path", Path.Combine(work, "build", Path.GetFileName(dir)), "-o", dir, "-v", "quiet", "-nologo", .. props]);
        forms.Add((name, Path.Combine(dir, exe), [], dir));
    }

    using var display = new XvfbDisplay();
    var times = forms.ToDictionary(f => f.Name, _ => new List<double>());
    for (int round = 0; round < rounds; round++)
        foreach (var f in forms)
            times[f.Name].Add(FirstFrame(f.File, f.Args, display.Display, Path.Combine(work, "data", $"{round}-{times[f.Name].Count}-{f.Name.GetHashCode():x}")));

    Console.WriteLine(string.Create(inv, $"start to first frame, median of {rounds} runs, fresh data folder each run ({rid}):"));
    foreach (var f in forms)
    {
        // The middle element is the median for an odd count (index 2 of 5); for an even count it
        // is the upper of the two middle values (index 2 of 4).
        var sorted = times[f.Name].Order().ToArray();
        string size = f.Folder == null ? "" : string.Create(inv, $"   download {TarGzSize(f.Folder) / 1048576.0,5:F1} MiB");
        Console.WriteLine(string.Create(inv, $"  {f.Name,-36} {sorted[sorted.Length / 2],6:F0} ms  (min {sorted[0],5:F0}, max {sorted[^1],5:F0}){size}"));
    }
    return 0;
}
finally
{
    // A file still in use must not turn a finished benchmark into a failure, or hide the exception
    // that ended it.
    try { Directory.Delete(work, recursive: true); } catch (IOException) { }
}

// The watch window is this program again with --watch: its start to the first frame of the recorded game,
// beside the game's own start in the same rounds.
int WatchOpening(string buildDll)
{
    var verifier = Path.Combine(repo, "src", "Mergefall.Verifier", "Mergefall.Verifier.csproj");
    Shell("dotnet", "build", verifier, "-c", "Release", "-v", "quiet", "-nologo");
    var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
    foreach (var a in new[] { Path.Combine(repo, "src", "Mergefall.Verifier", "bin", "Release", "net10.0", "Mergefall.Verifier.dll"), "play", "1000", "200" }) psi.ArgumentList.Add(a);
    string json;
    // Output is read to its end before waiting: with the order reversed, a child blocked on a full
    // pipe would never exit.
    using (var p = Process.Start(psi)!) { json = p.StandardOutput.ReadToEnd(); p.WaitForExit(); }
    var record = System.Text.Json.JsonDocument.Parse(json).RootElement.GetProperty("record").GetString()!;
    var file = Path.Combine(work, "game.record");
    File.WriteAllText(file, record);
    using var display = new XvfbDisplay();
    var game = new List<double>();
    var watch = new List<double>();
    for (int round = 0; round < rounds; round++)
    {
        game.Add(FirstFrame("dotnet", [buildDll], display.Display, Path.Combine(work, "data", "game-" + round.ToString(inv))));
        watch.Add(FirstFrame("dotnet", [buildDll, "--watch", file], display.Display, Path.Combine(work, "data", "watch-" + round.ToString(inv))));
    }
    Console.WriteLine(string.Create(inv, $"start to first frame, median of {rounds} runs (build output, shared runtime):"));
    foreach (var (name, times) in new[] { ("the game", game), ("a watched game (--watch)", watch) })
    {
        var sorted = times.Order().ToArray();
        Console.WriteLine(string.Create(inv, $"  {name,-26} {sorted[sorted.Length / 2],6:F0} ms  (min {sorted[0],5:F0}, max {sorted[^1],5:F0})"));
    }
    return 0;
}

double FirstFrame(string file, string[] args, string display, string dataDir)
{
    // The child runs in the scratch folder, so paths passed to it have to be absolute.
    var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = work };
    foreach (var a in args) psi.ArgumentList.Add(a);
    foreach (var a in new[] { "--bench", "1", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
    psi.Environment["DISPLAY"] = display;
    psi.Environment["WAYLAND_DISPLAY"] = "";
    var sw = Stopwatch.StartNew();
    using var p = Process.Start(psi)!;
    // Error output is read and dropped so that a full pipe cannot stall the game.
    p.ErrorDataReceived += (_, _) => { };
    p.BeginErrorReadLine();
    double first = double.NaN;
    string? line;
    // The time is this process's own stopwatch when the marker line arrives, so runtime start-up
    // is included; the figure printed in the line is ignored. Reading goes on after the marker
    // until the child closes its output.
    while ((line = p.StandardOutput.ReadLine()) != null)
        if (double.IsNaN(first) && line.StartsWith("bench-first-frame-ms:", StringComparison.Ordinal)) first = sw.Elapsed.TotalMilliseconds;
    p.WaitForExit();
    // A run without a marker is an error, since a NaN in the list would sort first and shift the
    // median.
    if (p.ExitCode != 0 || double.IsNaN(first)) throw new InvalidOperationException($"{file} failed (exit {p.ExitCode}).");
    return first;
}

static long TarGzSize(string folder)
{
    using var counter = new CountingStream();
    // The gzip stream writes its last bytes when disposed, so the length is read only after this
    // block closes.
    using (var gz = new GZipStream(counter, CompressionLevel.SmallestSize, leaveOpen: true))
        TarFile.CreateFromDirectory(folder, gz, includeBaseDirectory: false);
    return counter.Length;
}

static void Shell(params string[] command)
{
    var psi = new ProcessStartInfo(command[0]) { UseShellExecute = false };
    foreach (var a in command[1..]) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"{string.Join(' ', command)} failed.");
}

// Walks up from the current directory first, then from the program's own folder, to the nearest
// folder holding the solution file.
static string RepoRoot()
{
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Mergefall.sln"))) return dir.FullName;
    throw new DirectoryNotFoundException("Run this inside the repository.");
}

/// <summary>Counts what is written and keeps nothing.</summary>
internal sealed class CountingStream : Stream
{
    private long _length;
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => _length;
    public override long Position { get => _length; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => _length += count;
    /// <summary>
    /// Takes span writes directly, where the base class would copy them into an array first.
    /// Neither overload calls the other, so bytes are counted once.
    /// </summary>
    public override void Write(ReadOnlySpan<byte> buffer) => _length += buffer.Length;
}
