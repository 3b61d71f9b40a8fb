/*
 * Scores one merge against a best score stored beforehand, then opens the game over panel and
 * checks whether it celebrates a new record.
 */
using Mergefall.Engine;
using Mergefall.Engine.Storage;
using Mergefall.Game.Tests.Board;

namespace Mergefall.Game.Tests.Screens;

public sealed class GameOverCelebrationTests
{
    [Theory]
    [InlineData("0", true)]     // the record climbs with this game's merges and is beaten
    [InlineData("1000", false)] // an older record still stands
    public void The_game_over_screen_plays_New_best_only_when_this_game_beat_the_record(string storedBest, bool celebrated)
    {
        // Filled before the fixture starts, so the game finds the best score in place when it
        // loads.
        var store = new MemoryKeyValueStore();
        store.SetString("BEST_SCORE_NEW", storedBest);
        using var fx = new BoardFixture(new Mergefall.Testing.HeadlessOptions { Store = store });
        fx.Fill("4");
        fx.SetWaiting(0, "4");
        fx.Tap(0);
        fx.Settle();
        // A 4 dropped onto a 4 brings the score to 5, which beats the stored 0 but not the stored
        // 1000.
        Assert.Equal(5, LevelManager.Instance!.Score);

        var over = UIManager.Instance!.GameOverPanel!;
        over.Show(true, null);
        fx.Game.Advance(1);
        Assert.Equal(celebrated, over._newBest!.ActiveInHierarchy);
        if (celebrated)
        {
            Assert.InRange(over._newBest.Transform.LocalScale.X, 0.99f, 1.08f); // popped in, now beating gently
            Assert.Contains("New best!", fx.Game.DrawnTexts());
        }
    }
}
