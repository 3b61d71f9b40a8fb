using System.Diagnostics;
using System.Globalization;
using Mergefall.Engine;

namespace Mergefall.Desktop;

/// <summary>
/// Opens a recorded game in a second window: this program again, with --watch and a store of its own. Each watch
/// gets a private folder under the player's data folder for the record and the window's log; the folder goes when
/// its window ends, and the window closes when this game quits (it reads our end of a pipe until it closes).
/// </summary>
internal static class WatchWindow
{
    /// <summary>The folder under the data folder that holds the open watches.</summary>
    public const string FolderName = "watch";
    public const string RecordFile = "game.record";

    private static readonly List<(Process Process, string Folder)> Running = new();

    public static void Open(GameRecord record, WatchChoices choices, LaunchOptions options, string dataDir, Action<string> log)
    {
        string root = Path.Combine(dataDir, FolderName);
        string folder = Path.Combine(root, Guid.NewGuid().ToString("N"));
        Process? process = null;
        try
        {
            OwnerOnly.CreateFolder(root);
            OwnerOnly.CreateFolder(folder);
            var file = Path.Combine(folder, RecordFile);
            OwnerOnly.WriteAllText(file, record.ToBase64());
            string self = Environment.ProcessPath ?? "dotnet";
            var psi = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardInput = true };
            // Started through the .NET host: the program's own file comes first.
            if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
                psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, typeof(WatchWindow).Assembly.GetName().Name + ".dll"));
            foreach (var a in Arguments(file, folder, choices, options)) psi.ArgumentList.Add(a);
            process = Process.Start(psi);
            if (process == null)
            {
                Remove(folder);
                return;
            }
            process.EnableRaisingEvents = true;
            var started = process;
            process.Exited += (_, _) => Ended(started, folder);
            lock (Running) Running.Add((process, folder));
            if (process.HasExited) Ended(process, folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            log("Could not open the replay window: " + ex.Message);
            process?.Dispose();
            Remove(folder);
        }
    }

    /// <summary>The watch window's command line: the record, its folder, and what the player chose that it follows.</summary>
    internal static List<string> Arguments(string file, string folder, WatchChoices choices, LaunchOptions options)
    {
        var args = new List<string>
        {
            "--watch", file, "--data-dir", folder, "--close-with-input",
            "--window", string.Create(CultureInfo.InvariantCulture, $"{options.WindowWidth}x{options.WindowHeight}"),
            "--msaa", options.Msaa.ToString().ToLowerInvariant(),
            "--watch-settings", choices.SwitchesText(),
        };
        if (choices.Language.Length > 0) args.AddRange(["--language", choices.Language]);
        if (!options.VSync) args.Add("--no-vsync");
        if (options.NoAds) args.Add("--no-ads");
        return args;
    }

    /// <summary>Closes the watch windows this game opened and waits a little for them to go.</summary>
    public static void CloseAll(TimeSpan wait)
    {
        List<(Process Process, string Folder)> open;
        lock (Running) open = [.. Running];
        foreach (var (p, _) in open)
            try { p.StandardInput.Close(); } catch (Exception ex) when (ex is IOException or InvalidOperationException) { }
        var until = DateTime.UtcNow + wait;
        foreach (var (p, folder) in open)
        {
            var left = until - DateTime.UtcNow;
            try { if (p.WaitForExit(left > TimeSpan.Zero ? left : TimeSpan.Zero)) Ended(p, folder); }
            catch (InvalidOperationException) { }
        }
    }

    /// <summary>Removes the watch folders an earlier run left (one that crashed): only ours, and only those no window holds.</summary>
    public static void CleanStale(string dataDir, Action<string> log)
    {
        var root = new DirectoryInfo(Path.Combine(dataDir, FolderName));
        try
        {
            if (!root.Exists || root.LinkTarget != null) return;
            foreach (var dir in root.EnumerateDirectories())
            {
                if (dir.LinkTarget != null || !Guid.TryParseExact(dir.Name, "N", out _)) continue;
                using (var held = DataFolderLock.TryTake(dir.FullName))
                    if (held == null) continue; // a watch window still open on it
                Remove(dir.FullName);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log("Could not clear the old watch folders: " + ex.Message);
        }
    }

    /// <summary>A folder <see cref="Open"/> made: a GUID-named folder under a watch folder, holding the record watched.</summary>
    public static bool IsWatchFolder(string folder, string recordFile)
    {
        var dir = new DirectoryInfo(Path.GetFullPath(folder));
        return dir.Exists && dir.LinkTarget == null && Guid.TryParseExact(dir.Name, "N", out _) && dir.Parent?.Name == FolderName
            && string.Equals(Path.GetFullPath(recordFile), Path.Combine(dir.FullName, RecordFile), StringComparison.Ordinal);
    }

    private static void Ended(Process p, string folder)
    {
        lock (Running)
            if (Running.RemoveAll(r => ReferenceEquals(r.Process, p)) == 0) return;
        p.Dispose();
        Remove(folder);
    }

    private static void Remove(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
