using System.Diagnostics;
using System.Globalization;

namespace Mergefall.Desktop;

/// <summary>Opens a recorded game in a second window: this program again, with --watch and a store of its own.</summary>
internal static class WatchWindow
{
    public static void Open(GameRecord record, LaunchOptions options, Action<string> log)
    {
        try
        {
            var file = Path.Combine(Directory.CreateTempSubdirectory("mergefall-record-").FullName, "game.record");
            File.WriteAllText(file, record.ToBase64());
            string self = Environment.ProcessPath ?? "dotnet";
            var psi = new ProcessStartInfo(self) { UseShellExecute = false };
            // Started through the .NET host: the program's own file comes first.
            if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
                psi.ArgumentList.Add(typeof(WatchWindow).Assembly.Location);
            psi.ArgumentList.Add("--watch");
            psi.ArgumentList.Add(file);
            psi.ArgumentList.Add("--window");
            psi.ArgumentList.Add(string.Create(CultureInfo.InvariantCulture, $"{options.WindowWidth}x{options.WindowHeight}"));
            if (options.NoAds) psi.ArgumentList.Add("--no-ads");
            Process.Start(psi)?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            log("Could not open the replay window: " + ex.Message);
        }
    }
}
