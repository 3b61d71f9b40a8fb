namespace Mergefall.Desktop;

/// <summary>
/// One game per data folder: an exclusive lock on a small file in it, held for the whole run and
/// dropped by the system when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "mergefall.lock";

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>Takes the folder's lock, or returns null when another process holds it.</summary>
    /// <exception cref="UnauthorizedAccessException">The lock file cannot be written.</exception>
    /// <exception cref="IOException">The folder cannot be written (a read-only or full disk).</exception>
    public static DataFolderLock? TryTake(string dataDir)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.OpenOrCreate,
            Access = FileAccess.ReadWrite,
            // Exclusive: on Linux and macOS this is a non-blocking exclusive flock.
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            return new DataFolderLock(new FileStream(Path.Combine(dataDir, FileName), options));
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            return null;
        }
    }

    // Only the lock refusal means another game: a read-only or full disk fails with its own error, which the
    // caller reports as a folder it cannot use. EWOULDBLOCK on Linux and macOS (.NET gives the errno there),
    // sharing and lock violations on Windows.
    private static bool IsHeldElsewhere(IOException ex) => ex.HResult switch
    {
        11 => OperatingSystem.IsLinux(),
        35 => OperatingSystem.IsMacOS(),
        unchecked((int)0x80070020) or unchecked((int)0x80070021) => OperatingSystem.IsWindows(),
        _ => false,
    };

    public void Dispose() => _stream.Dispose();
}
