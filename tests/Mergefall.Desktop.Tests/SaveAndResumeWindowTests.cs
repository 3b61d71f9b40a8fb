/*
 * Plays the desktop program twice over one data directory with scripted clicks, then compares a
 * screenshot taken near the end of the first run with one from the second. BoardGeometry says
 * where to click and sample, GameProcess waits for each script to close its window, and PngImage
 * gives the pixels. The order of the runs matters: the second can only show what the first left in
 * the data directory.
 */
using System.Globalization;
using System.Numerics;
using Mergefall.Engine;
using Mergefall.Testing;

namespace Mergefall.Desktop.Tests;

/// <summary>Closing the window mid-game keeps the game: the next start shows the same board.</summary>
public sealed class SaveAndResumeWindowTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private readonly XvfbDisplay _display;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mergefall-resume-" + Guid.NewGuid().ToString("N"));

    public SaveAndResumeWindowTests(XvfbDisplay display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private void Run(params string[] args)
    {
        // The data directory is the link between runs, so it must stay the same for each call
        // within a test.
        var r = GameProcess.Run(["--data-dir", Path.Combine(_dir, "data"), "--seed", "7", "--no-ads", .. args], _display.Display, _display.AlsaConfigPath);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\nstdout:\n{r.Stdout}\nstderr:\n{r.Stderr}");
    }

    [Fact]
    public void A_game_closed_mid_play_comes_back_with_the_same_board()
    {
        var cells = BoardGeometry.CellCentres();
        var before = Path.Combine(_dir, "before.png");
        var after = Path.Combine(_dir, "after.png");
        // The invariant culture keeps the decimal point in the script: Click(1.8, 0) starts with
        // "at 1.8 click" whatever the machine's locale.
        string Click(double t, int column) => string.Create(CultureInfo.InvariantCulture,
            $"at {t:F1} click {cells[column, 0].X:F0} {cells[column, 0].Y:F0}\n");
        File.WriteAllText(Path.Combine(_dir, "play.txt"),
            // The first touch takes the tap-to-play overlay away; then five drops.
            "at 1.0 click 270 480\n" + Click(1.8, 0) + Click(2.4, 1) + Click(3.0, 2) + Click(3.6, 4) + Click(4.2, 4)
            + $"at 5.2 screenshot {before}\nat 5.4 close\n");
        Run("--scene", "Main", "--script", Path.Combine(_dir, "play.txt"));
        // A drop the close caught in flight falls again once the overlay is gone: the picture waits for it.
        File.WriteAllText(Path.Combine(_dir, "again.txt"), $"at 1.0 click 270 480\nat 3.2 screenshot {after}\nat 3.4 close\n");
        Run("--scene", "Main", "--script", Path.Combine(_dir, "again.txt"));

        var a = PngImage.Load(before);
        var b = PngImage.Load(after);
        int blocks = 0;
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 6; y++)
            {
                var p = cells[x, y];
                var ca = a[(int)p.X, (int)p.Y + 12]; // below the label, on the block's face
                var cb = b[(int)p.X, (int)p.Y + 12];
                bool blockA = IsBlock(ca), blockB = IsBlock(cb);
                // Occupancy is compared before colour, so a lost or extra block is reported as
                // such and not as a colour change.
                Assert.True(blockA == blockB, $"cell ({x},{y}): {(blockA ? "a block" : "empty")} before, {(blockB ? "a block" : "empty")} after");
                if (!blockA) continue;
                blocks++;
                Assert.True(Close(ca, cb), $"cell ({x},{y}) changed colour: {ca} then {cb}");
            }
        // Two empty boards would match in each cell, so without this floor the test would pass on
        // a game that never took the clicks.
        Assert.True(blocks >= 3, $"only {blocks} blocks landed: the scripted drops did not play");
    }

    // Empty cells are dark navy; blocks are bright, saturated colours.
    private static bool IsBlock((byte R, byte G, byte B) c) => Math.Max(c.R, Math.Max(c.G, c.B)) > 120;

    /// <summary>
    /// Small rendering differences pass: a channel may move by 29 at most, so 200 against 229 is
    /// close and 200 against 230 is not.
    /// </summary>
    private static bool Close((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) < 30 && Math.Abs(a.G - b.G) < 30 && Math.Abs(a.B - b.B) < 30;
}
