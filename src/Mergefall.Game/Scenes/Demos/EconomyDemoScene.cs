/*
 * Puts the coin reward, the revival offer and a purchase on three buttons of one canvas. The
 * shared UI manager is created first because BuildMainMenu takes it, and the reward panel is read
 * back from it afterwards. Both coin paths end in the game's balance: the reward button through a
 * delayed coroutine, the purchase through GrantProduct followed by a refresh of the counter.
 */
using System.Collections;
using System.Numerics;
using Mergefall.Engine;
using Mergefall.Platform.Purchases;

namespace Mergefall;

/// <summary>The economy's panels on one screen: the reward pile, the revival offer and a store purchase.</summary>
public static class EconomyDemoScene
{
    public const string Name = "EconomyDemo";

    public static void Build(Scene scene)
    {
        UiKit.MainCamera();
        var canvas = UiKit.Canvas("GameCanvas").Transform;
        UiKit.Background(canvas);
        UiKit.ShadowLabel(canvas, "Coins and store", new Vector2(0, 600), new Vector2(900, 130), 80);
        var ui = new GameObject(nameof(SharedUIManager)).AddComponent<SharedUIManager>();

        // The counter the coins fly to.
        var chip = UiKit.Node(canvas, "Coins", new Vector2(-363, 814), new Vector2(300, 90));
        var bg = UiKit.Decor(UiKit.Image(chip.Transform, "Chip", Vector2.Zero, new Vector2(300, 90), UiPalette.BackgroundDeep.WithAlpha(0.9f), 45));
        UiKit.Icon(chip.Transform, "coin", new Vector2(-112, 0), 96);
        var label = UiKit.Label(chip.Transform, "", new Vector2(34, 1), new Vector2(200, 90), 44, FontWeight.Bold, UiPalette.Gold);
        var counter = chip.AddComponent<CoinsAnimController>();
        counter.playerCoinsText_1 = label;

        var offer = EconomyUi.BuildContinuePanel(canvas);
        EconomyUi.BuildMainMenu(canvas.GameObject.GetComponent<Canvas>()!, ui);
        // Has to come after BuildMainMenu, since the manager was created bare and the panel is
        // expected to be there from here on.
        var reward = ui.RewardCoinsPanel!;
        // This class is static and cannot run coroutines, so an empty component on the coin chip
        // does it.
        var host = chip.AddComponent<DemoHost>();

        var size = new Vector2(640, 136);
        UiKit.PillButton(canvas, "Coin reward", new Vector2(0, 260), size, UiPalette.Gold, () =>
        {
            reward.Show(true, null);
            host.StartCoroutine(AddLater(100));
        }, icon: "gift");
        UiKit.PillButton(canvas, "Revival offer", new Vector2(0, 80), size, UiPalette.Green, () => offer.Show(true, null), icon: "restart");
        UiKit.PillButton(canvas, "Buy coins", new Vector2(0, -100), size, UiPalette.Purple, () =>
            PurchaseManager.Instance.PurchaseProduct(ShopProductNames.COINS_PACK_2, (status, message, product) =>
            {
                // Cleared whatever the status, so a purchase that fails or is cancelled does not
                // leave the flag set.
                PurchaseManager.purchaseInProgress = false;
                Debug.Log("Demo purchase: " + status + " " + message);
                // The tests run left to right: nothing is granted unless the purchase succeeded
                // and named a product, and the counter changes only if the grant returns true.
                if (status == PurchaseStatus.Success && product != null && PurchaseManager.GrantProduct(product))
                    counter.Value = GameManager.Coins;
            }), icon: "shop");
        // Panels draw over the screen they cover.
        offer.Transform.SetAsLastSibling();
        // Raised second, so the reward panel lies above the revival offer.
        reward.Transform.SetAsLastSibling();
    }

    // As the granting screens do: the coins arrive while the pile flies.
    private static IEnumerator AddLater(int coins)
    {
        yield return new WaitForSeconds(1.2f);
        // The balance is read after the wait, so coins gained in the meantime are kept.
        GameManager.Coins += coins;
    }

    private sealed class DemoHost : Component { }
}
