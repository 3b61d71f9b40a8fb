/*
 * Checks how a saved window placement is fitted to the monitors present now, and how it survives
 * being written to disk. The table of cases feeds FitOnScreen with plain rectangles, so no display
 * is needed. The storage test uses a temporary folder and a list as the log, which shows both what
 * was loaded and what was reported.
 */
using Mergefall.Engine.Raylib;

namespace Mergefall.Desktop.Tests;

public class WindowPlacementTests
{
    /// <summary>
    /// The two monitors stand side by side: Right starts at x = 1920, where Left ends, so x = 2500
    /// is reachable only while Right is there.
    /// </summary>
    private static readonly ScreenArea Left = new(0, 0, 1920, 1080);
    private static readonly ScreenArea Right = new(1920, 0, 2560, 1440);

    /// <summary>
    /// Centring is half the space left: (1920 - 600) / 2 = 660 and (1080 - 1000) / 2 = 40. Scaling
    /// comes before the clamp: 960 at twice the scale is 1920, cut to the monitor's 1440, while 540
    /// becomes 1080 and fits.
    /// </summary>
    public static TheoryData<string, ScreenArea[], WindowPlacement, float, (int X, int Y, int W, int H)> Cases => new()
    {
        { "on its monitor: kept", [Left, Right], new() { X = 100, Y = 50, Width = 540, Height = 960 }, 1f, (100, 50, 540, 960) },
        { "on the second monitor: kept", [Left, Right], new() { X = 2500, Y = 200, Width = 600, Height = 1000 }, 1f, (2500, 200, 600, 1000) },
        { "second monitor gone: centred on the first", [Left], new() { X = 2500, Y = 200, Width = 600, Height = 1000 }, 1f, (660, 40, 600, 1000) },
        { "title bar above every monitor: centred", [Left], new() { X = 100, Y = -900, Width = 540, Height = 960 }, 1f, (690, 60, 540, 960) },
        { "only a corner on screen: centred", [Left], new() { X = 1900, Y = 1070, Width = 540, Height = 960 }, 1f, (690, 60, 540, 960) },
        { "taller than the monitor: clamped", [Left], new() { X = 0, Y = 0, Width = 800, Height = 1500 }, 1f, (0, 0, 800, 1080) },
        { "below the minimum: raised to it", [Left], new() { X = 10, Y = 10, Width = 200, Height = 300 }, 1f, (10, 10, 360, 640) },
        { "saved at 1x, now 2x: twice the pixels", [Right], new() { X = 2000, Y = 100, Width = 540, Height = 960, Scale = 1 }, 2f, (2000, 100, 1080, 1440) },
        { "saved at 2x, now 1x: half", [Left], new() { X = 100, Y = 0, Width = 1080, Height = 1920, Scale = 2 }, 1f, (100, 0, 540, 960) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_placement_is_put_where_the_player_can_reach_it(string why, ScreenArea[] monitors, WindowPlacement saved, float scale, (int X, int Y, int W, int H) expected)
    {
        var p = saved.FitOnScreen(monitors, scale, 360, 640);
        Assert.True(expected == (p.X, p.Y, p.Width, p.Height), $"{why}: got {p.X},{p.Y} {p.Width}x{p.Height}");
        // The result carries the current scale, not the saved one, so a later save does not scale
        // the size twice.
        Assert.Equal(scale, p.Scale);
    }

    [Fact]
    public void A_stored_placement_round_trips_and_a_damaged_one_gives_the_defaults()
    {
        var dir = Directory.CreateTempSubdirectory("mergefall-placement-").FullName;
        try
        {
            var log = new List<string>();
            var path = Path.Combine(dir, WindowPlacement.FileName);
            Assert.Null(WindowPlacement.Load(path, log.Add));

            var p = new WindowPlacement { X = -1200, Y = 40, Width = 700, Height = 1100, Maximized = true, Fullscreen = true, Scale = 1.5f };
            p.Save(path, log.Add);
            Assert.Equal(p, WindowPlacement.Load(path, log.Add));
            // Covers the first load as well: a missing file gives null without a log line, unlike
            // a damaged one.
            Assert.Empty(log);

            // Cut-off JSON, a wrong root type, a zero width and a negative scale: the last two
            // parse well and are refused for their values.
            foreach (var damaged in new[] { "{ \"Width\": ", "[]", "{ \"Width\": 0, \"Height\": 900 }", "{ \"Width\": 500, \"Height\": 900, \"Scale\": -1 }" })
            {
                File.WriteAllText(path, damaged);
                Assert.Null(WindowPlacement.Load(path, log.Add));
            }
            Assert.Equal(4, log.Count);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
