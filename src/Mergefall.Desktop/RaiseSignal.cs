namespace Mergefall.Desktop;

/// <summary>
/// A second start on a data folder asks the game running there to come to the front: it leaves a small file
/// in the folder, which the running game looks for a few times a second and removes. The folder is the
/// player's only, so nobody else can ask; what the file says is not read.
/// </summary>
public sealed class RaiseSignal : IDisposable
{
    public const string FileName = "mergefall.raise";
    private const int PollMilliseconds = 250;

    private readonly string _path;
    private readonly Action _raise;
    private readonly Timer _timer;

    private RaiseSignal(string path, Action raise)
    {
        _path = path;
        _raise = raise;
        _timer = new Timer(_ => Poll(), null, PollMilliseconds, PollMilliseconds);
    }

    /// <summary>Watches <paramref name="dataDir"/> for requests, after dropping one left from an earlier run.</summary>
    public static RaiseSignal Watch(string dataDir, Action raise)
    {
        string path = Path.Combine(dataDir, FileName);
        TryDelete(path);
        return new RaiseSignal(path, raise);
    }

    /// <summary>Asks the game on <paramref name="dataDir"/> to come to the front; false when the request cannot be left.</summary>
    public static bool Send(string dataDir)
    {
        try
        {
            Engine.OwnerOnly.WriteAllText(Path.Combine(dataDir, FileName), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    private void Poll()
    {
        if (!File.Exists(_path)) return;
        // Removed before raising, so one request raises once; a request that cannot be removed is not repeated.
        if (TryDelete(_path)) _raise();
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    public void Dispose() => _timer.Dispose();
}
