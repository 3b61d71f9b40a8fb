using System.Diagnostics;
using System.Globalization;
using Mergefall.Desktop.Tests;

// Window benchmark: start-up to the first frame shown, and CPU per frame, of the gallery against an empty window,
// measured on the real program in the same run (runs alternate so both see the same machine load).
int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
int rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 3;
string[] scenes = ["Empty", "Gallery", "BackendCheck"];
var inv = CultureInfo.InvariantCulture;

using var display = new XvfbDisplay();
var dataRoot = Path.Combine(Path.GetTempPath(), "mergefall-windowbench-" + Environment.ProcessId);
var results = scenes.ToDictionary(s => s, _ => new List<(double StartMs, double CpuMs, double WorkMs)>());
try
{
    for (int round = 0; round < rounds; round++)
        foreach (var scene in scenes)
            results[scene].Add(RunOnce(scene));
}
finally
{
    try { Directory.Delete(dataRoot, recursive: true); } catch (IOException) { }
}

double Median(IEnumerable<double> xs)
{
    var a = xs.OrderBy(x => x).ToArray();
    return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
}

var empty = (Start: Median(results["Empty"].Select(x => x.StartMs)), Cpu: Median(results["Empty"].Select(x => x.CpuMs)), Work: Median(results["Empty"].Select(x => x.WorkMs)));
var gallery = (Start: Median(results["Gallery"].Select(x => x.StartMs)), Cpu: Median(results["Gallery"].Select(x => x.CpuMs)), Work: Median(results["Gallery"].Select(x => x.WorkMs)));
Console.WriteLine(string.Create(inv, $"window benchmark: {frames} frames per run, {rounds} runs per scene, medians"));
Console.WriteLine(string.Create(inv, $"start to first frame shown: empty {empty.Start:F0} ms, gallery {gallery.Start:F0} ms, difference {gallery.Start - empty.Start:F0} ms (goal: within 1500 ms)"));
Console.WriteLine(string.Create(inv, $"CPU per frame: empty {empty.Cpu:F3} ms, gallery {gallery.Cpu:F3} ms, ratio {gallery.Cpu / Math.Max(1e-6, empty.Cpu):F2}, gallery's own cost {gallery.Cpu - empty.Cpu:F3} ms (goal: under 2 ms)"));
Console.WriteLine(string.Create(inv, $"main-thread frame work (input, frame, draw calls; no swap): empty {empty.Work:F3} ms, gallery {gallery.Work:F3} ms"));
var check = (Cpu: Median(results["BackendCheck"].Select(x => x.CpuMs)), Work: Median(results["BackendCheck"].Select(x => x.WorkMs)));
Console.WriteLine(string.Create(inv, $"backend check scene (every kind of draw command): CPU {check.Cpu:F3} ms/frame, main-thread work {check.Work:F3} ms/frame"));
Console.WriteLine("(process CPU includes the GL driver's threads: with software GL under Xvfb they dominate both columns)");
return 0;

(double, double, double) RunOnce(string scene)
{
    var psi = GameProcess.StartInfo(["--scene", scene, "--bench", frames.ToString(inv), "--data-dir", Path.Combine(dataRoot, scene)],
        display.Display, alsaConfig: null);
    var sw = Stopwatch.StartNew();
    using var p = Process.Start(psi)!;
    double first = double.NaN, cpu = double.NaN, wall = double.NaN, work = double.NaN;
    // A null ALSA device is not used here: its audio thread spins a core and drowns the numbers. Sound stays off.
    p.ErrorDataReceived += (_, _) => { };
    p.BeginErrorReadLine();
    string? line;
    while ((line = p.StandardOutput.ReadLine()) != null)
    {
        if (line.StartsWith("bench-first-frame-ms:", StringComparison.Ordinal) && double.IsNaN(first)) first = sw.Elapsed.TotalMilliseconds;
        else if (line.StartsWith("bench-cpu-ms-per-frame:", StringComparison.Ordinal)) cpu = Value(line);
        else if (line.StartsWith("bench-wall-ms-per-frame:", StringComparison.Ordinal)) wall = Value(line);
        else if (line.StartsWith("bench-work-ms-per-frame:", StringComparison.Ordinal)) work = Value(line);
    }
    p.WaitForExit();
    if (p.ExitCode != 0 || double.IsNaN(first) || double.IsNaN(cpu))
        throw new InvalidOperationException($"The {scene} run failed (exit {p.ExitCode}).");
    Console.WriteLine(string.Create(inv, $"  {scene,-8} first frame {first,6:F0} ms   cpu {cpu,6:F3} ms/frame   wall {wall,6:F2} ms/frame   work {work,6:F3} ms/frame"));
    return (first, cpu, work);
}

static double Value(string line) => double.Parse(line[(line.IndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);
