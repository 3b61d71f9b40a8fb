using System.Diagnostics;

namespace Mergefall.Engine.Raylib;

/// <summary>
/// Frame pacing of the window: frames start on a fixed beat (deadlines on a real clock, so waits do not drift),
/// and a frame is drawn only when its picture changed. An unchanged frame still runs the game (timers and routines
/// keep their clock-exact timing) but leaves the window showing the last picture; one redraw every
/// <see cref="KeepAliveSeconds"/> repairs a window the system may have spoilt meanwhile.
/// </summary>
public sealed class FramePacer
{
    private readonly Func<long> _now;
    private readonly Action<double> _wait;
    private long _next;
    private long _lastDraw = long.MinValue;

    public FramePacer(int targetFps, Func<long>? now = null, Action<double>? wait = null)
    {
        TargetFps = targetFps;
        _now = now ?? Stopwatch.GetTimestamp;
        _wait = wait ?? (s => Raylib_cs.Raylib.WaitTime(s));
    }

    /// <summary>Frames per second; 0 or less runs frames back to back.</summary>
    public int TargetFps { get; set; }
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

    /// <summary>Waits for the next frame's start. A frame that ran late moves the beat instead of bunching frames up.</summary>
    public void WaitForNextFrame()
    {
        if (TargetFps <= 0) return;
        long period = Stopwatch.Frequency / TargetFps;
        long now = _now();
        if (_next == 0 || now - _next > period) _next = now;
        _next += period;
        long remaining = _next - now;
        if (remaining > 0) _wait(remaining / (double)Stopwatch.Frequency);
    }
}
