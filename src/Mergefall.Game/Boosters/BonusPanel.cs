/*
 * Adds to the hammer and rocket counts held in GameManager, either for coins through
 * OnClickBuyBonus or one at a time through GetFreeBonus once the reward callback runs. Neither
 * path touches the stock labels: Update passes the counts to them every frame, and ShowEffect
 * shows the gain briefly on a separate label. TryParseOffer decodes the button's text, and too few
 * coins lead to the shop instead of a purchase.
 */
using System.Collections;
using System.Globalization;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>Sells hammer and rocket stock for coins, or one unit for a rewarded video.</summary>
public class BonusPanel : ShowHidable
{
    public const string HammerCode = "ROB";
    public const string RocketCode = "RSB";

    public CoinsAnimController? _coinsAnimController;
    public Button? FreeROBBtn;
    public Button? FreeRSBBtn;
    public Text? ROBCountTxt;
    public Text? RSBCountTxt;
    public Text? ROBCountTxtEffect;
    public Text? RSBCountTxtTxtEffect;
    public Text? ROBCountTxtInfo;
    public Text? RSBCountTxtInfo;
    public Text? SwapCountTxtInfo;

    private readonly StockLabels _stocks = new();
    private static readonly WaitForSeconds EffectTime = new(1.2f);

    protected override void Start()
    {
        _coinsAnimController?.UpdateCoinsOnStart();
        RefreshStocks();
    }

    protected override void Update()
    {
        RefreshStocks();
        bool ready = Services.RewardReady;
        if (FreeROBBtn != null) FreeROBBtn.Interactable = ready;
        if (FreeRSBBtn != null) FreeRSBBtn.Interactable = ready;
        // Written on every update, so a reset made elsewhere lasts only until this panel's next
        // one.
        GameManager.POPUP_IS_SHOWING = 1;
    }

    private void RefreshStocks()
    {
        _stocks.Show(ROBCountTxt, 0, GameManager.REMOVE_ONE_BLOCK_COUNT);
        _stocks.Show(RSBCountTxt, 1, GameManager.REMOVE_SAME_BLOCKS_COUNT);
        _stocks.Show(ROBCountTxtInfo, 2, GameManager.REMOVE_ONE_BLOCK_COUNT);
        _stocks.Show(RSBCountTxtInfo, 3, GameManager.REMOVE_SAME_BLOCKS_COUNT);
        _stocks.Show(SwapCountTxtInfo, 4, GameManager.SWAP_COUNT);
    }

    public void GetFreeBonus(string bonusType)
    {
        if (bonusType == HammerCode)
        {
            // The reward may arrive after the panel is gone. The count belongs to GameManager and
            // still grows, while ShowEffect checks IsDestroyed and leaves the label alone.
            Services.ShowRewarded(() =>
            {
                GameManager.REMOVE_ONE_BLOCK_COUNT += 1;
                ShowEffect(ROBCountTxtEffect, "+1");
                Services.Analytics?.LogFreeRemoveOneBlockButton();
            });
        }
        else if (bonusType == RocketCode)
        {
            Services.ShowRewarded(() =>
            {
                GameManager.REMOVE_SAME_BLOCKS_COUNT += 1;
                ShowEffect(RSBCountTxtTxtEffect, "+1");
                Services.Analytics?.LogFreeRemoveBlocksWithSameColorButton();
            });
        }
        else Services.Ads?.ShowRewardedVideo();
    }

    /// <summary>Buys stock: the button passes "code price quantity", e.g. "ROB 450 3".</summary>
    public void OnClickBuyBonus(string bonusInfo)
    {
        if (!TryParseOffer(bonusInfo, out var code, out int price, out int quantity))
        {
            Debug.Log("Bonus offer not understood: " + bonusInfo);
            return;
        }
        // An exact balance is enough: "ROB 450 3" goes through with 450 coins and opens the shop
        // with 449. Nothing has been changed yet, so returning here leaves coins and stock as they
        // were.
        if (GameManager.Coins < price)
        {
            PanelLookup.OpenShop();
            return;
        }
        string q = quantity.ToString(CultureInfo.InvariantCulture);
        if (code == HammerCode)
        {
            GameManager.REMOVE_ONE_BLOCK_COUNT += quantity;
            ShowEffect(ROBCountTxtEffect, "+" + q);
            Services.Analytics?.LogBuyRemoveOneBlockButton(q);
        }
        else
        {
            GameManager.REMOVE_SAME_BLOCKS_COUNT += quantity;
            ShowEffect(RSBCountTxtTxtEffect, "+" + q);
            Services.Analytics?.LogBuyRemoveBlocksWithSameColorButton(q);
        }
        GameManager.Coins -= price;
        // Set after the deduction, so the counter receives the new balance.
        if (_coinsAnimController != null) _coinsAnimController.Value = GameManager.Coins;
    }

    // Three fields separated by single spaces; a negative price or a quantity below one is refused.
    internal static bool TryParseOffer(string? info, out string code, out int price, out int quantity)
    {
        code = "";
        price = quantity = 0;
        // Two spaces in a row yield an extra empty part, so the count of three fails and the offer
        // is refused.
        var parts = (info ?? "").Split(' ');
        if (parts.Length != 3 || parts[0].Length == 0) return false;
        code = parts[0];
        // NumberStyles.None takes digits only, so a sign fails the parse, as does a number above
        // int.MaxValue; a price of 0 passes. The code may already be set when this returns false,
        // so callers must check the result first.
        return int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out price)
            && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out quantity)
            && quantity > 0;
    }

    public void OnClickAddCoins() => PanelLookup.OpenShop();

    public void OnClosed()
    {
        this.HideIfShown();
        if (PanelLookup.InMainScene(this)) PanelLookup.Find<MenuPanel>(this).ShowIfHidden();
    }

    private void ShowEffect(Text? effect, string text)
    {
        if (effect == null || IsDestroyed) return;
        effect.Value = text;
        effect.GameObject.SetActive(true);
        if (IsActiveAndEnabled) StartCoroutine(HideEffect(effect));
    }

    private static IEnumerator HideEffect(Text effect)
    {
        yield return EffectTime;
        // The label can be destroyed during the 1.2 second wait.
        if (!effect.IsDestroyed) effect.GameObject.SetActive(false);
    }
}
