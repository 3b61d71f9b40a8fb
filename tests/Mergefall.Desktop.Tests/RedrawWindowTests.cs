using System.Globalization;
using System.Text.RegularExpressions;
using Mergefall.Engine;

namespace Mergefall.Desktop.Tests;

/// <summary>An idle window keeps its last picture, and draws again on the frame something changes.</summary>
public sealed class RedrawWindowTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private readonly XvfbDisplay _display;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mergefall-redraw-" + Guid.NewGuid().ToString("N"));

    public RedrawWindowTests(XvfbDisplay display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void An_idle_screen_draws_nothing_until_a_timer_rings_or_a_click_lands()
    {
        // The check screen's count button, from its layout in a 540 × 960 window.
        var button = Canvas.CanvasToScreen(ScreenInfo.Of(540, 960), Rect.FromCenter(new System.Numerics.Vector2(0, -720), new System.Numerics.Vector2(560, 150)));
        var before = Path.Combine(_dir, "before.png");
        var shot = Path.Combine(_dir, "end.png");
        var script = Path.Combine(_dir, "script.txt");
        const double clickAt = 2.4;
        File.WriteAllText(script, FormattableString.Invariant(
            $"at 2.1 screenshot {before}\nat {clickAt} click {button.Center.X:F0} {button.Center.Y:F0}\nat 3.0 screenshot {shot}\nat 3.1 close\n"));
        var data = Path.Combine(_dir, "data");
        var r = GameProcess.Run(["--data-dir", data, "--scene", BackendCheckScene.Name, "--trace-redraws", "--script", script],
            _display.Display, _display.AlsaConfigPath);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");

        var drawn = File.ReadAllLines(Path.Combine(data, "mergefall.log"))
            .Select(l => Regex.Match(l, @"Frame (\d+) drawn at ([\d.]+) s"))
            .Where(m => m.Success)
            .Select(m => double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))
            .ToList();
        string seen = string.Join(" ", drawn.Select(t => t.ToString("F2", CultureInfo.InvariantCulture)));

        // Still: at most the once-a-second repaint, where a window drawing every frame would draw about 45 times.
        Assert.True(drawn.Count(t => t > 0.6 && t < BackendCheckScene.TimerSeconds - 0.05) <= 2, seen);
        // The timer's frame and the click's frames are drawn at once.
        Assert.Contains(drawn, t => t >= BackendCheckScene.TimerSeconds && t < BackendCheckScene.TimerSeconds + 0.1);
        Assert.True(drawn.Count(t => t > BackendCheckScene.TimerSeconds + 0.1 && t < clickAt - 0.05) <= 3, seen); // and the picture

        Assert.Contains(drawn, t => t >= clickAt && t < clickAt + 0.2);

        // And what was drawn is the changed screen: the button counts its click.
        int changed = PngImage.Load(before).CountDifferent(PngImage.Load(shot), (int)button.X, (int)button.Y, (int)button.Width, (int)button.Height);
        Assert.True(changed > 50, $"the button looks the same after the click ({changed} pixels changed)");
    }
}
