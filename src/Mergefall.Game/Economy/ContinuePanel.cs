/*
 * Offers a revival for coins, a video or a purchase, or leads on to game over. TOTAL_REVIVAL_COUNT
 * is the rung of the price ladder: Refresh turns it into a price and a set of buttons, each paid
 * revival raises it by one, and skipping sets it back to 1. The paid ways end in Continue, which
 * hands over to the level manager, and the panel hides when LevelManager.GameContinued is raised.
 * Taps count only while CurrentShowState is Show.
 */
using System.Collections;
using System.Globalization;
using Mergefall.Engine;
using Mergefall.Platform.Purchases;

namespace Mergefall;

/// <summary>
/// The revival offer on a full board: pay coins at a rising price, watch a video, or buy a revival;
/// or decline and go on to the game-over screen.
/// </summary>
public class ContinuePanel : ShowHidable
{
    public Text? _coinsTxt;
    public GameObject? _revivalByCoinsBtn;
    public GameObject? _revivalByPurchaseBtn;
    public GameObject? _freeRevivalBtn;
    public Text? revivalPriceTxt;
    public MyStoreProducts? revival;

    /// <summary>
    /// Holds the delegate that was subscribed, so OnDestroy removes the same one.
    /// </summary>
    private Action? _onContinued;

    protected override void Awake()
    {
        _onContinued = OnGameContinued;
        LevelManager.GameContinued += _onContinued;
        Refresh();
    }

    /// <summary>
    /// The event belongs to the LevelManager type, so a subscription left behind would keep calling
    /// a destroyed panel.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_onContinued != null) LevelManager.GameContinued -= _onContinued;
    }

    protected override void Start()
    {
        if (!PurchaseManager.HasInstance) return;
        if (PurchaseManager.Instance.TryGetProductsById(ShopProductNames.REVIVAL, out var entry)) revival = entry;
        else Debug.Log("Product not found");
        ShowRevivalPrice();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The language may have changed since the last game over.
        ShowRevivalPrice();
        Refresh(); // the rung the offer opens on, before its first frame is drawn
    }

    private void ShowRevivalPrice()
    {
        if (revivalPriceTxt == null || !PurchaseManager.HasInstance) return;
        var price = PurchaseManager.Instance.GetLocalizedPriceString(ShopProductNames.REVIVAL);
        // With no price from the store, the label keeps its text.
        if (price.Length > 0) revivalPriceTxt.Value = price;
    }

    // While the offer fades out it keeps what the player saw: the price that was paid, not the next rung.
    protected override void Update()
    {
        if (CurrentShowState != ShowState.HideAnimation) Refresh();
    }

    /// <summary>Video button usable only with a video loaded, then the row of the price ladder.</summary>
    private void Refresh()
    {
        var video = _freeRevivalBtn?.GetComponent<Button>();
        if (video != null) video.Interactable = Services.RewardReady;
        int n = GameManager.TOTAL_REVIVAL_COUNT;
        switch (n)
        {
            // No rung is set, so the price and buttons stay as they are.
            case <= 0: return;
            case 1: SetPrice(100); break;
            case 2: SetPrice(300); break;
            case 3: SetPrice(500); break;
            case 4: SetPrice(1000); break;
            // The last rung with a coin price: the video gives way to the store purchase.
            case 5:
                SetPrice(2000);
                _freeRevivalBtn?.SetActive(false);
                _revivalByPurchaseBtn?.SetActive(true);
                break;
            // From rung 6 on, coins and video are both gone; the purchase button is left as it
            // stands.
            default:
                _freeRevivalBtn?.SetActive(false);
                _revivalByCoinsBtn?.SetActive(false);
                break;
        }
    }

    /// <summary>
    /// The label is also where OnClickRevivalByCoins reads the price, so the format here and the
    /// parsing there must agree.
    /// </summary>
    private void SetPrice(int coins)
    {
        if (_coinsTxt != null) _coinsTxt.Value = CoinsAnimController.Format(coins);
    }

    // A second tap while the offer is closing must not pay twice.
    private bool Answerable => CurrentShowState == ShowState.Show;

    /// <summary>
    /// Charges the price shown on the label: at rung 4 it reads "1,000", and without the comma it
    /// parses to 1000. An unreadable label is logged and nothing is charged.
    /// </summary>
    public void OnClickRevivalByCoins()
    {
        if (!Answerable || _coinsTxt == null) return;
        if (!int.TryParse(_coinsTxt.Value.Replace(",", ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out int price))
        {
            Services.Analytics?.LogEventError("Revival price unreadable: " + _coinsTxt.Value);
            return;
        }
        if (GameManager.Coins < price)
        {
            // With too few coins the shop opens and the offer stays up, so the player can come
            // back and pay.
            UIManager.Instance?.ShopMenuPanel?.Show(true, null);
            return;
        }
        // Logged before the count rises, so the event carries the rung being paid. The price is
        // already read too: at rung 3 the player pays 500, although the count is 4 when Continue
        // runs.
        Services.Analytics?.LogOnClickRevivalByCoins(Count());
        GameManager.TOTAL_REVIVAL_COUNT++;
        Continue(RevivalPaid.Coins, price);
    }

    public void OnClickRevivalByAds()
    {
        if (!Answerable) return;
        // The count and the game move on only in the reward callback; starting the video changes
        // neither.
        Services.ShowRewarded(() =>
        {
            Services.Analytics?.LogOnClickRevivalByAds(Count());
            GameManager.TOTAL_REVIVAL_COUNT++;
            Continue(RevivalPaid.Ad);
        });
    }

    public void BuyRevival()
    {
        if (!Answerable) return;
        var wait = PanelLookup.LoadPopup(GameObject.Scene);
        wait?.Show(true, null);
        // Falls back to the fixed product name when Start found no store entry.
        var name = revival?.name ?? ShopProductNames.REVIVAL;
        if (PurchaseManager.HasInstance) PurchaseManager.Instance.PurchaseProduct(name, (status, message, product) => OnRevivalBought(wait, status, message, product));
        Services.Analytics?.LogPurchaseBtn(name.ToString());
    }

    /// <summary>
    /// A failed purchase closes the wait popup and leaves the offer open for another choice. A
    /// bought consumable raises the rung and continues the game from a coroutine.
    /// </summary>
    private void OnRevivalBought(LoadPopup? wait, PurchaseStatus status, string message, StoreProduct? product)
    {
        if (!PurchaseManager.TakeResult(status, message, product))
        {
            if (wait != null && !wait.IsDestroyed && wait.Showing) wait.StartCoroutine(wait.OnClose());
            return;
        }
        if (product!.productType != ProductType.Consumable) return;
        GameManager.TOTAL_REVIVAL_COUNT++;
        // On the level manager: it outlives this panel's hide.
        Component host = LevelManager.Instance is { IsDestroyed: false } lm && lm.IsActiveAndEnabled ? lm : this;
        if (host.IsActiveAndEnabled) host.StartCoroutine(ContinueAfterWait(wait));
    }

    /// <summary>
    /// Lets the wait popup finish closing before play resumes; if it is already gone, a pause of
    /// 1.5 seconds takes its place.
    /// </summary>
    private IEnumerator ContinueAfterWait(LoadPopup? wait)
    {
        if (wait != null && !wait.IsDestroyed && wait.Showing) yield return wait.OnClose();
        else yield return new WaitForSeconds(1.5f);
        Continue(RevivalPaid.Purchase);
    }

    public void OnClickSkip()
    {
        if (!Answerable) return;
        Services.Analytics?.LogOnClickSkipRevival(Count());
        Hide(true, null);
        UIManager.Instance?.GameOverPanel?.Show(true, null);
        Services.Analytics?.LogShowGameOver();
        // Reset last, so the log above still gets the rung the player declined at; the next offer
        // then starts at 100 coins.
        GameManager.TOTAL_REVIVAL_COUNT = 1;
    }

    /// <summary>
    /// Passes the price to the level manager; only when there is none are the coins taken here. Ad
    /// and purchase revivals pass a price of 0.
    /// </summary>
    private static void Continue(RevivalPaid paid, int price = 0)
    {
        if (LevelManager.Instance is { } level) level.ContinueTheGame(paid, price);
        else if (price > 0) GameManager.Coins -= price;
        PauseGameManager.SetNextOffer(DateTime.Now.AddMinutes(5));
    }

    /// <summary>
    /// Skips a panel that is hidden or already fading, so the hide is not started twice.
    /// </summary>
    private void OnGameContinued()
    {
        if (!IsDestroyed && Showing && CurrentShowState != ShowState.HideAnimation) Hide(true, null);
    }

    private static string Count() => GameManager.TOTAL_REVIVAL_COUNT.ToString(CultureInfo.InvariantCulture);
}
