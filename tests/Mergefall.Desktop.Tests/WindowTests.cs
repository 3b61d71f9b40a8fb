using System.Globalization;
using Mergefall.Engine;
using Mergefall.Testing;

namespace Mergefall.Desktop.Tests;

/// <summary>
/// Window tests that share one display and run one after the other. Classes with a display of their own
/// (<c>IClassFixture&lt;XvfbDisplay&gt;</c>) run in parallel with each other instead.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "window";
}

/// <summary>The real program in a real window (on a private Xvfb display), judged by its screenshots and log.</summary>
public sealed class WindowTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private static readonly (byte, byte, byte) Bar = (8, 11, 28);
    private readonly XvfbDisplay _display;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mergefall-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests(XvfbDisplay display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private RunResult Run(params string[] args)
    {
        var r = GameProcess.Run(["--data-dir", Path.Combine(_dir, "data"), .. args], _display.Display, _display.AlsaConfigPath);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\nstdout:\n{r.Stdout}\nstderr:\n{r.Stderr}");
        return r;
    }

    private string[] LogLines() => File.ReadAllLines(Path.Combine(_dir, "data", "mergefall.log"));

    private static List<string> AppEvents(IEnumerable<string> lines) =>
        lines.Select(l => l.Contains("Application ") ? l[l.IndexOf("Application ", StringComparison.Ordinal)..] : null)
             .OfType<string>().ToList();

    [Fact]
    public void Starts_on_the_gallery_saves_a_full_picture_and_closes_through_pause_then_quit()
    {
        var shot = Path.Combine(_dir, "shots", "start.png");
        Run("--scene", "Gallery", "--screenshot", shot, "--after", "0.8");

        var png = PngImage.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 200, $"only {png.DistinctColours()} colours: the picture looks blank");
        Assert.Equal(["Application paused", "Application quit"], AppEvents(LogLines()));
    }

    /// <summary>Where the gallery's click counter is in a 540 × 960 window, asked of the scene itself.</summary>
    internal static Rect CounterOnScreen()
    {
        var screen = ScreenInfo.Of(540, 960);
        using var game = HeadlessGame.Start(GameScenes.Gallery, new HeadlessOptions { Screen = screen });
        game.Step();
        var counter = game.FindAll<Button>().Single(b => b.GameObject.Name == GalleryScene.ClickCounterName);
        return Canvas.CanvasToScreen(screen, counter.GameObject.RectTransform.WorldRect);
    }

    [Fact]
    public void A_scripted_click_on_the_gallery_counter_changes_the_next_picture()
    {
        var r = CounterOnScreen();
        var before = Path.Combine(_dir, "before.png");
        var after = Path.Combine(_dir, "after.png");
        var script = Path.Combine(_dir, "click.txt");
        File.WriteAllText(script, FormattableString.Invariant(
            $"at 0.6 screenshot {before}\nat 0.8 click {r.Center.X:F0} {r.Center.Y:F0}\nat 1.6 screenshot {after}\nat 1.8 close\n"));
        Run("--scene", "Gallery", "--script", script);

        var a = PngImage.Load(before);
        var b = PngImage.Load(after);
        int inButton = a.CountDifferent(b, (int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        Assert.True(inButton > 50, $"the counter looks the same after the click ({inButton} pixels changed)");
        // The rest of the top of the screen is left alone (the icons and blocks below may animate).
        Assert.Equal(0, a.CountDifferent(b, 0, (int)r.YMax + 4, 540, 40));
    }

    [Fact]
    public void Minimise_and_focus_loss_pause_and_coming_back_resumes()
    {
        var script = Path.Combine(_dir, "pause.txt");
        File.WriteAllText(script, "at 0.3 minimize\nat 0.5 restore\nat 0.7 unfocus\nat 0.9 focus\nat 1.1 close\n");
        Run("--scene", "Empty", "--script", script);
        Assert.Equal(
            ["Application paused", "Application resumed", "Application paused", "Application resumed", "Application paused", "Application quit"],
            AppEvents(LogLines()));
    }

    [Fact]
    public void A_wide_window_shows_the_game_letter_boxed_in_the_middle()
    {
        var shot = Path.Combine(_dir, "wide.png");
        Run("--scene", "BackendCheck", "--window", "900x700", "--screenshot", shot, "--after", "0.5");

        var png = PngImage.Load(shot);
        Assert.Equal((900, 700), (png.Width, png.Height));
        // The viewport is 394 × 700 at x = 253: bars left and right, the game in between.
        foreach (int x in new[] { 0, 120, 251, 648, 780, 899 })
            for (int y = 0; y < 700; y += 50)
                Assert.Equal(Bar, png[x, y]);
        Assert.Equal((0x12, 0x18, 0x3A), ((int)png[255, 3].R, (int)png[255, 3].G, (int)png[255, 3].B));
        Assert.True(png.DistinctColours(253, 0, 394, 700) > 200);
    }

    [Fact]
    public void The_window_measures_text_exactly_as_the_font_files_do()
    {
        Run("--scene", "BackendCheck", "--screenshot", Path.Combine(_dir, "check.png"), "--after", "0.3");
        var line = LogLines().Single(l => l.Contains("Text metrics: ", StringComparison.Ordinal));
        var m = System.Text.RegularExpressions.Regex.Match(line, @"(\d+) of (\d+) measures agree");
        Assert.True(m.Success, line);
        Assert.True(int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) > 5000, line); // every text of every language, many sizes
        Assert.Equal(m.Groups[2].Value, m.Groups[1].Value);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_saved_is_not_reported_as_success()
    {
        Directory.CreateDirectory(_dir);
        var blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "");
        var r = GameProcess.Run(["--data-dir", Path.Combine(_dir, "data"), "--screenshot", Path.Combine(blocker, "shot.png"),
            "--after", "0.3"], _display.Display, _display.AlsaConfigPath);
        Assert.Equal(7, r.ExitCode);
        Assert.Contains(LogLines(), l => l.Contains("Could not save the screenshot", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("", "")]              // none set
    [InlineData(":4093", "")]         // set, but no server answers there
    [InlineData("", "wayland-4093")]  // a Wayland session without its X server: the window library speaks only X11
    public void Without_a_display_it_says_so_and_fails(string display, string wayland)
    {
        var r = GameProcess.Run(["--data-dir", Path.Combine(_dir, "data")], display: display, alsaConfig: null,
            environment: new Dictionary<string, string> { ["WAYLAND_DISPLAY"] = wayland });
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("No display", r.Stderr);
    }
}

/// <summary>An X display without OpenGL (no GLX), as on some virtual machines and remote sessions.</summary>
public sealed class NoGlxXvfbDisplay() : XvfbDisplay(alwaysPrivate: true, arguments: ["-extension", "GLX"]);

public sealed class NoOpenGlDisplayTests(NoGlxXvfbDisplay display) : IClassFixture<NoGlxXvfbDisplay>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mergefall-noglx-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_display_without_OpenGL_is_named_and_ends_with_the_no_display_code()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Before: the window library failed to make its window and then crashed inside its own start.
        var r = GameProcess.Run(["--data-dir", Path.Combine(_dir, "data")], display.Display, display.AlsaConfigPath);
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("No OpenGL", r.Stderr);
    }
}
