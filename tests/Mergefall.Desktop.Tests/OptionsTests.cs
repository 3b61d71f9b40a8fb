/*
 * Feeds command lines, script text, window sizes and a fake window state to the desktop program's
 * parsing and layout logic, without opening a real window. Bad command lines and scripts must
 * throw a FormatException whose message points to the option or script line at fault. The data
 * folder test passes in the system name, variable lookup and home folder, so the rules of three
 * systems can be checked on one machine. The pause test is the stateful one: it changes one fake
 * window between polls of one tracker.
 */
using System.Numerics;
using Mergefall.Engine;
using Mergefall.Engine.Raylib;

namespace Mergefall.Desktop.Tests;

public class OptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = LaunchOptions.Parse(["--data-dir", "/tmp/p", "--seed", "-7", "--scene", "Gallery", "--no-ads",
            "--window", "900x700", "--no-vsync", "--screenshot", "out/a.png", "--after", "2.5", "--script", "s.txt", "--bench", "100",
            "--language", "pt_br", "--show", "PausePanel", "--server", "https://scores.example.org",
            "--msaa", "off", "--trace-redraws", "--bench-start", "12.5", "--bench-baseline"]);
        // Comparing the whole object also catches an option that disturbs a property not listed
        // here. The language comes out normalised, pt_br as pt-BR, and giving a size sets
        // WindowSizeGiven.
        Assert.Equal(new LaunchOptions
        {
            DataDir = "/tmp/p", Seed = -7, Scene = "Gallery", NoAds = true, WindowWidth = 900, WindowHeight = 700,
            WindowSizeGiven = true, VSync = false, ScreenshotPath = "out/a.png", ScreenshotAfter = 2.5, ScriptPath = "s.txt", BenchFrames = 100,
            Language = "pt-BR", ShowPanel = "PausePanel",
            ServerUrl = "https://scores.example.org",
            Msaa = MsaaMode.Off, TraceRedraws = true, BenchStart = 12.5, BenchBaseline = true,
        }, o);
        // The drawing flag alone turns on both properties.
        Assert.True(LaunchOptions.Parse(["--bench-baseline-drawing"]) is { BenchBaseline: true, BenchBaselineDrawing: true });
        Assert.Equal(MsaaMode.Auto, LaunchOptions.Parse([]).Msaa);
        Assert.Equal(MsaaMode.On, LaunchOptions.Parse(["--msaa", "ON"]).Msaa);
        // Plain http is accepted for this loopback address, while the refused cases below include
        // http to a named host.
        Assert.Equal("http://127.0.0.1:5071", LaunchOptions.Parse(["--server", "http://127.0.0.1:5071"]).ServerUrl);
        Assert.Equal("", LaunchOptions.Parse(["--server", ""]).ServerUrl); // this machine only, whatever the settings say
    }

    [Fact]
    public void Defaults_are_the_menu_in_a_portrait_window()
    {
        var o = LaunchOptions.Parse([]);
        // WindowSizeGiven stays false here, which tells the default 540x960 from the same size
        // asked for. The casts give the bare nulls a type, which the tuple needs.
        Assert.Equal(("Splash", 540, 960, false, false, true, (int?)null, (string?)null),
            (o.Scene, o.WindowWidth, o.WindowHeight, o.WindowSizeGiven, o.NoAds, o.VSync, o.Seed, o.DataDir));
    }

    /// <summary>
    /// The size limit is tested one pixel under the minimum width, 359 against 360. In "--scene
    /// --no-ads" the second option must not be swallowed as the scene's name, although "--seed -7"
    /// above is a valid value.
    /// </summary>
    [Theory]
    [InlineData("--window 540", "--window")]
    [InlineData("--window 10x10", "--window")]
    [InlineData("--window 359x640", "at least 360x640")]
    [InlineData("--window 540x960x2", "--window")]
    [InlineData("--seed abc", "--seed")]
    [InlineData("--after -1", "--after")]
    [InlineData("--bench 0", "--bench")]
    [InlineData("--data-dir", "needs a value")]
    [InlineData("--scene --no-ads", "needs a value")]
    [InlineData("--fullscreen", "Unknown option")]
    [InlineData("--language klingon-XX", "--language")]
    [InlineData("--server http://scores.example.org", "https")]
    [InlineData("--server", "needs a value")]
    [InlineData("--msaa 4", "--msaa")]
    [InlineData("--msaa sometimes", "--msaa")]
    [InlineData("--bench-start -2", "--bench-start")]
    public void Bad_arguments_are_refused_with_a_reason(string line, string expected)
    {
        var ex = Assert.Throws<FormatException>(() => LaunchOptions.Parse(line.Split(' ')));
        Assert.Contains(expected, ex.Message);
    }

    /// <summary>
    /// A relative XDG_DATA_HOME is ignored in favour of the folder under home. Windows without
    /// APPDATA also builds its path from home.
    /// </summary>
    [Theory]
    [InlineData("windows", "APPDATA=C:/Users/zoe/AppData/Roaming", "C:/Users/zoe/AppData/Roaming/Mergefall")]
    [InlineData("windows", "", "/home/zoe/AppData/Roaming/Mergefall")]
    [InlineData("macos", "", "/home/zoe/Library/Application Support/Mergefall")]
    [InlineData("linux", "XDG_DATA_HOME=/data/xdg", "/data/xdg/mergefall")]
    [InlineData("linux", "XDG_DATA_HOME=relative/dir", "/home/zoe/.local/share/mergefall")]
    [InlineData("linux", "", "/home/zoe/.local/share/mergefall")]
    public void Default_data_folder_follows_the_system(string os, string env, string expected)
    {
        // Each case sets at most one variable, written NAME=value; an unset one looks up as null.
        var vars = env.Length == 0 ? new Dictionary<string, string>() : new Dictionary<string, string> { [env.Split('=')[0]] = env.Split('=')[1] };
        var path = DataFolder.Default(os, k => vars.GetValueOrDefault(k), "/home/zoe");
        // Separators are unified because the joined path may hold backslashes when the tests run
        // on Windows.
        Assert.Equal(expected, path.Replace('\\', '/'));
    }

    [Fact]
    public void Help_lists_the_options_and_the_script_steps()
    {
        foreach (var word in new[] { "--data-dir", "--seed", "--scene", "--no-ads", "--window", "--screenshot", "--after", "--script", "click X Y", "close" })
            Assert.Contains(word, LaunchOptions.HelpText);
    }
}

public class ScriptAndWindowLogicTests
{
    [Fact]
    public void Script_steps_are_read_in_time_order()
    {
        var steps = InputScript.Parse("""
            # look at the button
            at 2.0 close
            at 1.0 click 270 480
            at 1.0 key p
            at 1.5 type Zoë café
            at 1.6 scroll -2.5
            at 1.7 screenshot out/after click.png
            at 1.8 minimize
            at 1.9 key ctrl+a
            at 1.95 paste Line1\nLine2\tTab \\n
            """);
        // The close step stands first in the text but comes last by time. The click and the key
        // share time 1.0 and must keep their written order, so the sort has to be stable.
        Assert.Equal(
            [ScriptAction.Click, ScriptAction.Key, ScriptAction.Type, ScriptAction.Scroll, ScriptAction.Screenshot, ScriptAction.Minimize,
             ScriptAction.Key, ScriptAction.Paste, ScriptAction.Close],
            steps.Select(s => s.Action));
        Assert.Equal((Key.A, Key.LeftControl), (steps[6].Key, steps[6].Modifier));
        // Escapes are read left to right: the doubled backslash becomes one backslash and the n
        // after it stays a letter, not a line break.
        Assert.Equal("Line1\nLine2\tTab \\n", steps[7].Text);
        Assert.Equal(new Vector2(270, 480), steps[0].Point);
        Assert.Equal(Key.P, steps[1].Key);
        Assert.Equal("Zoë café", steps[2].Text);
        Assert.Equal(-2.5f, steps[3].Amount);
        Assert.Equal("out/after click.png", steps[4].Text);
    }

    [Theory]
    [InlineData("click 1 2", 1)]
    [InlineData("at x click 1 2", 1)]
    [InlineData("at 1 click 1", 1)]
    [InlineData("at 1 key Banana", 1)]
    [InlineData("at 1 jump", 1)]
    [InlineData("at 1 close\n\nat 2 screenshot", 3)]
    [InlineData("at 1 key Hyper+A", 1)]
    [InlineData("at 1 key Ctrl+", 1)]
    public void Bad_script_lines_name_their_line(string text, int line)
    {
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse(text));
        Assert.StartsWith($"script line {line}:", ex.Message);
    }

    /// <summary>
    /// The shape is 9:16. At 900x700 the height limits it: 700 * 9 / 16 = 393.75, rounded to 394,
    /// leaving (900 - 394) / 2 = 253 on the left. At 1081 wide the one spare pixel halves to an
    /// offset of 0. An empty window still gives a 1x1 viewport.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(900, 700, 253, 0, 394, 700)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    [InlineData(1081, 1920, 0, 0, 1080, 1920)]
    [InlineData(0, 0, 0, 0, 1, 1)]
    public void Viewport_keeps_the_portrait_shape_centred(int w, int h, int x, int y, int vw, int vh)
    {
        Assert.Equal(new Viewport(x, y, vw, vh), Viewport.Fit(w, h));
    }

    /// <summary>
    /// Starts shown and focused, so the tracker's first poll has no change to report.
    /// </summary>
    private sealed class FakeWindow : IWindowState
    {
        public bool IsMinimized { get; set; }
        public bool IsFocused { get; set; } = true;
    }

    [Fact]
    public void Minimise_and_focus_report_pause_only_on_changes()
    {
        var w = new FakeWindow();
        var t = new PauseTracker(w);
        var seen = new List<bool?>();
        // Each poll adds one entry: true when the game should pause, false when it should resume,
        // null when nothing changed. Resuming takes both conditions, not minimised and focused, so
        // false appears only at the sixth poll.
        void Poll() => seen.Add(t.Poll());
        Poll();
        w.IsMinimized = true; Poll(); Poll();
        w.IsFocused = false; Poll();          // still in the background: no second pause
        w.IsMinimized = false; Poll();        // shown but unfocused: still paused
        w.IsFocused = true; Poll(); Poll();
        Assert.Equal([null, true, null, null, null, false, null], seen);
    }
}
