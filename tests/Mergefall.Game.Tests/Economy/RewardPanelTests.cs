/*
 * Plays the coin reward panel in the main scene and follows where the game goes when its animation
 * ends. A test shows the panel, advances the headless game's clock past the animation and then
 * reads the panels, the active scene, the logged events and the stored preferences. What was on
 * screen when the reward started decides the ending: with nothing else the panel closes, after
 * game over the menu scene loads, and after a milestone pop-up the highest block picks the next
 * panel.
 */
using System.Numerics;
using Mergefall.Engine;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Economy;

// Named as the milestone pop-up whose reward ends here.
internal sealed class CollectCoinsPanel : ShowHidable { }

public class RewardPanelTests
{
    [Fact]
    public void The_pile_flies_to_the_counter_blocks_the_board_and_closes_after_its_time()
    {
        using var game = EconomyFixture.StartMain();
        var ui = UIManager.Instance!;
        var panel = ui.RewardCoinsPanel!;
        var anim = panel.GetComponent<RewardAnimation>()!;
        panel.Show(true, null);
        game.Step();
        var pile = anim._pileOfCoinParent!.Transform;
        // The pile's size is not fixed here, just bounded, so the test takes the last child as the
        // coin that lands latest.
        Assert.True(pile.ChildCount is > 0 and <= RewardAnimation.MaxCoins);
        var last = pile.GetChild(pile.ChildCount - 1);

        game.Advance(0.45);
        Assert.Equal(0.24f, pile.GetChild(0).LocalScale.X, 2);
        // Zeroed by hand and back at 1 one frame later: the showing panel sets the flag again as
        // it runs, so another writer clearing it does not unblock the board.
        GameManager.POPUP_IS_SHOWING = 0;
        game.Step();
        Assert.Equal(1, GameManager.POPUP_IS_SHOWING);

        // About 2.75 s have passed since Show, enough for coins up to i = 14, which land at 2.7 s.
        game.Advance(2.3); // coin i lands at 0.1 × i + 1.3 s
        Assert.True(Vector3.Distance(anim.target, last.LocalPosition) < 1, $"coin at {last.LocalPosition}");
        Assert.True(panel.Showing);

        game.Advance(0.5);
        Assert.Equal(1, anim.EndCount);
        Assert.True(game.RunUntil(() => !panel.Showing, 1));
        Assert.Equal(0, GameManager.POPUP_IS_SHOWING);
        Assert.Equal(GameScenes.Main, game.ActiveSceneName);

        // Shown again, it plays again from the remembered pile.
        panel.Show(true, null);
        // One stretch of 3.3 s from the second Show is enough for the whole animation, and
        // EndCount goes on from 1 rather than starting afresh.
        game.Advance(3.3);
        Assert.Equal(2, anim.EndCount);
    }

    [Fact]
    public void After_the_game_over_double_coins_the_end_of_the_reward_goes_back_to_the_menu()
    {
        using var game = EconomyFixture.StartMain();
        game.Step();
        // The game-over panel has to be up before the reward starts, as it is what makes the end
        // lead to the menu scene instead of just closing.
        UIManager.Instance!.GameOverPanel!.Show(false, null);
        UIManager.Instance!.RewardCoinsPanel!.Show(true, null);
        game.Advance(3.1);
        Assert.Equal(GameScenes.Main, game.ActiveSceneName);
        Assert.True(game.RunUntil(() => game.ActiveSceneName == GameScenes.MainMenu, 0.5));
        Assert.Contains("back_to_menu", EconomyFixture.Events());
    }

    /// <summary>
    /// The border lies between 1024 and 2048. "16K" checks that the block's value is compared and
    /// not its text, since as text it would sort before "2048".
    /// </summary>
    [Theory]
    [InlineData("1024", false)]
    [InlineData("2048", true)]
    [InlineData("16K", true)]
    public void After_a_milestone_collect_the_chain_goes_on_by_the_highest_block(string highest, bool removesSmallBlocks)
    {
        using var game = EconomyFixture.StartMain();
        game.Step();
        var collect = UIManager.Instance!.CollectCoinsPanel; // the game scene's own pop-up
        var menu = UIManager.Instance!.MenuPanel!;
        // Hidden first, so that a menu showing at the end was opened by the chain.
        if (menu.Showing) menu.Hide(false, null);
        GameManager.Instance.highestBlockOfGame = highest;
        // One minute ahead puts the offer inside the two-minute window. It is written and parsed
        // in the current culture, so both sides must keep the same one.
        PlayerPrefs.SetString(PauseGameManager.LAST_POPUP_TIME, DateTime.Now.AddMinutes(1).ToString(System.Globalization.CultureInfo.CurrentCulture));
        collect!.Show(false, null);
        UIManager.Instance!.RewardCoinsPanel!.Show(true, null);
        game.Advance(3.6);

        Assert.False(collect.Showing);
        Assert.Equal(removesSmallBlocks, UIManager.Instance!.RemoveLittleBlockPanel!.Showing);
        Assert.Equal(!removesSmallBlocks, menu.Showing);
        Assert.Equal(removesSmallBlocks, EconomyFixture.Events().Any(e => e.StartsWith("remove_little_block_", StringComparison.Ordinal)));
        // The pause offer due within two minutes moves five minutes ahead.
        var next = DateTime.Parse(PlayerPrefs.GetString(PauseGameManager.LAST_POPUP_TIME), System.Globalization.CultureInfo.CurrentCulture);
        Assert.InRange((next - DateTime.Now).TotalMinutes, 4.5, 5.1);
    }
}
