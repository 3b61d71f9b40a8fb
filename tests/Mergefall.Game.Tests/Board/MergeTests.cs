/*
 * Plays whole merges through the board: a tap lands a block, the resolution joins equal
 * neighbours, blocks above freed cells fall, and passes repeat until nothing is equal. The tests
 * place a position with Fill, give the waiting block a chosen value, tap and settle, then read the
 * columns and the list of merged blocks. Starting positions avoid equal neighbours unless the test
 * is about them, since a pass works on the whole board and not just around the landing. Later
 * tests cover the limits: a full column, a full board and the warning lines.
 */
using Mergefall.Engine;
using static Mergefall.Board;

namespace Mergefall.Game.Tests.Board;

public class MergeTests
{
    [Fact]
    public void A_chain_collapses_into_the_block_that_landed()
    {
        using var fx = new BoardFixture();
        // The dropped 2 joins the 2 under it to make 4, falls onto the 4 at the bottom and makes
        // 8. The landed block survives both merges, so it is listed twice.
        fx.Fill("4 2");
        fx.SetWaiting(0, "2");
        var landed = fx.Waiting(0);
        fx.Tap(0);
        fx.Settle();
        Assert.Equal("8", fx.Column(0));
        Assert.Same(landed, fx.Board[0, 0].Block);
        Assert.Equal(new[] { landed, landed }, fx.Merged);
        Assert.Equal(1, fx.LandedCount);
    }

    [Fact]
    public void A_landed_block_absorbs_two_equal_neighbours_in_one_pass()
    {
        using var fx = new BoardFixture();
        // The dropped 4 lands in row 1 with a 4 below it and a 4 to its right. Each absorbed block
        // doubles it once, 4 to 8 to 16, with one event for each.
        fx.Fill("4", "8 4");
        fx.SetWaiting(0, "4");
        var landed = fx.Waiting(0);
        fx.Tap(0);
        fx.Settle();
        Assert.Equal("16", fx.Column(0));
        Assert.Equal("8", fx.Column(1));
        Assert.Equal(2, fx.Merged.Count);
        Assert.All(fx.Merged, b => Assert.Same(landed, b));
    }

    [Fact]
    public void Equal_blocks_away_from_the_landing_merge_in_the_same_pass_and_the_first_in_cell_order_survives()
    {
        using var fx = new BoardFixture();
        // The two 8s lie in columns 3 and 4, out of reach of the 2 dropped in column 0. That
        // landing merely starts the pass, and with no landed block involved the lower cell index
        // survives.
        fx.Fill("", "", "", "8", "8");
        var left = fx.Board[3, 0].Block;
        fx.SetWaiting(0, "2");
        fx.Tap(0);
        fx.Settle();
        Assert.Same(left, fx.Board[3, 0].Block);
        Assert.Equal("16", fx.Column(3));
        Assert.Equal("", fx.Column(4));
    }

    [Fact]
    public void Blocks_above_a_freed_cell_fall_and_each_plays_its_landing()
    {
        using var fx = new BoardFixture();
        fx.Fill("", "4 16 32");
        // Cleared after the set-up so that the sound counts below belong to this one drop.
        fx.Game.Runtime.Audio.History.Clear();
        fx.SetWaiting(0, "4");
        fx.Tap(0);
        fx.Settle();
        Assert.Equal("8", fx.Column(0));
        Assert.Equal("16 32", fx.Column(1));
        for (int y = 0; y < 2; y++)
        {
            var b = fx.Board[1, y].Block!;
            // The block's own reference to its cell must move along with the cell's reference to
            // the block, or the two sides would disagree after a fall.
            Assert.Same(fx.Board[1, y], b.Holder);
            Assert.Equal(new System.Numerics.Vector3(fx.CellCentre(1, y), 0), b.Transform.Position);
        }
        Assert.Null(fx.Board[1, 2].Block);
        var sounds = fx.Game.Runtime.Audio.History.Select(r => r.Clip.Name).ToList();
        Assert.Equal(3, sounds.Count(n => n == "drop")); // the landing and the two falls
        Assert.Equal(1, sounds.Count(n => n == "merge"));
        Assert.Equal(4, fx.Game.Log.Count(l => l == "Haptic LightImpact")); // three landings and the merge
    }

    [Fact]
    public void A_merge_takes_an_eighth_of_a_second_and_passes_are_one_frame_apart()
    {
        using var fx = new BoardFixture();
        fx.Fill("4 2");
        fx.SetWaiting(0, "2");
        var frames = new List<int>();
        fx.Board.MergedNumber += _ => frames.Add(fx.Game.FrameCount);
        fx.Tap(0);
        // Minus one means not landed yet. The condition below runs repeatedly and keeps the first
        // frame in which the board is processing.
        int landed = -1;
        Assert.True(fx.Game.RunUntil(() => { if (fx.Board.Processing && landed < 0) landed = fx.Game.FrameCount; return frames.Count == 2; }, 5));
        // Land, merge (8 frames), fall (8 frames), one frame, merge (8 frames).
        Assert.Equal(landed + 8, frames[0]);
        // Counted from the landing, the merges come at frames 8 and 25, as 8 + 8 + 1 + 8 = 25.
        Assert.Equal(frames[0] + 8 + 1 + 8, frames[1]);
    }

    [Fact]
    public void Sound_and_vibration_switches_are_respected()
    {
        using var fx = new BoardFixture();
        AudioManager.IsSoundEnable = false;
        VibrationManager.IsVibrationEnable = false;
        fx.Game.Runtime.Audio.History.Clear();
        // The log is not cleared, so the haptic lines already there are counted and compared with
        // the count at the end.
        int haptics = fx.Game.Log.Count(l => l.StartsWith("Haptic", StringComparison.Ordinal));
        fx.Fill("2");
        fx.SetWaiting(0, "2");
        fx.Tap(0);
        fx.Settle();
        Assert.Equal("4", fx.Column(0));
        Assert.Empty(fx.Game.Runtime.Audio.History);
        Assert.Equal(haptics, fx.Game.Log.Count(l => l.StartsWith("Haptic", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_header_merge_doubles_the_top_block_once_and_the_next_block_comes_before_its_resolution_ends()
    {
        using var fx = new BoardFixture();
        // The doubled top (128) then merges with its neighbour in the follow-up resolution.
        fx.Fill("", "2 4 8 16 32 128", "4 8 16 32 2 64");
        // The top 64 takes the incoming 64 and becomes 128, and the follow-up pass joins it with
        // the 128 in column 1 to make 256. The survivor stands in column 1, which leaves five
        // blocks in column 2.
        var top = fx.Board[2, 5].Block!;
        fx.SetWaiting(2, "64");
        var incoming = fx.Waiting(2);
        fx.Tap(2);
        Assert.True(fx.Game.RunUntil(() => fx.Merged.Count == 1, 1));
        // In a full column the roles are reversed: the block already on the board survives and the
        // incoming one is removed.
        Assert.Same(top, fx.Merged[0]);
        Assert.Equal("128", top.ValueWithAlpha);
        fx.Game.Step();
        Assert.False(incoming.IsAlive);

        // The next waiting block arrives while the follow-up resolution is still merging.
        Assert.True(fx.Game.RunUntil(() => fx.Board.blocks.Count == 5 && fx.Board.CurrentDropBlockState == DropBlockState.Pending, 1));
        Assert.True(fx.Board.Processing);
        // Taps wait until that resolution is over.
        fx.Tap(0);
        Assert.Null(fx.Board.DroppingBlock);
        Assert.Equal(5, fx.Board.blocks.Count);

        fx.Settle();
        Assert.Equal(2, fx.Merged.Count);
        Assert.Equal("4 8 16 32 2", fx.Column(2));
        Assert.Equal("2 4 8 16 32 256", fx.Column(1));
        Assert.False(fx.Board.mergeHeaderBlocks);
        Assert.Equal(5, fx.Board.blocks.Count); // the resolution did not add another waiting block

        // A plain drop afterwards shows that the header merge left no state behind that would
        // block the cycle.
        fx.SetWaiting(0, "64");
        fx.Tap(0);
        fx.Settle();
        Assert.Equal("64", fx.Column(0));
    }

    [Fact]
    public void The_thirtieth_block_raises_Filled_once_and_the_cycle_stops()
    {
        using var fx = new BoardFixture();
        // With (x + 2 * y) % 4 a step sideways changes the index by 1 and a step up by 2, so no
        // two neighbours are equal. The 32 dropped into the last free cell is not among these
        // values and cannot merge.
        string[] scale = { "2", "4", "8", "16" };
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 6; y++)
                if (!(x == 4 && y == 5)) fx.Put(x, y, scale[(x + 2 * y) % 4]);
        fx.SetWaiting(4, "32");
        fx.Tap(4);
        fx.Game.Advance(3);
        Assert.Equal(1, fx.FilledCount);
        Assert.True(fx.Board.IsBoardFilled);
        Assert.Equal(30, fx.LandedCount);
        Assert.Equal(DropBlockState.None, fx.Board.CurrentDropBlockState);
        // The dropped block is not replaced, so four are left waiting, and the state None makes
        // the next tap do nothing.
        Assert.Equal(4, fx.Board.blocks.Count);
        fx.Tap(1);
        fx.Game.Advance(1);
        Assert.Equal(1, fx.FilledCount);
    }

    [Fact]
    public void A_thirtieth_block_that_merges_keeps_the_game_going()
    {
        using var fx = new BoardFixture();
        string[] scale = { "2", "4", "8", "16" };
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 6; y++)
                if (!(x == 4 && y == 5)) fx.Put(x, y, scale[(x + 2 * y) % 4]);
        // The cell below is column 4, row 4: (4 + 8) % 4 = 0, which is "2". All 30 cells are taken
        // for a moment, but fullness is judged after the merge has freed one.
        fx.SetWaiting(4, "2"); // equal to the block below it
        fx.Tap(4);
        fx.Settle();
        Assert.Equal(0, fx.FilledCount);
        Assert.True(fx.LandedCount <= 29);
    }

    [Fact]
    public void Warning_lines_show_for_a_nearly_full_and_a_full_column()
    {
        using var fx = new BoardFixture();
        var b = fx.Board;
        fx.Fill("2 4 8 16 32");
        // Called directly because blocks set with Put skip the landing. Five blocks in a column
        // show the first line, and six show both.
        b.DisplayWarningLines();
        Assert.True(b._warningLine!.ActiveSelf);
        Assert.False(b._big_warningLine!.ActiveSelf);
        fx.Put(0, 5, "64");
        b.DisplayWarningLines();
        Assert.True(b._warningLine.ActiveSelf);
        Assert.True(b._big_warningLine.ActiveSelf);
    }
}
