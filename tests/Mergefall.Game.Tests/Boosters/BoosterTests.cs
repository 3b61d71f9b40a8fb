/*
 * Presses the booster buttons' handlers on small filled boards and checks blocks, coins, panels
 * and labels. Start builds a fixture with its panels hidden and its columns filled; Arm calls a
 * handler and lets 20 frames pass; a tap or key then picks the target or gives up, and Settle lets
 * the board finish before the checks. Coins, stocks and the pop-up counter are static members of
 * GameManager, so the helpers make the fixture's runtime current before they touch them. Column
 * strings read bottom-up, and Tap takes the column first, then the row.
 */
using Mergefall.Platform.Analytics;
using Mergefall.Engine;
using Mergefall.Game.Tests.Board;
using State = Mergefall.Board.DestroyBlockState;

namespace Mergefall.Game.Tests.Boosters;

/// <summary>The five boosters on small hand-made boards, pressed through the game screen's buttons.</summary>
public class BoosterTests
{
    /// <summary>
    /// The caller owns the returned fixture and disposes it with using. An empty string among the
    /// columns leaves that column without blocks.
    /// </summary>
    private static BoardFixture Start(int coins, params string[] columns)
    {
        var f = new BoardFixture();
        f.Game.Runtime.MakeCurrent();
        GameManager.Coins = coins;
        // The tap-to-play overlay is up at the start; these tests play past it.
        foreach (var p in f.Game.FindAll<ShowHidable>())
            if (p.Showing) p.Hide(false, null);
        // Set after the panels are hidden, so the board starts from zero whatever the hiding did
        // to the counter. With the counter at 1 the hammer refuses to arm, as the pop-up test
        // shows.
        GameManager.POPUP_IS_SHOWING = 0;
        f.Fill(columns);
        f.Game.Step(2);
        return f;
    }

    private static LevelManager Level(BoardFixture f) => f.Game.Find<LevelManager>()!;
    private static int Coins(BoardFixture f) { f.Game.Runtime.MakeCurrent(); return GameManager.Coins; }
    /// <summary>
    /// Reads the active flag of the panel's object, not the Showing property that Start checks. A
    /// panel type absent from the scene throws here instead of giving false.
    /// </summary>
    private static bool Showing<T>(BoardFixture f) where T : ShowHidable => f.Game.Find<T>()!.GameObject.ActiveSelf;
    /// <summary>
    /// Looks through the events recorded so far by name, so it tells that an event happened, not
    /// when or how often. The cast throws unless the analytics engine is the JSON lines sink.
    /// </summary>
    private static bool Logged(BoardFixture f, string evt)
    {
        f.Game.Runtime.MakeCurrent();
        return ((JsonLinesSink)AnalyticsServices.Current.Engine).Recorded.Any(r => r.Name == evt);
    }

    /// <summary>
    /// Does not check that the booster was armed, which lets the tests of refused clicks use it
    /// too; the caller asserts the resulting state.
    /// </summary>
    private static void Arm(BoardFixture f, Action<LevelManager> click)
    {
        f.Game.Runtime.MakeCurrent();
        click(Level(f));
        f.Game.Step(20);
    }

    [Fact]
    public void Hammer_removes_the_touched_block_lets_the_column_fall_and_charges_150()
    {
        using var f = Start(1000, "2 4 8", "16");
        Arm(f, l => l.OnClickRemoveOneBlock());
        Assert.Equal(State.OneBlock, f.Board.CurrentDestroyBlockState);
        Assert.True(Showing<HammerPanel>(f));
        // Keeps the 4 itself, so that the later Same check proves this very block fell from row 1
        // to row 0, not that another 4 took its place.
        var above = f.Board[0, 1].Block;

        f.Tap(0, 0);
        f.Settle();

        Assert.Equal("4 8", f.Column(0));
        Assert.Same(above, f.Board[0, 0].Block);
        Assert.Equal(850, Coins(f));
        Assert.Equal(State.None, f.Board.CurrentDestroyBlockState);
        Assert.False(Showing<HammerPanel>(f));
    }

    [Fact]
    public void Rocket_removes_every_block_of_the_touched_value_and_charges_the_rocket_price()
    {
        // The touched 2 lies on top of column 0 and the other 2 at the bottom of column 1, so the
        // 16 has to fall. The three blocks left differ in value and cannot merge. The price is
        // 100: 1000 becomes 900.
        using var f = Start(1000, "8 2", "2 16", "4");
        Arm(f, l => l.OnClickRemoveBlocksWithSameColor());
        f.Tap(0, 1);
        f.Settle();
        Assert.Equal("8", f.Column(0));
        Assert.Equal("16", f.Column(1));
        Assert.Equal("4", f.Column(2));
        Assert.Equal(900, Coins(f));

        // A value shown by one block only: that block goes, the full price is paid.
        Arm(f, l => l.OnClickRemoveBlocksWithSameColor());
        f.Tap(2, 0);
        f.Settle();
        Assert.Equal("", f.Column(2));
        Assert.Equal(800, Coins(f));
    }

    [Fact]
    public void Column_removal_clears_the_column_for_free()
    {
        // The swap costs 300, as the swap test shows, so these coins just cover arming it first.
        // Cancelling leaves the board free for the column removal.
        using var f = Start(300, "2 4 8", "16 32");
        // Armed after another booster, the card still shows the column removal's own picture and title.
        Arm(f, l => l.OnClickSwapBlocks());
        f.Board.CancelArmedBooster();
        f.Game.Step(20);
        // With no coins at all, arming can succeed only if the column removal asks for no price.
        GameManager.Coins = 0;
        Arm(f, l => l.OnClickRemoveBlockColumn());
        Assert.Equal(State.BlockColumn, f.Board.CurrentDestroyBlockState);
        var card = f.Game.Find<HammerPanel>()!;
        Assert.Equal("Icons/column", card._bonusImage!.Sprite!.Name);
        Assert.Equal("Clear a column", Level(f)._titleInfoTxt!.Value);
        // The tap is on the 32 in row 1, yet the 16 beneath it must go as well.
        f.Tap(1, 1);
        f.Settle();
        Assert.Equal("2 4 8", f.Column(0));
        Assert.Equal("", f.Column(1));
        Assert.Equal(0, Coins(f));
    }

    [Fact]
    public void Swap_exchanges_two_far_blocks_of_equal_value_and_charges_the_swap_price()
    {
        // The coins equal the price exactly, so this also covers the limit at which a swap is
        // still affordable. The two 4s have equal values, so only object identity can show that
        // they changed places.
        using var f = Start(300, "2 4", "8", "16", "32", "4");
        var a = f.Board[0, 1].Block!;
        var b = f.Board[4, 0].Block!;
        Arm(f, l => l.OnClickSwapBlocks());
        f.Tap(0, 1);
        // The first tap merely selects. The frames let the selection show before the second tap
        // completes the swap.
        f.Game.Step(2);
        Assert.True(a.IsSelected);
        f.Tap(4, 0);
        f.Settle();

        Assert.Same(b, f.Board[0, 1].Block);
        Assert.Same(a, f.Board[4, 0].Block);
        Assert.Equal(0, Coins(f));
        Assert.False(a.IsSelected || b.IsSelected);
        Assert.Equal(6, f.LandedCount); // no neighbour matches, so nothing merged
    }

    [Fact]
    public void Swap_with_itself_and_a_stray_press_before_the_first_choice_cancel_without_payment()
    {
        using var f = Start(1000, "2 4", "8");
        var a = f.Board[0, 0].Block!;
        Arm(f, l => l.OnClickSwapBlocks());
        f.Tap(0, 0);
        // Choosing the selected block again clears the selection and costs nothing.
        f.Tap(0, 0);
        f.Settle();
        Assert.False(a.IsSelected);
        Assert.Same(a, f.Board[0, 0].Block);
        Assert.Equal(1000, Coins(f));

        Arm(f, l => l.OnClickSwapBlocks());
        f.Tap(3, 3); // empty cell
        f.Settle();
        Assert.Equal(State.None, f.Board.CurrentDestroyBlockState);
        Assert.Equal(1000, Coins(f));
    }

    [Fact]
    public void A_press_on_empty_space_or_Esc_cancels_an_armed_booster_for_nothing()
    {
        using var f = Start(1000, "2 4", "8");
        Arm(f, l => l.OnClickRemoveOneBlock());
        f.Tap(4, 4);
        f.Settle();
        Assert.Equal("2 4", f.Column(0));
        Assert.Equal(1000, Coins(f));

        Arm(f, l => l.OnClickRemoveOneBlock());
        f.Game.PressKey(Key.Escape);
        f.Settle();
        Assert.Equal(State.None, f.Board.CurrentDestroyBlockState);
        Assert.Equal(1000, Coins(f));
        // Three blocks were filled in, so an unchanged count proves that neither the stray press
        // nor Esc dropped one from the waiting row.
        Assert.Equal(3, f.LandedCount);
    }

    [Fact]
    public void Esc_gives_up_an_armed_booster_without_pausing()
    {
        using var f = Start(1000, "2 4", "8");
        Arm(f, l => l.OnClickRemoveOneBlock());
        Assert.Equal(State.OneBlock, f.Board.CurrentDestroyBlockState);
        // Fetched before the key press, so the check below looks at the panel Esc would open if
        // the booster did not take the key first.
        var pause = UIManager.Instance!.PausePanel!;
        f.Game.PressKey(Key.Escape);
        f.Settle();
        Assert.Equal(State.None, f.Board.CurrentDestroyBlockState);
        Assert.False(pause.Showing);
        Assert.Equal(1000, Coins(f));
    }

    /// <summary>
    /// The first string merely labels the case in the test output. In the second board the empty
    /// middle column keeps the two 2s apart, so they cannot merge into a new value.
    /// </summary>
    public static TheoryData<string, string[]> UniformBoards => new()
    {
        { "one landed block", new[] { "2" } },
        { "one value only", new[] { "2", "", "2" } },
    };

    [Theory]
    [MemberData(nameof(UniformBoards))]
    public void Touch_boosters_cannot_be_armed_on_a_board_without_two_values(string _, string[] columns)
    {
        // The coins cover the dearest booster, so a refusal comes from the board and not from the
        // price.
        using var f = Start(1000, columns);
        foreach (var click in new Action<LevelManager>[] { l => l.OnClickRemoveOneBlock(), l => l.OnClickRemoveBlocksWithSameColor(), l => l.OnClickSwapBlocks(), l => l.OnClickRemoveBlockColumn() })
        {
            Arm(f, click);
            Assert.Equal(State.None, f.Board.CurrentDestroyBlockState);
            // A refused click must leave the board ready for the next drop.
            Assert.Equal(Mergefall.Board.DropBlockState.Pending, f.Board.CurrentDropBlockState);
            Assert.False(Showing<HammerPanel>(f));
        }
    }

    [Fact]
    public void A_pop_up_blocks_the_paid_boosters_and_short_coins_open_the_shop()
    {
        using var f = Start(1000, "2 4", "8");
        f.Game.Runtime.MakeCurrent();
        GameManager.POPUP_IS_SHOWING = 1;
        // The counter is set again inside the click, so it is surely 1 at the moment the handler
        // reads it.
        Arm(f, l => { GameManager.POPUP_IS_SHOWING = 1; l.OnClickRemoveOneBlock(); });
        Assert.Equal(State.None, f.Board.CurrentDestroyBlockState);
        // The 1000 coins would pay for the hammer, so a closed shop shows that the pop-up, not the
        // price, stopped it.
        Assert.False(Showing<ShopMenuPanel>(f));

        GameManager.POPUP_IS_SHOWING = 0;
        GameManager.Coins = 149; // the hammer always costs 150, whatever the scene's prices
        // A price of 10 lies under the 149 coins: were the hammer charged by this field, it would
        // arm.
        Level(f).rocketPrice = 10;
        Arm(f, l => l.OnClickRemoveOneBlock());
        Assert.Equal(State.None, f.Board.CurrentDestroyBlockState);
        Assert.True(Showing<ShopMenuPanel>(f));
        Assert.True(Logged(f, "panel_coins_shop"));
    }

    [Fact]
    public void Presses_while_a_booster_resolves_are_ignored()
    {
        using var f = Start(1000, "2 4 8", "16 32");
        Arm(f, l => l.OnClickRemoveOneBlock());
        f.Tap(0, 0);
        f.Tap(1, 0); // lands while the first block is still being destroyed
        f.Settle();
        Assert.Equal("4 8", f.Column(0));
        Assert.Equal("16 32", f.Column(1));
        Assert.Equal(850, Coins(f));
    }

    /// <summary>
    /// A skip costs 5. With 5 coins, 0 are left and one skip is counted; with 4, the coins stay and
    /// the shop opens instead.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 1)]
    [InlineData(4, 4, 0)]
    public void Skip_shifts_the_waiting_row_when_the_coins_cover_the_price(int coins, int left, int skips)
    {
        using var f = Start(coins, "2", "4");
        // Four of the five waiting blocks are kept, because the fifth has no column to its right
        // to move to.
        var before = Enumerable.Range(0, 4).Select(f.Waiting).ToList();
        Arm(f, l => l.ScrollBlocksBtn());
        f.Settle();

        Assert.Equal(left, Coins(f));
        Assert.Equal(skips, GameManager.SKIP_BONUS_COUNT);
        Assert.Equal(skips == 0, Showing<ShopMenuPanel>(f));
        Assert.Equal(5, f.Board.blocks.Count);
        if (skips == 1)
        {
            // Each waiting block moved one column right; a new one came in on the left.
            for (int i = 0; i < 4; i++) Assert.Same(before[i], f.Waiting(i + 1));
            Assert.True(Logged(f, "bonus_scroll_blocks_used"));
        }
        else Assert.Same(before[0], f.Waiting(0));
    }

    [Fact]
    public void Button_labels_show_the_stocks_and_a_plus_at_zero()
    {
        using var f = Start(1000, "2 4");
        f.Game.Runtime.MakeCurrent();
        GameManager.REMOVE_ONE_BLOCK_COUNT = 0;
        GameManager.REMOVE_SAME_BLOCKS_COUNT = 7;
        // The labels follow the stocks when frames run, so step before reading them.
        f.Game.Step(2);
        var level = Level(f);
        Assert.Equal("+", level._removeOneBlockCountTxt!.Value);
        Assert.Equal("7", level._removeBlocksWithSameColorCountTxt!.Value);
        Assert.True(level._swapBlocksBtn!.Interactable);

        Arm(f, l => l.OnClickRemoveOneBlock());
        // The or inside Assert.False demands that all three buttons are off; a single one still on
        // fails the test.
        Assert.False(level._swapBlocksBtn.Interactable || level._scrollBlocksBtn!.Interactable || level._removeBlocksWithSameColorBtn!.Interactable);
    }

    [Fact]
    public void Keys_arm_the_boosters_like_their_buttons()
    {
        using var f = Start(1000, "2 4", "8");
        f.Game.PressKey(Key.R);
        f.Game.Step(20);
        Assert.Equal(State.BlocksWithSameColor, f.Board.CurrentDestroyBlockState);
        f.Game.PressKey(Key.Escape);
        f.Settle();
        // Like the buttons, the keys wait until the booster card has gone.
        Assert.True(f.Game.RunUntil(() => !Showing<HammerPanel>(f) && GameManager.POPUP_IS_SHOWING == 0, 1));
        f.Game.PressKey(Key.C);
        // Read with no step in between, so the key must have taken effect by the time PressKey
        // returns.
        Assert.Equal(State.BlockColumn, f.Board.CurrentDestroyBlockState);
    }
}
