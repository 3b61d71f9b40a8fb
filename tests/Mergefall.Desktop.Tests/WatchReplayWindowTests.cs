/*
 * Plays a scripted game in a real window, rebuilds it from its saved record in a second process,
 * and compares the two screenshots cell by cell and then as a whole. A second test opens the
 * replay from the profile panel, and finds the watch process through /proc to check its arguments,
 * its file modes and its clean-up. The last test covers only the text form of the watch settings.
 * The processes share nothing but files under one temporary folder, so each store is closed before
 * the next process starts, and each script ends with a close command that lets its process exit.
 */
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
        // A file still held by a process must not turn a passed test into a failure, so an
        // IOException leaves the folder behind.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Waits for the game to end and puts its whole output in the failure message, as the exit code
    /// alone would not tell what went wrong.
    /// </summary>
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
        // Builds one script line that clicks the centre of a column's row 0 cell. The invariant
        // culture keeps the decimal point: a comma in "at 1,8" would depend on the machine's
        // language.
        string Click(double t, int column) => string.Create(CultureInfo.InvariantCulture,
            $"at {t:F1} click {cells[column, 0].X:F0} {cells[column, 0].Y:F0}\n");
        File.WriteAllText(Path.Combine(_dir, "play.txt"),
            "at 1.0 click 270 480\n" + Click(1.8, 0) + Click(2.4, 1) + Click(3.0, 2) + Click(3.6, 4) + Click(4.2, 4) + Click(4.8, 1)
            + $"at 6.0 screenshot {played}\nat 6.2 close\n");
        // The last drop is at 4.8 s and the picture at 6.0 s, which leaves 1.2 s for blocks to
        // fall and merge. The picture has to come before the close, as there is no window to
        // capture afterwards.
        Run("--data-dir", data, "--seed", "9", "--scene", "Main", "--script", Path.Combine(_dir, "play.txt"));

        // The record the game saved with its board when the window closed.
        GameRecord? record;
        // The game has exited by now, so the test has the database to itself. The block also
        // closes it before the watch run starts.
        using (var store = SqliteKeyValueStore.Open(Path.Combine(data, "prefs.db"), _ => { }))
            Assert.True(GameRecorder.TryLoadSaved(store, out record), "no record saved");
        string recordText = record!.ToBase64();
        // Guards against a game that hardly played: the script makes six column clicks, and at
        // least four decisions must be in the record for the comparison to mean something.
        Assert.True(record.Decisions.Count >= 4, $"only {record.Decisions.Count} decisions were recorded");
        var file = Path.Combine(_dir, "game.record");
        File.WriteAllText(file, recordText);
        // No clicks this time: every move has to come from the record. The replay must have
        // reached its last board by 6.0 s, or the pictures will differ.
        File.WriteAllText(Path.Combine(_dir, "watch.txt"), $"at 6.0 screenshot {watched}\nat 6.2 close\n");
        Run("--watch", file, "--script", Path.Combine(_dir, "watch.txt"));

        var a = PngImage.Load(played);
        var b = PngImage.Load(watched);
        int blocks = 0;
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 6; y++)
            {
                var p = cells[x, y];
                // Both pictures are sampled at the same point, 12 pixels below the cell's centre,
                // so a difference comes from the board and not from where it was read.
                var ca = a[(int)p.X, (int)p.Y + 12];
                var cb = b[(int)p.X, (int)p.Y + 12];
                Assert.True(IsBlock(ca) == IsBlock(cb), $"cell ({x},{y}): {(IsBlock(ca) ? "a block" : "empty")} in the game, {(IsBlock(cb) ? "a block" : "empty")} in the replay");
                if (IsBlock(ca)) blocks++;
                Assert.True(Close(ca, cb), $"cell ({x},{y}): {ca} in the game, {cb} in the replay");
            }
        // Two empty boards would also be equal, so at least three cells must hold a block before
        // the match counts.
        Assert.True(blocks >= 3, $"only {blocks} blocks landed: the scripted drops did not play");
        // The whole board, waiting row included, pixel for pixel but for a little smoothing.
        var top = cells[0, 5];
        var bottom = cells[4, 0];
        // Row 0 is the lowest on screen and row 5 the highest, so the height is bottom minus top.
        // The rectangle reaches 40 pixels past the outer centres to the left, right and below, and
        // 150 above to take in the waiting row.
        int x0 = (int)(top.X - 40), y0 = (int)(top.Y - 150), w = (int)(bottom.X - top.X + 80), h = (int)(bottom.Y - top.Y + 190);
        // Fewer than one pixel in a hundred may differ; a 400 by 600 area, for example, would
        // allow 2399.
        Assert.True(a.CountDifferent(b, x0, y0, w, h) < w * h / 100, "the replay's board does not look like the game's");
    }

    [Fact]
    public void Watch_my_best_game_opens_in_the_players_language_and_settings_and_leaves_nothing_behind()
    {
        if (!OperatingSystem.IsLinux()) return; // it finds the watch window by its command line under /proc
        string data = Path.Combine(_dir, "profile");
        Directory.CreateDirectory(data);
        // A fixed seed gives the same 30-decision game on each run.
        var best = RandomPlayer.Play(7, decisions: 30);
        using (var store = SqliteKeyValueStore.Open(Path.Combine(data, "prefs.db"), _ => { }))
        {
            store.SetString(GameRecorder.BestRecordKey, best.Record.ToBase64());
            store.SetString(GameRecorder.BestRecordScoreKey, best.Score.ToString(CultureInfo.InvariantCulture));
            // The stored 0 is what should arrive in the watch window as "sound=off", checked
            // further down.
            store.SetInt(nameof(AudioManager.IsSoundEnable), 0);
        }
        // What a crashed run left: a watch folder of ours goes at the next start; anything else in there stays.
        string stale = Path.Combine(data, "watch", Guid.NewGuid().ToString("N")), other = Path.Combine(data, "watch", "not-ours");
        Directory.CreateDirectory(stale);
        Directory.CreateDirectory(other);
        File.WriteAllText(Path.Combine(stale, "game.record"), best.Record.ToBase64());

        File.WriteAllText(Path.Combine(_dir, "open.txt"), "at 2.0 click 270 784\nat 9.0 close\n");
        var psi = GameProcess.StartInfo(["--no-ads", "--data-dir", data, "--scene", "MainMenu", "--show", "ProfilMenuPanel", "--language", "fr",
            "--window", "540x960", "--script", Path.Combine(_dir, "open.txt")], _display.Display, _display.AlsaConfigPath);
        using var game = System.Diagnostics.Process.Start(psi)!;
        // Both streams are drained in the background; otherwise a full pipe could block the game
        // and it would never reach its close command.
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        string? watch = null;
        string? folder = null;
        try
        {
            // Polls for at least 8 s (160 times 50 ms). The click comes at 2.0 s and the game
            // closes at 9.0 s, so the watch window has to be caught while it lives.
            for (int i = 0; i < 160 && watch == null; i++)
            {
                Thread.Sleep(50);
                watch = WatchCommandLines(data).FirstOrDefault();
            }
            Assert.True(watch != null, "no watch window was started");
            Assert.False(Directory.Exists(stale), "the stale watch folder was not removed");
            Assert.True(Directory.Exists(other));
            // Linux separates the arguments with NUL, so a flag's value is the next element. With
            // the flag missing, IndexOf gives -1 and the program's own path is read, which fails
            // the folder check.
            var args = watch!.Split('\0');
            folder = args[Array.IndexOf(args, "--data-dir") + 1];
            Assert.Equal(Path.Combine(data, "watch"), Path.GetDirectoryName(folder));
            // The whole mode is compared, so a single group or other bit fails: 0700 for the
            // folder and 0600 for the record.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, "game.record")));
            // The player's language and switches go with it.
            Assert.Equal("fr", args[Array.IndexOf(args, "--language") + 1][..2]);
            Assert.Contains("sound=off", args[Array.IndexOf(args, "--watch-settings") + 1]);

            Assert.True(game.WaitForExit(30_000), "the game did not close");
            // The watch window closes with the game that opened it, and its folder goes with it.
            for (int i = 0; i < 300 && WatchCommandLines(data).Any(); i++) Thread.Sleep(50);
            Assert.Empty(WatchCommandLines(data));
            // The process can vanish from /proc before its folder is deleted, so the folder gets a
            // wait of its own, about 10 s.
            for (int i = 0; i < 200 && Directory.Exists(folder); i++) Thread.Sleep(50);
            Assert.False(Directory.Exists(folder), "the watch folder was left behind");
        }
        finally
        {
            // Disposing a Process does not end it. After a failed assertion the game, and the
            // watch window it started, would otherwise keep running on the shared display.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public void In_a_watch_window_the_watch_settings_are_the_ones_given_and_bad_ones_are_refused()
    {
        // Writes the switches to text and parses them back; the language is passed separately, as
        // the second argument.
        var c = WatchChoices.ParseSwitches(new WatchChoices("fr", Sound: false, ReducedMotion: true, SafePalette: true).SwitchesText(), "fr");
        Assert.Equal(new WatchChoices("fr", false, true, true), c);
        // One bad value, one unknown name and one name without a value: each must throw rather
        // than fall back to a default.
        foreach (var bad in new[] { "sound=maybe", "volume=off", "sound" })
            Assert.Throws<FormatException>(() => LaunchOptions.Parse(["--watch-settings", bad]));
    }

    /// <summary>The command lines (arguments split by NUL) of the watch windows running on a folder under <paramref name="data"/>.</summary>
    private static List<string> WatchCommandLines(string data)
    {
        var found = new List<string>();
        foreach (var proc in Directory.EnumerateDirectories("/proc"))
        {
            // Only the numeric entries of /proc are processes.
            if (!int.TryParse(Path.GetFileName(proc), out _)) continue;
            string line;
            // A process may end between the listing and the read, or belong to another user;
            // either way it is skipped.
            try { line = File.ReadAllText(Path.Combine(proc, "cmdline")); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { continue; }
            // The NUL on both sides keeps "--watch-settings" from matching as "--watch". The
            // folder check leaves out watch windows that other tests have open.
            if (line.Contains("\0--watch\0", StringComparison.Ordinal) && line.Contains(Path.Combine(data, "watch"), StringComparison.Ordinal)) found.Add(line);
        }
        return found;
    }

    /// <summary>
    /// Judges by the brightest channel: (20, 40, 121) is a block, (120, 120, 120) is not.
    /// </summary>
    private static bool IsBlock((byte R, byte G, byte B) c) => Math.Max(c.R, Math.Max(c.G, c.B)) > 120;

    /// <summary>
    /// Each channel may differ by up to 29; the bytes are subtracted as ints, so a negative
    /// difference does not wrap.
    /// </summary>
    private static bool Close((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) < 30 && Math.Abs(a.G - b.G) < 30 && Math.Abs(a.B - b.B) < 30;
}
