using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Mergefall.Server;

/// <summary>Where the verifier is and how far a replay may go.</summary>
public sealed class VerifierSettings
{
    /// <summary>The verifier program (its executable, or its .dll run by the .NET host); empty: the one the server's build puts in verifier/ beside it.</summary>
    public string Command { get; set; } = "";
    /// <summary>Wall time one replay may take before its process is stopped and the game refused.</summary>
    public int TimeoutSeconds { get; set; } = 30;
    /// <summary>The longest record text taken (base64); longer games are refused when sent.</summary>
    public int MaxRecordChars { get; set; } = 48 * 1024;
    /// <summary>Replays at once; 0 means one per two cores.</summary>
    public int Workers { get; set; }
    /// <summary>Games waiting for a replay; past it a new one is refused until the queue drains.</summary>
    public int QueueCapacity { get; set; } = 1000;

    public string ResolvedCommand()
    {
        if (Command.Length > 0) return Command;
        return Beside(AppContext.BaseDirectory);
    }

    /// <summary>The verifier under a server folder: its own folder first, then one laid out flat beside the server.</summary>
    internal static string Beside(string serverFolder)
    {
        foreach (var folder in new[] { Path.Combine(serverFolder, "verifier"), serverFolder })
            foreach (var name in new[] { "Mergefall.Verifier.exe", "Mergefall.Verifier", "Mergefall.Verifier.dll" })
            {
                var p = Path.Combine(folder, name);
                if (File.Exists(p)) return p;
            }
        return "";
    }
}

/// <summary>What a replay said: the score it ended with and the game's identity (empty from a verifier that gives none), or why it did not replay.</summary>
public sealed record VerifierAnswer(bool Replayed, long Score, string Reason, string Identity = "", string Opening = "");

/// <summary>Runs the verifier program on one record, bounded in time and in what it may print.</summary>
public sealed class VerifierRunner(VerifierSettings settings)
{
    private const int MaxAnswerBytes = 4096;

    public bool Available => settings.ResolvedCommand().Length > 0;

    public async Task<VerifierAnswer> RunAsync(string record, int? dailyDay, CancellationToken ct)
    {
        string command = settings.ResolvedCommand();
        if (command.Length == 0) throw new InvalidOperationException("No verifier is configured.");
        var psi = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        // Arguments go as a list, never through a shell: nothing a player sends reaches the command line.
        if (command.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(command);
        }
        else psi.FileName = command;
        psi.ArgumentList.Add("verify");
        if (dailyDay is int d)
        {
            psi.ArgumentList.Add("--daily-day");
            psi.ArgumentList.Add(d.ToString(CultureInfo.InvariantCulture));
        }
        using var process = Process.Start(psi) ?? throw new InvalidOperationException("The verifier did not start.");
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(TimeSpan.FromSeconds(settings.TimeoutSeconds));
        try
        {
            var errors = process.StandardError.ReadToEndAsync(timeout.Token);
            await process.StandardInput.WriteAsync(record.AsMemory(), timeout.Token);
            process.StandardInput.Close();
            var answer = await ReadCapped(process.StandardOutput, timeout.Token);
            await process.WaitForExitAsync(timeout.Token);
            _ = errors;
            return Parse(answer);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return new VerifierAnswer(false, 0, $"the replay took longer than {settings.TimeoutSeconds} s");
        }
        finally
        {
            if (!process.HasExited) try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }
    }

    private static async Task<string> ReadCapped(StreamReader reader, CancellationToken ct)
    {
        var sb = new StringBuilder();
        var buffer = new char[1024];
        int n;
        while ((n = await reader.ReadAsync(buffer.AsMemory(), ct)) > 0)
        {
            if (sb.Length + n > MaxAnswerBytes) return "";
            sb.Append(buffer, 0, n);
        }
        return sb.ToString();
    }

    private static string Hash(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: 64 } hex && hex.All(Uri.IsHexDigit)
            ? hex.ToLowerInvariant() : "";

    private static VerifierAnswer Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text.Trim());
            var root = doc.RootElement;
            bool replayed = root.TryGetProperty("replayed", out var r) && r.ValueKind == JsonValueKind.True;
            if (replayed && root.TryGetProperty("score", out var s) && s.TryGetInt64(out long score))
            {
                return new VerifierAnswer(true, score, "", Hash(root, "identity"), Hash(root, "opening"));
            }
            string reason = root.TryGetProperty("reason", out var why) && why.ValueKind == JsonValueKind.String ? why.GetString()! : "the game does not replay";
            return new VerifierAnswer(false, 0, reason.Length > 200 ? reason[..200] : reason);
        }
        catch (JsonException) { return new VerifierAnswer(false, 0, "the verifier gave no answer"); }
    }
}
