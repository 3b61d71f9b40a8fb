using Mergefall.Engine;
using Mergefall.Testing;

namespace Mergefall.Game.Tests;

public class SceneRehearsalTests
{
    [Fact]
    public void Rehearsal_plays_the_game_scene_apart_from_the_running_game_and_leaves_nothing_behind()
    {
        using var game = HeadlessGame.Start();
        game.Prefs.SetInt("Coins", 321);
        game.Advance(0.5);
        var lines = new List<string>();
        var temp = Path.GetTempPath();

        var rehearsal = SceneRehearsal.Start(Path.Combine(AppContext.BaseDirectory, "Assets", "Resources"), reducedMotion: false, line => { lock (lines) lines.Add(line); });
        // The real game goes on meanwhile on this thread.
        while (!rehearsal.IsCompleted) game.Step();

        Assert.Contains(lines, l => l.StartsWith("Game scene rehearsed", StringComparison.Ordinal));
        Assert.Equal("MainMenu", game.ActiveSceneName);
        Assert.Equal(321, game.Prefs.GetInt("Coins"));
        Assert.DoesNotContain(game.Log, l => l.Contains("Exception", StringComparison.Ordinal));
        Assert.Empty(Directory.GetDirectories(temp, "mergefall-rehearsal-*"));
        game.Step();
        Assert.Contains("Mergefall", game.DrawnTexts());
    }
}
