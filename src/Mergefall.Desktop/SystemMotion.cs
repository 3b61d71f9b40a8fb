using System.Diagnostics;

namespace Mergefall.Desktop;

/// <summary>
/// Whether the desktop asks for less motion, where that can be read: GNOME's "enable-animations" (false means
/// reduce) through gsettings when it is installed. Elsewhere, or when the answer does not come within a second, no.
/// </summary>
public static class SystemMotion
{
    public static bool ReducedRequested()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var start = new ProcessStartInfo("gsettings")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "get", "org.gnome.desktop.interface", "enable-animations" }) start.ArgumentList.Add(a);
            using var p = Process.Start(start);
            if (p == null) return false;
            if (!p.WaitForExit(1000)) { p.Kill(); return false; }
            return p.ExitCode == 0 && p.StandardOutput.ReadToEnd().Trim() == "false";
        }
        catch (System.ComponentModel.Win32Exception) { return false; } // no gsettings here
        catch (InvalidOperationException) { return false; }
    }
}
