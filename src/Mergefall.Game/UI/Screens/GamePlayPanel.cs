using System.Globalization;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The heads-up display of a game: score, best, coins, prices, pause, shop and free coins, and the keys.</summary>
public class GamePlayPanel : Component
{
    public const int FreeCoinsAmount = 100;

    public Text? _scoreTxt;
    public Text? _bestTxt;
    public Text? _coins;
    public Text? swapPriceTxt;
    public Text? skipPriceTxt;
    public Text? rocketPriceTxt;
    public Text? freeCoinsTxt;
    public Button? _shopBtn;
    public Button? _pauseBtn;
    public Button? _rewardBtn;
    public CoinsAnimController? _coinsAnimController;
    public Action? onCompleteCallback;
    public Component? _getPreviousBlockAnimation;

    internal Board? _board;

    private long _shownScore = -1;
    private long _shownBest = -1;

    private static readonly Key[] ColumnKeys = { Key.D1, Key.D2, Key.D3, Key.D4, Key.D5 };

    protected override void Start()
    {
        // A game coming back to its revival offer goes on at once: its losing drop falls again.
        if (GameObject.Scene.Name == GameScenes.Main && LevelManager.Instance is not { ReturnsToOffer: true })
            UIManager.Instance?.MenuPanel?.Show(true, null);
        Refresh();
    }

    protected override void Update()
    {
        Refresh();
        HandleKeys();
    }

    private void Refresh()
    {
        bool free = GameManager.POPUP_IS_SHOWING != 1;
        if (_shopBtn != null) _shopBtn.Interactable = free && ShopPanel() != null;
        if (_pauseBtn != null) _pauseBtn.Interactable = free;
        var level = LevelManager.Instance;
        long score = level?.Score ?? 0;
        if (_scoreTxt != null && score != _shownScore) { _shownScore = score; _scoreTxt.Value = ScoreFormat.Format(score); }
        long best = level?.BestScore ?? PrefManager.ParseLong(GameManager.BEST_SCORE_NEW);
        if (_bestTxt != null && best != _shownBest) { _shownBest = best; _bestTxt.Value = ScoreFormat.Format(best); }
        if (level != null)
        {
            SetInt(swapPriceTxt, level.swapPrice, ref _shownSwap);
            SetInt(skipPriceTxt, level.skipPrice, ref _shownSkip);
            SetInt(rocketPriceTxt, level.rocketPrice, ref _shownRocket);
        }
        SetInt(freeCoinsTxt, FreeCoinsAmount, ref _shownFreeCoins);
        if (_rewardBtn != null) _rewardBtn.Interactable = Services.RewardReady;
    }

    // The last number written to a price label and the text it became: the label is formatted again only when
    // the number changed or something else wrote the label since.
    private (int Value, string? Text) _shownSwap, _shownSkip, _shownRocket, _shownFreeCoins;

    private static void SetInt(Text? t, int value, ref (int Value, string? Text) shown)
    {
        if (t == null) return;
        if (shown.Text != null && shown.Value == value && ReferenceEquals(t.Value, shown.Text)) return;
        var s = value.ToString(CultureInfo.InvariantCulture);
        if (t.Value != s) t.Value = s;
        shown = (value, t.Value);
    }

    private void HandleKeys()
    {
        // A watched game's keys are the watch controls' (Esc closes the window): none reaches the board or its pause.
        if (AdsServiceController.AdOnScreen || LaunchFlags.Current.Watching) return;
        if (!ScreenKeys.Blocked)
            for (int i = 0; i < ColumnKeys.Length; i++)
                if (Input.GetKeyDown(ColumnKeys[i]))
                {
                    _cursor ??= GameObject.Transform.Parent?.GameObject.GetComponentInChildren<BoardCursor>();
                    _cursor?.MoveTo(i);
                    _board?.DropFromKey(i);
                }
        // Start pauses and, on the pause screen, plays on.
        if (Input.GetPadButtonDown(PadButton.Start)) { TogglePause(); return; }
        // Esc (or the pad's B) is the back action of whatever is on top, so it still works under a panel.
        if (!Input.GetKeyDown(Key.Escape) && !Input.GetPadButtonDown(PadButton.B)) return;
        // Esc first gives up an armed booster; only a second press pauses.
        if (_board != null && _board.CancelArmedBooster()) return;
        TogglePause();
    }

    private BoardCursor? _cursor;

    private void TogglePause()
    {
        var pause = UIManager.Instance?.PausePanel;
        if (pause != null && pause.Showing)
        {
            if (pause.CurrentShowState == ShowState.Show) pause.OnClickContinue();
        }
        else if (_pauseBtn != null && _pauseBtn.Interactable) OnClickPause();
    }

    public void OnClickPause()
    {
        UIManager.Instance?.PausePanel?.Show(true, null);
        Services.Analytics?.LogShowPausePanel();
    }

    public void OnClickShop()
    {
        var shop = ShopPanel();
        if (shop == null) return;
        shop.Show(true, null);
        Services.Analytics?.LogShowCoinsMenuPanel();
    }

    public void OnClickReward()
    {
        GameManager.POPUP_IS_SHOWING = 1;
        Services.ShowRewarded(OnFreeCoinsRewarded, OnFreeCoinsMissed);
        Services.Analytics?.LogFreeCoinsShopButton();
    }

    private void OnFreeCoinsRewarded()
    {
        if (IsDestroyed) return;
        UIManager.Instance?.MenuPanel?.Show(true, null);
        GameManager.Coins += FreeCoinsAmount;
        if (_coinsAnimController != null) _coinsAnimController.Value = GameManager.Coins;
    }

    // No coins, but the board is given back the way a paid video gives it: through the overlay.
    private void OnFreeCoinsMissed()
    {
        if (IsDestroyed) return;
        var menu = UIManager.Instance?.MenuPanel;
        if (menu != null && !menu.IsDestroyed) menu.Show(true, null);
        else GameManager.POPUP_IS_SHOWING = 0;
    }

    private ShowHidable? _shop;
    private float _nextShopLookup;

    // The shop arrives with its own screens; look for it now and then rather than every frame.
    private ShowHidable? ShopPanel()
    {
        if (_shop != null && !_shop.IsDestroyed) return _shop;
        if (Time.unscaledTime < _nextShopLookup) return null;
        _nextShopLookup = Time.unscaledTime + 1f;
        return _shop = PanelLookup.Find<ShopMenuPanel>(this);
    }

}
