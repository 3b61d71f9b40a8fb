using System.Runtime.InteropServices;

namespace Mergefall.Engine.Raylib;

/// <summary>Opens and closes an X connection to see whether a display answers, before the window library tries.</summary>
internal static class XDisplayProbe
{
    [DllImport("libX11.so.6", BestFitMapping = false, ThrowOnUnmappableChar = true)] private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6", BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int XQueryExtension(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);

    /// <returns>True or false when the X library answered; null when it could not be loaded (the window library then
    /// has its own say).</returns>
    public static bool? CanOpen(string display)
    {
        try
        {
            nint d = XOpenDisplay(display);
            if (d == 0) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <returns>Whether the display offers OpenGL (its GLX extension); null when that could not be asked. Without it the
    /// window library fails to make its window and then crashes.</returns>
    public static bool? HasGlx(string display)
    {
        try
        {
            nint d = XOpenDisplay(display);
            if (d == 0) return null;
            try { return XQueryExtension(d, "GLX", out _, out _, out _) != 0; }
            finally { XCloseDisplay(d); }
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }
}
