/*
 * Runs the booster buttons of a level, from the click through the board to the payment. A click
 * checks the coins where the booster has a price, fills the shared info panel and asks the board
 * to start; the board then answers through events that show the panel, hide it or take the coins.
 * Coins are thus checked at the click but taken only when the board reports the booster used.
 * Apart from this, a refresh run from Start and every Update keeps the count labels and the
 * enabled state of the buttons in step with the game.
 */
using System.Globalization;
using Mergefall.Engine;

namespace Mergefall;

public partial class LevelManager
{
    // Localized texts of the booster panel; the hammer's own lines fall back to English.
    internal const int RocketInfoKey = 1230;
    internal const int RocketTitleKey = 1251;
    internal const int SwapInfoKey = 1231;
    internal const int SwapTitleKey = 1252;
    internal const int HammerInfoKey = 1801;
    internal const int HammerTitleKey = 1802;
    internal const int ColumnInfoKey = 1803;
    internal const int ColumnTitleKey = 2213;
    internal const string HammerInfo = "Select one block to remove it!";
    internal const string HammerTitle = "Hammer";
    internal const string ColumnInfo = "Tap a block to clear its whole column.";
    internal const string ColumnTitle = "Clear a column";

    internal Button? _scrollBlocksBtn;
    internal Button? _removeBlocksWithSameColorBtn;
    internal Button? _swapBlocksBtn;
    /// <summary>
    /// These labels show stored counts from GameManager, not prices; ShowCount writes them and
    /// skips a label that is null.
    /// </summary>
    internal Text? _removeOneBlockCountTxt;
    internal Text? _removeBlocksWithSameColorCountTxt;
    internal Text? _swapBlockCountTxt;
    internal Text? _hammerInfoTxt;
    internal Text? _titleInfoTxt;
    /// <summary>0 swap, 1 hammer, 2 rocket.</summary>
    // Index 0 swap, 1 hammer, 2 rocket, 3 column removal.
    internal Sprite?[] _bonusImages = new Sprite?[4];

    // Last counts written to the labels, so the per-frame refresh builds no text when nothing changed.
    private int _shownHammerCount = int.MinValue;
    private int _shownRocketCount = int.MinValue;
    private int _shownSwapCount = int.MinValue;

    /// <summary>What a booster costs in this scene; the column removal is free.</summary>
    public int PriceOf(BoosterKind kind) => kind switch
    {
        BoosterKind.Hammer => BoosterPrices.Hammer,
        BoosterKind.Rocket => rocketPrice,
        BoosterKind.Swap => swapPrice,
        BoosterKind.Skip => skipPrice,
        _ => 0,
    };

    // ------------------------------------------------------------------ board reports

    private void WatchBoosters(BlockBoardBase board)
    {
        // Awake attaches these handlers to the main board and to the tutorial board, so both drive
        // the same panel and payment. Each handler added here needs its removal in
        // UnwatchBoosters, which OnDestroy calls.
        board.BoosterArmed += ShowBoosterPanel;
        board.BoosterSettled += HideBoosterPanel;
        board.BoosterUsed += PayForBooster;
    }

    private void UnwatchBoosters(BlockBoardBase board)
    {
        board.BoosterArmed -= ShowBoosterPanel;
        board.BoosterSettled -= HideBoosterPanel;
        board.BoosterUsed -= PayForBooster;
    }

    /// <summary>
    /// The parentheses end the null-conditional chain, so ShowIfHidden is called even when there is
    /// no UI manager or panel, and receives null then.
    /// </summary>
    private static void ShowBoosterPanel() => (UIManager.Instance?.HammerPanel).ShowIfHidden();
    private static void HideBoosterPanel() => (UIManager.Instance?.HammerPanel).HideIfShown();

    /// <summary>
    /// Runs when the board raises BoosterUsed, so arming a booster costs nothing by itself. The
    /// price comes from the same PriceOf the click was checked against; a kind without a price
    /// there takes 0 coins.
    /// </summary>
    private void PayForBooster(BoosterKind kind)
    {
        GameManager.Coins -= PriceOf(kind);
        var analytics = Services.Analytics;
        switch (kind)
        {
            case BoosterKind.Hammer: analytics?.LogRemoveOneBlockButton(); break;
            case BoosterKind.Rocket: analytics?.LogRemoveBlocksWithSameColorButton(); break;
            case BoosterKind.Swap: analytics?.LogSwapBlocksButton(); break;
            case BoosterKind.Skip: analytics?.LogScrollBlocksButton(); break;
        }
    }

    // ------------------------------------------------------------------ buttons

    public void OnClickRemoveOneBlock()
    {
        if (GameManager.POPUP_IS_SHOWING == 1) return;
        // Having exactly the price is enough; one coin less opens the shop and leaves the board
        // untouched.
        if (GameManager.Coins < PriceOf(BoosterKind.Hammer)) { OpenBonusPanel(); return; }
        // The panel is filled before the board is asked, because BoosterArmed shows it and it must
        // not appear with the previous booster's text.
        FillHammerPanel(Text(HammerInfoKey, HammerInfo), Text(HammerTitleKey, HammerTitle), 1);
        RemoveOneBlock();
    }

    public void OnClickRemoveBlocksWithSameColor()
    {
        if (GameManager.POPUP_IS_SHOWING == 1) return;
        if (GameManager.Coins < PriceOf(BoosterKind.Rocket)) { OpenBonusPanel(); return; }
        // With no fallback given, a missing translation leaves the line empty here, unlike the
        // hammer's and the column's.
        FillHammerPanel(Text(RocketInfoKey, null), Text(RocketTitleKey, null), 2);
        RemoveBlocksWithSameColor();
    }

    public void OnClickSwapBlocks()
    {
        if (GameManager.POPUP_IS_SHOWING == 1) return;
        if (GameManager.Coins < PriceOf(BoosterKind.Swap)) { OpenBonusPanel(); return; }
        FillHammerPanel(Text(SwapInfoKey, null), Text(SwapTitleKey, null), 0);
        SwapBlocksBtn();
    }

    public void OnClickRemoveBlockColumn()
    {
        // Its own title and picture: without them the card kept the last armed booster's.
        FillHammerPanel(Text(ColumnInfoKey, ColumnInfo), Text(ColumnTitleKey, ColumnTitle), 3);
        RemoveBlockColumn();
    }

    public void ScrollBlocksBtn()
    {
        // No coins are taken here: PayForBooster charges the skip once the board reports it used.
        if (GameManager.Coins < PriceOf(BoosterKind.Skip)) { OpenBonusPanel(); return; }
        // Only a skip the board takes counts: the count stops the button's pulse after three real skips.
        if (_board != null && _board.ScrollBlocksBtn()) GameManager.SKIP_BONUS_COUNT += 1;
    }

    public void RemoveOneBlock()
    {
        if (_board == null) return;
        _board.StopDropAnim();
        _board.RemoveOneBlockBtn();
    }

    public void RemoveBlocksWithSameColor()
    {
        if (_board == null) return;
        _board.StopDropAnim();
        _board.RemoveBlocksWithSameColorBtn();
    }

    public void SwapBlocksBtn()
    {
        if (_board == null) return;
        _board.StopDropAnim();
        _board.SwapBlocksBtn();
    }

    public void RemoveBlockColumn()
    {
        if (_board == null) return;
        _board.StopDropAnim();
        _board.RemoveBlockColumnBtn();
    }

    /// <summary>
    /// Pays for the next-block preview and keeps it with the game on the board (one commit); outside a
    /// game only the price is paid.
    /// </summary>
    public static void TakePreview(PreviewPaid paid, int price)
    {
        // Instance is not cleared when a scene goes, so both the manager and its board are tested
        // for being destroyed before the board is handed the price.
        if (Instance is { IsDestroyed: false, InMainScene: true, _board: { IsDestroyed: false } board }) board.TakePreview(paid, price);
        else if (price > 0) GameManager.Coins -= price;
    }

    private void OpenBonusPanel()
    {
        var shop = UIManager.Instance?.ShopMenuPanel;
        shop.ShowIfHidden();
        Services.Analytics?.LogShowCoinsMenuPanel();
    }

    private void FillHammerPanel(string info, string title, int image)
    {
        if (_hammerInfoTxt != null) _hammerInfoTxt.Value = info;
        if (_titleInfoTxt != null) _titleInfoTxt.Value = title;
        var panel = UIManager.Instance?.HammerPanel;
        // The picture belongs to the panel while the two texts are held here, so each is checked
        // separately. The index must follow the order of _bonusImages, and an empty slot there
        // clears the picture.
        if (panel?._bonusImage != null && image < _bonusImages.Length) panel._bonusImage.Sprite = _bonusImages[image];
    }

    private static string Text(int key, string? fallback)
    {
        // No localization, a null text and an empty text all count as missing. HammerTitleKey
        // without a text gives "Hammer", while RocketTitleKey gives "".
        var s = Lingvane.Localization.Instance?.GetString(key) ?? "";
        return s.Length > 0 ? s : fallback ?? "";
    }

    // ------------------------------------------------------------------ per frame

    /// <summary>Booster button labels and enabling.</summary>
    private void SetBonusBtns()
    {
        if (!InMainScene) return;
        ShowCount(_removeOneBlockCountTxt, GameManager.REMOVE_ONE_BLOCK_COUNT, ref _shownHammerCount);
        ShowCount(_removeBlocksWithSameColorCountTxt, GameManager.REMOVE_SAME_BLOCKS_COUNT, ref _shownRocketCount);
        ShowCount(_swapBlockCountTxt, GameManager.SWAP_COUNT, ref _shownSwapCount);

        // Without a board, or while a booster is active, the board is processing or the drop is
        // paused, these buttons stay disabled.
        bool free = _board != null && _board.CurrentDestroyBlockState == Board.DestroyBlockState.None
            && !_board.Processing && _board.CurrentDropBlockState != Board.DropBlockState.Paused;
        if (_scrollBlocksBtn != null) _scrollBlocksBtn.Interactable = free;
        if (_removeBlocksWithSameColorBtn != null) _removeBlocksWithSameColorBtn.Interactable = free;
        if (_swapBlocksBtn != null) _swapBlocksBtn.Interactable = free;
    }

    private static void ShowCount(Text? label, int count, ref int shown)
    {
        // The remembered count starts at int.MinValue, so a first count of 0 is still written. It
        // is not updated while the label is null, so a label assigned later gets its text on the
        // next refresh.
        if (label == null || count == shown) return;
        shown = count;
        // A count of 3 shows "3"; 0 or less shows "+".
        label.Value = count <= 0 ? "+" : count.ToString(CultureInfo.InvariantCulture);
    }
}
