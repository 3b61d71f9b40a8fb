/*
 * Runs the game under the dotnet host and collects what it prints. Run builds on StartInfo, which
 * gets the host from DotnetHost and the program from ProgramPath. Both output streams are read
 * while the child runs, and they come back with its exit code and running time; a child that
 * overruns its time is killed and reported as an exception that carries the output so far.
 */
using System.Diagnostics;
using System.Text;

namespace Mergefall.Desktop.Tests;

public sealed record RunResult(int ExitCode, string Stdout, string Stderr, TimeSpan Elapsed)
{
    public string[] StdoutLines => Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}

/// <summary>Starts the built desktop program (Mergefall.dll beside this assembly) as a child process.</summary>
public static class GameProcess
{
    public static string ProgramPath
    {
        get
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Mergefall.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException("The desktop program is not built next to the tests.", dll);
            return dll;
        }
    }

    public static string DotnetHost()
    {
        // Falls from the most specific host to the least: the variable if its file exists, then
        // this process if it is dotnet itself, then whatever "dotnet" the PATH gives.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    public static ProcessStartInfo StartInfo(IEnumerable<string> args, string? display, string? alsaConfig)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child would inherit this process's variables, so a null display is written as empty,
        // not skipped, and the Wayland one is blanked too.
        psi.Environment["DISPLAY"] = display ?? "";
        psi.Environment["WAYLAND_DISPLAY"] = "";
        if (alsaConfig != null) psi.Environment["ALSA_CONFIG_PATH"] = alsaConfig;
        return psi;
    }

    public static RunResult Run(IEnumerable<string> args, string? display, string? alsaConfig, TimeSpan? timeout = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = StartInfo(args, display, alsaConfig);
        // Applied last, so a caller's values win over those StartInfo set.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        // Handlers run on other threads, hence the lock; null data marks the end of the stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        // Both pipes are drained during the run, because a child that fills an unread pipe blocks
        // and would not exit.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit((int)(timeout ?? TimeSpan.FromSeconds(60)).TotalMilliseconds))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"The program did not end in time.\nstdout:\n{stdout}\nstderr:\n{stderr}");
        }
        // The timed wait can return before the last output events arrive; this one also waits for
        // both streams to end.
        p.WaitForExit();
        return new RunResult(p.ExitCode, stdout.ToString(), stderr.ToString(), sw.Elapsed);
    }
}
