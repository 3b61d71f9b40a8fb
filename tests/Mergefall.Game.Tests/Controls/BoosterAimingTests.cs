/*
 * Aims boosters without a pointer, on the game's board and on the tutorial's. The first class
 * turns words such as "L" or "go" into key or pad presses through Press, then compares columns,
 * coins and the BoardCursor's target. The second plays the tutorial up to its free drop and swap
 * and makes both with the arrows and Enter. In both, arming a booster turns the cursor from
 * choosing a column into choosing a cell, and the target is null again once the booster is used or
 * given up.
 */
using Mergefall.Engine;
using Mergefall.Game.Tests.Board;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Controls;

/// <summary>An armed hammer, rocket or swap aimed and applied with the keys or the pad alone.</summary>
public sealed class BoosterAimingTests
{
    // Columns bottom-up; the column cursor starts over column 2, so aiming starts on its "4".
    private static readonly string[] Start = { "2 4 8", "16 2", "4" };

    /// <summary>
    /// The pad knows fewer words than the keys: hammer, swap, "space" and "enter-rocket" throw
    /// ArgumentException there, so a mistyped case fails loudly. Two frames follow each press so
    /// that the next one meets its result.
    /// </summary>
    private static void Press(HeadlessGame g, string token, bool pad)
    {
        if (pad)
        {
            g.PressPad(token switch
            {
                "arm-rocket" => PadButton.RightShoulder, "L" => PadButton.Left, "R" => PadButton.Right,
                "U" => PadButton.Up, "D" => PadButton.Down, "go" => PadButton.A, _ => throw new ArgumentException(token),
            });
        }
        else if (token == "enter-rocket")
        {
            // Tabbed to the rocket's button and pressed with Enter, as the keys reach any button.
            g.Runtime.UiEvents.SetNavFocus(g.Find<BoosterKeys>()!._rocket, show: true);
            g.PressKey(Key.Enter);
        }
        else
        {
            g.PressKey(token switch
            {
                "arm-hammer" => Key.H, "arm-rocket" => Key.R, "arm-swap" => Key.S, "L" => Key.Left, "R" => Key.Right,
                "U" => Key.Up, "D" => Key.Down, "go" => Key.Enter, "space" => Key.Space, _ => throw new ArgumentException(token),
            });
        }
        g.Step(2);
    }

    /// <summary>
    /// Aiming starts at column 2, row 0. In the first case Down does nothing, Left goes to the 16
    /// at (1, 0) and Up to the 2 above it, which the hammer removes for 150. In the swap case two
    /// Lefts reach the 2 at (0, 0), Space picks it, two Ups reach the 8, and Enter turns "2 4 8"
    /// into "8 4 2" for 300.
    /// </summary>
    [Theory]
    // Down while aiming moves nothing and drops nothing; sideways keeps the nearest row.
    [InlineData(false, "arm-hammer D L U go", 850, "2 4 8", "16", "4")]
    [InlineData(false, "arm-rocket L L go", 900, "4 8", "16", "4")]
    [InlineData(false, "arm-swap L L space U U go", 700, "8 4 2", "16 2", "4")]
    [InlineData(true, "arm-rocket L D L go", 900, "4 8", "16", "4")]
    [InlineData(false, "enter-rocket L L go", 900, "4 8", "16", "4")]
    public void An_armed_booster_is_aimed_by_arrows_and_applied_like_a_click(bool pad, string presses, int coins, string c0, string c1, string c2)
    {
        using var f = new BoardFixture();
        var g = f.Game;
        g.Runtime.MakeCurrent();
        GameManager.Coins = 1000;
        GameManager.POPUP_IS_SHOWING = 0;
        f.Fill(Start);
        g.Step(2);
        int landed = f.LandedCount;
        var cursor = g.Find<BoardCursor>()!;
        var tokens = presses.Split(' ');

        Press(g, tokens[0], pad);
        Assert.True(f.Board.AwaitsBoosterTarget);
        Assert.True(cursor.Shown, "armed from the keys, the cursor did not take the focus");
        Assert.Equal((2, 0), cursor.Target);
        g.Advance(0.5); // the booster's card has popped in by now
        Assert.True(cursor.Shown);
        foreach (var t in tokens.Skip(1)) Press(g, t, pad);
        f.Settle();

        Assert.Equal(new[] { c0, c1, c2 }, new[] { f.Column(0), f.Column(1), f.Column(2) });
        Assert.Equal(coins, GameManager.Coins);
        Assert.Equal(Mergefall.Board.DestroyBlockState.None, f.Board.CurrentDestroyBlockState);
        Assert.Null(cursor.Target);
        // These boosters remove blocks or exchange them, so a higher count can only come from an
        // unwanted drop.
        Assert.True(f.LandedCount <= landed, "a key meant for aiming dropped a block");
    }

    [Fact]
    public void The_aiming_ring_sits_on_the_target_and_Esc_gives_the_booster_up_for_free()
    {
        using var f = new BoardFixture();
        var g = f.Game;
        g.Runtime.MakeCurrent();
        GameManager.Coins = 1000;
        GameManager.POPUP_IS_SHOWING = 0;
        f.Fill(Start);
        g.Step(2);
        var cursor = g.Find<BoardCursor>()!;
        Press(g, "arm-hammer", pad: false);
        Press(g, "L", pad: false);
        Press(g, "U", pad: false);
        var marker = g.Find<BoardCursor>()!._marker!;
        // Left and Up lead from (2, 0) to (1, 1), the 2 on top of the 16.
        var cell = f.CellCentre(1, 1);
        Assert.Equal(cell.X, marker.Position.X, 3);
        Assert.Equal(cell.Y, marker.Position.Y, 3);

        g.PressKey(Key.Escape);
        f.Settle();
        Assert.Equal(new[] { "2 4 8", "16 2", "4" }, new[] { f.Column(0), f.Column(1), f.Column(2) });
        Assert.Equal(1000, GameManager.Coins);
        Assert.Null(cursor.Target);
        // Back to dropping: the bar over the waiting row is there again and Enter drops in the cursor's column.
        int landed = f.LandedCount;
        g.PressKey(Key.Enter);
        f.Settle();
        Assert.Equal(landed + 1, f.LandedCount);
    }
}

/// <summary>The tutorial's board takes the column cursor as the game's does.</summary>
public sealed class TutorialCursorTests
{
    [Fact]
    public void The_tutorials_free_drop_and_swap_are_made_with_the_arrows_and_Enter()
    {
        using var game = HeadlessGame.Start("Tuto");
        var t = new Tutorial.TutoDriver(game);
        t.PlayLesson1();
        t.ClickFinished("1", "Main");
        t.WaitFor(() => !t.Board.AutomaticProcessForTuto1 && !Tutorial.TutoDriver.Up(t.Finished) && !t.Finished.Showing, "lesson 2");
        t.WaitFor(() => t.Board.CurrentDropBlockState == BoardForTuto.DropBlockState.Pending && !t.Board.Processing && GameManager.POPUP_IS_SHOWING == 0, "a free drop");
        // Counts the filled cells of a column over rows 0 to 5.
        int Height(int x) => Enumerable.Range(0, 6).Count(y => t.Board[x, y].Block != null);
        int before = Height(2);
        var cursor = game.Find<BoardCursor>()!;

        // Right must end on column 3, so the cursor began on column 2; Left brings it back there,
        // which is why the height of column 2 is the one measured.
        game.PressKey(Key.Right);
        Assert.True(cursor.Shown);
        Assert.Equal(3, cursor.Column);
        game.PressKey(Key.Left);
        game.PressKey(Key.Enter);
        t.WaitFor(() => t.Board.LandedCount() == 21, "the drop");
        Assert.Equal(before + 1, Height(2));

        // The lesson's swap, aimed with the arrows: the 4 low on the left, then the 64 three columns on.
        t.Press(p => p._swapBlocksIndicationPanel, "Live swap");
        t.WaitFor(() => t.Board.AwaitsBoosterTarget, "swap armed");
        // Five Downs reach row 0 from any of the six rows, as Down on the lowest block moves
        // nothing. Two Ups then give row 2 wherever the aim began.
        foreach (var k in new[] { Key.Left, Key.Left, Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Up, Key.Up })
            game.PressKey(k);
        Assert.Equal((BoardForTuto.SwapFirstCell.x, BoardForTuto.SwapFirstCell.y), cursor.Target);
        game.PressKey(Key.Enter);
        // Lets the first choice register before the arrows go looking for the second cell.
        game.Step(3);
        foreach (var k in new[] { Key.Right, Key.Right, Key.Right }) game.PressKey(k);
        Assert.Equal((BoardForTuto.SwapSecondCell.x, BoardForTuto.SwapSecondCell.y), cursor.Target);
        game.PressKey(Key.Enter);
        t.WaitFor(() => t.Board.SwapBlocksUsed, "swap done");
        // The second cell held the 64, so a 4 there shows that the exchange took place.
        Assert.Equal(4, t.Landed()[BoardForTuto.SwapSecondCell]);
    }
}
