using System.Globalization;
using System.Numerics;
using Mergefall.Engine;
using Mergefall.Engine.Storage;
using Mergefall.Testing;

namespace Mergefall.Desktop.Tests;

/// <summary>A game played in the window, then watched from its record to the end: the board ends the same.</summary>
public sealed class WatchReplayWindowTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private readonly XvfbDisplay _display;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mergefall-watch-" + Guid.NewGuid().ToString("N"));

    public WatchReplayWindowTests(XvfbDisplay display)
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
        var r = GameProcess.Run(["--no-ads", .. args], _display.Display, _display.AlsaConfigPath);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\nstdout:\n{r.Stdout}\nstderr:\n{r.Stderr}");
    }

    [Fact]
    public void A_watched_replay_ends_on_the_board_the_game_itself_ended_on()
    {
        var cells = BoardGeometry.CellCentres();
        string data = Path.Combine(_dir, "data"), played = Path.Combine(_dir, "played.png"), watched = Path.Combine(_dir, "watched.png");
        string Click(double t, int column) => string.Create(CultureInfo.InvariantCulture,
            $"at {t:F1} click {cells[column, 0].X:F0} {cells[column, 0].Y:F0}\n");
        File.WriteAllText(Path.Combine(_dir, "play.txt"),
            "at 1.0 click 270 480\n" + Click(1.8, 0) + Click(2.4, 1) + Click(3.0, 2) + Click(3.6, 4) + Click(4.2, 4) + Click(4.8, 1)
            + $"at 6.0 screenshot {played}\nat 6.2 close\n");
        Run("--data-dir", data, "--seed", "9", "--scene", "Main", "--script", Path.Combine(_dir, "play.txt"));

        // The record the game saved with its board when the window closed.
        string recordText;
        using (var store = SqliteKeyValueStore.Open(Path.Combine(data, "prefs.db"), _ => { }))
            recordText = store.GetString(GameRecorder.RecordKey, "");
        var record = GameRecord.FromBase64(recordText);
        Assert.True(record.Decisions.Count >= 4, $"only {record.Decisions.Count} decisions were recorded");
        var file = Path.Combine(_dir, "game.record");
        File.WriteAllText(file, recordText);
        File.WriteAllText(Path.Combine(_dir, "watch.txt"), $"at 6.0 screenshot {watched}\nat 6.2 close\n");
        Run("--watch", file, "--script", Path.Combine(_dir, "watch.txt"));

        var a = PngImage.Load(played);
        var b = PngImage.Load(watched);
        int blocks = 0;
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 6; y++)
            {
                var p = cells[x, y];
                var ca = a[(int)p.X, (int)p.Y + 12];
                var cb = b[(int)p.X, (int)p.Y + 12];
                Assert.True(IsBlock(ca) == IsBlock(cb), $"cell ({x},{y}): {(IsBlock(ca) ? "a block" : "empty")} in the game, {(IsBlock(cb) ? "a block" : "empty")} in the replay");
                if (IsBlock(ca)) blocks++;
                Assert.True(Close(ca, cb), $"cell ({x},{y}): {ca} in the game, {cb} in the replay");
            }
        Assert.True(blocks >= 3, $"only {blocks} blocks landed: the scripted drops did not play");
        // The whole board, waiting row included, pixel for pixel but for a little smoothing.
        var top = cells[0, 5];
        var bottom = cells[4, 0];
        int x0 = (int)(top.X - 40), y0 = (int)(top.Y - 150), w = (int)(bottom.X - top.X + 80), h = (int)(bottom.Y - top.Y + 190);
        Assert.True(a.CountDifferent(b, x0, y0, w, h) < w * h / 100, "the replay's board does not look like the game's");
    }

    private static bool IsBlock((byte R, byte G, byte B) c) => Math.Max(c.R, Math.Max(c.G, c.B)) > 120;

    private static bool Close((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) < 30 && Math.Abs(a.G - b.G) < 30 && Math.Abs(a.B - b.B) < 30;
}
