using System.Collections;
using System.Globalization;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The pop-up of a new highest block: shows the block and pays coins, the base amount after an
/// interstitial or the base amount times the multiplier under the sweeping slider after a video.
/// </summary>
public class CollectCoinsPanel : ShowHidable
{
    private static readonly WaitForSeconds PayoutDelay = new(1.2f);

    public int minRewardAmount = 50;
    public Text? _coinsCollectedTxt;
    public Image? _blockImage;
    public Text? _blockTxt;
    public CoinsAnimController? _coinsAnimController;
    public Slider? slider;
    public Text? multiplierText;
    public int currentMultiplierIndex;
    public int[] multipliers = { 2, 3, 4, 5, 4, 3, 2 };
    public float minSliderValue;
    public float maxSliderValue = 1f;
    public float sliderSpeed = 1.5f;
    public bool isMovingLeft = true;
    public bool stopMoving;
    /// <summary>The frame big blocks wear, on the block picture.</summary>
    public GameObject? _specialFrame;
    /// <summary>The two buttons: switched off once a payout has started.</summary>
    public List<Button> _buttons = new();
    internal Board? _board;

    private bool _paying;
    private bool _listening;

    /// <summary>The multiplier under the slider now.</summary>
    public int CurrentMultiplier => multipliers[Math.Clamp(currentMultiplierIndex, 0, multipliers.Length - 1)];

    /// <summary>True from the start of a payout until the pop-up is shown again.</summary>
    public bool IsPaying => _paying;

    private bool _paid;

    /// <summary>The pop-up is up and its coins have not been added yet.</summary>
    public bool OwesCoins => Showing && !_paid;

    protected override void Start()
    {
        if (!PlayerPrefs.HasKey(RatingButton.RatedKey)) GameManager.UNLOCK_HIGHTEST_BLOCK_COUNT += 1;
        ShowBlock();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _paying = false;
        _paid = false;
        foreach (var b in _buttons) if (b != null && !b.IsDestroyed) b.Interactable = true;
        if (_coinsCollectedTxt != null) _coinsCollectedTxt.Value = minRewardAmount.ToString(CultureInfo.InvariantCulture);
        MoveSlider();
        if (slider != null && !_listening)
        {
            slider.OnValueChanged += OnSliderValueChanged;
            _listening = true;
        }
        stopMoving = false;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (slider != null && _listening) slider.OnValueChanged -= OnSliderValueChanged;
        _listening = false;
    }

    protected override void Update()
    {
        GameManager.POPUP_IS_SHOWING = 1;
        ShowBlock();
        MoveSlider();
    }

    private Block? Bonus => (_board ?? LevelManager.Instance?._board)?.blockBonus;

    private void ShowBlock()
    {
        var bonus = Bonus;
        if (bonus == null || bonus.IsDestroyed) return;
        string display = bonus.ValueWithAlpha;
        PlayerManager.GetHighestBlock(display, bonus.BlockValue.Color, _blockImage, _blockTxt);
        bool big = Block.IsBigValue(display);
        if (_specialFrame != null && _specialFrame.ActiveSelf != big) _specialFrame.SetActive(big);
        Board.RaiseStoredHighest(display);
    }

    private void MoveSlider()
    {
        if (stopMoving || slider == null) return;
        float step = sliderSpeed * Time.deltaTime;
        float value = slider.Value + (isMovingLeft ? -step : step);
        if (value <= minSliderValue) { value = minSliderValue; isMovingLeft = false; }
        else if (value >= maxSliderValue) { value = maxSliderValue; isMovingLeft = true; }
        slider.Value = value;
    }

    public void OnSliderValueChanged(float value)
    {
        int index = (int)Math.Round((multipliers.Length - 1) * value, MidpointRounding.ToEven);
        index = Math.Clamp(index, 0, multipliers.Length - 1);
        if (index == currentMultiplierIndex) return;
        currentMultiplierIndex = index;
        if (multiplierText != null) multiplierText.Value = MultiplierLabel(multipliers[index]);
    }

    internal static string MultiplierLabel(int multiplier) => "×" + multiplier.ToString(CultureInfo.InvariantCulture);

    public void OnClickDoubleCoins()
    {
        if (_paying) return;
        stopMoving = true;
        int multiplier = CurrentMultiplier;
        if (_coinsCollectedTxt != null) _coinsCollectedTxt.Value = (minRewardAmount * multiplier).ToString(CultureInfo.InvariantCulture);
        Services.ShowRewarded(() =>
        {
            if (!StartPayout(multiplier)) return;
            Services.Analytics?.LogDoubleCoinsButton();
        }, () =>
        {
            // No video to the end: the multiplier moves on again, for another try.
            if (!_paying && !IsDestroyed) stopMoving = false;
        });
    }

    public void OnClickCollectCoins()
    {
        if (_paying) return;
        Services.ShowInterstitial(() =>
        {
            if (!StartPayout(1)) return;
            Services.Analytics?.LogCollectCoinsButton();
        });
    }

    // One payout per showing, whichever button and however often its advertisement calls back.
    private bool StartPayout(int multiplier)
    {
        if (_paying || IsDestroyed || !IsActiveAndEnabled) return false;
        _paying = true;
        stopMoving = true;
        foreach (var b in _buttons) if (b != null && !b.IsDestroyed) b.Interactable = false;
        StartCoroutine(Payout(multiplier));
        return true;
    }

    private IEnumerator Payout(int multiplier)
    {
        var reward = UIManager.Instance?.RewardCoinsPanel;
        bool withPanel = reward != null && !reward.IsDestroyed;
        if (withPanel && !reward!.Showing) reward.Show(true, null);
        yield return PayoutDelay;
        GameManager.Coins += minRewardAmount * multiplier;
        _paid = true;
        if (_coinsAnimController != null && !_coinsAnimController.IsDestroyed) _coinsAnimController.Value = GameManager.Coins;
        // The reward panel goes on with the chain at the end of its coins; without one, this does.
        if (!withPanel) ContinueChain();
    }

    /// <summary>After the payout: back to play below 2048, else the offer to retire the smallest value.</summary>
    internal void ContinueChain()
    {
        var ui = UIManager.Instance;
        if (IsBelowChangeBlock())
        {
            (ui?.MenuPanel).ShowIfHidden();
        }
        else
        {
            var remove = ui?.RemoveLittleBlockPanel;
            remove.ShowIfHidden();
            if (GetBlockvalueManager.Instance is { } values)
                Services.Analytics?.LogShowRemoveLittleBlockPopup(values.numberDeleted.Display);
        }
        this.HideIfShown();
    }

    internal static bool IsBelowChangeBlock()
    {
        if (!GameManager.HasInstance) return true;
        var gm = GameManager.Instance;
        return int.TryParse(gm.highestBlockOfGame, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)
            && v < gm.baseBlockForChange;
    }
}
