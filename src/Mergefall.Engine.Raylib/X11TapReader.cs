using System.Numerics;
using System.Runtime.InteropServices;

namespace Mergefall.Engine.Raylib;

/// <summary>
/// Finds the quick clicks the window library drops. It keeps one state per mouse button and reads the system's events
/// once a frame, so a press and release that arrive between two frames leave no trace in it. This reader has a second
/// connection to the same X display, listens to the pointer's raw button events (XInput2, on the root window: unlike
/// button presses on the game's window, any number of clients may listen to those) and matches each press against
/// the presses the window library did report. A press it never reported, once released, is handed back as a tap at
/// the pointer's place in the game's window, if the game's window is what the pointer was over.
/// Off (never opened) without an X display, without XInput2 or when the game's window cannot be found.
/// </summary>
internal sealed unsafe class X11TapReader : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15, XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;
    private const int LeftButton = 1;
    private const int XEventSize = 192; // the XEvent union: 24 longs
    private const int IsViewable = 2;
    private const nuint XaCardinal = 6;

    private readonly nint _display;
    private readonly int _opcode;
    private readonly nuint _root;
    private readonly Action<string> _log;
    private nuint _window;
    private bool _searched;
    private bool _loggedFirst;
    private readonly MissedTapMatcher _matcher = new();

    private X11TapReader(nint display, int opcode, Action<string> log)
    {
        _display = display;
        _opcode = opcode;
        _log = log;
        _root = XDefaultRootWindow(display);
    }

    /// <summary>Opens the reader, or returns null (and changes nothing) where it cannot work.</summary>
    public static X11TapReader? TryOpen(Action<string> log)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        nint display = 0;
        try
        {
            display = XOpenDisplay(null);
            if (display == 0) return null;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                log("Quick taps: the X server has no XInput extension; taps inside one frame may be lost.");
                XCloseDisplay(display);
                return null;
            }
            // Raw events of the master pointer need XInput 2.1 or later.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                log("Quick taps: the X server's XInput is older than 2.1; taps inside one frame may be lost.");
                XCloseDisplay(display);
                return null;
            }
            var reader = new X11TapReader(display, opcode, log);
            InstallErrorHandler(display);
            byte* mask = stackalloc byte[4];
            mask[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            mask[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
            var em = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLen = 4, Mask = mask };
            XISelectEvents(display, reader._root, &em, 1);
            XSync(display, 0);
            if (s_failed == display)
            {
                log("Quick taps: the X server refused raw button events; taps inside one frame may be lost.");
                reader.Dispose();
                return null;
            }
            log("Quick taps: read from XInput2 raw button events");
            return reader;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (display != 0) XCloseDisplay(display);
            return null;
        }
    }

    /// <summary>
    /// Reads the X events since the last frame. <paramref name="reportedPress"/>: the window library reported a press of
    /// the left button this frame; <paramref name="held"/>: it reports the button held now. Returns true with the
    /// window pixel of a click the window library missed (at most one a frame; more wait for the next frames).
    /// </summary>
    public bool TakeMissedTap(bool reportedPress, bool held, out Vector2 at)
    {
        _matcher.BeginFrame(reportedPress);
        ReadEvents();
        if (!_matcher.TakeMissed(held, out at)) return false;
        if (!_loggedFirst)
        {
            _loggedFirst = true;
            _log("Quick taps: a press and release between two frames counted as a click");
        }
        return true;
    }

    private void ReadEvents()
    {
        byte* ev = stackalloc byte[XEventSize];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
            if (cookie->EvType is not (XiRawButtonPress or XiRawButtonRelease)) continue;
            if (XGetEventData(_display, cookie) == 0) continue;
            int button = ((XIRawEvent*)cookie->Data)->Detail;
            int type = cookie->EvType;
            XFreeEventData(_display, cookie);
            if (button != LeftButton) continue;
            if (type == XiRawButtonPress) Pressed();
            else Released();
        }
    }

    private void Pressed()
    {
        if (_matcher.ExpectsPress) _matcher.Pressed(null); // reported already: no need to ask where
        else _matcher.Pressed(PointerInWindow());
    }

    private void Released() => _matcher.Released();

    /// <summary>The pointer's pixel in the game's window, or null when the pointer is not over it (another window on top,
    /// outside it, its title bar).</summary>
    private Vector2? PointerInWindow()
    {
        if (!_searched)
        {
            _searched = true;
            _window = FindOwnWindow();
            if (_window == 0) _log("Quick taps: the game's window was not found on the X display; taps inside one frame may be lost.");
        }
        if (_window == 0) return null;
        s_failed = 0;
        if (XQueryPointer(_display, _root, out _, out nuint top, out _, out _, out _, out _, out _) == 0) return null;
        if (top == 0 || top != TopLevel(_window)) return null;
        if (XQueryPointer(_display, _window, out _, out _, out _, out _, out int x, out int y, out _) == 0) return null;
        XWindowAttributes attributes;
        if (XGetWindowAttributes(_display, _window, &attributes) == 0 || s_failed == _display)
        {
            _searched = false; // the window is gone: look for it again at the next press
            return null;
        }
        if (x < 0 || y < 0 || x >= attributes.Width || y >= attributes.Height) return null;
        return new Vector2(x, y);
    }

    // The child of the root window that holds the game's window (the window manager's frame, or the window itself).
    private nuint TopLevel(nuint window)
    {
        for (int depth = 0; depth < 16; depth++)
        {
            if (XQueryTree(_display, window, out _, out nuint parent, out nint children, out _) == 0) return 0;
            if (children != 0) XFree(children);
            if (parent == _root || parent == 0) return window;
            window = parent;
        }
        return 0;
    }

    // The window library names its process on its window (_NET_WM_PID); the game has one window.
    private nuint FindOwnWindow()
    {
        nuint pidAtom = XInternAtom(_display, "_NET_WM_PID", 1);
        if (pidAtom == 0) return 0;
        return Search(_root, pidAtom, Environment.ProcessId, depth: 0);
    }

    private nuint Search(nuint window, nuint pidAtom, int pid, int depth)
    {
        if (depth > 0 && Pid(window, pidAtom) == pid)
        {
            XWindowAttributes a;
            if (XGetWindowAttributes(_display, window, &a) != 0 && a.MapState == IsViewable) return window;
        }
        if (depth >= 4) return 0;
        if (XQueryTree(_display, window, out _, out _, out nint children, out uint count) == 0 || children == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                var found = Search(((nuint*)children)[i], pidAtom, pid, depth + 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally { XFree(children); }
    }

    private long Pid(nuint window, nuint pidAtom)
    {
        if (XGetWindowProperty(_display, window, pidAtom, 0, 1, 0, XaCardinal, out _, out int format, out nuint items, out _, out nint data) != 0)
            return -1;
        try { return format == 32 && items == 1 && data != 0 ? *(long*)data : -1; } // format 32 comes back as longs
        finally { if (data != 0) XFree(data); }
    }

    public void Dispose()
    {
        if (s_failed == _display) s_failed = 0;
        XCloseDisplay(_display);
    }

    // ------------------------------------------------------------------ errors

    // Xlib's error handler is one for the process; the default one ends it. Errors on this reader's connection (a
    // window gone between two requests) are noted here; the others go to the handler that was there before.
    private static delegate* unmanaged<nint, nint, int> s_previous;
    private static nint s_own;
    private static bool s_installed;
    private static volatile nint s_failed;

    private static void InstallErrorHandler(nint display)
    {
        s_own = display;
        if (s_installed) return;
        s_installed = true;
        s_previous = XSetErrorHandler(&OnError);
    }

    [UnmanagedCallersOnly]
    private static int OnError(nint display, nint error)
    {
        if (display == s_own) { s_failed = display; return 0; }
        return s_previous != null ? s_previous(display, error) : 0;
    }

    // ------------------------------------------------------------------ Xlib and XInput2

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
        // valuators and raw values follow; not read
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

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

    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    [DllImport(X11, BestFitMapping = false, ThrowOnUnmappableChar = true)] private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int XQueryExtension(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(nint display);
    [DllImport(X11)] private static extern int XNextEvent(nint display, byte* ev);
    [DllImport(X11)] private static extern int XSync(nint display, int discard);
    [DllImport(X11)] private static extern int XGetEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern int XQueryPointer(nint display, nuint window, out nuint root, out nuint child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [DllImport(X11)] private static extern int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);
    [DllImport(X11)] private static extern int XGetWindowAttributes(nint display, nuint window, XWindowAttributes* attributes);
    [DllImport(X11)] private static extern int XFree(nint data);
    [DllImport(X11, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern nuint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);
    [DllImport(X11)]
    private static extern int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
    [DllImport(X11)] private static extern delegate* unmanaged<nint, nint, int> XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);
    [DllImport(Xi)] private static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
