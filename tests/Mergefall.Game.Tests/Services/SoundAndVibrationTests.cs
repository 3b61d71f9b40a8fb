/*
 * Tests the sound and vibration settings, from the toggle buttons through the static managers to
 * the stored preferences, and the development screenshot key. Start opens an empty scene and then
 * a small settings scene with two buttons, whose parts it hands back in a Settings object. The
 * tests change a setting by click, by property or directly in the preferences, and check that the
 * other sides follow. Sound and analytics are checked from what the headless runtime recorded.
 */
using Mergefall.Engine;
using Mergefall.Platform.Analytics;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Services;

public class SoundAndVibrationTests
{
    /// <summary>
    /// Filled in when the "Settings" scene is built. The test creates it and passes it to Start;
    /// its fields are null until Start returns.
    /// </summary>
    private sealed class Settings
    {
        public SoundButton Sound = null!;
        public VibrationButton Vibration = null!;
        public GameObject Menu = null!;
    }

    /// <summary>
    /// The game opens in "Empty", so beforeScene runs with the services up but before the buttons
    /// exist, and can prepare state that they read when they appear.
    /// </summary>
    private static HeadlessGame Start(Settings s, Action<HeadlessGame>? beforeScene = null)
    {
        var game = HeadlessGame.Start("Empty", new HeadlessOptions
        {
            RegisterScenes = r =>
            {
                AdsServiceController.TEST_MODE = false;
                r.Register("Empty", _ => GameScenes.AddServices());
                r.Register("Settings", _ =>
                {
                    GameScenes.AddServices();
                    var canvas = GameObject.CreateUI("Canvas");
                    canvas.AddComponent<Canvas>();
                    s.Menu = GameObject.CreateUI("Settings", canvas.Transform);
                    s.Sound = Toggle<SoundButton>(s.Menu.Transform, "Sound", -200, out var soundOff);
                    s.Sound._soundSprite = soundOff;
                    s.Vibration = Toggle<VibrationButton>(s.Menu.Transform, "Vibration", 200, out var vibrationOff);
                    s.Vibration._vibrationSprite = vibrationOff;
                });
            },
        });
        beforeScene?.Invoke(game);
        game.LoadScene("Settings");
        return game;
    }

    /// <summary>
    /// Builds a 200 by 200 button centred at x with an "Off" mark as its child. The caller assigns
    /// the mark to the button's own sprite field, since that field differs between the two types.
    /// At x = -200 and 200 the buttons do not overlap.
    /// </summary>
    private static T Toggle<T>(Transform parent, string name, float x, out GameObject offMark) where T : Component, new()
    {
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform.Place(new(0.5f, 0.5f), new(x, 0), new(200, 200));
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        offMark = GameObject.CreateUI("Off", go.Transform);
        // The mark lies over the button, so it must not catch the click meant for it.
        offMark.AddComponent<Image>().RaycastTarget = false;
        return go.AddComponent<T>();
    }

    [Fact]
    public void Fresh_install_is_on_and_buttons_flip_the_settings_and_follow_changes_made_elsewhere()
    {
        var s = new Settings();
        using var game = Start(s);
        // Nothing is stored yet, so these are the defaults.
        Assert.True(AudioManager.IsSoundEnable);
        Assert.True(VibrationManager.IsVibrationEnable);
        Assert.False(s.Sound._soundSprite!.ActiveSelf);
        Assert.False(s.Vibration._vibrationSprite!.ActiveSelf);

        // The clicks go to the centres where Toggle placed the sound and the vibration button.
        game.ClickUi(-200, 0);
        game.ClickUi(200, 0);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, game.Prefs.GetInt("IsSoundEnable", -1));
        Assert.Equal(0, game.Prefs.GetInt("IsVibrationEnable", -1));
        Assert.True(s.Sound._soundSprite.ActiveSelf);
        Assert.True(s.Vibration._vibrationSprite.ActiveSelf);

        // No click here: the button learns of the change from the manager's event and hides its
        // mark again.
        AudioManager.IsSoundEnable = true;
        Assert.False(s.Sound._soundSprite.ActiveSelf);
    }

    [Fact]
    public void A_setting_raises_its_event_only_on_a_change_and_only_1_reads_as_on()
    {
        var s = new Settings();
        using var game = Start(s);
        var sound = new List<bool>();
        var vibration = new List<bool>();
        AudioManager.SoundStateChanged += sound.Add;
        VibrationManager.VibrationStateChanged += vibration.Add;

        // The second identical write must raise no event, so sound records one entry; vibration
        // goes off, off, on and records two.
        AudioManager.IsSoundEnable = false;
        AudioManager.IsSoundEnable = false;
        VibrationManager.IsVibrationEnable = false;
        VibrationManager.IsVibrationEnable = false;
        VibrationManager.IsVibrationEnable = true;
        Assert.Equal(new[] { false }, sound);
        Assert.Equal(new[] { false, true }, vibration);

        // Writing to the preferences goes round the setters, so this also shows that the getters
        // read the stored value each time. 2 and -1 read as off, like 0.
        foreach (var (stored, on) in new[] { (1, true), (0, false), (2, false), (-1, false) })
        {
            game.Prefs.SetInt("IsSoundEnable", stored);
            game.Prefs.SetInt("IsVibrationEnable", stored);
            Assert.Equal(on, AudioManager.IsSoundEnable);
            Assert.Equal(on, VibrationManager.IsVibrationEnable);
        }
    }

    [Fact]
    public void Closing_the_settings_sends_both_off_events_whatever_the_settings()
    {
        var s = new Settings();
        using var game = Start(s);
        int Count(string e) => ((JsonLinesSink)AnalyticsServices.Current.Engine).Recorded.Count(r => r.Name == e);
        // Hiding the menu disables both buttons, and that is what sends the events: both settings
        // are still on at this moment.
        s.Menu.SetActive(false);
        Assert.Equal((1, 1), (Count("sound_off"), Count("vibration_off")));

        // A disabled button hears no more changes.
        AudioManager.IsSoundEnable = false;
        Assert.False(s.Sound._soundSprite!.ActiveSelf);
        // On being enabled again the button reads the setting afresh and catches up with the
        // change it missed.
        s.Menu.SetActive(true);
        Assert.True(s.Sound._soundSprite.ActiveSelf);
    }

    [Fact]
    public void Sound_plays_only_while_on()
    {
        var s = new Settings();
        using var game = Start(s);
        AudioManager.PlayOneShot(SoundBank.Merge);
        AudioManager.IsSoundEnable = false;
        AudioManager.PlayOneShot(SoundBank.Drop);
        // A null clip is accepted while sound is off and leaves nothing in the history.
        AudioManager.PlayOneShot(null);
        Assert.Equal(new[] { "merge" }, game.Runtime.Audio.History.Select(r => r.Clip.Name));
    }

    [Fact]
    public void The_c_key_asks_for_a_dated_screenshot_beside_the_data_folder_with_the_development_aids_on()
    {
        var dir = Directory.CreateTempSubdirectory("mergefall-shot-").FullName;
        // The data folder is one level below the temporary folder, so a screenshot saved beside it
        // still lands inside dir and is removed at the end.
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        try
        {
            using (var plain = HeadlessGame.Start("MainMenu"))
            {
                plain.PressKey(Key.C);
                Assert.Empty(plain.Runtime.Screenshots.Pending); // players' C arms a booster, nothing else
            }
            using var game = HeadlessGame.Start("MainMenu", new HeadlessOptions { DataDir = data, DevTools = true });
            Assert.Contains(data, game.Log);
            game.PressKey(Key.C);
            // The key only queues a request, so the test checks the pending entry and its path,
            // not an image on disk.
            var shot = Assert.Single(game.Runtime.Screenshots.Pending);
            Assert.Equal(dir, Path.GetDirectoryName(shot.Path));
            Assert.Matches(@"^Screenshot_\d{8}_\d{5,6}\.png$", Path.GetFileName(shot.Path));
            Assert.Contains("Screen Shot Captured", game.Log);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
