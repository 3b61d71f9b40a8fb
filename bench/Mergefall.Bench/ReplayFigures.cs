using System.Diagnostics;
using System.Globalization;
using Mergefall.Testing;

namespace Mergefall.Bench;

/// <summary>
/// The client's side of replays: how large the record of a long game is in its compact form, and how fast the
/// game's rules replay records headless on one core (what the verifier does for each sent game).
/// </summary>
internal static class ReplayFigures
{
    public static void Run(double seconds)
    {
        var inv = CultureInfo.InvariantCulture;
        // The longest game of a seeded player that plays on (boosters, skips, revivals): a real long game.
        GameRecord? longest = null;
        long longestScore = 0;
        using (var game = HeadlessGame.Start(GameScenes.Main, new HeadlessOptions { Seed = 7 }))
        {
            var player = new SeededPlayer(game, seed: 7);
            for (int i = 0; i < 400_000 && player.Result.Games < 12; i++) player.Frame(counting: true);
            game.Runtime.MakeCurrent();
            if (GameRecorder.TryLoadBest(out var best, out long score)) (longest, longestScore) = (best, score);
        }
        if (longest == null) { Console.WriteLine("replays: no game was kept"); return; }
        var kinds = longest.Decisions.GroupBy(d => d.Kind).OrderBy(g => g.Key).Select(g => string.Create(inv, $"{g.Count()} {g.Key}"));
        int bytes = longest.ToBytes().Length;
        Console.WriteLine(string.Create(inv, $"\nlong game: {longest.Decisions.Count} decisions ({string.Join(", ", kinds)}), score {longestScore}"));
        Console.WriteLine(string.Create(inv, $"  record: {bytes} bytes compact ({bytes / (double)longest.Decisions.Count:F2} bytes a decision), {longest.ToBase64().Length} characters as sent (base64)"));

        // A record of 2,000 drops and 100 boosters, the size a very long game reaches.
        var big = longest.Copy();
        big.Decisions.Clear();
        var rnd = new Random(5);
        for (int i = 0; i < 2000; i++)
        {
            big.Add(GameDecision.Drop(rnd.Next(5)));
            if (i % 20 == 19) big.Add(GameDecision.UseBooster(BoosterKind.Hammer, (rnd.Next(5), rnd.Next(6))));
        }
        int bigBytes = big.ToBytes().Length;
        Console.WriteLine(string.Create(inv, $"  2,000 drops and 100 boosters: {bigBytes} bytes compact, {big.ToBase64().Length} characters as sent"));

        foreach (var (name, record, score) in new[] { ("long game", longest, longestScore), ("random game", RandomPlayer.Play(1000, 40).Record, -1L) })
        {
            var first = HeadlessReplayer.Replay(record);
            if (!first.Replayed || (score >= 0 && first.Score != score))
            {
                Console.WriteLine($"  {name}: does not replay to its score ({first.Refusal ?? first.Score.ToString(inv)})");
                continue;
            }
            int replays = 0;
            long decisions = 0;
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                decisions += HeadlessReplayer.Replay(record).DecisionsPlayed;
                replays++;
            }
            double s = watch.Elapsed.TotalSeconds;
            Console.WriteLine(string.Create(inv, $"  headless replay, {name} ({record.Decisions.Count} decisions): {replays / s,8:F1} replays/s on one core, {decisions / s,8:F0} decisions/s"));
        }
    }
}
