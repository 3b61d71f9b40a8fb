using System.Runtime.InteropServices;
using System.Text;

namespace Mergefall.Desktop.Tests;

/// <summary>
/// A private X display that says it is of double density, as a desktop at 200 % does: Xft.dpi 192 in the root
/// window's resources, which is where the window library reads its content scale on X11.
/// </summary>
public sealed class HighDensityDisplay : XvfbDisplay
{
    public const float Scale = 2;

    public HighDensityDisplay() : base(alwaysPrivate: true, screen: "2560x2160x24", noReset: true)
    {
        SetRootResources(Display, "Xft.dpi:\t192\n");
    }

    private const string LibX11 = "libX11.so.6";
    private static readonly nint XaResourceManager = 23, XaString = 31;

    [DllImport(LibX11, BestFitMapping = false, ThrowOnUnmappableChar = true)] private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string name);
    [DllImport(LibX11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(LibX11)] private static extern int XChangeProperty(nint display, nint window, nint property, nint type, int format, int mode, byte[] data, int elements);
    [DllImport(LibX11)] private static extern int XSync(nint display, int discard);
    [DllImport(LibX11)] private static extern int XCloseDisplay(nint display);

    private static void SetRootResources(string display, string resources)
    {
        nint d = XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException($"Cannot open the X display {display}.");
        try
        {
            var bytes = Encoding.ASCII.GetBytes(resources);
            XChangeProperty(d, XDefaultRootWindow(d), XaResourceManager, XaString, 8, 0 /* replace */, bytes, bytes.Length);
            XSync(d, 0);
        }
        finally { XCloseDisplay(d); }
    }
}
