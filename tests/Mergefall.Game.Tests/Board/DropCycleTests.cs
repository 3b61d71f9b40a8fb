/*
 * Follows one drop from tap to refill: where a tap counts, which block falls, how the waiting row
 * closes up and what the highlight shows. The first two tests fix the geometry that maps world
 * positions to cells, which the tap tests then rely on. A tap moves the board from Pending to
 * Confirm, and the fixture's Settle runs the game until the next tap would be accepted. Tests that
 * expect a tap to be ignored step a fixed number of frames instead, then check that nothing has
 * landed or changed state.
 */
using Mergefall.Engine;
using static Mergefall.Board;

namespace Mergefall.Game.Tests.Board;

public class DropCycleTests
{
    [Fact]
    public void Column_pitch_is_the_slide_distance_and_every_cell_centre_maps_to_its_cell()
    {
        using var fx = new BoardFixture();
        var b = fx.Board;
        // A waiting block slides exactly one column, so the slide distance has to equal tile size
        // plus spacing.
        Assert.Equal(SlideDistance, b.TileSize + MainScene.Spacing, 4);
        Assert.Equal(30, b.grids.Count);
        // Cells are stored row by row from the bottom, five to a row: column 2 of row 1 is 1 * 5 +
        // 2 = 7.
        Assert.Same(b.grids[7], b[2, 1]);
        for (int y = 0; y < 6; y++)
            for (int x = 0; x < 5; x++)
            {
                var c = fx.CellCentre(x, y);
                var p = new System.Numerics.Vector3(c, 0);
                Assert.Equal((x, y), (b.GetNearestXForPosition(p), b.GetNearestYForPosition(p)));
                Assert.Same(b[x, y], b.GetNearestHolder(p, out float d));
                Assert.Equal(0, d, 4);
            }
    }

    [Fact]
    public void The_accepted_height_band_is_exactly_the_six_rows()
    {
        using var fx = new BoardFixture();
        var b = fx.Board;
        // Half a pitch beyond the outer cell centres is the edge of the band, so the spacing
        // around a cell belongs to that cell.
        float half = (b.TileSize + MainScene.Spacing) / 2;
        float bottom = fx.CellCentre(0, 0).Y - half, top = fx.CellCentre(0, 5).Y + half;
        int Row(float y) => b.GetNearestYForPosition(new System.Numerics.Vector3(0, y, 0));
        Assert.Equal(0, Row(bottom + 0.01f));
        // Heights outside the band give -1 or 6 and are not clamped to the nearest row, which lets
        // a caller tell a miss from a hit.
        Assert.Equal(-1, Row(bottom - 0.01f));
        Assert.Equal(5, Row(top - 0.01f));
        Assert.Equal(6, Row(top + 0.01f));
        // The waiting row stands above the band.
        Assert.True(MainScene.WaitingRowY > top);
    }

    [Theory]
    [InlineData("on the waiting row")]
    [InlineData("above the waiting row")]
    [InlineData("below the board")]
    [InlineData("left of the board")]
    public void Taps_outside_the_columns_and_rows_are_ignored(string where)
    {
        using var fx = new BoardFixture();
        // Each case is wrong in one direction only: the first three keep the x of column 2, and
        // the last keeps the height of row 2.
        var (x, y) = where switch
        {
            "on the waiting row" => (fx.CellCentre(2, 0).X, MainScene.WaitingRowY),
            "above the waiting row" => (fx.CellCentre(2, 0).X, MainScene.WaitingRowY + 2.5f),
            "below the board" => (fx.CellCentre(2, 0).X, fx.CellCentre(2, 0).Y - 1.3f),
            _ => (fx.CellCentre(0, 0).X - 2.5f, fx.CellCentre(0, 2).Y),
        };
        fx.Game.ClickWorld(x, y);
        fx.Game.Step(30);
        Assert.Equal(DropBlockState.Pending, fx.Board.CurrentDropBlockState);
        Assert.Null(fx.Board.DroppingBlock);
        Assert.Equal(0, fx.LandedCount);
    }

    [Fact]
    public void A_tap_on_column_0_drops_its_block_and_nothing_else_moves()
    {
        using var fx = new BoardFixture();
        var before = Enumerable.Range(0, 5).Select(fx.Waiting).ToList();
        var positions = before.Select(w => w.Transform.Position).ToList();
        // The tap is in row 2, but the block falls to row 0: the tap picks the column, not the
        // landing cell.
        fx.Tap(0, 2);
        fx.Settle();
        Assert.Same(before[0], fx.Board[0, 0].Block);
        Assert.Equal(new System.Numerics.Vector3(fx.CellCentre(0, 0), 0), before[0].Transform.Position);
        for (int i = 1; i < 5; i++) Assert.Equal(positions[i], before[i].Transform.Position);
        // No block stands to the left of column 0, so nothing slides and just the first list entry
        // is replaced.
        Assert.Equal(5, fx.Board.blocks.Count);
        Assert.Equal(before.Skip(1).Select(b => b.GameObject), fx.Board.blocks.Skip(1));
    }

    [Fact]
    public void A_tap_on_column_4_slides_the_four_left_blocks_one_column_and_refills_column_0()
    {
        using var fx = new BoardFixture();
        fx.Fill("", "", "", "", "8 16 32");
        var before = Enumerable.Range(0, 5).Select(fx.Waiting).ToList();
        // A 2 cannot merge with the 32 on top of the column, so the block stays where it lands.
        fx.SetWaiting(4, "2");
        fx.Tap(4);
        fx.Settle();
        Assert.Same(before[4], fx.Board[4, 3].Block); // lands on the three blocks, in row 3
        Assert.Equal(5, fx.Board.blocks.Count);
        // The gap is closed from the left: waiting blocks 0 to 3 move up one place in the list and
        // one column on screen, and the new block enters at column 0.
        for (int i = 0; i < 4; i++)
        {
            Assert.Same(before[i].GameObject, fx.Board.blocks[i + 1]);
            Assert.Equal(fx.CellCentre(i + 1, 0).X, before[i].Transform.Position.X, 3);
        }
        var fresh = fx.Waiting(0);
        Assert.DoesNotContain(fresh, before);
        Assert.Equal(fx.CellCentre(0, 0).X, fresh.Transform.Position.X, 4);
        Assert.Equal(MainScene.WaitingRowY, fresh.Transform.Position.Y, 4);
        // The preview shows the value of the block created last.
        Assert.Equal(fresh.ValueWithAlpha, fx.Board.NextBlockWithAlpha.Display);
    }

    [Fact]
    public void Taps_are_ignored_while_paused_or_under_a_popup_and_a_falling_block_freezes()
    {
        using var fx = new BoardFixture();
        // The state is set directly, so this checks the tap handling alone, without whatever
        // pauses the game in play.
        fx.Board.CurrentDropBlockState = DropBlockState.Paused;
        fx.Tap(1);
        fx.Game.Step(20);
        Assert.Equal(0, fx.LandedCount);

        fx.Board.CurrentDropBlockState = DropBlockState.Pending;
        // The popup blocks taps even though the state is Pending again, so the two conditions are
        // checked separately.
        GameManager.POPUP_IS_SHOWING = 1;
        fx.Tap(1);
        fx.Game.Step(20);
        Assert.Equal(0, fx.LandedCount);

        GameManager.POPUP_IS_SHOWING = 0;
        fx.Tap(1);
        var falling = fx.Board.DroppingBlock!;
        Assert.Equal(DropBlockState.Confirm, fx.Board.CurrentDropBlockState);
        GameManager.POPUP_IS_SHOWING = 1;
        // The height is read after the popup flag is set, and the exact comparison after 20 frames
        // shows that the fall is halted, not slowed.
        var y = falling.Transform.Position.Y;
        fx.Game.Step(20);
        Assert.Equal(y, falling.Transform.Position.Y);
        GameManager.POPUP_IS_SHOWING = 0;
        fx.Settle();
        // The same block finishes its fall once the popup is gone, so the drop was suspended and
        // not cancelled.
        Assert.Same(falling, fx.Board[1, 0].Block);
    }

    [Fact]
    public void The_column_highlight_follows_the_tap_and_hides_on_landing()
    {
        using var fx = new BoardFixture();
        var highlight = fx.Board._highlightEffect!;
        // Read before the tap, while the block still waits in column 3. The highlight takes this
        // colour at a tenth of its opacity.
        var colour = fx.Waiting(3).Renderer!.Color;
        fx.Tap(3);
        Assert.True(highlight.GameObject.ActiveSelf);
        Assert.Equal(fx.CellCentre(3, 0).X, highlight.Transform.Position.X, 4);
        Assert.Equal(colour.WithAlpha(0.1f), highlight.Color);
        fx.Settle();
        Assert.False(highlight.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_full_column_takes_a_tap_only_for_an_equal_top_block()
    {
        using var fx = new BoardFixture();
        // Six different values fill the column without a merge of their own, so the waiting
        // block's value alone decides whether the tap counts.
        fx.Fill("", "", "4 8 16 32 64 128");
        fx.SetWaiting(2, "256");
        fx.Tap(2);
        fx.Game.Step(30);
        Assert.Equal(DropBlockState.Pending, fx.Board.CurrentDropBlockState);
        Assert.Equal(5, fx.Board.blocks.Count);
        Assert.Empty(fx.Merged);

        fx.SetWaiting(2, "128");
        fx.Tap(2);
        // The test stops once the drop is accepted and flagged as a header merge; MergeTests plays
        // such a merge to its end.
        Assert.Equal(DropBlockState.Confirm, fx.Board.CurrentDropBlockState);
        Assert.True(fx.Board.mergeHeaderBlocks);
        Assert.True(fx.Board._highlightEffect!.GameObject.ActiveSelf);
    }
}
