using System.Diagnostics;

namespace Mergefall.Desktop.Tests;

/// <summary>
/// An X display for window runs: a private Xvfb started here and stopped on dispose (the session's display only
/// when Xvfb is missing).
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
    /// <param name="arguments">More arguments for the server (such as an extension turned off).</param>
    protected XvfbDisplay(bool alwaysPrivate, string screen = "1280x1024x24", bool noReset = false, string[]? arguments = null)
    {
        // One file per display: fixtures of several collections live side by side and each removes its own.
        AlsaConfigPath = Path.Combine(Path.GetTempPath(), $"mergefall-alsa-null-{Environment.ProcessId}-{Guid.NewGuid():N}.conf");
        File.WriteAllText(AlsaConfigPath, "pcm.!default { type null }\n");

        // A private display each: window tests run side by side without sharing a screen (or the focus), and never
        // pop up on the desktop of whoever runs them. Only without Xvfb is the session's own display used.
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
        {
            var existing = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(existing) && !alwaysPrivate) { Display = existing; return; }
            throw new InvalidOperationException(
                "Window tests need an X display: Xvfb is not installed (Debian package 'xvfb')" + (alwaysPrivate ? "." : " and DISPLAY is not set."));
        }
        for (int attempt = 0; attempt < 3; attempt++)
        {
            // Xvfb picks a free display number itself and writes it on the given descriptor (1: its output).
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            if (noReset) psi.ArgumentList.Add("-noreset");
            foreach (var a in arguments ?? []) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(line.Result?.Trim(), out int n) && !p.HasExited)
            {
                _server = p;
                Display = $":{n}";
                return;
            }
            if (!p.HasExited) { p.Kill(); p.WaitForExit(); }
            p.Dispose();
        }
        throw new InvalidOperationException("Could not start Xvfb.");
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
