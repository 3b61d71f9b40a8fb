namespace Mergefall.Engine;

/// <summary>The debug log: plain lines, handed to every sink.</summary>
public sealed class Logger
{
    private readonly List<Action<string>> _sinks = new();
    private readonly object _lock = new();

    public void AddSink(Action<string> sink) { lock (_lock) _sinks.Add(sink); }

    public void Write(string line)
    {
        lock (_lock)
            foreach (var s in _sinks) s(line);
    }

    /// <summary>A sink that appends to a file, creating its folder; each line is flushed.</summary>
    public static Action<string> FileSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        return line => writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
    }
}

/// <summary>Static entry to the running game's log.</summary>
public static class Debug
{
    public static void Log(object? message) => GameRuntime.CurrentOrNull?.Logger.Write(message?.ToString() ?? "null");
    public static void LogWarning(object? message) => Log("Warning: " + message);
    public static void LogError(object? message) => Log("Error: " + message);
}
