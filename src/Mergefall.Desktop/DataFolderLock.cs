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
        catch (IOException ex) when (ex is not FileNotFoundException and not DirectoryNotFoundException and not PathTooLongException)
        {
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();
}
