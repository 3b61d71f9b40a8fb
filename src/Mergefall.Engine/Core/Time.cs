using System.Diagnostics;

namespace Mergefall.Engine;

/// <summary>Gives the length of each frame. Tests use a fixed step; the window a real clock.</summary>
public interface IClock
{
    /// <summary>Seconds since the previous call (the first call gives one frame's worth).</summary>
    double NextFrameDelta();
}

public sealed class FixedClock : IClock
{
    public FixedClock(double step = 1.0 / 60) { Step = step; }
    public double Step { get; set; }
    public double NextFrameDelta() => Step;
}

/// <summary>Real time, clamped so one stall cannot throw a tween seconds past its end.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _last = double.NaN;
    public double MaxDelta { get; set; } = 0.1;

    public double NextFrameDelta()
    {
        double now = _watch.Elapsed.TotalSeconds;
        double d = double.IsNaN(_last) ? 1.0 / 60 : now - _last;
        _last = now;
        return Math.Clamp(d, 0, MaxDelta);
    }
}

/// <summary>The frame clock. One value per frame; waits and tweens compare against it.</summary>
public sealed class TimeState
{
    public double Time;
    public double UnscaledTime;
    public double DeltaTime;
    public double UnscaledDeltaTime;
    public double TimeScale = 1;
    public int FrameCount;
    public double FixedDeltaTime = 1.0 / 50;
    internal double FixedTime;

    internal void Advance(double delta)
    {
        FrameCount++;
        UnscaledDeltaTime = delta;
        DeltaTime = delta * TimeScale;
        UnscaledTime += delta;
        Time += DeltaTime;
    }
}

/// <summary>Static view of the running game's clock.</summary>
public static class Time
{
    private static TimeState S => GameRuntime.Current.TimeState;
#pragma warning disable IDE1006 // lower-case names mirror the usual engine vocabulary
    public static float deltaTime => (float)S.DeltaTime;
    public static float unscaledDeltaTime => (float)S.UnscaledDeltaTime;
    public static float time => (float)S.Time;
    public static double timeAsDouble => S.Time;
    public static float unscaledTime => (float)S.UnscaledTime;
    public static double unscaledTimeAsDouble => S.UnscaledTime;
    public static int frameCount => S.FrameCount;
    public static float fixedDeltaTime => (float)S.FixedDeltaTime;
    public static float timeScale
    {
        get => (float)S.TimeScale;
        set => S.TimeScale = Math.Max(0, value);
    }
#pragma warning restore IDE1006
}
