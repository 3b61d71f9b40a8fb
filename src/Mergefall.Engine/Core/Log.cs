using System.Globalization;
using System.Text;

namespace Mergefall.Engine;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>
/// The debug log: plain lines, handed to every sink. Each line is cleaned first (<see cref="Printable"/>),
/// so text that came from a file or a player cannot break a line in two or forge one.
/// </summary>
public sealed class Logger
{
    private readonly List<Action<LogLevel, string>> _sinks = new();
    private readonly object _lock = new();

    public void AddSink(Action<string> sink) => AddSink((_, line) => sink(line));

    public void AddSink(Action<LogLevel, string> sink) { lock (_lock) _sinks.Add(sink); }

    public void Write(string line) => Write(LogLevel.Info, line);

    public void Write(LogLevel level, string line)
    {
        string clean = Printable.Clean(line);
        lock (_lock)
            foreach (var s in _sinks) s(level, clean);
    }

    /// <summary>A sink that appends to a file, creating its folder; each line is flushed.</summary>
    public static Action<string> FileSink(string path)
    {
        var file = new RotatingLogFile(path);
        return file.WriteLine;
    }
}

/// <summary>
/// A log file that never grows past a size cap: when the next line would pass it, the file becomes
/// "name.1" (older ones move up to "name.N", the oldest is dropped) and a new one starts. The folder
/// and files are the owner's only.
/// </summary>
public sealed class RotatingLogFile : IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int DefaultKeptFiles = 3;

    private readonly string _path;
    private readonly long _maxBytes;
    private readonly int _kept;
    private readonly object _lock = new();
    private FileStream? _stream;
    private long _length;

    public RotatingLogFile(string path, long maxBytes = DefaultMaxBytes, int keptFiles = DefaultKeptFiles)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keptFiles);
        _path = Path.GetFullPath(path);
        _maxBytes = maxBytes;
        _kept = keptFiles;
        OwnerOnly.CreateFolder(Path.GetDirectoryName(_path)!);
        Open();
    }

    public void WriteLine(string line)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(
            DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line + "\n");
        lock (_lock)
        {
            if (_disposed) return;
            try
            {
                // A rotation that could not open the new file left none: try again with this line.
                if (_stream == null) Open();
                if (_length > 0 && _length + bytes.Length > _maxBytes) Rotate();
                _stream!.Write(bytes);
                _length += bytes.Length;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A full disk (or a file that went away): the line is dropped and the game goes on; the next
                // line tries again. A part of the line may have reached the file, so measure it afresh.
                DroppedLines++;
                try { _length = _stream?.Length ?? 0; }
                catch (IOException) { }
            }
        }
    }

    /// <summary>Lines that could not be written (a full disk) and were dropped.</summary>
    public long DroppedLines { get; private set; }

    public void Dispose()
    {
        lock (_lock)
        {
            _disposed = true;
            _stream?.Dispose();
            _stream = null;
        }
    }

    private bool _disposed;

    private void Open()
    {
        _stream = OwnerOnly.OpenAppend(_path, buffered: false);
        _length = _stream.Length;
    }

    private void Rotate()
    {
        _stream!.Dispose();
        _stream = null;
        try
        {
            if (_kept == 0) File.Delete(_path);
            else
            {
                File.Delete($"{_path}.{_kept}");
                for (int i = _kept - 1; i >= 1; i--)
                    if (File.Exists($"{_path}.{i}")) File.Move($"{_path}.{i}", $"{_path}.{i + 1}");
                File.Move(_path, $"{_path}.1");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The old files cannot be moved (a folder in the way, another reader holding one): the cap still
            // holds, so the current file starts over; if even that fails, keep writing to it.
            try { OwnerOnly.WriteAllText(_path, ""); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        }
        Open();
    }
}

/// <summary>Static entry to the running game's log.</summary>
public static class Debug
{
    public static void Log(object? message) => GameRuntime.CurrentOrNull?.Logger.Write(message?.ToString() ?? "null");
    /// <summary>A line at a level of its own choosing, without the "Warning: " or "Error: " prefix.</summary>
    public static void Log(LogLevel level, object? message) => GameRuntime.CurrentOrNull?.Logger.Write(level, message?.ToString() ?? "null");
    public static void LogWarning(object? message) => GameRuntime.CurrentOrNull?.Logger.Write(LogLevel.Warning, "Warning: " + message);
    public static void LogError(object? message) => GameRuntime.CurrentOrNull?.Logger.Write(LogLevel.Error, "Error: " + message);
}
