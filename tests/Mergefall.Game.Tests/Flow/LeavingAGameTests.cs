using Mergefall.Engine;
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
        game.Step(3);
        var record = OnlineFixture.Read("prod_players", id)!;
        Assert.Equal(777L, record["highestScore"]);
        Assert.Equal("1024", record["highestBlock"]);
    }
}
