using System.Globalization;
using System.Numerics;
using Mergefall.Engine.Storage;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Board;

/// <summary>
/// A save can be taken at any frame (the window closed, a signal): whatever it catches must come
/// back as a sound board.
/// </summary>
public class SaveAtAnyMomentTests
{
    private sealed record Snapshot(int Frame, Dictionary<string, string> Keys, int Total, long Sum, long Score);

    [Fact]
    public void A_save_at_every_frame_of_a_merge_chain_restores_a_sound_board_with_the_same_total()
    {
        // Dropping a 2 on column 2 starts 2+2, then 4+4, then 8+8: merges and falls on every pass.
        var snapshots = Record(fx =>
        {
            fx.Fill("8", "4", "2");
            fx.SetWaiting(2, "2");
            fx.Tap(2);
        }, landedBefore: 3);

        // Merges keep the sum of the values: a save that kept an absorbed block, or lost a doubling, would not.
        Assert.All(snapshots, s => Assert.True(s.Sum == 16, $"frame {s.Frame}: saved values sum to {s.Sum}"));
        // Each merge takes one block away and adds 5 points: a save in the middle of one must count it once, on one side.
        Assert.All(snapshots, s => Assert.True(s.Score / 5 + s.Total == 4, $"frame {s.Frame}: {s.Total} blocks with a score of {s.Score}"));
        Assert.Contains(snapshots, s => s.Total == 4);
        Assert.Contains(snapshots, s => s.Total == 2);
        foreach (var s in snapshots) CheckRestore(s);
    }

    [Fact]
    public void A_save_at_every_frame_of_a_hammer_and_the_fall_after_it_restores_a_sound_board()
    {
        var snapshots = Record(fx =>
        {
            fx.Game.Runtime.MakeCurrent();
            GameManager.Coins = 1000;
            fx.Fill("2 4 8", "16");
            fx.Game.Step(2);
            fx.Game.Find<LevelManager>()!.OnClickRemoveOneBlock();
            fx.Game.Step(20);
            fx.Tap(0, 0);
        }, landedBefore: 4);

        Assert.All(snapshots, s => Assert.True(s.Sum is 30 or 28, $"frame {s.Frame}: saved values sum to {s.Sum}"));
        Assert.Contains(snapshots, s => s.Sum == 28);
        foreach (var s in snapshots) CheckRestore(s);
    }

    /// <summary>Runs the action, then saves at every frame from the board's first change until it waits for a tap again.</summary>
    private static List<Snapshot> Record(Action<BoardFixture> act, int landedBefore)
    {
        var list = new List<Snapshot>();
        using var fx = new BoardFixture();
        act(fx);
        // A block still falling from the waiting row is not on the board yet.
        Assert.True(fx.Game.RunUntil(() => fx.LandedCount != landedBefore || fx.Board.Processing, 5));
        for (int frame = 0; frame < 600 && !(frame > 2 && fx.IsWaitingForTap); frame++)
        {
            fx.Game.Runtime.MakeCurrent();
            fx.Board.SaveBlocks();
            list.Add(Take(fx.Game.Prefs, frame));
            fx.Game.Step();
        }
        Assert.True(fx.IsWaitingForTap, "the board never settled");
        Assert.True(list.Count > 10, $"only {list.Count} frames were saved");
        return list;
    }

    private static Snapshot Take(IKeyValueStore prefs, int frame)
    {
        int total = prefs.GetInt(Mergefall.Board.TotalBlocksKey);
        var keys = new Dictionary<string, string>();
        long sum = 0;
        for (int i = 0; i < total; i++)
        {
            string key = Mergefall.Board.BlockKeyPrefix + i.ToString(CultureInfo.InvariantCulture);
            keys[key] = prefs.GetString(key);
            sum += long.Parse(Engine.JsonUtility.FromJson(keys[key], GameJson.Default.BlockData).display, CultureInfo.InvariantCulture);
        }
        long score = long.Parse(prefs.GetString(LevelManager.LevelScoreKey, "-1"), CultureInfo.InvariantCulture);
        return new Snapshot(frame, keys, total, sum, score);
    }

    private static void CheckRestore(Snapshot s)
    {
        var store = new MemoryKeyValueStore();
        foreach (var (k, v) in s.Keys) store.SetString(k, v);
        store.SetInt(Mergefall.Board.TotalBlocksKey, s.Total);
        store.SetString(LevelManager.LevelScoreKey, s.Score.ToString(CultureInfo.InvariantCulture));
        using var fx = new BoardFixture(new HeadlessOptions { Store = store }, waitForDrop: false);
        fx.Game.Runtime.MakeCurrent();

        var landed = fx.Board.grids.Where(g => g.Block is { IsDrop: true }).ToList();
        Assert.True(s.Total == landed.Count, $"frame {s.Frame}: {s.Total} saved, {landed.Count} restored");
        foreach (var cell in landed)
        {
            Assert.Same(cell, cell.Block!.Holder);
            var p = cell.Block.Transform.Position;
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Y), cell.WorldPosition) < 1e-4f, $"frame {s.Frame}: block off {cell}");
        }
        var live = fx.Game.FindAll<Block>().Where(b => b.IsAlive && b.IsDrop).ToList();
        Assert.True(live.Count == landed.Count, $"frame {s.Frame}: a landed block outside the cells");

        // The restored game plays on: it settles, and its own merges keep the total.
        fx.Settle();
        long after = fx.Board.grids.Where(g => g.Block is { IsDrop: true }).Sum(g => long.Parse(g.Block!.ValueWithAlpha, CultureInfo.InvariantCulture));
        Assert.True(after == s.Sum, $"frame {s.Frame}: {s.Sum} saved, {after} after the restore settled");
        int blocksAfter = fx.Board.grids.Count(g => g.Block is { IsDrop: true });
        Assert.True(LevelManager.Instance!.Score / 5 + blocksAfter == s.Score / 5 + s.Total, $"frame {s.Frame}: the score and the blocks disagree after the restore");
    }
}
