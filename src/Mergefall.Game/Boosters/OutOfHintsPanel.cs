using Mergefall.Engine;

namespace Mergefall;

/// <summary>A small menu-scene panel that leads to the shop.</summary>
public class OutOfHintsPanel : ShowHidable
{
    public GameObject? rewardBtn;

    public void OnClosed() => this.HideIfShown();

    // Only closes: there is nothing a video would grant here.
    public void OnClickWatchAd() => this.HideIfShown();

    public void OnClickOpenShop()
    {
        var shared = SharedUIManager.Instance;
        (shared != null && !shared.IsDestroyed ? shared.ShopMenuPanel : null).ShowIfHidden();
        this.HideIfShown();
    }
}
