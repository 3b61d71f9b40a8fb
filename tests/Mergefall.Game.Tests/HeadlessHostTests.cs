/*
 * Checks the headless host that the game's tests run on: its fixed clock, drawn texts, store, log,
 * input and scene registration. Most of it runs on the game's own scenes; the input test registers
 * a small Fixture scene through HeadlessOptions, where KeyWatcher records the key presses its
 * Update sees. The last test compares a game started with the development aids against one started
 * without them.
 */
using Mergefall.Engine;
using Mergefall.Testing;

namespace Mergefall.Game.Tests;

public class HeadlessHostTests
{
    [Fact]
    public void Host_runs_frames_on_a_fixed_clock_and_reads_what_was_drawn()
    {
        using var game = HeadlessGame.Start();
        Assert.Equal("MainMenu", game.ActiveSceneName);
        game.Advance(0.5);
        // The clock runs at 60 frames a second, so 0.5 s is 30 frames.
        Assert.Equal(30, game.FrameCount);
        Assert.Equal(0.5, game.Time, 6);
        Assert.Contains("Mergefall", game.DrawnTexts());
        // Ten more frames take about 0.17 s, well inside the limit of 1 s. Running out of time
        // returns false and does not throw, as the next line shows.
        Assert.True(game.RunUntil(() => game.FrameCount >= 40, 1));
        Assert.False(game.RunUntil(() => false, 0.1));
    }

    [Fact]
    public void Store_in_a_data_folder_survives_a_restart_and_log_lines_are_kept()
    {
        var dir = Directory.CreateTempSubdirectory("mergefall-host-").FullName;
        try
        {
            // The first game is disposed at the end of this block, before the second one opens the
            // same folder. The second is disposed when the try block ends, before the folder is
            // deleted.
            using (var game = HeadlessGame.Start(options: new HeadlessOptions { DataDir = dir }))
            {
                game.Prefs.SetInt("Coins", 1234);
                // Debug.Log is static, so this game's runtime is made current for the line to
                // reach its log.
                game.Runtime.MakeCurrent();
                Debug.Log("hello from the test");
                Assert.Contains("hello from the test", game.Log);
            }
            using var again = HeadlessGame.Start(options: new HeadlessOptions { DataDir = dir });
            Assert.Equal(1234, again.Prefs.GetInt("Coins"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Ui_clicks_and_keys_go_through_the_frame_loop()
    {
        int clicks = 0;
        var keys = new List<Key>();
        using var game = HeadlessGame.Start("Fixture", new HeadlessOptions
        {
            RegisterScenes = r => r.Register("Fixture", _ =>
            {
                var canvas = GameObject.CreateUI("Canvas");
                canvas.AddComponent<Canvas>();
                var b = GameObject.CreateUI("Button", canvas.Transform);
                b.RectTransform.Place(new(0.5f, 0.5f), new(200, -300), new(300, 120));
                b.AddComponent<Image>();
                b.AddComponent<Button>().OnClick += () => clicks++;
                // The watcher writes into the test's own list, which is read after the key press.
                new GameObject("Keys").AddComponent<KeyWatcher>().Seen = keys;
            }),
        });
        game.ClickUi(200, -300);
        // 400 units left of the first click, while the button is 300 wide, so this one must miss.
        game.ClickUi(-200, -300);
        game.PressKey(Key.P);
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { Key.P }, keys);
    }

    private sealed class KeyWatcher : Component
    {
        public List<Key> Seen = new();
        protected override void Update()
        {
            // GetKeyDown is true only in the frame the key goes down, so one press adds one entry.
            if (Input.GetKeyDown(Key.P)) Seen.Add(Key.P);
        }
    }

    [Fact]
    public void Demo_scenes_and_the_frame_rate_exist_only_with_the_development_aids_and_each_demo_builds_and_runs()
    {
        string[] demos = [OnlineDemoScene.Name, PanelsDemoScene.Name, AdsDemoScene.Name, AdsDemoScene.InterstitialName,
            AdsDemoScene.RewardedName, EconomyDemoScene.Name, MilestonesDemoScene.Name];
        using (var player = HeadlessGame.Start())
        {
            // The predicate form: no registered scene name may be among the demos.
            Assert.DoesNotContain(player.Runtime.Scenes.Registry.Names, demos.Contains);
            Assert.Null(player.Find<FpsViewer>());
        }

        using var dev = HeadlessGame.Start(options: new HeadlessOptions { DevTools = true });
        foreach (var name in demos)
        {
            dev.LoadScene(name);
            // Thirty frames, so that hooks run repeatedly and any failure reaches the log read
            // below.
            dev.Advance(0.5);
            Assert.Equal(name, dev.ActiveSceneName);
            Assert.Contains(dev.DrawnTexts(), t => t.StartsWith("Fps:", StringComparison.Ordinal));
        }
        // A failing hook is logged, not thrown: read the log for it.
        foreach (var failure in dev.Log.Where(line => line.StartsWith("Exception in", StringComparison.Ordinal))) Assert.Fail(failure);
    }
}
