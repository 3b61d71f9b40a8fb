/*
 * Asks the player to confirm a store purchase and reports the choice through a callback.
 * PurchaseManager creates the dialog and hands it to the purchase kit when the kit has no
 * confirmation yet. Ask stores the callback and shows the modal; Answer hides it and passes the
 * choice on. The stored callback doubles as the open flag: it is null whenever no question is
 * waiting.
 */
using Lingvane;
using Mergefall.Engine;
using Mergefall.Platform.Purchases;

namespace Mergefall;

/// <summary>The store's question before a payment: the product, its price, buy or cancel.</summary>
public sealed class PurchaseConfirmDialog : Component, IPurchaseConfirmation
{
    internal const int KeyTitle = 1503;
    internal const int KeyBuy = 1504;
    internal const int KeyCancel = 1505;
    internal const int KeySandbox = 1506;

    // Set by the dialog's scene builder.
    internal ModalPanel? _modal;
    internal Text _product = null!;
    internal Text _price = null!;
    internal Text _note = null!;
    internal KitButton _buy = null!;
    internal KitButton _cancel = null!;
    private Action<bool>? _answer;

    public bool IsAsking => _answer != null;
    public KitButton BuyButton => _buy;
    public KitButton CancelButton => _cancel;
    public Text PriceText => _price;
    public Text ProductText => _product;

    internal static PurchaseConfirmDialog Create(Transform parent)
    {
        var canvasGo = GameObject.CreateUI("StoreCanvas", parent);
        canvasGo.AddComponent<Canvas>().SortingOrder = 950;
        return canvasGo.AddComponent<PurchaseConfirmDialog>();
    }

    /// <summary>
    /// Texts are set on each call, not at build time, so a dialog built earlier follows a change of
    /// language.
    /// </summary>
    public void Ask(StoreProduct product, Action<bool> answer)
    {
        // Built on the first purchase: most sessions never buy anything.
        if (_modal == null) PurchaseConfirmUi.Build(this);
        _answer = answer;
        _modal!.Title!.Value = Text(KeyTitle, "Confirm purchase");
        _buy.Label!.Value = Text(KeyBuy, "Buy");
        _cancel.Label!.Value = Text(KeyCancel, "Cancel");
        _note.Value = Text(KeySandbox, "Test store: no real money is charged.");
        _product.Value = product.localizedTitle;
        _price.Value = product.localizedPrice;
        _modal.Show();
    }

    /// <summary>
    /// Keys count only while a question waits; if both go down in one frame, Enter wins.
    /// </summary>
    protected override void Update()
    {
        if (_answer == null) return;
        if (Input.GetKeyDown(Mergefall.Engine.Key.Enter)) Answer(true);
        else if (Input.GetKeyDown(Mergefall.Engine.Key.Escape)) Answer(false);
    }

    internal void Answer(bool yes)
    {
        var answer = _answer;
        if (answer == null) return;
        // Cleared before the callback runs, so a second press finds null and is ignored, and a
        // callback that asks again keeps its new question.
        _answer = null;
        _modal?.Hide();
        answer(yes);
    }

    /// <summary>
    /// Falls back to the English text when there is no Localization instance or the key yields a
    /// null or empty string.
    /// </summary>
    private static string Text(int key, string fallback)
    {
        var s = Localization.Instance?.GetString(key);
        return string.IsNullOrEmpty(s) ? fallback : s;
    }
}
