/*
 * Sells shop packs: the abstract base does the lookup, purchase and grant, while two subclasses
 * supply parallel arrays of product names, price labels and store entries. The base looks entries
 * up on start and on enable, and writes localized prices into the labels. A tap reaches Buy, which
 * raises a wait popup and starts the purchase; the result callback closes the popup, grants a
 * consumable and moves the coin counter. One index ties a product, its label and its entry
 * together, so the arrays must keep the same order and length.
 */
using System.Collections;
using Mergefall.Engine;
using Mergefall.Platform.Purchases;

namespace Mergefall;

/// <summary>What the two shop sections share: price labels from the store and the purchase of one pack.</summary>
public abstract class PackSectionController : Component
{
    public CoinsAnimController? _coinsAnimController;

    private static readonly WaitForSeconds AfterGrant = new(2f);

    protected abstract ShopProductNames[] Products { get; }
    protected abstract Text?[] PriceLabels { get; }
    protected abstract MyStoreProducts?[] Entries { get; }
    /// <summary>
    /// Stores an entry in the field behind Entries[index]. Entries builds a new array on each read,
    /// so assigning into that array would be lost.
    /// </summary>
    protected abstract void SetEntry(int index, MyStoreProducts? entry);

    protected override void Start() => LookUpEntries();

    // The store may answer after the shop first opened: look again each time it is shown.
    protected override void OnEnable()
    {
        if (PurchaseManager.HasInstance) LookUpEntries();
    }

    /// <summary>
    /// Takes whatever the store knows so far. A product it cannot find keeps its old entry and
    /// label, and a later call can still fill the gap.
    /// </summary>
    private void LookUpEntries()
    {
        if (!PurchaseManager.HasInstance) return;
        var pm = PurchaseManager.Instance;
        var labels = PriceLabels;
        for (int i = 0; i < Products.Length; i++)
        {
            if (!pm.TryGetProductsById(Products[i], out var entry)) continue;
            SetEntry(i, entry);
            var price = pm.GetLocalizedPriceString(entry.name);
            // An empty price leaves the text the label already has.
            if (labels[i] != null && !string.IsNullOrEmpty(price)) labels[i]!.Value = price;
        }
    }

    /// <summary>
    /// Starts buying the pack at a zero-based index; one out of range is ignored. If no entry was
    /// found yet, the name from Products is used, so a failed lookup does not block the purchase.
    /// </summary>
    protected void Buy(int index)
    {
        if (index < 0 || index >= Products.Length || !PurchaseManager.HasInstance) return;
        var name = Entries[index]?.name ?? Products[index];
        var wait = PanelLookup.LoadPopup(GameObject.Scene);
        wait.ShowIfHidden();
        // The callback captures this popup, so the one opened here is the one closed.
        PurchaseManager.Instance.PurchaseProduct(name, (status, message, product) => OnBought(wait, status, message, product));
        Services.Analytics?.LogPurchaseBtn(name.ToString());
    }

    private void OnBought(LoadPopup? wait, PurchaseStatus status, string message, StoreProduct? product)
    {
        bool bought = PurchaseManager.TakeResult(status, message, product);
        // The player is never left behind the spinner; only consumables grant anything.
        CloseWait(wait);
        if (!bought || product!.productType != ProductType.Consumable) return;
        // An inactive section grants directly instead of through a coroutine, so a purchase that
        // completes after the shop closed still pays.
        if (IsActiveAndEnabled) StartCoroutine(Grant(product));
        else GrantNow(product);
    }

    private static void CloseWait(LoadPopup? wait)
    {
        if (wait != null && !wait.IsDestroyed && wait.Showing && wait.IsActiveAndEnabled) wait.StartCoroutine(wait.OnClose());
    }

    /// <summary>
    /// The grant runs before the first yield, so being stopped during the wait loses nothing.
    /// </summary>
    private IEnumerator Grant(StoreProduct product)
    {
        GrantNow(product);
        yield return AfterGrant;
    }

    private void GrantNow(StoreProduct product)
    {
        PurchaseManager.GrantProduct(product);
        // Read after the grant, so the counter runs up to the new balance.
        if (_coinsAnimController != null && !_coinsAnimController.IsDestroyed) _coinsAnimController.Value = GameManager.Coins;
    }
}

/// <summary>The shop's coin packs.</summary>
public class CoinsSectionController : PackSectionController
{
    public Text? pack1, pack2, pack3, pack4, pack5;
    public MyStoreProducts? mp1, mp2, mp3, mp4, mp5;

    /// <summary>
    /// The order sets the index for buyCoins: 0 is COINS_PACK_1 and 4 is COINS_PACK_5. The labels,
    /// entries and SetEntry cases follow it.
    /// </summary>
    private static readonly ShopProductNames[] Names =
    {
        ShopProductNames.COINS_PACK_1, ShopProductNames.COINS_PACK_2, ShopProductNames.COINS_PACK_3,
        ShopProductNames.COINS_PACK_4, ShopProductNames.COINS_PACK_5,
    };

    protected override ShopProductNames[] Products => Names;
    protected override Text?[] PriceLabels => new[] { pack1, pack2, pack3, pack4, pack5 };
    protected override MyStoreProducts?[] Entries => new[] { mp1, mp2, mp3, mp4, mp5 };

    protected override void SetEntry(int index, MyStoreProducts? entry)
    {
        switch (index)
        {
            case 0: mp1 = entry; break;
            case 1: mp2 = entry; break;
            case 2: mp3 = entry; break;
            case 3: mp4 = entry; break;
            case 4: mp5 = entry; break;
        }
    }

#pragma warning disable IDE1006
    public void buyCoins(int index) => Buy(index);
#pragma warning restore IDE1006
}

/// <summary>The shop's special packs: coins with booster stock.</summary>
public class CombosSectionController : PackSectionController
{
    public Text? pack1, pack2, pack3;
    public MyStoreProducts? mp1, mp2, mp3;

    /// <summary>
    /// Index 0 is SPECIAL_PACK_1 and 2 is SPECIAL_PACK_3; a new pack needs its name here, a label,
    /// an entry field and a SetEntry case.
    /// </summary>
    private static readonly ShopProductNames[] Names =
    {
        ShopProductNames.SPECIAL_PACK_1, ShopProductNames.SPECIAL_PACK_2, ShopProductNames.SPECIAL_PACK_3,
    };

    protected override ShopProductNames[] Products => Names;
    protected override Text?[] PriceLabels => new[] { pack1, pack2, pack3 };
    protected override MyStoreProducts?[] Entries => new[] { mp1, mp2, mp3 };

    protected override void SetEntry(int index, MyStoreProducts? entry)
    {
        switch (index)
        {
            case 0: mp1 = entry; break;
            case 1: mp2 = entry; break;
            case 2: mp3 = entry; break;
        }
    }

#pragma warning disable IDE1006
    public void buyCombo(int index) => Buy(index);
#pragma warning restore IDE1006
}
