/*
 * Fills a purchase dialog's object with a modal and stores the parts the dialog needs in its
 * fields. The product, price and note labels start empty, for the dialog to fill per question. The
 * two buttons and the hiding of the modal all end in dialog.Answer.
 */
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The layout of the store's confirmation dialog, built on its first question.</summary>
internal static class PurchaseConfirmUi
{
    public static void Build(PurchaseConfirmDialog dialog)
    {
        var canvasGo = dialog.GameObject;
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
        // The Hidden handler at the end does not ask why the modal went away, so Answer must cope
        // with a late false after one of these buttons has already answered.
        dialog._cancel = UiKit.PillButton(body, "Cancel", new Vector2(-200, -300), new Vector2(340, 130), UiPalette.Red, () => dialog.Answer(false));
        dialog._buy = UiKit.PillButton(body, "Buy", new Vector2(200, -300), new Vector2(340, 130), UiPalette.Green, () => dialog.Answer(true));
        dialog._modal = modal;
        // The corner close button hides the dialog: that is a no.
        modal.Hidden += () => dialog.Answer(false);
    }
}
