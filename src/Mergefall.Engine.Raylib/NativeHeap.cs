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

    /// <summary>
    /// Keeps up to 8 MB free at the top of the heap instead of handing it back on every free. By default the
    /// allocator's limit follows the largest block it has seen mapped; with small pictures it stays low, and the
    /// heap top then shrinks and grows again in every frame (the GL driver's frame buffers), each time faulting its
    /// pages back in: that doubled the main thread's CPU per frame. <see cref="Trim"/> still hands the pages back
    /// at the quiet moments it is called.
    /// </summary>
    public static void KeepTop()
    {
        if (_unavailable) return;
        const int trimThreshold = -1; // M_TRIM_THRESHOLD
        try { MallOpt(trimThreshold, 8 << 20); }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { _unavailable = true; }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
