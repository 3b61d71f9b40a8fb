using System.Diagnostics;
using System.Globalization;

/// <summary>
/// How many sent games the server can check: the verifier program's replays per second on one core, and with
/// one verifier process per core at once (as the server's queue runs them when it is given that many workers).
/// </summary>
static class ReplayBench
{
    public static void Run(double seconds)
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var root = bin.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(root, "src", "Mergefall.Verifier", "bin", bin.Parent!.Name, bin.Name, "Mergefall.Verifier.dll");
        if (!File.Exists(dll)) { Console.WriteLine("\n== replays: the verifier is not built (" + Path.GetFileName(dll) + ")"); return; }
        Console.WriteLine("\n== replays of sent games (random games of 40 decisions)");
        Console.WriteLine("one process:          " + Bench(dll, seconds));
        int n = Environment.ProcessorCount;
        var all = Enumerable.Range(0, n).Select(_ => Task.Run(() => Bench(dll, seconds))).ToArray();
        Task.WaitAll(all);
        double total = all.Sum(t => double.Parse(t.Result.Split(' ')[0], CultureInfo.InvariantCulture));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{n} processes at once:  {total:F1} replays/s in all, {total / n:F1} per core"));
    }

    private static string Bench(string dll, double seconds)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "bench", seconds.ToString(CultureInfo.InvariantCulture), "40" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string line = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return line;
    }
}
