using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Mergefall.Engine.Raylib;

/// <summary>
/// Frame pacing of the window: a frame is drawn only when its picture changed, and a frame that draws nothing still
/// lasts its beat. An unchanged frame still runs the game (timers and routines
/// keep their clock-exact timing) but leaves the window showing the last picture; one redraw every
/// <see cref="KeepAliveSeconds"/> repairs a window the system may have spoilt meanwhile.
/// </summary>
public sealed class FramePacer
{
    private readonly Func<long> _now;
    private readonly Action<double> _wait;
    private long _frameStart;
    private long _lastDraw = long.MinValue;

    public FramePacer(int targetFps, Func<long>? now = null, Action<double>? wait = null)
    {
        TargetFps = targetFps;
        _now = now ?? Stopwatch.GetTimestamp;
        _wait = wait ?? Sleep;
    }

    /// <summary>Frames per second; 0 or less runs frames back to back.</summary>
    public int TargetFps { get; set; }
    /// <summary>The window's frame cap for drawn frames; 0 leaves them to the buffer swap (vsync or the library's cap).</summary>
    public int DrawnFps { get; set; }
    public double KeepAliveSeconds { get; set; } = 1.0;
    /// <summary>Whether the frame that just ran was drawn.</summary>
    public bool Drew { get; private set; }
    public long FramesDrawn { get; private set; }
    public long FramesKept { get; private set; }

    /// <summary>Decides whether this frame is drawn: when something changed, or when the keep-alive is due.</summary>
    public bool ShouldDraw(bool changed)
    {
        long now = _now();
        bool due = _lastDraw == long.MinValue || (now - _lastDraw) >= (long)(KeepAliveSeconds * Stopwatch.Frequency);
        Drew = changed || due;
        if (Drew) { _lastDraw = now; FramesDrawn++; }
        else FramesKept++;
        return Drew;
    }

    /// <summary>Marks the start of a frame of the loop.</summary>
    public void BeginFrame() => _frameStart = _now();

    /// <summary>
    /// At the end of a frame: waits out the rest of its beat, 1/<see cref="TargetFps"/> for a frame that drew nothing
    /// and 1/<see cref="DrawnFps"/> for a drawn one (which vsync may already have paced).
    /// </summary>
    public void WaitOutFrame()
    {
        int fps = Drew ? DrawnFps : TargetFps;
        if (fps <= 0) return;
        long remaining = _frameStart + Stopwatch.Frequency / fps - _now();
        if (remaining > 0) _wait(remaining / (double)Stopwatch.Frequency);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public nint Seconds; public nint Nanoseconds; }

    [DllImport("libc", EntryPoint = "nanosleep", SetLastError = true)]
    private static extern int NanoSleep(in TimeSpec request, out TimeSpec remaining);

    // The library's own wait spins through the last part of every wait on a timer query, which burns a good part of
    // a core's frame budget; the system's sleep is exact enough for a frame.
    private static void Sleep(double seconds)
    {
        if (seconds <= 0) return;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD())
        {
            Raylib_cs.Raylib.WaitTime(seconds);
            return;
        }
        long ns = (long)(seconds * 1e9);
        var request = new TimeSpec { Seconds = (nint)(ns / 1_000_000_000), Nanoseconds = (nint)(ns % 1_000_000_000) };
        // Interrupted by a signal: sleep the rest.
        while (NanoSleep(request, out var rest) != 0 && Marshal.GetLastPInvokeError() == 4) request = rest;
    }
}
