using System.Numerics;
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

    private ModalPanel? _modal;
    private Text _product = null!;
    private Text _price = null!;
    private Text _note = null!;
    private KitButton _buy = null!;
    private KitButton _cancel = null!;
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

    // Built on the first purchase: most sessions never buy anything.
    private void Build()
    {
        var dialog = this;
        var canvasGo = GameObject;
        var size = new Vector2(900, 860);
        var modal = UiKit.Modal(canvasGo.Transform, size, "Confirm purchase");
        modal.CloseOnBackdrop = false;
        var body = modal.Body;
        UiKit.Decor(UiKit.Image(body, "Halo", new Vector2(0, 170), new Vector2(230, 230), UiPalette.Gold.WithAlpha(0.18f), shape: SpriteShape.Circle));
        UiKit.Icon(body, "coin", new Vector2(0, 170), 170);
        dialog._product = UiKit.Label(body, "", new Vector2(0, 10), new Vector2(size.X - 120, 80), 50, FontWeight.Bold);
        dialog._price = UiKit.ShadowLabel(body, "", new Vector2(0, -80), new Vector2(size.X - 120, 100), 76);
        dialog._price.Color = UiPalette.Gold;
        dialog._note = UiKit.Label(body, "", new Vector2(0, -170), new Vector2(size.X - 120, 60), 32, color: UiPalette.TextSecondary);
        dialog._cancel = UiKit.PillButton(body, "Cancel", new Vector2(-200, -300), new Vector2(340, 130), UiPalette.Red, () => dialog.Answer(false));
        dialog._buy = UiKit.PillButton(body, "Buy", new Vector2(200, -300), new Vector2(340, 130), UiPalette.Green, () => dialog.Answer(true));
        dialog._modal = modal;
        // The corner close button hides the dialog: that is a no.
        modal.Hidden += () => dialog.Answer(false);
    }

    public void Ask(StoreProduct product, Action<bool> answer)
    {
        if (_modal == null) Build();
        _answer = answer;
        _modal!.Title!.Value = Text(KeyTitle, "Confirm purchase");
        _buy.Label!.Value = Text(KeyBuy, "Buy");
        _cancel.Label!.Value = Text(KeyCancel, "Cancel");
        _note.Value = Text(KeySandbox, "Test store: no real money is charged.");
        _product.Value = product.localizedTitle;
        _price.Value = product.localizedPrice;
        _modal.Show();
    }

    protected override void Update()
    {
        if (_answer == null) return;
        if (Input.GetKeyDown(Mergefall.Engine.Key.Enter)) Answer(true);
        else if (Input.GetKeyDown(Mergefall.Engine.Key.Escape)) Answer(false);
    }

    private void Answer(bool yes)
    {
        var answer = _answer;
        if (answer == null) return;
        _answer = null;
        _modal?.Hide();
        answer(yes);
    }

    private static string Text(int key, string fallback)
    {
        var s = Localization.Instance?.GetString(key);
        return string.IsNullOrEmpty(s) ? fallback : s;
    }
}
