using Lingvane;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The tutorial's hints: the five guided drops of the first lesson, then the invitations to the
/// swap, skip and rocket and the pointers at the blocks they act on.
/// </summary>
public class TutoPanel : ShowHidable
{
    public const string PlayAnim = "PlayAnim";

    public GameObject? _indicationPanel1;
    public GameObject? _indicationPanel2;
    public GameObject? _indicationPanel3;
    public GameObject? _indicationPanel4;
    public GameObject? _indicationPanel5;
    public GameObject? _swapBlocksIndicationPanel;
    public GameObject? _scrollBlocksIndicationPanel;
    public GameObject? _destroyBlocksBtnIndicationPanel;
    public GameObject? _blockSwapIndication_1;
    public GameObject? _blockSwapIndication_2;
    public GameObject? _blocksDestroyedIndication;
    public GameObject? _scrollBlocksDivIndication;
    public bool isAnimated;
    public Animator? _block4Animator;
    public Animator? _block64Animator;
    public Animator? _block8Animator;
    public Animator? _block2Animator;
    public Text? _hammerInfoTxt;
    public Text? _titleInfoTxt;
    /// <summary>0 swap, 1 skip, 2 rocket, 3 the lower-a-block picture.</summary>
    public Sprite?[] _bonusImages = new Sprite?[4];
    /// <summary>The booster card's picture.</summary>
    public Image? _bonusImage;
    public int count;

    private static BoardForTuto? Board => LevelManager.Instance?._boardForTuto is { IsDestroyed: false } b ? b : null;

    private IEnumerable<GameObject?> Hints =>
    [
        _indicationPanel1, _indicationPanel2, _indicationPanel3, _indicationPanel4, _indicationPanel5,
        _swapBlocksIndicationPanel, _scrollBlocksIndicationPanel, _destroyBlocksBtnIndicationPanel,
        _blockSwapIndication_1, _blockSwapIndication_2, _blocksDestroyedIndication, _scrollBlocksDivIndication,
    ];

    public override void Show(bool animate, Action? completed)
    {
        base.Show(animate, completed);
        // Blocks the board from this frame on, not only once the entry animation has played.
        GameManager.POPUP_IS_SHOWING = 1;
    }

    /// <summary>Shows the panel with one more hint switched on.</summary>
    public void ShowWith(GameObject? hint)
    {
        hint?.SetActive(true);
        if (CurrentShowState != ShowState.Show && CurrentShowState != ShowState.ShowAnimation) Show(true, null);
    }

    protected override void Update()
    {
        GameManager.POPUP_IS_SHOWING = 1;
        HandleColumnKeys();
    }

    private static readonly Mergefall.Engine.Key[] ColumnKeys = { Mergefall.Engine.Key.D1, Mergefall.Engine.Key.D2, Mergefall.Engine.Key.D3, Mergefall.Engine.Key.D4, Mergefall.Engine.Key.D5 };

    /// <summary>The column the guided drop on screen asks for, or -1 while no drop hint is up.</summary>
    public int HintedColumn
    {
        get
        {
            var hints = new[] { _indicationPanel1, _indicationPanel2, _indicationPanel3, _indicationPanel4, _indicationPanel5 };
            for (int i = 0; i < hints.Length; i++)
                if (hints[i] is { IsDestroyed: false, ActiveSelf: true }) return TutoScene.ConfirmColumns[i];
            return -1;
        }
    }

    // A column's number key stands for a click on that column: the hinted one drops, any other is refused as its click is.
    private void HandleColumnKeys()
    {
        if (AdsServiceController.AdOnScreen || !Up) return;
        int hinted = HintedColumn;
        if (hinted < 0) return;
        for (int i = 0; i < ColumnKeys.Length; i++)
            if (Input.GetKeyDown(ColumnKeys[i]) && i == hinted)
            {
                // Under another panel (the end of the lesson, reached by skipping) the hint cannot be clicked either.
                if (ScreenKeys.OnlyPanelUp(this)) OnConfirm(i);
                return;
            }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        foreach (var hint in Hints)
            if (hint != null && !hint.IsDestroyed) hint.SetActive(false);
    }

    private bool Up => Showing && CurrentShowState != ShowState.HideAnimation;

    // ------------------------------------------------------------------ first lesson

    public void OnConfirm(int index)
    {
        var board = Board;
        // One drop per hint: a second press while the hint fades out is ignored.
        if (!Up || board == null || board.CurrentDropBlockState != BoardForTuto.DropBlockState.Pending) return;
        board.MoveHeaderBlocks(index);
        ClosePanel();
    }

    public void ClosePanel()
    {
        if (Up) Hide(true, null);
    }

    public void OnClickPreviousBlockBonus()
    {
        var boost = UIManager.Instance?.BoostMenuPanel;
        boost.ShowIfHidden();
        ClosePanel();
    }

    // ------------------------------------------------------------------ second lesson

    public void SwapBlocks()
    {
        var board = Board;
        if (!Up || board == null || _swapBlocksIndicationPanel is not { ActiveSelf: true }) return;
        _swapBlocksIndicationPanel.SetActive(false);
        _blockSwapIndication_1?.SetActive(true);
        FillBoosterCard(LocalizationConsts.gamePlay_hammerPanel_swap, "Tap two blocks to swap them.", LevelManager.SwapTitleKey, "Swap", 0);
        board.StopDropAnim();
        board.SwapBlocksBtn();
        PlayFadeBlock4Anim();
    }

    public void ScrollBlocks()
    {
        var board = Board;
        if (!Up || board == null || _scrollBlocksIndicationPanel is not { ActiveSelf: true }) return;
        board.ScrollBlocks();
        _scrollBlocksIndicationPanel.SetActive(false);
        _scrollBlocksDivIndication?.SetActive(false);
        ClosePanel();
        FillBoosterCard(LocalizationConsts.tuto_lowerABlock, "Now drop a block.", 0, "", 3);
        count++;
        if (count == 3)
        {
            board.ScrollBlocksUsed = true;
            (UIManager.Instance?.HammerPanel).HideIfShown();
        }
    }

    public void RemoveBlocksWithSameColor()
    {
        var board = Board;
        if (!Up || board == null || _destroyBlocksBtnIndicationPanel is not { ActiveSelf: true }) return;
        _destroyBlocksBtnIndicationPanel.SetActive(false);
        _blocksDestroyedIndication?.SetActive(true);
        FillBoosterCard(LocalizationConsts.gamePlay_hammerPanel_rocket, "Tap a block to clear every block with the same number.", LevelManager.RocketTitleKey, "Rocket", 2);
        board.StopDropAnim();
        board.RemoveBlocksWithSameColorBtn();
        _block8Animator?.SetBool(PlayAnim, true);
        board.DestroyBlocksUsed = true;
    }

    public void PlayFadeBlock4Anim()
    {
        if (isAnimated) return;
        _block4Animator?.SetBool(PlayAnim, true);
        isAnimated = true;
    }

    public void PlayFadeBlock64Anim()
    {
        if (!isAnimated) return;
        _block64Animator?.SetBool(PlayAnim, true);
        isAnimated = false;
    }

    public void ExitTuto()
    {
        var finished = UIManager.Instance?.FinishedTutoPanel;
        if (finished != null && !finished.IsDestroyed) finished.ShowContent(first: false);
        Services.Analytics?.TutoSkip();
    }

    /// <summary>The booster card's instruction, title (no key: no title) and picture.</summary>
    internal void FillBoosterCard(int infoKey, string info, int titleKey, string title, int image)
    {
        if (_hammerInfoTxt != null) _hammerInfoTxt.Value = Text(infoKey, info);
        if (_titleInfoTxt != null) _titleInfoTxt.Value = titleKey == 0 ? "" : Text(titleKey, title);
        if (_bonusImage != null && image < _bonusImages.Length) _bonusImage.Sprite = _bonusImages[image];
    }

    private static string Text(int key, string fallback)
    {
        var s = Localization.Instance?.GetString(key) ?? "";
        return s.Length > 0 ? s : fallback;
    }
}

/// <summary>The end of a lesson: the first with replay and OK, the second with replay and play.</summary>
public class FinishedTutoPanel : ShowHidable
{
    public GameObject? _content1;
    public GameObject? _content2;

    private static BoardForTuto? Board => LevelManager.Instance?._boardForTuto is { IsDestroyed: false } b ? b : null;
    private bool Up => Showing && CurrentShowState != ShowState.HideAnimation;

    /// <summary>Shows the end of the first lesson or the end of the tutorial.</summary>
    public void ShowContent(bool first)
    {
        _content1?.SetActive(first);
        _content2?.SetActive(!first);
        if (CurrentShowState != ShowState.Show && CurrentShowState != ShowState.ShowAnimation) Show(true, null);
    }

    protected override void Update() => GameManager.POPUP_IS_SHOWING = 1;

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_content1 is { IsDestroyed: false }) _content1.SetActive(false);
        if (_content2 is { IsDestroyed: false }) _content2.SetActive(false);
    }

    public void OnClickOk()
    {
        var board = Board;
        if (!Up || board == null || !board.AutomaticProcessForTuto1) return;
        Services.Analytics?.TutoPart1Finished();
        board.ClearBoard();
        board.SetBlocksToStartTuto2();
        board._tuto2Blocks?.SetActive(true);
        board.AutomaticProcessForTuto1 = false;
        ClosePanel();
    }

    public void OnClickReplay()
    {
        if (!Up) return;
        GameManager.LoadScene(GameScenes.Tuto);
        ClosePanel();
    }

    public void OnClickPlayGame()
    {
        if (!Up) return;
        GameManager.LoadScene(GameScenes.Main);
        GameManager.TUTO_IS_SHOWING = 1;
        Services.Analytics?.TutoPart2Finished();
        Services.Analytics?.TutoFinished();
        CloudAnalytics.LogEvent(CloudAnalytics.EVENT_TUTORIAL_COMPLETE);
        ClosePanel();
    }

    public void ClosePanel()
    {
        if (Up) Hide(true, null);
    }
}

/// <summary>The menu tour: shown and hidden by the menu's screens, it holds the pointers of the tour.</summary>
public class TutoHomePannel : ShowHidable
{
}
