using System.Collections;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The game scene's overlay that waits for a touch before the game starts or goes on.</summary>
public class MenuPanel : ShowHidable
{
    private static readonly WaitForSeconds HideDelay = new(0.05f);

    public Image? _backgroudImage;
    public GameObject? txtObj;
    public GameObject? skipBtnAnimManager;

    private bool _hiding;

    protected override void Update()
    {
        if (Showing) GameManager.POPUP_IS_SHOWING = 1;
    }

    public void OnClickPlay()
    {
        // A second touch during the short hide must not start anything twice.
        if (_hiding || CurrentShowState == ShowState.HideAnimation) return;
        _hiding = true;
        StartCoroutine(HideRoutine());
        if (RatingButton.Instance is { Available: true }) UIManager.Instance?.RatingPopUp?.Show(true, null);
        var level = LevelManager.Instance;
        if (level != null && !level.IsDestroyed && level.CurrentState == LevelManager.State.WaitingForPlay)
        {
            level.StartTheGame();
            skipBtnAnimManager?.SetActive(true);
        }
    }

    private IEnumerator HideRoutine()
    {
        _backgroudImage?.GameObject.SetActive(false);
        txtObj?.SetActive(false);
        yield return HideDelay;
        if (Showing) Hide(true, null);
    }

    // Ready for the next show; the dependent objects stay as they are.
    protected override void OnDisable()
    {
        _hiding = false;
        _backgroudImage?.GameObject.SetActive(true);
        txtObj?.SetActive(true);
    }
}
