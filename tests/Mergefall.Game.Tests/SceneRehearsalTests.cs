/*
 * Runs a scene rehearsal beside a live headless game and checks that it reports its run, removes
 * its scratch folder and leaves the live game's scene, coins and log alone.
 */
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
        var root = Directory.CreateTempSubdirectory("mergefall-rehearsal-test-").FullName;
        var scratch = Path.Combine(root, "rehearsal");
        Directory.CreateDirectory(scratch);
        // The rehearsal must cope with a scratch folder that already holds a file.
        File.WriteAllText(Path.Combine(scratch, "left.txt"), "from a rehearsal cut short");

        // The callback may run on another thread, hence the lock; the list is read only after the
        // task has completed.
        var rehearsal = SceneRehearsal.Start(Path.Combine(AppContext.BaseDirectory, "Assets", "Resources"), scratch, reducedMotion: false, line => { lock (lines) lines.Add(line); });
        // The real game goes on meanwhile on this thread.
        while (!rehearsal.IsCompleted) game.Step();

        Assert.Contains(lines, l => l.StartsWith("Game scene rehearsed", StringComparison.Ordinal));
        Assert.Equal("MainMenu", game.ActiveSceneName);
        Assert.Equal(321, game.Prefs.GetInt("Coins"));
        Assert.DoesNotContain(game.Log, l => l.Contains("Exception", StringComparison.Ordinal));
        Assert.False(Directory.Exists(scratch));
        // A non-recursive delete throws if anything was left beside the scratch folder.
        Directory.Delete(root);
        game.Step();
        Assert.Contains("Mergefall", game.DrawnTexts());
    }
}
