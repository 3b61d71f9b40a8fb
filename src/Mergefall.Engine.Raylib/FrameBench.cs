using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Mergefall.Engine.Raylib;

/// <summary>
/// The window's own measurements for the benchmark: from a start time on, CPU of the main thread alone (the GL
/// driver's threads left out), CPU of the whole process and wall time over a number of frames; the worst frame per
/// scene; the resident size at the end. Prints plain "bench-…" lines that the benchmark reads.
/// </summary>
public sealed class FrameBench
{
    private readonly int _frames;
    private readonly double _startAt;
    private readonly Dictionary<string, double> _worstByScene = new();
    private int _counted = -1;
    private TimeSpan _processStart;
    private double _threadStart;
    private long _wallStart, _lastFrame;
    private double _worst;
    private bool _firstShown;

    public FrameBench(int frames, double startAt)
    {
        _frames = frames;
        _startAt = startAt;
    }

    public bool Done { get; private set; }

    /// <summary>Once, when the first frame has been shown.</summary>
    public void FirstFrameShown()
    {
        if (_firstShown) return;
        _firstShown = true;
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine(FormattableString.Invariant($"bench-first-frame-ms: {since.TotalMilliseconds:F1}"));
        Console.Out.Flush();
    }

    /// <summary>After each frame of the loop: <paramref name="time"/> is the game's unscaled time.</summary>
    public void FrameEnded(double time, string scene)
    {
        long now = Stopwatch.GetTimestamp();
        if (_lastFrame != 0 && _firstShown)
        {
            double ms = Stopwatch.GetElapsedTime(_lastFrame, now).TotalMilliseconds;
            if (ms > _worst) _worst = ms;
            if (!_worstByScene.TryGetValue(scene, out var w) || ms > w) _worstByScene[scene] = ms;
        }
        _lastFrame = now;
        if (Done) return;
        if (_counted < 0)
        {
            if (time < _startAt) return;
            _counted = 0;
            _processStart = Process.GetCurrentProcess().TotalProcessorTime;
            _threadStart = ThreadCpu.Seconds();
            _wallStart = now;
            return;
        }
        if (++_counted < _frames) return;
        var process = Process.GetCurrentProcess();
        double cpu = (process.TotalProcessorTime - _processStart).TotalMilliseconds;
        double thread = (ThreadCpu.Seconds() - _threadStart) * 1000;
        double wall = Stopwatch.GetElapsedTime(_wallStart, now).TotalMilliseconds;
        process.Refresh();
        Console.WriteLine(FormattableString.Invariant($"bench-cpu-ms-per-frame: {cpu / _frames:F3}"));
        Console.WriteLine(FormattableString.Invariant($"bench-main-thread-ms-per-frame: {thread / _frames:F3}"));
        Console.WriteLine(FormattableString.Invariant($"bench-wall-ms-per-frame: {wall / _frames:F3}"));
        Console.WriteLine(FormattableString.Invariant($"bench-worst-frame-ms: {_worst:F1}"));
        foreach (var (name, ms) in _worstByScene)
            Console.WriteLine(FormattableString.Invariant($"bench-worst-frame-ms {name}: {ms:F1}"));
        Console.WriteLine(FormattableString.Invariant($"bench-resident-mb: {process.WorkingSet64 / (1024.0 * 1024.0):F1}"));
        Console.Out.Flush();
        Done = true;
    }

    /// <summary>CPU time of the calling thread.</summary>
    internal static class ThreadCpu
    {
        [StructLayout(LayoutKind.Sequential)]
        private struct TimeSpec { public nint Seconds; public nint Nanoseconds; }

        [DllImport("libc", EntryPoint = "clock_gettime")]
        private static extern int ClockGetTime(int clock, out TimeSpec value);

        public static double Seconds()
        {
            // CLOCK_THREAD_CPUTIME_ID: 3 on Linux, 16 on macOS.
            int id = OperatingSystem.IsMacOS() ? 16 : OperatingSystem.IsLinux() ? 3 : -1;
            if (id < 0) return double.NaN;
            return ClockGetTime(id, out var t) == 0 ? t.Seconds + t.Nanoseconds / 1e9 : double.NaN;
        }
    }
}
