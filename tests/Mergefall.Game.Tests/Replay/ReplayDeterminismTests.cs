using System.Collections.Concurrent;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Replay;

public class ReplayDeterminismTests
{
    [Fact]
    public void Two_hundred_random_games_at_any_frame_rate_replay_to_the_same_board_and_score()
    {
        var kinds = new ConcurrentBag<DecisionKind>();
        var failures = new ConcurrentBag<string>();
        Parallel.For(0, 200, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, seed =>
        {
            // Every twentieth game is played on until its board fills, so revivals are replayed too.
            var played = RandomPlayer.Play(seed, decisions: seed % 20 == 9 ? 90 : 6 + seed % 10);
            foreach (var d in played.Record.Decisions) kinds.Add(d.Kind);
            var replay = HeadlessReplayer.Replay(GameRecord.FromBytes(played.Record.ToBytes()));
            if (!replay.Replayed || replay.Score != played.Score || replay.Board != played.Board)
                failures.Add($"seed {seed}: {replay.Refusal} score {replay.Score}/{played.Score}\n{replay.Board}---\n{played.Board}");
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Take(5)) + $"\n({failures.Count} failed)");
        // The games must reach what they are meant to prove: boosters, skips and revivals among the drops.
        Assert.Contains(DecisionKind.Booster, kinds);
        Assert.Contains(DecisionKind.Skip, kinds);
        Assert.Contains(DecisionKind.Revival, kinds);
    }
}
