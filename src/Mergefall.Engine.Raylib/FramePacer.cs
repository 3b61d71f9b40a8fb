using System.Diagnostics;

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

    /// <summary>Marks the start of a frame of the loop.</summary>
    public void BeginFrame() => _frameStart = _now();

    /// <summary>
    /// After a frame that drew nothing: waits out the rest of its beat. A drawn frame is paced by the buffer swap
    /// (vsync or the window's frame cap) instead.
    /// </summary>
    public void WaitAfterKeptFrame()
    {
        if (TargetFps <= 0 || Drew) return;
        long remaining = _frameStart + Stopwatch.Frequency / TargetFps - _now();
        if (remaining > 0) _wait(remaining / (double)Stopwatch.Frequency);
    }
}
