/*
 * Runs the real game several times on one data folder and checks that the window reopens as it was
 * left. RunScript drives each run and returns its log; the tests then compare three views of the
 * window: the line logged at opening, the size of a screenshot and the placement file. A run has
 * to finish before the next starts or the file is read. The display and temporary folder come from
 * the fixture and the constructor.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Mergefall.Engine.Raylib;

namespace Mergefall.Desktop.Tests;

/// <summary>The window's size, position and full screen, kept in the data folder from one run to the next.</summary>
public sealed partial class WindowStateTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private readonly XvfbDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("mergefall-windowstate-").FullName;

    public WindowStateTests(XvfbDisplay display) { _display = display; }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The same for each run within a test, which is how state passes from one to the next. xUnit
    /// makes a new instance per test, so no test sees another's placement.
    /// </summary>
    private string DataDir => Path.Combine(_dir, "data");

    /// <summary>Runs the game on the empty scene with a script; returns the log lines of this run.</summary>
    private string[] RunScript(string script)
    {
        var path = Path.Combine(_dir, "script.txt");
        // Overwrites the previous run's script, which is done with because RunScript waits for the
        // game to exit.
        File.WriteAllText(path, script);
        var r = GameProcess.Run(["--data-dir", DataDir, "--verbose", "--scene", "Empty", "--script", path], _display.Display, _display.AlsaConfigPath);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\nstdout:\n{r.Stdout}\nstderr:\n{r.Stderr}");
        return r.StdoutLines;
    }

    /// <summary>
    /// A screenshot has the size of the window, so its dimensions tell what was really drawn, apart
    /// from what the log claims.
    /// </summary>
    private (int W, int H) Shot(string name) { var p = PngImage.Load(Path.Combine(_dir, name)); return (p.Width, p.Height); }

    /// <summary>
    /// Turns "Window 600x1000 at 100,20" into (600, 1000, 100, 20). Single makes the test fail if a
    /// run logs no such line or more than one.
    /// </summary>
    private static (int W, int H, int X, int Y) Opened(string[] log)
    {
        var m = OpenedLine().Match(log.Single(l => l.Contains("Window ") && l.Contains(" at ")));
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Only the position may be negative, as a window can lie left of or above the origin.
    /// </summary>
    [GeneratedRegex(@"Window (\d+)x(\d+) at (-?\d+),(-?\d+)")]
    private static partial Regex OpenedLine();

    [Fact]
    public void The_size_and_place_the_player_left_are_where_the_next_run_opens()
    {
        // Both changes are made well before the close at 0.8 s, giving the game frames in which to
        // notice them.
        RunScript("at 0.3 resize 600 1000\nat 0.4 position 100 20\nat 0.8 close\n");

        var log = RunScript($"at 0.4 screenshot {_dir}/second.png\nat 0.6 close\n");
        Assert.Equal((600, 1000, 100, 20), Opened(log));
        Assert.Equal((600, 1000), Shot("second.png"));
    }

    [Fact]
    public void A_window_made_smaller_than_the_minimum_grows_back_to_it()
    {
        // Without a window manager (or with one that ignores the size hints) only the game can keep its minimum.
        RunScript($"at 0.3 resize 200 300\nat 0.8 screenshot {_dir}/small.png\nat 0.9 resize 1000 300\nat 1.4 screenshot {_dir}/flat.png\nat 1.5 close\n");
        Assert.Equal((WindowController.MinWidth, WindowController.MinHeight), Shot("small.png"));
        // Each side is raised on its own: the height of 300 grows to the minimum while the width
        // of 1000 stays.
        Assert.Equal((1000, WindowController.MinHeight), Shot("flat.png"));

        // The file must hold the corrected size too, not the 1000 by 300 that was asked for.
        var kept = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(Path.Combine(DataDir, WindowPlacement.FileName)))!;
        Assert.Equal((1000, WindowController.MinHeight), (kept.Width, kept.Height));
    }

    [Fact]
    public void Full_screen_toggles_with_F11_and_Alt_Enter_and_is_remembered()
    {
        var first = RunScript($"at 0.3 key F11\nat 0.8 screenshot {_dir}/full.png\nat 1.0 close\n");
        Assert.Contains(first, l => l.EndsWith("Full screen on", StringComparison.Ordinal));
        var full = Shot("full.png");
        // 540 by 960 is the size the window has when not full screen, so both sides must exceed
        // it.
        Assert.True(full.W > 540 && full.H > 960, $"full screen is only {full.W}x{full.H}");

        // The next run opens full screen; Alt+Enter gives back the window it came from.
        var second = RunScript($"at 0.4 screenshot {_dir}/again.png\nat 0.5 key LeftAlt\nat 0.5 key Enter\nat 1.0 screenshot {_dir}/windowed.png\nat 1.2 close\n");
        // This opening line ends in "full screen", so its ending is checked instead of its
        // numbers.
        Assert.EndsWith("full screen", second.Single(l => l.Contains("Window ") && l.Contains(" at ")));
        Assert.Equal(full, Shot("again.png"));
        Assert.Equal((540, 960), Shot("windowed.png"));
        Assert.Contains(second, l => l.EndsWith("Full screen off", StringComparison.Ordinal));

        // Leaving full screen clears the flag, and the size kept is that of the normal window, not
        // of the screen.
        var kept = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(Path.Combine(DataDir, WindowPlacement.FileName)))!;
        Assert.Equal((false, 540, 960), (kept.Fullscreen, kept.Width, kept.Height));
    }

    [Fact]
    public void A_window_left_on_a_monitor_that_is_gone_comes_back_on_screen()
    {
        // No run has come before to create the folder, and the placement must be there before the
        // game starts.
        Directory.CreateDirectory(DataDir);
        new WindowPlacement { X = 4000, Y = 3000, Width = 600, Height = 900 }.Save(Path.Combine(DataDir, WindowPlacement.FileName), _ => { });

        var (w, h, x, y) = Opened(RunScript("at 0.3 close\n"));
        // The size fits the screen, so only the position may change. The window lies wholly on a
        // 1280 by 1024 screen when x is at most 680 and y at most 124.
        Assert.Equal((600, 900), (w, h));
        // The display of these tests is one 1280 × 1024 screen (or the developer's own, at least that large).
        Assert.InRange(x, 0, 1280 - 600);
        Assert.InRange(y, 0, 1024 - 900);
    }
}
