/*
 * Runs purchases through the sandbox store, from the catalogue and its localised prices to the
 * confirm dialog and the granting of coins and boosters. A purchase reports through a callback in
 * a later frame, so the tests step the game until the answer is there. Buying and granting are
 * separate steps: the callback hands over the product, and GrantProduct then changes the balances.
 * Start gives the tests a running game whose store has already answered its initialisation.
 */
using Mergefall.Platform.Purchases;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Economy;

public class StoreTests
{
    /// <summary>
    /// Without options a purchase confirms itself. A test that passes its own options also gives up
    /// that AutoConfirm and has to answer the dialog, as the confirm test does.
    /// </summary>
    private static HeadlessGame Start(SandboxPurchaseOptions? store = null)
    {
        var game = EconomyFixture.StartMain(options: new HeadlessOptions { Purchases = store ?? new SandboxPurchaseOptions { AutoConfirm = true } });
        game.Step(3); // the store answers its initialisation in a later frame
        return game;
    }

    /// <summary>
    /// The numbers after the name are coins, hammers, rockets and swaps. REVIVAL grants none of
    /// them, so GrantProduct answers false for it although the purchase itself succeeds and is
    /// recorded.
    /// </summary>
    [Theory]
    [InlineData("COINS_PACK_1", 500, 0, 0, 0)]
    [InlineData("COINS_PACK_5", 50000, 0, 0, 0)]
    [InlineData("SPECIAL_PACK_1", 2000, 10, 10, 0)]
    [InlineData("SPECIAL_PACK_2", 10000, 25, 25, 0)]
    [InlineData("SPECIAL_PACK_3", 5000, 0, 0, 5)]
    [InlineData("REVIVAL", 0, 0, 0, 0)]
    public void A_bought_pack_grants_its_coins_and_boosters(string name, int coins, int hammers, int rockets, int swaps)
    {
        using var game = Start();
        // Read before buying, because the amounts at the end are compared as differences. A grant
        // made twice, once by the purchase and once by GrantProduct, would show up as double.
        int c0 = GameManager.Coins, h0 = GameManager.REMOVE_ONE_BLOCK_COUNT, r0 = GameManager.REMOVE_SAME_BLOCKS_COUNT, s0 = GameManager.SWAP_COUNT;
        StoreProduct? bought = null;
        Assert.True(PurchaseManager.TryConvert(name, out var id));
        PurchaseManager.Instance.PurchaseProduct(id, (status, _, product) =>
        {
            // The flag is static and is cleared here in the callback, before the asserts, so that
            // a failing one does not leave it set.
            PurchaseManager.purchaseInProgress = false;
            Assert.Equal(PurchaseStatus.Success, status);
            bought = product;
        });
        Assert.True(game.RunUntil(() => bought != null, 2));
        Assert.Equal(coins != 0, PurchaseManager.GrantProduct(bought!));
        Assert.Equal(c0 + coins, GameManager.Coins);
        Assert.Equal(h0 + hammers, GameManager.REMOVE_ONE_BLOCK_COUNT);
        Assert.Equal(r0 + rockets, GameManager.REMOVE_SAME_BLOCKS_COUNT);
        Assert.Equal(s0 + swaps, GameManager.SWAP_COUNT);
        Assert.Equal(name, Assert.Single(EconomyFixture.Purchases()).Name);
    }

    /// <summary>
    /// The product is built by hand with a value of 50000, so the type alone is what keeps the
    /// coins from being paid out.
    /// </summary>
    [Fact]
    public void Only_consumables_are_granted()
    {
        using var game = Start();
        int c0 = GameManager.Coins;
        Assert.False(PurchaseManager.GrantProduct(new StoreProduct { productName = "COINS_PACK_5", productType = ProductType.NonConsumable, value = 50000 }));
        Assert.Equal(c0, GameManager.Coins);
    }

    [Fact]
    public void The_store_lists_the_catalogue_in_order_with_prices_in_the_players_language()
    {
        using var game = Start();
        var pm = PurchaseManager.Instance;
        // The enum's values set both the order and the contents expected, so a name added there
        // without a catalogue entry fails here.
        Assert.Equal(Enum.GetValues<ShopProductNames>(), pm.GetProducts().Select(p => p.name));
        Assert.Equal("€49.99", pm.GetLocalizedPriceString(ShopProductNames.COINS_PACK_5));
        Lingvane.Localization.Instance!.ChangeLanguage("French");
        // The price is formatted anew for the current language on the same manager. The French
        // form has a no-break space before the sign, and a plain space would not compare equal.
        Assert.Equal("49,99\u00a0€", pm.GetLocalizedPriceString(ShopProductNames.COINS_PACK_5));
        Assert.Equal("Trésor de pièces", PurchaseManager.Kit.GetProduct("COINS_PACK_5")!.localizedTitle);
    }

    [Fact]
    public void A_catalogue_that_cannot_be_read_leaves_the_store_empty()
    {
        using var game = Start(new SandboxPurchaseOptions { CatalogueJson = "{ not json", DebugMode = true });
        var pm = PurchaseManager.Instance;
        Assert.Empty(pm.GetProducts());
        // With an empty store a lookup throws, while a purchase reports its failure through the
        // callback and must not throw.
        Assert.Equal("Product not found", Assert.Throws<KeyNotFoundException>(() => pm.GetProductsById(ShopProductNames.REVIVAL)).Message);
        Assert.Contains(game.Log, l => l.StartsWith("Init status: Fail message Product catalogue unreadable", StringComparison.Ordinal));
        string? message = null;
        pm.PurchaseProduct(ShopProductNames.REVIVAL, (_, m, _) => message = m);
        game.Step(2);
        Assert.Equal("Store not initialized", message);
    }

    [Theory]
    [InlineData(true, PurchaseStatus.Success, "Purchase completed")]
    [InlineData(false, PurchaseStatus.Fail, "Purchase cancelled by the player")]
    public void The_confirm_dialog_shows_the_price_and_its_answer_decides(bool buy, PurchaseStatus expected, string expectedMessage)
    {
        // Plain options leave AutoConfirm unset, so the purchase waits for a click in the dialog.
        using var game = Start(new SandboxPurchaseOptions());
        (PurchaseStatus Status, string Message)? result = null;
        PurchaseManager.Instance.PurchaseProduct(ShopProductNames.COINS_PACK_2, (s, m, _) => result = (s, m));
        game.Advance(0.5);
        var dialog = game.Find<PurchaseConfirmDialog>()!;
        Assert.True(dialog.IsAsking);
        Assert.Equal("€3.99", dialog.PriceText.Value);
        Assert.Equal("Pouch of coins", dialog.ProductText.Value);
        // Looks at what was drawn in the frame, as the text component could hold the price without
        // it being visible.
        Assert.Contains("€3.99", game.DrawnTexts());

        // A second purchase while the first waits for its answer is refused.
        string? second = null;
        PurchaseManager.Instance.PurchaseProduct(ShopProductNames.COINS_PACK_1, (_, m, _) => second = m);
        // The click comes after the refused second purchase, so the result below also shows that
        // the refusal left the first one waiting and its callback intact.
        game.ClickUi((buy ? dialog.BuyButton : dialog.CancelButton).GameObject);
        Assert.True(game.RunUntil(() => result != null, 2));
        Assert.Equal((expected, expectedMessage), result!.Value);
        Assert.Equal("Another purchase is waiting for confirmation", second);
        Assert.False(dialog.IsAsking);
    }
}
