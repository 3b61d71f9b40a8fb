/*
 * Drives the X server's pointer through Xlib and XTEST, and finds where a process's window stands
 * on the screen. The constructor opens the one connection the other methods share, and Dispose
 * closes it. WindowOf gives a corner in the same screen pixels that QuickTap takes, so a caller
 * adds that corner to a point inside the window before tapping.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Mergefall.Desktop.Tests;

/// <summary>
/// The X server's own test pointer (the XTEST extension), on a connection of the test's: it moves and presses as a
/// real mouse would, so the game's window gets the events through the X server like any other.
/// </summary>
internal sealed unsafe class FakePointer : IDisposable
{
    private readonly nint _display;
    private readonly nuint _root;

    public FakePointer(string display)
    {
        _display = XOpenDisplay(display);
        if (_display == 0) throw new InvalidOperationException($"Cannot open the X display {display}.");
        if (XTestQueryExtension(_display, out _, out _, out _, out _) == 0)
        {
            // A constructor that throws leaves the caller nothing to dispose, so the connection
            // has to be closed here.
            XCloseDisplay(_display);
            throw new InvalidOperationException("The X server has no XTEST extension.");
        }
        _root = XDefaultRootWindow(_display);
    }

    /// <summary>The top-left corner, on the screen, of the shown window the process put up; waits for it.</summary>
    public (int X, int Y) WindowOf(Process process, TimeSpan timeout)
    {
        // The 0 lets the server create the atom if no client has named it yet, so it is valid even
        // when this runs before the game sets the property.
        nuint atom = XInternAtom(_display, "_NET_WM_PID", 0);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            // A game that has ended will show no window, so this fails at once with the exit code
            // and does not sit out the timeout.
            if (process.HasExited) throw new InvalidOperationException($"The game ended before its window showed (exit {process.ExitCode}).");
            // Lists only the root's direct children: the window is found when it stands there
            // itself, not when a window manager has put it inside a frame.
            XQueryTree(_display, _root, out _, out _, out nint children, out uint count);
            // Xlib allocates the list and the caller must free it; the finally does so on each
            // round, the return from inside the loop included.
            try
            {
                for (uint i = 0; i < count; i++)
                {
                    nuint w = ((nuint*)children)[i];
                    if (Pid(w, atom) != process.Id) continue;
                    XWindowAttributes a;
                    // Map state 2 is IsViewable. A window that is created but not yet shown is
                    // passed over and looked at again in the next round.
                    if (XGetWindowAttributes(_display, w, &a) == 0 || a.MapState != 2) continue;
                    // Translates the window's own (0, 0) into root coordinates, which gives the
                    // corner of its content, inside any border.
                    XTranslateCoordinates(_display, w, _root, 0, 0, out int x, out int y, out _);
                    return (x, y);
                }
            }
            finally { if (children != 0) XFree(children); }
            Thread.Sleep(50);
        }
        throw new TimeoutException("The game's window did not show.");
    }

    /// <summary>Moves to the screen pixel, then presses and releases the left button in one go: both events leave
    /// together, so they reach the game between two of its frames.</summary>
    public void QuickTap(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        // Xlib buffers requests, so the move is pushed to the server before the pause; otherwise
        // the pause would pass with the pointer still in its old place.
        XSync(_display, 0);
        Thread.Sleep(100); // the window sees the pointer arrive first, as it would from a hand
        XTestFakeButtonEvent(_display, 1, 1, 0);
        XTestFakeButtonEvent(_display, 1, 0, 0);
        XSync(_display, 0);
    }

    /// <summary>
    /// Gives the process id the window declares, or -1, which matches no process, when the property
    /// is missing or has another form.
    /// </summary>
    private long Pid(nuint window, nuint atom)
    {
        // Asks for one 32-bit unit of type 6 (CARDINAL). A missing property still counts as a
        // successful call, with format 0 and no items, hence the second check below.
        if (XGetWindowProperty(_display, window, atom, 0, 1, 0, 6, out _, out int format, out nuint items, out _, out nint data) != 0) return -1;
        // Xlib hands back format 32 items as C longs, 8 bytes each on 64-bit Linux, so the value
        // is read as a long.
        try { return format == 32 && items == 1 ? *(long*)data : -1; }
        finally { if (data != 0) XFree(data); }
    }

    public void Dispose() => XCloseDisplay(_display);

    /// <summary>
    /// Xlib fills the whole structure, so each field must keep its order and width even though only
    /// MapState is read: C longs and pointers are nint or nuint here, and a dropped field would
    /// shift MapState.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XWindowAttributes
    {
        public int X, Y, Width, Height, BorderWidth, Depth;
        public nint Visual;
        public nuint Root;
        public int Class, BitGravity, WinGravity, BackingStore;
        public nuint BackingPlanes, BackingPixel;
        public int SaveUnder;
        public nuint Colormap;
        public int MapInstalled, MapState;
        public nint AllEventMasks, YourEventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public nint Screen;
    }

    private const string X11 = "libX11.so.6", Xtst = "libXtst.so.6";
    [DllImport(X11, BestFitMapping = false, ThrowOnUnmappableChar = true)] private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XSync(nint display, int discard);
    [DllImport(X11)] private static extern int XFree(nint data);
    [DllImport(X11)] private static extern int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);
    [DllImport(X11)] private static extern int XGetWindowAttributes(nint display, nuint window, XWindowAttributes* attributes);
    [DllImport(X11)] private static extern int XTranslateCoordinates(nint display, nuint from, nuint to, int x, int y, out int toX, out int toY, out nuint child);
    [DllImport(X11, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern nuint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);
    [DllImport(X11)]
    private static extern int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
    [DllImport(Xtst)] private static extern int XTestQueryExtension(nint display, out int eventBase, out int errorBase, out int major, out int minor);
    [DllImport(Xtst)] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
    [DllImport(Xtst)] private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
}
