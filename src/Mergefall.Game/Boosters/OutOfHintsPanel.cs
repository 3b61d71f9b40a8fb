using Mergefall.Engine;

namespace Mergefall;

/// <summary>A small menu-scene panel that leads to the shop.</summary>
public class OutOfHintsPanel : ShowHidable
{
    public GameObject? rewardBtn;

    public void OnClosed() => BoosterSeams.HideIfShown(this);

    // Only closes: there is nothing a video would grant here.
    public void OnClickWatchAd() => BoosterSeams.HideIfShown(this);

    public void OnClickOpenShop()
    {
        var shared = SharedUIManager.Instance;
        BoosterSeams.ShowIfHidden(shared != null && !shared.IsDestroyed ? shared.ShopMenuPanel : null);
        BoosterSeams.HideIfShown(this);
    }
}
