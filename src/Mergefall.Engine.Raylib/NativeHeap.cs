using System.Runtime.InteropServices;

namespace Mergefall.Engine.Raylib;

/// <summary>
/// Hands the C heap's free pages back to the system. Decoding pictures and rasterising fonts leave freed blocks
/// in the middle of the heap, which the allocator keeps resident until asked. Linux with glibc only; elsewhere
/// (or with another C library) it does nothing.
/// </summary>
internal static partial class NativeHeap
{
    private static bool _unavailable = !OperatingSystem.IsLinux();

    public static void Trim()
    {
        if (_unavailable) return;
        try { MallocTrim(0); }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { _unavailable = true; }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
