using System.Diagnostics;
using System.Globalization;
using Mergefall;
using Mergefall.Bench;
using Mergefall.Engine;
using Mergefall.Testing;

// Headless benchmark of the real game: the main menu left idle, and the game scene played by a seeded player,
// plus the synthetic scene as the engine's own figure. Frames run on the 1/60 s test clock as fast as they go.
//   dotnet run -c Release --project bench/Mergefall.Bench -- replays [SECONDS]   the record size and replay speed only
if (args.Length > 0 && args[0] == "replays")
{
    ReplayFigures.Run(args.Length > 1 && double.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var sec) ? sec : 5);
    return 0;
}
//   dotnet run -c Release --project bench/Mergefall.Bench -- saves [FRAMES]      the cost of the save after every move
if (args.Length > 0 && args[0] == "saves")
{
    SaveFigures.Run(args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 30_000);
    return 0;
}
// Options: "--only menu|play|engine" runs one case; "--allocations" lists what the measured frames allocate
// (sampled by the runtime about every 100 KB, so only the big items show).
int frames = 60_000;
string? only = null;
bool allocations = false;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--only" && i + 1 < args.Length) only = args[++i];
    else if (args[i] == "--allocations") allocations = true;
    else if (int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f)) frames = f;
}
var inv = CultureInfo.InvariantCulture;
using var sampler = allocations ? new AllocationSampler() : null;

Console.WriteLine(string.Create(inv, $"headless benchmark: {frames} frames per case (1/60 s each)"));
if (only is null or "menu") Run("MainMenu idle", () => MenuIdle(frames));
if (only is null or "play")
{
    SeededPlayer.Totals play = default;
    Run("Main in play", () => Play(frames, out play));
    Console.WriteLine(string.Create(inv, $"  (play: {play.Drops} drops, {play.Boosters} boosters, {play.Games} games; game restarts are not counted)"));
}
if (only is null or "engine") Run("engine scene", () => EngineScene(frames));
return 0;

void Run(string name, Func<Measure> run)
{
    sampler?.Clear();
    Measure.Sampler = sampler;
    var m = run();
    Report(name, m);
    sampler?.Print(Console.Out);
}

void Report(string name, Measure m) =>
    Console.WriteLine(string.Create(inv, $"{name,-14} {m.FramesPerSecond,10:N0} frames/s   {m.BytesPerFrame,8:F1} bytes allocated/frame")
        + (m.CpuMicrosPerFrame >= 0 ? string.Create(inv, $"   {m.CpuMicrosPerFrame,6:F2} µs CPU/frame") : "")
        + (m.ChangedFrames >= 0 ? string.Create(inv, $"   {m.ChangedFrames} frames to draw") : ""));

static Measure MenuIdle(int frames)
{
    using var game = HeadlessGame.Start(GameScenes.MainMenu);
    game.Step(600); // the intro ends, the menu waits
    var m = new Measure();
    int changed = 0;
    m.Begin();
    for (int i = 0; i < frames; i++)
    {
        game.Runtime.Frame();
        if (game.Runtime.FrameChanged) changed++;
    }
    m.End(frames);
    m.ChangedFrames = changed;
    return m;
}

static Measure Play(int frames, out SeededPlayer.Totals totals)
{
    using var game = HeadlessGame.Start(GameScenes.Main, new HeadlessOptions { Seed = 7 });
    var player = new SeededPlayer(game, seed: 7);
    // One short game first so every path has run once before the figures start.
    for (int i = 0; i < 3000; i++) player.Frame(counting: false);
    player.ResetTotals();
    var m = new Measure();
    int counted = 0;
    while (counted < frames)
    {
        m.Begin();
        bool counts = player.Frame(counting: true);
        if (counts) { m.Stop(); counted++; }
        else m.Drop();
    }
    m.End(counted);
    totals = player.Result;
    return m;
}

static Measure EngineScene(int frames)
{
    using var runtime = new GameRuntime(new RuntimeOptions());
    runtime.Scenes.Registry.Register("Bench", _ => SyntheticScene.Build());
    runtime.Scenes.LoadNow("Bench");
    for (int i = 0; i < 600; i++) runtime.Frame();
    var m = new Measure();
    m.Begin();
    for (int i = 0; i < frames; i++) runtime.Frame();
    m.End(frames);
    return m;
}

namespace Mergefall.Bench
{
    /// <summary>Time and bytes of the frames measured between <see cref="Begin"/> and <see cref="Stop"/>.</summary>
    internal sealed class Measure
    {
        private readonly Stopwatch _watch = new();
        private long _bytes, _mark, _ticks, _start, _cpu, _cpuStart;
        public double FramesPerSecond { get; private set; }
        /// <summary>CPU time of this thread per frame: less swayed by the machine's load than the frame rate (-1 where unknown).</summary>
        public double CpuMicrosPerFrame { get; private set; } = -1;
        public double BytesPerFrame { get; private set; }
        public int ChangedFrames { get; set; } = -1;
        internal static AllocationSampler? Sampler;

        public void Begin()
        {
            _mark = GC.GetAllocatedBytesForCurrentThread();
            _cpuStart = ThreadCpu.Nanoseconds();
            _start = Stopwatch.GetTimestamp();
        }

        public void Stop()
        {
            _ticks += Stopwatch.GetTimestamp() - _start;
            _cpu += ThreadCpu.Nanoseconds() - _cpuStart;
            _bytes += GC.GetAllocatedBytesForCurrentThread() - _mark;
            Sampler?.Resume();
        }

        /// <summary>Leaves what ran since <see cref="Begin"/> out of the figures (a game restart).</summary>
        public void Drop() => Sampler?.Pause();

        public void End(int frames)
        {
            if (_ticks == 0) Stop();
            FramesPerSecond = frames / (_ticks / (double)Stopwatch.Frequency);
            BytesPerFrame = _bytes / (double)frames;
            if (ThreadCpu.Available) CpuMicrosPerFrame = _cpu / 1000.0 / frames;
        }
    }

    /// <summary>The calling thread's CPU time, where the system gives it (Linux).</summary>
    internal static class ThreadCpu
    {
        private const int ClockThreadCpuTime = 3;

        private struct TimeSpec { public long Seconds, Nanos; }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
        private static extern int ClockGetTime(int clock, out TimeSpec time);

        public static readonly bool Available = OperatingSystem.IsLinux();

        public static long Nanoseconds()
        {
            if (!Available || ClockGetTime(ClockThreadCpuTime, out var t) != 0) return 0;
            return t.Seconds * 1_000_000_000 + t.Nanos;
        }
    }
}
