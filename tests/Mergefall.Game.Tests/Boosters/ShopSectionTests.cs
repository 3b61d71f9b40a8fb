/*
 * Calls the buy methods of the shop's two sections and waits until the sandbox store's purchase
 * shows up in GameManager's coins and stocks and in the shop's coin counter.
 */
using Mergefall.Game.Tests.Board;

namespace Mergefall.Game.Tests.Boosters;

/// <summary>The shop's packs bought through the sandbox store.</summary>
public class ShopSectionTests
{
    [Fact]
    public void Packs_grant_their_coins_and_stock_and_the_counter_counts_up()
    {
        using var f = new BoardFixture();
        f.Game.Runtime.MakeCurrent();
        GameManager.Coins = 0;
        GameManager.REMOVE_ONE_BLOCK_COUNT = 0;
        GameManager.SWAP_COUNT = 0;
        var shop = f.Game.Find<ShopMenuPanel>()!;
        shop.Show(false, null);
        f.Game.Step(2);

        f.Game.Find<CoinsSectionController>()!.buyCoins(4);
        Assert.True(f.Game.RunUntil(() => GameManager.Coins == 50000, 5));
        Assert.True(f.Game.RunUntil(() => shop._coinsAnimController!.playerCoinsText_1!.Value == "50,000", 2));

        f.Game.Find<CombosSectionController>()!.buyCombo(2);
        // The combo adds 5,000 to the 50,000 already bought.
        Assert.True(f.Game.RunUntil(() => GameManager.Coins == 55000, 5));
        Assert.Equal(5, GameManager.SWAP_COUNT);
        Assert.Equal(0, GameManager.REMOVE_ONE_BLOCK_COUNT);

        f.Game.Find<CombosSectionController>()!.buyCombo(7); // no such pack
        // A refused purchase gives nothing to wait for, so time is run on to let a wrong late
        // grant appear.
        f.Game.Advance(3);
        Assert.Equal(55000, GameManager.Coins);
    }
}
