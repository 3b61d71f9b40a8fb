using System.Runtime.InteropServices;

namespace Mergefall.Engine.Raylib;

/// <summary>Opens and closes an X connection to see whether a display answers, before the window library tries.</summary>
internal static class XDisplayProbe
{
    [DllImport("libX11.so.6", BestFitMapping = false, ThrowOnUnmappableChar = true)] private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6", BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int XQueryExtension(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);

    /// <summary>What the X library says of a display: no answer, an answer without OpenGL (GLX), or ready.</summary>
    public enum State { NoAnswer, NoGlx, Ready }

    /// <returns>The display's state, asked on one connection; null when the X library could not be loaded (the window
    /// library then has its own say). Without GLX the window library fails to make its window and then crashes.</returns>
    public static State? Probe(string display)
    {
        try
        {
            nint d = XOpenDisplay(display);
            if (d == 0) return State.NoAnswer;
            try { return XQueryExtension(d, "GLX", out _, out _, out _) != 0 ? State.Ready : State.NoGlx; }
            finally { XCloseDisplay(d); }
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }
}
