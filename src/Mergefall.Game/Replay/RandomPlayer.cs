using Mergefall.Engine;

namespace Mergefall.Testing;

/// <summary>A game played headless by random decisions after random pauses: sample records for tests, tools and benches.</summary>
public static class RandomPlayer
{
    public sealed record Played(GameRecord Record, long Score, string Board);

    /// <summary>Frame steps that change every frame, as on a machine under load.</summary>
    private sealed class StepClock(Func<double> next) : IClock
    {
        public double NextFrameDelta() => next();
    }

    /// <summary>30, 60 or 144 frames a second, or uneven steps, by the seed.</summary>
    public static IClock ClockFor(int seed, Random rnd) => (((seed % 4) + 4) % 4) switch
    {
        0 => new FixedClock(1.0 / 30),
        1 => new FixedClock(1.0 / 60),
        2 => new FixedClock(1.0 / 144),
        _ => new StepClock(() => 1.0 / 200 + rnd.NextDouble() * (0.1 - 1.0 / 200)),
    };

    /// <summary>Plays up to <paramref name="decisions"/> decisions (one revival at most) and lets the board settle.</summary>
    public static Played Play(int seed, int decisions, int dailyDay = -1)
    {
        var rnd = new Random(seed);
        var clockRnd = new Random(~seed);
        using var game = HeadlessGame.Start(GameScenes.Main, new HeadlessOptions
        {
            Seed = seed,
            Clock = ClockFor(seed, clockRnd),
            BeforeFirstScene = dailyDay >= 0 ? () => GameRecorder.StartDailyNext(dailyDay) : null,
        });
        var board = game.Find<Board>()!;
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
        if (!game.RunUntil(() => ReplayDriver.Ready(board) || board.IsBoardFilled && level.CurrentState == LevelManager.State.GameOver, 60))
            throw new InvalidOperationException($"the random game {seed} never settled");
        game.Runtime.MakeCurrent();
        return new Played(board.Recorder!.Record.Copy(), level.Score, HeadlessReplayer.Describe(board));
    }

    private static bool Decide(HeadlessGame game, Board board, LevelManager level, Random rnd)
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
            if (!board.IsBoosterResolving && board.CurrentDestroyBlockState != Board.DestroyBlockState.None)
                board.CancelArmedBooster();
            return true;
        }
        int start = rnd.Next(5);
        for (int i = 0; i < 5; i++)
            if (board.DropFromKey((start + i) % 5)) return true;
        return false;
    }
}
