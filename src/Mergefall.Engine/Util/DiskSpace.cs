namespace Mergefall.Engine;

/// <summary>Tells a full disk from the other reasons a write fails.</summary>
public static class DiskSpace
{
    // ENOSPC and EDQUOT on Linux and macOS (.NET gives the errno as the error code there); ERROR_DISK_FULL and
    // ERROR_HANDLE_DISK_FULL on Windows.
    private const int NoSpaceLinux = 28, QuotaLinux = 122, QuotaMac = 69;
    private const int DiskFullWindows = unchecked((int)0x80070070), HandleDiskFullWindows = unchecked((int)0x80070027);

    /// <summary>True when <paramref name="ex"/>, or an exception inside it, says the disk (or the quota) is full.</summary>
    public static bool IsFull(Exception? ex)
    {
        for (; ex != null; ex = ex.InnerException)
        {
            if (ex is not IOException) continue;
            int code = ex.HResult;
            if (OperatingSystem.IsWindows() ? code is DiskFullWindows or HandleDiskFullWindows
                : code == NoSpaceLinux || (OperatingSystem.IsLinux() ? code == QuotaLinux : code == QuotaMac))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Bytes free to this user on the disk holding <paramref name="folder"/>, or null when the system will not say.
    /// SQLite reports a full disk under its journal's index as a plain I/O error; this tells the two apart.
    /// </summary>
    public static long? FreeBytes(string folder)
    {
        try { return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    /// <summary>True when the disk holding <paramref name="folder"/> has less room left than a few pages of a store.</summary>
    public static bool NearlyFull(string folder) => FreeBytes(folder) is < 64 * 1024;
}
