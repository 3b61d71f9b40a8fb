/*
 * Keeps the coin shop current by polling: each frame it sets the gift badge, the buttons and three
 * booster stocks from shared state, so no change has to be announced to it. StockLabels remembers
 * the last count per slot and skips unchanged ones. A rewarded video pays its coins in a callback,
 * and closing the shop in the main scene brings the menu back unless the bonus or pause panel is
 * up.
 */
using System.Globalization;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The coin shop: booster stocks, packs, free coins for a video and the way to the daily reward.</summary>
public class ShopMenuPanel : ShowHidable
{
    public const int FreeCoins = 100;
    public const string FreeCoinsText = "x 100";

    public CoinsAnimController? _coinsAnimController;
    public Button? FreeCoinsBtn;
    public Text? ROBCountTxt;
    public Text? RSBCountTxt;
    public Text? SwapCountTxt;
    public Text? FreeBonusPrice;
    public GameObject? dailyRewardBtn;
    public GameObject? notificationImg;
    public float accTime;

    private readonly StockLabels _stocks = new();

    protected override void Start() => RefreshStocks();

    protected override void Update()
    {
        if (notificationImg != null)
        {
            bool on = DailyReward is { isAvailable: true };
            if (notificationImg.ActiveSelf != on) notificationImg.SetActive(on);
        }
        // Without a live daily reward manager the button is off, because a tap would open nothing.
        if (dailyRewardBtn?.GetComponent<Button>() is { } daily) daily.Interactable = DailyReward != null;
        if (FreeCoinsBtn != null) FreeCoinsBtn.Interactable = Services.RewardReady;
        RefreshStocks();
        if (FreeBonusPrice != null && FreeBonusPrice.Value != FreeCoinsText) FreeBonusPrice.Value = FreeCoinsText;
    }

    private void RefreshStocks()
    {
        _stocks.Show(ROBCountTxt, 0, GameManager.REMOVE_ONE_BLOCK_COUNT);
        _stocks.Show(RSBCountTxt, 1, GameManager.REMOVE_SAME_BLOCKS_COUNT);
        _stocks.Show(SwapCountTxt, 2, GameManager.SWAP_COUNT);
    }

    public void OnClickReward()
    {
        // Captured for the callback, which may run after the shop is gone: the coins are added
        // either way, the counter moves only if it still exists.
        var counter = _coinsAnimController;
        Services.ShowRewarded(() =>
        {
            GameManager.Coins += FreeCoins;
            if (counter != null && !counter.IsDestroyed) counter.Value = GameManager.Coins;
        });
        Services.Analytics?.LogFreeCoinsShopButton();
    }

    public void LoadDailyRewardPoup() => DailyReward?.ShowPopup();

    /// <summary>
    /// A destroyed manager counts as absent.
    /// </summary>
    private static DailyRewardManager? DailyReward => DailyRewardManager.Instance is { IsDestroyed: false } m ? m : null;

    public void OnClosed()
    {
        this.HideIfShown();
        if (!PanelLookup.InMainScene(this)) return;
        var ui = UIManager.Instance;
        // The shop was opened over one of these panels, so the player returns to that panel, not
        // the menu.
        if ((ui?.BonusPanel).IsUp() || PanelLookup.Find<PausePanel>(this).IsUp()) return;
        PanelLookup.Find<MenuPanel>(this).ShowIfHidden();
    }
}

/// <summary>Stock labels that build their text only when the count changes.</summary>
internal sealed class StockLabels
{
    /// <summary>
    /// The start value differs from any real stock, so the first Show writes even a count of 0.
    /// Each label needs its own slot, or one could suppress the other's text.
    /// </summary>
    private readonly int[] _shown = { int.MinValue, int.MinValue, int.MinValue, int.MinValue, int.MinValue, int.MinValue };

    public void Show(Text? label, int slot, int count)
    {
        if (label == null || _shown[slot] == count) return;
        _shown[slot] = count;
        label.Value = count.ToString(CultureInfo.InvariantCulture);
    }
}
