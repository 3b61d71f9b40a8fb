using System.Diagnostics;

namespace Mergefall.Desktop.Tests;

/// <summary>
/// An X display for window runs: the one in DISPLAY when set, else a private Xvfb started here and stopped on dispose.
/// Also a null ALSA configuration so runs without a sound card keep a clean log.
/// </summary>
public class XvfbDisplay : IDisposable
{
    private Process? _server;

    public XvfbDisplay() : this(alwaysPrivate: false) { }

    /// <param name="alwaysPrivate">Start an Xvfb of its own even when DISPLAY is set: windows on a display without a
    /// window manager take focus from each other, so tests running beside the window collection keep apart.</param>
    /// <param name="screen">Size and depth of the private screen.</param>
    /// <param name="noReset">Keep the server's state (root window properties) when its last client leaves.</param>
    protected XvfbDisplay(bool alwaysPrivate, string screen = "1280x1024x24", bool noReset = false)
    {
        // One file per display: fixtures of several collections live side by side and each removes its own.
        AlsaConfigPath = Path.Combine(Path.GetTempPath(), $"mergefall-alsa-null-{Environment.ProcessId}-{Guid.NewGuid():N}.conf");
        File.WriteAllText(AlsaConfigPath, "pcm.!default { type null }\n");

        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing) && !alwaysPrivate) { Display = existing; return; }

        var xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException(
            "Window tests need an X display: DISPLAY is not set and Xvfb is not installed (Debian package 'xvfb').");
        for (int n = 90 + Environment.ProcessId % 50; n < 400; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", screen, "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            if (noReset) psi.ArgumentList.Add("-noreset");
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                _server = p;
                Display = $":{n}";
                return;
            }
            if (!p.HasExited) { p.Kill(); p.WaitForExit(); }
            p.Dispose();
        }
        throw new InvalidOperationException("Could not start Xvfb on any display number.");
    }

    public string Display { get; } = "";
    public string AlsaConfigPath { get; }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    public void Dispose()
    {
        if (_server != null)
        {
            try { if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(5000); } }
            catch (InvalidOperationException) { }
            _server.Dispose();
            _server = null;
        }
        try { File.Delete(AlsaConfigPath); } catch (IOException) { }
    }
}
