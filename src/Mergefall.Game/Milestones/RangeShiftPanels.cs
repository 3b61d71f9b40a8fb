using System.Collections;
using System.Globalization;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The two block pictures both range pop-ups show: a value and the one after it.</summary>
public abstract class RangeBlocksPanel : ShowHidable
{
    public Image? blockImage;
    public Text? blockTxt;
    public Block? block;
    public Image? nextBlockImage;
    public Text? nextBlockTxt;
    public Block? nextBlock;
    public GameObject? _rounded_corner_box_2_for_block_1;
    public GameObject? _rounded_corner_box_2_for_block_2;
    internal Board? _board;

    protected Board? TheBoard => _board ?? LevelManager.Instance?._board;

    protected abstract BlockValue First(GetBlockvalueManager values);
    protected abstract BlockValue Second(GetBlockvalueManager values);

    protected override void Start() => ShowBlocks();

    protected override void Update()
    {
        GameManager.POPUP_IS_SHOWING = 1;
        ShowBlocks();
    }

    private void ShowBlocks()
    {
        var values = GetBlockvalueManager.Instance;
        if (values == null) return;
        Show(First(values), blockImage, blockTxt, _rounded_corner_box_2_for_block_1);
        Show(Second(values), nextBlockImage, nextBlockTxt, _rounded_corner_box_2_for_block_2);
    }

    private static void Show(BlockValue value, Image? image, Text? label, GameObject? frame)
    {
        string display = value.Display;
        PlayerManager.GetHighestBlock(display, value.Color, image, label);
        bool big = Block.IsBigValue(display);
        if (frame != null && frame.ActiveSelf != big) frame.SetActive(big);
    }
}

/// <summary>
/// The offer that follows a milestone of 2048 and more: the smallest value leaves the board and the
/// range of new blocks moves one step up. Accepting writes the save without the small blocks.
/// </summary>
public class RemoveLittleBlockPanel : RangeBlocksPanel
{
    private static readonly WaitForSeconds HideDelay = new(0.5f);
    private bool _accepted;

    protected override BlockValue First(GetBlockvalueManager values) => values.numberDeleted;
    protected override BlockValue Second(GetBlockvalueManager values) => values.nextNumberDeleted;

    protected override void OnEnable()
    {
        base.OnEnable();
        _accepted = false;
    }

    public void OnClickOkBtn()
    {
        if (_accepted) return;
        _accepted = true;
        var values = GetBlockvalueManager.Instance;
        TheBoard?.SaveBlocksWithoutBlock(values.numberDeleted.Display);
        var next = UIManager.Instance?.AddNewBlockPopup;
        next.ShowIfHidden();
        Services.Analytics?.LogShowAddNewBlockPopup(values.numberAdd.Display);
        StartCoroutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return HideDelay;
        this.HideIfShown();
    }
}

/// <summary>
/// Shows the value that joins the range, then restarts the game scene on the saved, reduced board
/// with the range and the colours moved one step.
/// </summary>
public class AddNewBlockPopup : RangeBlocksPanel
{
    private bool _reloading;

    protected override BlockValue First(GetBlockvalueManager values) => values.numberAdd;
    protected override BlockValue Second(GetBlockvalueManager values) => values.nextNumberAdd;

    protected override void OnEnable()
    {
        base.OnEnable();
        _reloading = false;
    }

    public void OnClickOkBtn()
    {
        if (_reloading) return;
        _reloading = true;
        ShiftRange(TheBoard);
        this.HideIfShown();
    }

    /// <summary>Restarts the game scene on the saved, reduced board with the range one step up.</summary>
    public static void ShiftRange(Board? board)
    {
        board?.Recorder?.Add(GameDecision.RangeShift());
        if (board != null && GameManager.HasInstance && Board.IsGreater(board.actualMaxValue, GameManager.Instance.highestBlockOfGame))
            GameManager.Instance.highestBlockOfGame = board.actualMaxValue;
        GameManager.DAILY_REWARD_FIRST_LOAD = 0;
        GameManager.DELETE_NUMBER = GetBlockvalueManager.Instance.nextNumberDeleted.Display;
        GameManager.DELETED_BLOCK_COLOR_INDEX += 1;
        GameManager.LoadScene(GameScenes.MainMenu);
        GameManager.LoadScene(GameScenes.Main);
    }

    /// <summary>Only hides the pop-up.</summary>
    public void OnClose() => this.HideIfShown();

    // Going to the background saves the whole board, small blocks included; the reload needs the
    // reduced one, so it is written again (the level manager has already saved by now).
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || _reloading) return;
        var board = TheBoard;
        if (board == null || board.IsDestroyed) return;
        int before = PlayerPrefs.GetInt(Board.TotalBlocksKey, 0);
        board.SaveBlocksWithoutBlock(GetBlockvalueManager.Instance.numberDeleted.Display);
        int after = PlayerPrefs.GetInt(Board.TotalBlocksKey, 0);
        for (int i = after; i < before; i++)
            PlayerPrefs.DeleteKey(Board.BlockKeyPrefix + i.ToString(CultureInfo.InvariantCulture));
    }
}
