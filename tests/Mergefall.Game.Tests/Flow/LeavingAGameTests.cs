/*
 * Checks what is stored when a game is left or lost: the online player record, the highest block
 * and the waiting row after a revival. The tests read the player's id from the preferences once
 * the first frames have written the record, change the game's state, go through the panels as a
 * player would and read the record again. Boards are filled directly and restored by loading the
 * main scene again, which makes a full board count as lost at once.
 */
using Mergefall.Engine;
using Mergefall.Game.Tests.Board;
using Mergefall.Game.Tests.Online;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Flow;

/// <summary>What leaving a game keeps: the player record on the way out, the waiting row after a restored full board.</summary>
public sealed class LeavingAGameTests
{
    [Theory]
    [InlineData("pause, home")]
    [InlineData("game over, close")]
    public void Leaving_a_game_writes_the_player_record(string way)
    {
        using var game = HeadlessGame.Start(GameScenes.Main);
        // The first record is written during these frames, and without them there would be no id
        // to read.
        game.Step(5);
        var id = game.Prefs.GetString("player_id", "");
        Assert.NotEqual("", id);                                   // the start-up wrote the first record
        Assert.Equal(0L, OnlineFixture.Read("prod_players", id)!["highestScore"]);

        // What the game reached before the player leaves it.
        game.Prefs.SetString("BEST_SCORE_NEW", "777");
        game.Prefs.SetString("highest_block_new", "1024");
        var ui = UIManager.Instance!;
        game.Runtime.MakeCurrent();
        if (way == "pause, home")
        {
            ui.PausePanel!.Show(false, null);
            ui.PausePanel.OnClickHome();
        }
        else
        {
            ui.GameOverPanel!.Show(false, null);
            ui.GameOverPanel.OnClose();
        }
        Assert.True(game.RunUntil(() => game.ActiveSceneName == GameScenes.MainMenu, 2));
        // The record is read a few frames after the menu scene is active, not in the frame it
        // appears.
        game.Step(3);
        var record = OnlineFixture.Read("prod_players", id)!;
        Assert.Equal(777L, record["highestScore"]);
        Assert.Equal("1024", record["highestBlock"]);
    }

    [Fact]
    public void The_highest_block_of_a_game_below_the_milestones_is_stored_and_reaches_the_player_record_without_a_restart()
    {
        using var fx = new BoardFixture();
        fx.Game.Step(5);
        var id = fx.Game.Prefs.GetString("player_id", "");
        fx.Game.Runtime.MakeCurrent();
        // The 128 is placed, not merged, and stays below the milestones. The drop goes to column
        // index 4, which is empty with an empty neighbour, so nothing merges and the highest block
        // after the move is still 128.
        fx.Fill("128", "64 32");
        Assert.True(fx.Board.DropFromKey(4));
        fx.Settle();
        fx.Game.Step(2);
        // Checked while the game is still running: the settled move stores the value, and leaving
        // then just passes it on to the record.
        Assert.Equal("128", fx.Game.Prefs.GetString(Mergefall.Board.HighestBlockKey, "0"));

        fx.Game.Runtime.MakeCurrent();
        var pause = UIManager.Instance!.PausePanel!;
        pause.Show(false, null);
        pause.OnClickHome();
        Assert.True(fx.Game.RunUntil(() => fx.Game.ActiveSceneName == GameScenes.MainMenu, 2));
        fx.Game.Step(3);
        Assert.Equal("128", OnlineFixture.Read("prod_players", id)!["highestBlock"]);
    }

    [Fact]
    public void A_restored_full_board_revived_keeps_five_waiting_blocks_one_over_each_column()
    {
        using var fx = new BoardFixture();
        fx.Game.Runtime.MakeCurrent();
        // Five columns of six fill all 30 cells. Neighbouring columns share no value and each
        // column alternates two, so the restore merges nothing and the board stays full.
        fx.Fill("2 4 2 4 2 4", "8 16 8 16 8 16", "2 4 2 4 2 4", "8 16 8 16 8 16", "2 4 2 4 2 4");
        fx.Board.SaveBlocks();
        fx.Game.Prefs.SetString(LevelManager.LevelScoreKey, "120");

        // The next start restores the full board: the game is over at once and the revival is offered.
        fx.Game.LoadScene(GameScenes.Main);
        var board = fx.Game.Find<Mergefall.Board>()!;
        var offer = UIManager.Instance!.ContinuePanel!;
        Assert.True(fx.Game.RunUntil(() => offer.CurrentShowState == ShowState.Show, 5), "no revival offer");
        Assert.Equal(30, board.grids.Count(g => g.Block is { IsDrop: true }));

        offer.OnClickRevivalByAds();
        // The revival is over once the board waits for a drop again and the offer has closed. The
        // further second lets the blocks come to rest before their positions are read.
        Assert.True(fx.Game.RunUntil(() => board.CurrentDropBlockState == Mergefall.Board.DropBlockState.Pending && !offer.Showing, 3));
        fx.Game.Advance(1);
        // Half of the 30 blocks are gone after the revival.
        Assert.Equal(15, board.grids.Count(g => g.Block is { IsDrop: true }));
        // Destroyed blocks can still be in the list, so they are filtered out before counting.
        var row = board.blocks.Where(b => !b.IsDestroyed).ToList();
        Assert.Equal(5, row.Count);
        // Compares by index, so the row must also stand in column order, with block 0 over column
        // 0 and so on.
        for (int x = 0; x < 5; x++)
            Assert.Equal(board[x, 0].WorldPosition.X, row[x].Transform.Position.X, 2);
    }

    /// <summary>
    /// In the first case the record must be there while the revival offer is still open. In the
    /// second the offer is declined and the application paused on the game-over panel, which must
    /// not lose or change the score.
    /// </summary>
    [Theory]
    [InlineData("at game over")]
    [InlineData("window closed on the game-over screen")]
    public void A_new_best_reaches_the_player_record_at_game_over_without_leaving_the_game(string when)
    {
        using var fx = new BoardFixture();
        fx.Game.Step(5);
        var id = fx.Game.Prefs.GetString("player_id", "");
        // The starting point is 0, so the 120 read at the end can come from this game alone.
        Assert.Equal(0L, OnlineFixture.Read("prod_players", id)!["highestScore"]);
        fx.Game.Runtime.MakeCurrent();
        fx.Fill("2 4 2 4 2 4", "8 16 8 16 8 16", "2 4 2 4 2 4", "8 16 8 16 8 16", "2 4 2 4 2 4");
        fx.Board.SaveBlocks();
        fx.Game.Prefs.SetString(LevelManager.LevelScoreKey, "120");

        // The restored full board is over at once: 120 beats the best of 0.
        fx.Game.LoadScene(GameScenes.Main);
        var offer = UIManager.Instance!.ContinuePanel!;
        Assert.True(fx.Game.RunUntil(() => offer.CurrentShowState == ShowState.Show, 5), "no revival offer");
        if (when == "window closed on the game-over screen")
        {
            offer.OnClickSkip();
            Assert.True(fx.Game.RunUntil(() => UIManager.Instance!.GameOverPanel!.CurrentShowState == ShowState.Show, 3));
            fx.Game.SetApplicationPaused(true);
        }
        fx.Game.Step(3);
        // Still in the main scene, so it was not the way to the menu that wrote the record.
        Assert.Equal(GameScenes.Main, fx.Game.ActiveSceneName);
        Assert.Equal(120L, OnlineFixture.Read("prod_players", id)!["highestScore"]);
    }
}
