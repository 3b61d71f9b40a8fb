namespace Mergefall.Engine;

/// <summary>
/// Folders and files of the player's profile, readable by the player alone on Linux and macOS
/// (0700 folders, 0600 files). Windows keeps its per-user profile rights.
/// </summary>
public static class OwnerOnly
{
    private const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder and any missing parents; new ones get the owner-only mode.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, PrivateFolder);
    }

    /// <summary>
    /// Takes every right of group and others off an existing folder (one left by an earlier version, or copied by
    /// hand), so nothing inside can be reached by another user whatever its own mode. Returns why not, or null.
    /// </summary>
    public static string? CloseToOthers(string folder)
    {
        if (OperatingSystem.IsWindows()) return null;
        const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        try
        {
            var mode = File.GetUnixFileMode(folder);
            if ((mode & others) != 0) File.SetUnixFileMode(folder, mode & ~others);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return ex.Message; }
    }

    /// <summary>Creates an empty owner-only file unless one exists; an existing file is left as it is.</summary>
    public static void EnsureFile(string path)
    {
        try
        {
            using var _ = new FileStream(path, Options(FileMode.CreateNew, FileAccess.Write));
        }
        catch (IOException) when (File.Exists(path) || Directory.Exists(path)) { }
    }

    /// <summary>Opens a file for appending, created owner-only when missing.</summary>
    /// <param name="buffered">False: every write goes to the file at once, and one that fails leaves nothing behind to
    /// fail again on the next.</param>
    public static FileStream OpenAppend(string path, bool buffered = true)
    {
        var options = Options(FileMode.Append, FileAccess.Write);
        if (!buffered) options.BufferSize = 0;
        return new FileStream(path, options);
    }

    public static void AppendAllText(string path, string text)
    {
        using var stream = OpenAppend(path);
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        stream.Write(bytes);
    }

    public static void WriteAllText(string path, string text)
    {
        using var stream = new FileStream(path, Options(FileMode.Create, FileAccess.Write));
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        stream.Write(bytes);
    }

    private static FileStreamOptions Options(FileMode mode, FileAccess access)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = FileShare.ReadWrite };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFile;
        return options;
    }
}
