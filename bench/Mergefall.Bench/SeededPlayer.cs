using System.Numerics;
using Mergefall.Engine;
using Mergefall.Testing;

namespace Mergefall.Bench;

/// <summary>
/// Plays the game scene like a quick player: taps a random column whenever the board waits, now and then uses a
/// booster on a random block, closes whatever panel comes up, and starts a new game after a game over.
/// </summary>
internal sealed class SeededPlayer
{
    public readonly record struct Totals(int Drops, int Boosters, int Games);

    private readonly HeadlessGame _game;
    private readonly Random _random;
    private int _drops, _boosters, _games;
    private int _releaseIn, _keyUpIn, _waitFrames, _skipCount;
    private Key _heldKey;
    private readonly List<GridHolder> _landed = new(); // the player's own list, so its allocation stays out of the figures

    public SeededPlayer(HeadlessGame game, int seed)
    {
        _game = game;
        _random = new Random(seed);
        NewGame();
    }

    public Totals Result => new(_drops, _boosters, _games);
    public void ResetTotals() => (_drops, _boosters, _games) = (0, 0, 0);

    private GameRuntime Runtime => _game.Runtime;

    /// <summary>
    /// A lost game ends as a player ends it: the revival offer is declined, then the game-over screen's
    /// restart starts the next one. A bare scene reload would bring back the lost game's save, which stays
    /// while the offer is up.
    /// </summary>
    private void EndLostGame()
    {
        var ui = UIManager.Instance;
        if (ui?.GameOverPanel is { Showing: true } over)
        {
            over.OnClickRestart();
            _games++;
            GameManager.Coins = 1_000_000;
            _skipCount = 30;
        }
        else if (ui?.ContinuePanel is { Showing: true } offer) offer.OnClickSkip();
        else if (ui?.GameOverPanel == null)
        {
            // A scene without the panels: restart the way the game-over screen does.
            GameManager.LoadGame(new LoadGameData(GameType.Restart, 0));
            _games++;
            GameManager.Coins = 1_000_000;
            _skipCount = 30;
        }
    }

    private void NewGame()
    {
        Runtime.MakeCurrent();
        if (_games > 0 || Runtime.Scenes.ActiveSceneName != GameScenes.Main) _game.LoadScene(GameScenes.Main);
        _games++;
        GameManager.Coins = 1_000_000;
        _skipCount = 30; // the new scene's first frames are its start-up, not play
    }

    /// <summary>Runs one frame; false when it was part of a game restart (left out of the figures).</summary>
    public bool Frame(bool counting)
    {
        Runtime.MakeCurrent();
        var level = LevelManager.Instance;
        if (level is { CurrentState: LevelManager.State.GameOver } && _waitFrames > 90)
        {
            EndLostGame();
            _waitFrames = 0;
        }
        Act(level);
        Runtime.Frame();
        if (_skipCount > 0) { _skipCount--; return false; }
        return true;
    }

    private void Act(LevelManager? level)
    {
        var input = Runtime.Input;
        if (_keyUpIn > 0 && --_keyUpIn == 0) input.KeyUp(_heldKey);
        if (_releaseIn > 0)
        {
            if (--_releaseIn == 0) input.SetPointer(input.PointerPosition, false);
            return;
        }
        var board = Runtime.FindObjectOfType<Board>();
        if (level == null || board == null) return;
        _waitFrames++;
        if (level.CurrentState == LevelManager.State.WaitingForPlay)
        {
            if (_waitFrames > 20) { Runtime.FindObjectOfType<MenuPanel>()?.OnClickPlay(); _waitFrames = 0; }
            return;
        }
        if (level.CurrentState != LevelManager.State.Playing) return;

        // An armed touch booster waits for a block: touch one (whether this player or a panel's button armed it).
        if (board.CurrentDestroyBlockState is not (Board.DestroyBlockState.None or Board.DestroyBlockState.ScrollBlocks) && _waitFrames > 20)
        {
            // Touch a random landed block for the armed booster.
            var landed = _landed;
            landed.Clear();
            foreach (var g in board.grids) if (g.Block is { IsDrop: true }) landed.Add(g);
            var cell = landed.Count > 0 ? landed[_random.Next(landed.Count)] : board.grids[0];
            Tap(cell.WorldPosition);
            _waitFrames = 0;
            return;
        }
        bool waiting = board.CurrentDropBlockState == Board.DropBlockState.Pending && !board.Processing && !board.IsRestoring
            && board.CurrentDestroyBlockState == Board.DestroyBlockState.None;
        if (GameManager.POPUP_IS_SHOWING == 1 && _waitFrames > 60)
        {
            // A panel is up (a milestone, the shop): close it as a player would.
            PressKey(Key.Escape);
            _waitFrames = 0;
            return;
        }
        if (!waiting || _waitFrames < 6) return;
        _waitFrames = 0;
        if (_random.Next(12) == 0 && board.CanRemoveBlock)
        {
            _boosters++;
            switch (_random.Next(5))
            {
                case 0: level.OnClickRemoveOneBlock(); break;
                case 1: level.OnClickRemoveBlocksWithSameColor(); break;
                case 2: level.OnClickSwapBlocks(); break;
                case 3: level.OnClickRemoveBlockColumn(); break;
                default: level.ScrollBlocksBtn(); break;
            }
            return;
        }
        _drops++;
        int column = _random.Next(5);
        Tap(board[column, 0].WorldPosition);
    }

    private void Tap(Vector2 world)
    {
        var cam = Runtime.MainCamera;
        if (cam == null) return;
        var screen = cam.WorldToScreenPoint(new Vector3(world, 0));
        Runtime.Input.SetPointer(new Vector2(screen.X, screen.Y), true);
        _releaseIn = 1;
    }

    private void PressKey(Key key)
    {
        Runtime.Input.KeyDown(key);
        _heldKey = key;
        _keyUpIn = 1;
    }
}
