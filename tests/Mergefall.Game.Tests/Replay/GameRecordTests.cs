using Mergefall.Testing;

namespace Mergefall.Game.Tests.Replay;

public class GameRecordTests
{
    [Fact]
    public void Every_kind_of_decision_survives_the_compact_form()
    {
        var r = new GameRecord { Seed = -123456, DailyDay = 739_000, Draws = 987 };
        r.Add(GameDecision.Drop(4));
        r.Add(GameDecision.Skip());
        r.Add(GameDecision.UseBooster(BoosterKind.Swap, (0, 0), (4, 5)));
        r.Add(GameDecision.UseBooster(BoosterKind.Rocket, (2, 3)));
        r.Add(GameDecision.Revival(RevivalPaid.Purchase));
        r.Add(GameDecision.RangeShift());
        r.Add(GameDecision.Resume());
        var back = GameRecord.FromBase64(r.ToBase64());
        Assert.Equal((r.Seed, r.DailyDay, r.Draws, r.RulesVersion), (back.Seed, back.DailyDay, back.Draws, back.RulesVersion));
        Assert.Equal(r.Decisions, back.Decisions);
    }

    [Fact]
    public void A_long_game_stays_small()
    {
        var r = new GameRecord { Seed = 7 };
        for (int i = 0; i < 2000; i++) r.Add(i % 50 == 0 ? GameDecision.UseBooster(BoosterKind.Hammer, (1, 1)) : GameDecision.Drop(i % 5));
        Assert.InRange(r.ToBytes().Length, 2000, 2200);
    }

    public static TheoryData<string, byte[]> Damaged()
    {
        var good = new GameRecord { Seed = 1 };
        good.Add(GameDecision.Drop(1));
        var b = good.ToBytes();
        return new TheoryData<string, byte[]>
        {
            { "cut short", b[..^1] },
            { "trailing", [.. b, 0] },
            { "not a record", "XYZ123456789"u8.ToArray() },
            { "column 7", [.. b[..^1], 7 << 3] },
            { "unknown kind", [.. b[..^1], 6] },
            { "booster without cells", [.. b[..^1], 1, 0] },
            { "cell off the board", [.. b[..^1], 1, 1, 30] },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_record_is_refused_with_a_reason(string why, byte[] data)
    {
        var ex = Assert.Throws<FormatException>(() => GameRecord.FromBytes(data));
        Assert.False(string.IsNullOrEmpty(ex.Message), why);
    }

    [Fact]
    public void A_resumed_game_keeps_its_record_and_still_replays_to_its_board()
    {
        var dir = Directory.CreateTempSubdirectory("mf-record-").FullName;
        try
        {
            GameRecord before;
            using (var fx = new Board.BoardFixture(new HeadlessOptions { DataDir = dir, Seed = 5 }))
            {
                for (int i = 0; i < 4; i++) { Assert.True(fx.Board.DropFromKey(i)); fx.Settle(); }
                before = fx.Board.Recorder!.Record.Copy();
                fx.Game.SetApplicationPaused(true);
            }
            using var again = new Board.BoardFixture(new HeadlessOptions { DataDir = dir, Seed = 99 });
            again.Settle();
            var rec = again.Board.Recorder!.Record;
            Assert.Equal(before.Seed, rec.Seed);
            Assert.Equal([.. before.Decisions, GameDecision.Resume()], rec.Decisions);
            for (int i = 0; i < 3; i++) { Assert.True(again.Board.DropFromKey(4 - i)); again.Settle(); }
            again.Game.Runtime.MakeCurrent();
            var (board, score) = (HeadlessReplayer.Describe(again.Board), LevelManager.Instance!.Score);
            var replay = HeadlessReplayer.Replay(rec.Copy());
            Assert.Null(replay.Refusal);
            Assert.Equal(board, replay.Board);
            Assert.Equal(score, replay.Score);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_finished_game_is_kept_as_the_best_game_only_when_it_beats_the_kept_one()
    {
        using var fx = new Board.BoardFixture(seed: 3);
        fx.Game.Runtime.MakeCurrent();
        PlayerPrefsSet(GameRecorder.BestRecordScoreKey, "1000000");
        for (int i = 0; i < 200 && !fx.Board.IsBoardFilled; i++) { fx.Board.DropFromKey(i % 5); fx.Game.Step(); fx.Game.RunUntil(() => fx.IsWaitingForTap || fx.Board.IsBoardFilled, 10); }
        Assert.True(fx.Board.IsBoardFilled);
        fx.Game.Step(2);
        Assert.False(fx.Game.Prefs.HasKey(GameRecorder.BestRecordKey));

        PlayerPrefsSet(GameRecorder.BestRecordScoreKey, "1");
        fx.Game.Runtime.MakeCurrent();
        fx.Board.Recorder!.KeepIfBest(LevelManager.Instance!.Score);
        Assert.True(GameRecorder.TryLoadBest(out var best, out long score));
        Assert.Equal(LevelManager.Instance!.Score, score);
        Assert.Equal(fx.Board.Recorder.Record.Decisions, best!.Decisions);
        var replay = HeadlessReplayer.Replay(best);
        Assert.Equal(score, replay.Score);
    }

    private static void PlayerPrefsSet(string key, string value) => Mergefall.Engine.PlayerPrefs.SetString(key, value);
}
