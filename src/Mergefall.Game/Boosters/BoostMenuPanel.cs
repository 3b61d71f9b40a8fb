/*
 * Offers the next-block preview and starts a waiting game once the offer is taken or closed.
 * Buying, the rewarded video and OnClickBonusForTuto all lead to GetPreviousBlockBoost, which
 * plays the reveal, hides the panel and calls StartGameIfWaiting; Close does the same without a
 * reveal. The _busy flag keeps these sequences from overlapping: they set it, and only OnEnable
 * clears it.
 */
using System.Collections;
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The boost offer before a game starts: the next-block preview for coins or a video.</summary>
public class BoostMenuPanel : ShowHidable
{
    public const int Price = 100;

    public GameObject? _freeblock512Btn;
    public Button? _freePreviewNextBlockBtn;
    public GameObject? _content;
    public GameObject? backBtn;
    public Vector3 contentFinalScale = Vector3.One;
    public Vector3 backBtnFinalScale = Vector3.One;
    public Action? onCompleteCallback;
    public GetPreviousBlockAnimation? _getPreviousBlockAnimation;
    /// <summary>The panel's own dim background, switched off while the reveal plays.</summary>
    public Graphic? _background;

    private static readonly WaitForSeconds Wait05 = new(0.5f);
    private bool _busy;

    protected override void Start() =>
        Services.Ads?.setRewardCallBack(() => { if (!IsDestroyed) StartCoroutine(GetPreviousBlockBoost()); });

    protected override void OnEnable()
    {
        base.OnEnable();
        _busy = false;
        if (_background != null) _background.Enabled = true;
        if (_content != null)
        {
            // The reveal switches content and background off, so a panel shown again must restore
            // both. Growing from zero, the content is full size after 1 second (0.5 delay + 0.5)
            // and the back button after 1.3.
            _content.SetActive(true);
            _content.Transform.LocalScale = Vector3.Zero;
            _content.Transform.TweenScale(contentFinalScale, 0.5f).SetDelay(0.5f).SetEase(Ease.OutCirc);
        }
        if (backBtn != null)
        {
            backBtn.Transform.LocalScale = Vector3.Zero;
            backBtn.Transform.TweenScale(backBtnFinalScale, 0.5f).SetDelay(0.8f).SetEase(Ease.OutCirc);
        }
    }

    protected override void Update()
    {
        if (_freePreviewNextBlockBtn != null) _freePreviewNextBlockBtn.Interactable = Services.RewardReady && !_busy;
        if (PanelLookup.InMainScene(this)) PanelLookup.Find<MenuPanel>(this).HideIfShown();
        GameManager.POPUP_IS_SHOWING = 1;
    }

    public void GetFreeBonus(string bonusType)
    {
        if (bonusType != PreviewNextBlockPanel.PreviewCode || _busy) return;
        Services.ShowRewarded(() =>
        {
            // Tested again because the panel may be destroyed, or another sequence started, before
            // the reward arrives.
            if (IsDestroyed || _busy) return;
            LevelManager.TakePreview(PreviewPaid.Ad, 0);
            StartCoroutine(GetPreviousBlockBoost());
        });
        Services.Analytics?.LogFreePreviewNextBlockOnBoostMenuPanelButton();
    }

    public void OnClickBuyBonus()
    {
        if (_busy) return;
        if (GameManager.Coins < Price)
        {
            PanelLookup.OpenShop();
            return;
        }
        // Coins are only compared in this method, 100 being just enough; the price is handed on to
        // TakePreview.
        LevelManager.TakePreview(PreviewPaid.Coins, Price);
        StartCoroutine(GetPreviousBlockBoost());
        if (PanelLookup.InMainScene(this)) Services.Analytics?.LogActivatePreviewNextBlockOnBoostMenuPanelButton();
    }

    /// <summary>
    /// Plays the reveal with no price check and no TakePreview call.
    /// </summary>
    public void OnClickBonusForTuto()
    {
        if (!_busy) StartCoroutine(GetPreviousBlockBoost());
    }

    public void OnClickClose()
    {
        if (!_busy) StartCoroutine(Close());
    }

    private IEnumerator GetPreviousBlockBoost()
    {
        if (_busy) yield break;
        _busy = true;
        _content?.SetActive(false);
        if (_background != null) _background.Enabled = false;
        yield return Wait05;
        var reveal = _getPreviousBlockAnimation;
        // The reveal calls HidePanel when it completes; without a reveal the panel must be hidden
        // here or it would stay up.
        if (reveal != null && !reveal.IsDestroyed) yield return reveal.StartAnimation(5, HidePanel);
        else HidePanel();
        yield return Wait05;
        StartGameIfWaiting();
    }

    public void HidePanel()
    {
        if (PanelLookup.InMainScene(this)) PanelLookup.Find<MenuPanel>(this).ShowIfHidden();
        this.HideIfShown();
    }

    private IEnumerator Close()
    {
        _busy = true;
        backBtn?.Transform.TweenScale(Vector3.Zero, 0.5f).SetEase(Ease.OutCirc);
        _content?.Transform.TweenScale(Vector3.Zero, 0.5f).SetDelay(0.1f).SetEase(Ease.InQuart);
        // The half second lets the back button finish shrinking before the game starts; with no
        // game waiting, hiding begins at once.
        if (LevelManager.Instance is { CurrentState: LevelManager.State.WaitingForPlay })
        {
            yield return Wait05;
            StartGameIfWaiting();
        }
        this.HideIfShown();
    }

    /// <summary>
    /// Reads the state afresh after the callers' waits, so a game that has left WaitingForPlay
    /// meanwhile is not started again.
    /// </summary>
    private static void StartGameIfWaiting()
    {
        var level = LevelManager.Instance;
        if (level != null && !level.IsDestroyed && level.CurrentState == LevelManager.State.WaitingForPlay) level.StartTheGame();
    }
}
