/*
 * Buys boosters and the next-block preview through the game's panels, then checks the coins, the
 * stock, the stored preview flag and which panels show. Each test begins with Start, which clears
 * the screen and sets the coins. Tests that need a later game set the game state, delete the save
 * and load the main scene again, after which panels and board are looked up anew.
 */
using Mergefall.Engine;
using Mergefall.Game.Tests.Board;

namespace Mergefall.Game.Tests.Boosters;

/// <summary>The panels that sell stock and the next-block preview, in the game scene.</summary>
public class BoosterMenuTests
{
    /// <summary>
    /// MakeCurrent comes before the static GameManager values are touched, so that they belong to
    /// this fixture's game. Panels open at the start are hidden without animation, so a panel found
    /// showing later was opened by the test.
    /// </summary>
    private static BoardFixture Start(int coins)
    {
        var f = new BoardFixture();
        f.Game.Runtime.MakeCurrent();
        foreach (var p in f.Game.FindAll<ShowHidable>())
            if (p.Showing) p.Hide(false, null);
        GameManager.Coins = coins;
        return f;
    }

    [Theory]
    [InlineData("ROB 450 3", 450, 0, 3, 0)]
    [InlineData("XYZ 450 3", 450, 0, 0, 3)]   // any other code buys rockets
    [InlineData("ROB 450 3", 449, 449, 0, 0)] // one coin short: nothing bought, the shop opens
    [InlineData("ROB 450", 1000, 1000, 0, 0)] // a malformed offer buys nothing
    public void Stock_is_bought_with_exactly_its_price(string offer, int coins, int left, int hammers, int rockets)
    {
        using var f = Start(coins);
        // Both counts start at zero, so the asserted numbers are exactly what was bought: with 450
        // coins, "ROB 450 3" leaves 0 coins and 3 hammers.
        GameManager.REMOVE_ONE_BLOCK_COUNT = 0;
        GameManager.REMOVE_SAME_BLOCKS_COUNT = 0;
        var panel = f.Game.Find<BonusPanel>()!;
        panel.OnClickBuyBonus(offer);
        Assert.Equal(left, GameManager.Coins);
        Assert.Equal(hammers, GameManager.REMOVE_ONE_BLOCK_COUNT);
        Assert.Equal(rockets, GameManager.REMOVE_SAME_BLOCKS_COUNT);
        // Only a lack of coins opens the shop; the malformed offer leaves it closed, although it
        // buys nothing either.
        Assert.Equal(coins == 449, f.Game.Find<ShopMenuPanel>()!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(99, false)]
    public void The_preview_is_bought_with_100_and_refused_with_99(int coins, bool bought)
    {
        using var f = Start(coins);
        GameManager.IS_THIRST_GAME = 2; // not the first game: the preview starts covered
        // The save must be gone before the scene loads, otherwise the load would continue the old
        // game and keep its preview.
        Mergefall.Board.DeleteSavedGame();
        f.Game.LoadScene(GameScenes.Main);
        f.Game.Step(2);
        foreach (var p in f.Game.FindAll<ShowHidable>())
            if (p.Showing) p.Hide(false, null);
        var board = f.Game.Find<Mergefall.Board>()!;
        Assert.False(board._nextBlock!.GameObject.ActiveSelf);
        var panel = f.Game.Find<PreviewNextBlockPanel>()!;
        panel.Show(false, null);
        panel.OnClickBuyBonus();
        f.Game.Advance(5);
        Assert.Equal(bought ? 0 : 99, GameManager.Coins);
        Assert.Equal(bought ? 1 : 0, PlayerPrefs.GetInt(LevelManager.PreviewNextBlockKey, 0));
        Assert.Equal(bought, board._nextBlock.GameObject.ActiveSelf);
        Assert.Equal(!bought, f.Game.Find<ShopMenuPanel>()!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_offer_bought_on_the_pause_screen_goes_away_while_the_preview_is_revealed()
    {
        using var f = Start(500);
        GameManager.IS_THIRST_GAME = 2;
        Mergefall.Board.DeleteSavedGame();
        f.Game.LoadScene(GameScenes.Main);
        f.Game.Step(2);
        foreach (var p in f.Game.FindAll<ShowHidable>())
            if (p.Showing) p.Hide(false, null);
        var pause = f.Game.Find<PausePanel>()!;
        pause.Show(true, null);
        pause.ShowPreviewNextBlockPanel();
        f.Game.Advance(1);
        var panel = f.Game.Find<PreviewNextBlockPanel>()!;
        Assert.True(panel._content!.ActiveInHierarchy);
        panel.OnClickBuyBonus();
        f.Game.Advance(1);
        Assert.False(pause.Showing);
        // The offer counts as gone in either of two ways: switched off, or shrunk to a hundredth
        // of its size or less.
        Assert.False(panel._content.ActiveInHierarchy && panel._content.Transform.LocalScale.X > 0.01f, "the bought offer is still shown");
        f.Game.Advance(5);
        Assert.False(panel.Showing);
        Assert.Equal(400, GameManager.Coins);
        Assert.True(f.Game.Find<Mergefall.Board>()!._nextBlock!.GameObject.ActiveSelf);
        // Offered again in a later game, it shows whole.
        panel.Show(false, null);
        Assert.True(panel._content.ActiveInHierarchy);
        // The content that went away after the purchase must be back at full scale, or a later
        // offer would open invisible.
        Assert.Equal(1f, panel._content.Transform.LocalScale.X);
    }

    [Fact]
    public void The_first_game_starts_with_the_preview_and_the_next_one_without()
    {
        using var f = Start(0);
        // The player has no coins here, so the flag was given with the first game and not bought.
        Assert.Equal(1, PlayerPrefs.GetInt(LevelManager.PreviewNextBlockKey, 0));
        f.Game.Step(2);
        Assert.True(f.Board._nextBlock!.GameObject.ActiveSelf);

        // The same game loaded again (as a range shift does) keeps it; a new game does not have it.
        f.Game.LoadScene(GameScenes.Main);
        f.Game.Step(2);
        Assert.Equal(1, PlayerPrefs.GetInt(LevelManager.PreviewNextBlockKey, 0));
        Mergefall.Board.DeleteSavedGame();
        f.Game.LoadScene(GameScenes.Main);
        f.Game.Step(2);
        Assert.Equal(0, PlayerPrefs.GetInt(LevelManager.PreviewNextBlockKey, 0));
        Assert.False(f.Game.Find<Mergefall.Board>()!._nextBlock!.GameObject.ActiveSelf);
    }
}
