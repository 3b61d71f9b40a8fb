using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// Plays a record's decisions on the real board of the running game, one by one, each as soon as the
/// board would have taken it from the player. Called once between frames; the frames themselves are the
/// caller's (the headless replayer steps them at a fixed rate, the watch screen runs them in the window).
/// </summary>
public sealed class ReplayDriver
{
    /// <summary>How long the board may stay busy before a decision; past it the record does not replay.</summary>
    public const double SettleTimeoutSeconds = 60;

    private readonly GameRecord _record;
    private double _busySince = -1;
    private readonly Queue<(int X, int Y)> _touches = new();
    private bool _started;

    public ReplayDriver(GameRecord record) => _record = record;

    /// <summary>Called with the decision's index and the board just before each decision is played.</summary>
    public Action<int, Board>? BeforeDecision { get; set; }

    /// <summary>
    /// After the last decision of a game that ended full, the revival offer is declined, as the player
    /// declined it, and the replay ends on the game-over screen (the watch window; a verifier needs only the score).
    /// </summary>
    public bool EndsOnGameOverScreen { get; init; }

    public int Played { get; private set; }
    public int Count => _record.Decisions.Count;
    public bool Done { get; private set; }
    /// <summary>Why the record does not replay; null while it does.</summary>
    public string? Refusal { get; private set; }
    public bool Finished => Done || Refusal != null;
    /// <summary>Scripted presses are on their way to the board (a booster's touch).</summary>
    public bool Pressing => _touches.Count > 0;

    /// <summary>Starts the record's game: call before the game scene is loaded.</summary>
    public static void PrepareRun(GameRecord record)
    {
        GameRecorder.Prepare(record, muted: true);
        // A replay plays the board, never the tutorial.
        GameManager.IS_THIRST_GAME = 2;
    }

    public static Board? FindBoard() => GameRuntime.Current.FindObjectOfType<Board>();

    /// <summary>The board takes a decision now, as it would from the player.</summary>
    public static bool Ready(Board b) =>
        b.CurrentDropBlockState == Board.DropBlockState.Pending && !b.Processing && !b.IsRestoring
        && !b.IsBoosterResolving && !b.IsBoardFilled && b.CurrentDestroyBlockState == Board.DestroyBlockState.None;

    /// <summary>One step between frames: feeds scripted presses, or the next decision once the board is ready.</summary>
    public void Tick()
    {
        if (Finished) return;
        var rt = GameRuntime.Current;
        var board = FindBoard();
        if (_touches.Count > 0)
        {
            var (x, y) = _touches.Dequeue();
            board?.TouchForReplay(x, y);
            return;
        }
        var level = LevelManager.Instance;
        if (board == null || board.IsDestroyed || level == null || level.IsDestroyed) return;
        if (!_started)
        {
            _started = true;
            if (GameRuntime.Current.FindObjectOfType<MenuPanel>() is { Showing: true } overlay) overlay.Hide(false, null);
            if (level.CurrentState == LevelManager.State.WaitingForPlay) level.StartTheGame();
        }
        DismissPopups();

        bool over = board.IsBoardFilled && level.CurrentState == LevelManager.State.GameOver;
        if (Played == Count)
        {
            if (over && EndsOnGameOverScreen)
            {
                if (OnGameOverScreen()) Done = true;
                else Busy(rt, "the game-over screen never came");
            }
            else if (Ready(board) || over) Done = true;
            else Busy(rt, "the board never settled after the last decision");
            return;
        }
        var d = _record.Decisions[Played];
        if (d.Kind == DecisionKind.Preview)
        {
            // Nothing on the board: the view of the next block opens, and a bought one is paid as in the game.
            BeforeDecision?.Invoke(Played, board);
            Played++;
            if (d.PreviewPaid == PreviewPaid.Coins) GameManager.Coins -= PreviewNextBlockPanel.Price;
            PlayerPrefs.SetInt(LevelManager.PreviewNextBlockKey, 1);
            return;
        }
        if (d.Kind == DecisionKind.Revival)
        {
            // The offer is answered once it is up; one answered late (it can come up over a running game) clears rows all the same.
            if (!(over && OfferUp()) && !Ready(board)) { Busy(rt, $"decision {Played + 1}: no revival on offer"); return; }
            BeforeDecision?.Invoke(Played, board);
            Played++;
            _busySince = -1;
            level.ContinueTheGame(d.Paid);
            return;
        }
        if (d.Kind == DecisionKind.Resume && over)
        {
            // A game left on its revival offer without a save between moves came back to the offer with a new row.
            BeforeDecision?.Invoke(Played, board);
            Played++;
            _busySince = -1;
            Resume(board);
            return;
        }
        if (over) { Refuse($"decision {Played + 1}: the board is full"); return; }
        if (!Ready(board)) { Busy(rt, $"decision {Played + 1}: the board never settled"); return; }
        _busySince = -1;
        BeforeDecision?.Invoke(Played, board);
        Played++;
        switch (d.Kind)
        {
            case DecisionKind.Drop:
                if (!board.DropFromKey(d.Column)) Refuse($"decision {Played}: column {d.Column + 1} does not take the block");
                break;
            case DecisionKind.Skip:
                if (!board.ScrollBlocksBtn()) Refuse($"decision {Played}: no skip now");
                break;
            case DecisionKind.Booster:
                UseBooster(board, d);
                break;
            case DecisionKind.RangeShift:
                board.SaveBlocksWithoutBlock(GetBlockvalueManager.Instance.numberDeleted.Display);
                AddNewBlockPopup.ShiftRange(board);
                break;
            case DecisionKind.Resume:
                Resume(board);
                break;
        }
    }

    // As when a game saved without its waiting row comes back in a new run: the row is drawn again.
    private static void Resume(Board board)
    {
        board.SaveBlocks();
        GameManager.LoadScene(GameScenes.Main);
    }

    private void UseBooster(Board board, GameDecision d)
    {
        var cells = d.Cells ?? Array.Empty<byte>();
        if (cells.Length != (d.Booster == BoosterKind.Swap ? 2 : 1)) { Refuse($"decision {Played}: wrong cells for the booster"); return; }
        foreach (var c in cells)
            if (board[c % GameRecord.Columns, c / GameRecord.Columns].Block is not { IsDrop: true })
            {
                Refuse($"decision {Played}: no block in the booster's cell");
                return;
            }
        board.StopDropAnim();
        switch (d.Booster)
        {
            case BoosterKind.Hammer: board.RemoveOneBlockBtn(); break;
            case BoosterKind.Rocket: board.RemoveBlocksWithSameColorBtn(); break;
            case BoosterKind.Swap: board.SwapBlocksBtn(); break;
            case BoosterKind.Column: board.RemoveBlockColumnBtn(); break;
        }
        if (board.CurrentDestroyBlockState == Board.DestroyBlockState.None) { Refuse($"decision {Played}: the booster cannot be used now"); return; }
        if (UIManager.Instance?.HammerPanel is { Showing: true } panel) panel.Hide(false, null);
        // One touch a frame, as the player's presses came: a swap takes its first block, then its second.
        foreach (var c in cells) _touches.Enqueue((c % GameRecord.Columns, c / GameRecord.Columns));
        var (fx, fy) = _touches.Dequeue();
        board.TouchForReplay(fx, fy);
    }

    // The record ends on the revival offer: it was declined, so the game-over screen follows.
    private static bool OnGameOverScreen()
    {
        var ui = UIManager.Instance;
        if (ui == null || ui.IsDestroyed) return false;
        if (ui.GameOverPanel is { Showing: true }) return true;
        var offer = ui.ContinuePanel;
        if (offer != null && !offer.IsDestroyed && offer.Showing && offer.CurrentShowState == ShowState.Show) offer.OnClickSkip();
        return false;
    }

    private static bool OfferUp()
    {
        var offer = GameRuntime.Current.FindObjectOfType<ContinuePanel>(includeInactive: true);
        return offer == null || offer.IsDestroyed || offer.Showing && offer.CurrentShowState == ShowState.Show;
    }

    // Pop-ups the player closed (coins to collect, a range offer declined) only hold the board: a replay
    // closes them. Board-changing choices come from the record.
    public static void DismissPopups()
    {
        if (GameManager.POPUP_IS_SHOWING != 1) return;
        foreach (var p in GameRuntime.Current.FindObjectsOfType<ShowHidable>())
            if (p.Showing && p is CollectCoinsPanel or RangeBlocksPanel or RewardCoinsPanel or RatingPopUp
                    or DailyRewardPopup or PreviewNextBlockPanel or HammerPanel or MenuPanel)
                p.Hide(false, null);
        GameManager.POPUP_IS_SHOWING = 0;
    }

    private void Busy(GameRuntime rt, string reason)
    {
        double now = rt.TimeState.Time;
        if (_busySince < 0) _busySince = now;
        else if (now - _busySince > SettleTimeoutSeconds) Refuse(reason);
    }

    private void Refuse(string reason) => Refusal ??= reason;
}
