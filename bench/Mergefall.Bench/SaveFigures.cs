using System.Diagnostics;
using System.Globalization;
using Mergefall.Testing;

namespace Mergefall.Bench;

/// <summary>
/// What the save after every settled move costs: the seeded player's game on the real file store with and
/// without the saves between moves, and the frames that wrote one against the frames that did not.
/// </summary>
internal static class SaveFigures
{
    public static void Run(int frames)
    {
        var inv = CultureInfo.InvariantCulture;
        var dir = Directory.CreateTempSubdirectory("mergefall-bench-saves-").FullName;
        try
        {
            var unsaved = Play(frames, Path.Combine(dir, "off"), saving: false);
            var saved = Play(frames, Path.Combine(dir, "on"), saving: true);
            Console.WriteLine(string.Create(inv, $"\nsave after every move: {frames} frames of play each, file store"));
            Console.WriteLine(string.Create(inv, $"  without the saves between moves: {unsaved.FramesPerSecond:N0} frames/s"));
            Console.WriteLine(string.Create(inv, $"  with a save after every move:    {saved.FramesPerSecond:N0} frames/s ({saved.FramesPerSecond / unsaved.FramesPerSecond:P0})"));
            Console.WriteLine(string.Create(inv,
                $"  frames that saved ({saved.Saving.Count}): median {Median(saved.Saving):F0} µs, 95th {Quantile(saved.Saving, 0.95):F0} µs, worst {Quantile(saved.Saving, 1):F0} µs"));
            Console.WriteLine(string.Create(inv,
                $"  other frames: median {Median(saved.Other):F0} µs, 95th {Quantile(saved.Other, 0.95):F0} µs"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private sealed record Result(double FramesPerSecond, List<double> Saving, List<double> Other);

    private static double Median(List<double> v) => Quantile(v, 0.5);

    private static double Quantile(List<double> v, double q)
    {
        if (v.Count == 0) return 0;
        var s = v.OrderBy(x => x).ToList();
        return s[Math.Min(s.Count - 1, (int)(q * s.Count))];
    }

    private static Result Play(int frames, string dir, bool saving)
    {
        Directory.CreateDirectory(dir);
        // A muted game (as a replay is) writes no save between moves; everything else runs the same.
        using var game = HeadlessGame.Start(GameScenes.Main, new HeadlessOptions
        {
            Seed = 7,
            DataDir = dir,
            BeforeFirstScene = saving ? null : () => GameRecorder.Prepare(new GameRecord { Seed = 7 }, muted: true),
        });
        var player = new SeededPlayer(game, seed: 7);
        for (int i = 0; i < 3000; i++) player.Frame(counting: false);
        var saving_ = new List<double>();
        var other = new List<double>();
        string Saved() => game.Prefs.GetString(GameRecorder.RecordKey, "") + "+" + game.Prefs.GetString(GameRecorder.RecordTailKey, "");
        string last = Saved();
        var frame = new Stopwatch();
        double total = 0;
        for (int i = 0; i < frames; i++)
        {
            frame.Restart();
            player.Frame(counting: true);
            frame.Stop();
            total += frame.Elapsed.TotalSeconds;
            // The record is written with every save between moves, and only then (or at a game's end).
            var now = Saved();
            double us = frame.Elapsed.TotalMilliseconds * 1000;
            if (now != last) { saving_.Add(us); last = now; }
            else other.Add(us);
        }
        return new Result(frames / total, saving_, other);
    }
}
