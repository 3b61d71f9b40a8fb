using System.Collections;
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The pause screen's offer of the next-block preview for the rest of this game.</summary>
public class PreviewNextBlockPanel : ShowHidable
{
    public const int Price = 100;
    public const string PreviewCode = "previewNextBlock";

    public Button? _freePreviewNextBlockBtn;
    public GameObject? _content;
    public GameObject? backBtn;
    public Vector3 contentFinalScale = Vector3.One;
    public Vector3 backBtnFinalScale = Vector3.One;
    public Action? onCompleteCallback;
    public GetPreviousBlockAnimation? _getPreviousBlockAnimation;

    private static readonly WaitForSeconds Wait05 = new(0.5f);
    private bool _activating;

    protected override void Start() => Services.Ads?.setRewardCallBack(OnPreviewRewarded);

    private void OnPreviewRewarded()
    {
        if (IsDestroyed || _activating) return;
        LevelManager.TakePreview(PreviewPaid.Ad, 0);
        StartCoroutine(GetPreviousBlockBoost());
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_content != null)
        {
            _content.SetActive(true);
            _content.Transform.LocalScale = contentFinalScale;
        }
    }

    protected override void Update()
    {
        if (_freePreviewNextBlockBtn != null) _freePreviewNextBlockBtn.Interactable = Services.RewardReady && !_activating;
        GameManager.POPUP_IS_SHOWING = 1;
    }

    public void GetFreeBonus(string bonusType)
    {
        if (bonusType != PreviewCode || _activating) return;
        // The callback set when the panel started grants the preview; set it again in case another
        // screen replaced it since.
        Services.ShowRewarded(OnPreviewRewarded);
        Services.Analytics?.LogFreePreviewNextBlockButton();
    }

    public void OnClickBuyBonus()
    {
        if (_activating) return;
        if (GameManager.Coins < Price)
        {
            PanelLookup.OpenShop();
            return;
        }
        LevelManager.TakePreview(PreviewPaid.Coins, Price);
        StartCoroutine(GetPreviousBlockBoost());
        Services.Analytics?.LogActivatePreviewNextBlockButton();
    }

    public void OnClickClose()
    {
        if (!_activating && this.IsUp()) Hide(true, null);
    }

    private IEnumerator GetPreviousBlockBoost()
    {
        if (_activating) yield break;
        _activating = true;
        _content?.Transform.TweenScale(Vector3.Zero, 0.5f).SetEase(Ease.InQuart);
        yield return Wait05;
        // Shrunk, the offer goes for the reveal: the card's own pop-in would otherwise bring it back at full size,
        // its buttons looking ready while the preview is already bought.
        _content?.SetActive(false);
        PanelLookup.Find<PausePanel>(this).HideIfShown();
        var reveal = _getPreviousBlockAnimation;
        if (reveal != null && !reveal.IsDestroyed) reveal.StartCoroutine(reveal.StartAnimation(5, HidePanel));
        else HidePanel();
    }

    public void HidePanel()
    {
        _activating = false;
        if (IsDestroyed) return;
        PanelLookup.Find<MenuPanel>(this).ShowIfHidden();
        this.HideIfShown();
    }
}
