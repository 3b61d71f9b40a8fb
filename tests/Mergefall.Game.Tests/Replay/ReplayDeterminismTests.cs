using Mergefall.Engine;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Replay;

public class ReplayDeterminismTests
{
    /// <summary>Frame steps that change every frame, as on a machine under load.</summary>
    private sealed class StepClock(Func<double> next) : IClock
    {
        public double NextFrameDelta() => next();
    }

    private static IClock ClockFor(int seed, Random rnd) => (seed % 4) switch
    {
        0 => new FixedClock(1.0 / 30),
        1 => new FixedClock(1.0 / 60),
        2 => new FixedClock(1.0 / 144),
        _ => new StepClock(() => 1.0 / 200 + rnd.NextDouble() * (0.1 - 1.0 / 200)),
    };

    internal sealed record Played(GameRecord Record, long Score, string Board);

    /// <summary>A player making random decisions after random pauses, on a clock of the seed's kind.</summary>
    internal static Played PlayRandomGame(int seed, int decisions)
    {
        var rnd = new Random(seed);
        var clockRnd = new Random(~seed);
        using var game = HeadlessGame.Start(GameScenes.Main, new HeadlessOptions { Seed = seed, Clock = ClockFor(seed, clockRnd) });
        var board = game.Find<Mergefall.Board>()!;
        var level = LevelManager.Instance!;
        if (game.Find<MenuPanel>() is { Showing: true } overlay) overlay.Hide(false, null);
        if (level.CurrentState == LevelManager.State.WaitingForPlay) level.StartTheGame();
        int made = 0, revivals = 0, think = 0;
        for (int frame = 0; frame < 200_000 && made < decisions; frame++)
        {
            game.Runtime.MakeCurrent();
            ReplayDriver.DismissPopups();
            if (board.IsBoardFilled && level.CurrentState == LevelManager.State.GameOver)
            {
                if (revivals >= 1) break;
                // Revived from the offer, as a player does, once it is up.
                if (game.Find<ContinuePanel>() is { Showing: true, CurrentShowState: ShowState.Show } offer)
                {
                    revivals++;
                    offer.OnClickRevivalByAds();
                    made++;
                }
            }
            else if (ReplayDriver.Ready(board) && think-- <= 0)
            {
                if (Decide(game, board, level, rnd)) made++;
                think = rnd.Next(0, 25);
            }
            game.Step();
        }
        Assert.True(game.RunUntil(() => ReplayDriver.Ready(board) || board.IsBoardFilled && level.CurrentState == LevelManager.State.GameOver, 60));
        game.Runtime.MakeCurrent();
        return new Played(board.Recorder!.Record.Copy(), level.Score, HeadlessReplayer.Describe(board));
    }

    private static bool Decide(HeadlessGame game, Mergefall.Board board, LevelManager level, Random rnd)
    {
        int r = rnd.Next(100);
        if (r < 6) return board.ScrollBlocksBtn();
        if (r < 14 && board.CanRemoveBlock)
        {
            var landed = board.grids.Where(g => g.Block is { IsDrop: true }).ToList();
            var kind = (BoosterKind)rnd.Next(4);
            switch (kind)
            {
                case BoosterKind.Hammer: level.RemoveOneBlock(); break;
                case BoosterKind.Rocket: level.RemoveBlocksWithSameColor(); break;
                case BoosterKind.Swap: level.SwapBlocksBtn(); break;
                default: level.RemoveBlockColumn(); break;
            }
            int touches = kind == BoosterKind.Swap ? 2 : 1;
            for (int i = 0; i < touches; i++)
            {
                var c = landed[rnd.Next(landed.Count)].WorldPosition;
                game.ClickWorld(c.X, c.Y);
            }
            // A press the interface took leaves the booster armed: the player gives it up.
            game.Runtime.MakeCurrent();
            if (!board.IsBoosterResolving && board.CurrentDestroyBlockState != Mergefall.Board.DestroyBlockState.None)
                board.CancelArmedBooster();
            return true;
        }
        int start = rnd.Next(5);
        for (int i = 0; i < 5; i++)
            if (board.DropFromKey((start + i) % 5)) return true;
        return false;
    }

    [Fact]
    public void Two_hundred_random_games_at_any_frame_rate_replay_to_the_same_board_and_score()
    {
        var stats = new System.Collections.Concurrent.ConcurrentBag<(int, int, int, long, int)>();
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, 200, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, seed =>
        {
            // Every twentieth game is played on until its board fills, so revivals are replayed too.
            var played = PlayRandomGame(seed, decisions: seed % 20 == 9 ? 90 : 6 + seed % 10);
            var replay = HeadlessReplayer.Replay(GameRecord.FromBytes(played.Record.ToBytes()));
            stats.Add((played.Record.Decisions.Count, played.Record.Decisions.Count(d => d.Kind == DecisionKind.Booster), played.Record.Decisions.Count(d => d.Kind == DecisionKind.Revival), played.Score, replay.Frames));
            if (!replay.Replayed || replay.Score != played.Score || replay.Board != played.Board)
                failures.Add($"seed {seed}: {replay.Refusal} score {replay.Score}/{played.Score}\n{replay.Board}---\n{played.Board}");
        });
        // The games must reach what they are meant to prove: boosters, skips and revivals among the drops.
        Assert.Contains(stats, s => s.Item2 > 0);
        Assert.Contains(stats, s => s.Item3 > 0);
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Take(5)) + $"\n({failures.Count} failed)");
    }
}
