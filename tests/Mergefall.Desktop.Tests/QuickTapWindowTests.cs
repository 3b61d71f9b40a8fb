using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Mergefall.Engine;
using Mergefall.Testing;

namespace Mergefall.Desktop.Tests;

/// <summary>
/// A press and release the X server delivers between two frames (a quick touchpad tap) count as one click in the real
/// window: the X server's test pointer taps, and the result must match a run that clicked the same places by script.
/// </summary>
public sealed class QuickTapWindowTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private const string CountedLine = "Quick taps: a press and release between two frames counted as a click";
    private readonly XvfbDisplay _display;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mergefall-quicktap-" + Guid.NewGuid().ToString("N"));

    public QuickTapWindowTests(XvfbDisplay display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Quick_taps_on_a_button_count_once_each()
    {
        var counter = WindowTests.CounterOnScreen();
        var taps = Enumerable.Repeat(counter.Center, 3).ToArray();
        var (tapped, log) = RunTapped("tapped", ["--scene", "Gallery"], taps);
        var clicked = RunScripted("clicked", ["--scene", "Gallery"], taps);

        Assert.Contains(log, l => l.Contains(CountedLine, StringComparison.Ordinal));
        // Both runs say "Clicks: 3": the same picture of the counter, pixel for pixel.
        int x = (int)counter.X, y = (int)counter.Y, w = (int)counter.Width, h = (int)counter.Height;
        Assert.Equal(0, tapped.CountDifferent(clicked, x, y, w, h));
        Assert.True(tapped.CountDifferent(RunScripted("none", ["--scene", "Gallery"], []), x, y, w, h) > 50,
            "the counter looks as it does without any click");
    }

    [Fact]
    public void Quick_taps_on_the_board_take_the_overlay_away_and_drop_a_block()
    {
        var cells = BoardGeometry.CellCentres();
        string[] game = ["--scene", "Main", "--seed", "7", "--no-ads"];
        Vector2[] taps = [new(270, 480), cells[1, 0], cells[3, 0]];
        var (tapped, log) = RunTapped("tapped", game, taps);
        var clicked = RunScripted("clicked", game, taps);

        Assert.Contains(log, l => l.Contains(CountedLine, StringComparison.Ordinal));
        int blocks = 0;
        for (int cx = 0; cx < 5; cx++)
            for (int cy = 0; cy < 6; cy++)
            {
                var p = cells[cx, cy];
                bool a = IsBlock(tapped[(int)p.X, (int)p.Y + 12]), b = IsBlock(clicked[(int)p.X, (int)p.Y + 12]);
                Assert.True(a == b, $"cell ({cx},{cy}): {(a ? "a block" : "empty")} after quick taps, {(b ? "a block" : "empty")} after clicks");
                if (a) blocks++;
            }
        Assert.True(blocks >= 2, $"only {blocks} blocks on the board: the taps did not drop");
    }

    // Game time of the picture: every tap is in by then, and the drops have landed.
    private const double PictureAt = 8;

    // Game time of the first tap and between taps: room for the overlay's fade and a drop.
    private const double FirstTap = 1.2, TapEvery = 1.5;

    /// <summary>
    /// Runs the game without a script; the X server's test pointer taps each window point when the game's clock (read
    /// from its drawn-frame lines) says the script would click it. A loaded machine slows the game's clock (a frame
    /// counts at most a tenth of a second), so the test goes by the game's time, not its own.
    /// </summary>
    private (PngImage Picture, string[] Log) RunTapped(string name, string[] args, Vector2[] taps)
    {
        var data = Path.Combine(_dir, name);
        var shot = Path.Combine(_dir, name + ".png");
        var log = Path.Combine(data, "mergefall.log");
        var psi = GameProcess.StartInfo(["--data-dir", data, "--trace-redraws", "--screenshot", shot,
            "--after", PictureAt.ToString(CultureInfo.InvariantCulture), .. args], _display.Display, _display.AlsaConfigPath);
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            using var pointer = new FakePointer(_display.Display);
            var (wx, wy) = pointer.WindowOf(p, TimeSpan.FromSeconds(30));
            for (int i = 0; i < taps.Length; i++)
            {
                WaitForGameTime(log, FirstTap + TapEvery * i, p);
                pointer.QuickTap(wx + (int)taps[i].X, wy + (int)taps[i].Y);
            }
            Assert.True(p.WaitForExit(60_000), "the game did not close after its picture");
        }
        finally
        {
            if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(); }
        }
        Assert.Equal(0, p.ExitCode);
        return (PngImage.Load(shot), File.ReadAllLines(log));
    }

    /// <summary>The same points clicked by script (a press held for a few frames), at the same game times.</summary>
    private PngImage RunScripted(string name, string[] args, Vector2[] taps)
    {
        var script = Path.Combine(_dir, name + ".txt");
        var shot = Path.Combine(_dir, name + ".png");
        File.WriteAllLines(script, taps.Select((t, i) => string.Create(CultureInfo.InvariantCulture, $"at {FirstTap + TapEvery * i:F1} click {t.X:F0} {t.Y:F0}")));
        var r = GameProcess.Run(["--data-dir", Path.Combine(_dir, name), "--script", script, "--screenshot", shot,
            "--after", PictureAt.ToString(CultureInfo.InvariantCulture), .. args], _display.Display, _display.AlsaConfigPath);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\nstdout:\n{r.Stdout}\nstderr:\n{r.Stderr}");
        return PngImage.Load(shot);
    }

    private static readonly System.Text.RegularExpressions.Regex DrawnAt = new(@"drawn at ([0-9.]+) s");

    // While frames are drawn their lines give the clock; a game whose picture rests draws none, and its clock then
    // keeps pace with the wall's.
    private static void WaitForGameTime(string log, double time, Process p)
    {
        var clock = Stopwatch.StartNew();
        double last = -1;
        var lastSeen = TimeSpan.Zero;
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (p.HasExited) throw new InvalidOperationException($"The game ended early (exit {p.ExitCode}).");
            double now = LastDrawnAt(log);
            if (now != last) { last = now; lastSeen = clock.Elapsed; }
            var resting = clock.Elapsed - lastSeen;
            if (last >= time || (last >= 0 && resting > TimeSpan.FromSeconds(0.5) && last + resting.TotalSeconds >= time)) return;
            Thread.Sleep(20);
        }
        throw new TimeoutException($"The game's clock never reached {time} s.");
    }

    private static double LastDrawnAt(string log)
    {
        try
        {
            if (!File.Exists(log)) return -1;
            var m = DrawnAt.Matches(File.ReadAllText(log));
            return m.Count == 0 ? -1 : double.Parse(m[^1].Groups[1].Value, CultureInfo.InvariantCulture);
        }
        catch (IOException) { return -1; }
    }

    // Empty cells are dark navy; blocks are bright, saturated colours.
    private static bool IsBlock((byte R, byte G, byte B) c) => Math.Max(c.R, Math.Max(c.G, c.B)) > 120;
}
