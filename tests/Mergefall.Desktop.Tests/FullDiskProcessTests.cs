using System.Diagnostics;
using System.Globalization;
using System.Text;
using Mergefall.Engine.Storage;

namespace Mergefall.Desktop.Tests;

/// <summary>The program on a data folder whose disk fills up, or cannot be written at all.</summary>
public sealed class FullDiskProcessTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private readonly XvfbDisplay _display;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mergefall-disk-" + Guid.NewGuid().ToString("N"));
    private readonly SmallDisk? _disk;
    private string Data => Path.Combine(_disk!.Path, "data");

    public FullDiskProcessTests(XvfbDisplay display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
        // A disk of its own, where the test host may mount one; the tests have nothing to show elsewhere.
        _disk = SmallDisk.TryMount(Path.Combine(_dir, "disk"), 600);
    }

    public void Dispose()
    {
        _disk?.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private RunResult Headless(params string[] args) =>
        GameProcess.Run(["--data-dir", Data, "--seed", "7", "--no-ads", .. args], display: null, alsaConfig: null);

    private void MakeProfile()
    {
        var first = Headless("--scene", "Main", "--headless", "1");
        Assert.True(first.ExitCode == 0, first.Stderr);
    }

    [Fact]
    public void A_disk_that_fills_during_play_is_told_once_and_the_game_plays_on_and_saves_once_there_is_room()
    {
        if (_disk == null) return;
        MakeProfile();
        var cells = BoardGeometry.CellCentres();
        string Click(double t, int column) => string.Create(CultureInfo.InvariantCulture,
            $"at {t:F1} click {cells[column, 0].X:F0} {cells[column, 0].Y:F0}\n");
        string filled = Path.Combine(_dir, "filled.png"), told = Path.Combine(_dir, "told.png");
        File.WriteAllText(Path.Combine(_dir, "play.txt"),
            "at 1.0 click 270 480\n" + Click(1.8, 0) + Click(2.4, 1) + Click(3.0, 3) + $"at 3.6 screenshot {filled}\n" +
            Click(10.0, 4) + Click(10.6, 0) + Click(11.2, 1) + $"at 12.0 screenshot {told}\nat 23 close\n");

        var psi = GameProcess.StartInfo(["--data-dir", Data, "--seed", "7", "--no-ads", "--verbose", "--scene", "Main",
            "--script", Path.Combine(_dir, "play.txt")], _display.Display, _display.AlsaConfigPath);
        using var p = Process.Start(psi)!;
        var output = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        string Output() { lock (output) return output.ToString(); }
        void WaitFor(string text)
        {
            var sw = Stopwatch.StartNew();
            while (!Output().Contains(text, StringComparison.Ordinal))
            {
                Assert.False(p.HasExited, $"the game ended (exit {(p.HasExited ? p.ExitCode : 0)}) before '{text}':\n{Output()}");
                Assert.True(sw.Elapsed < TimeSpan.FromSeconds(40), $"no '{text}':\n{Output()}");
                Thread.Sleep(50);
            }
        }

        try
        {
            WaitFor("Screenshot saved: " + filled);
            // The unseen rehearsal of the game scene keeps a scratch folder on the same disk: removed after the disk
            // was filled, it would leave room for the next saves. On a loaded machine it can end after 3.6 s.
            WaitFor("Game scene rehearsed");
            _disk.Fill();
            WaitFor("cannot write (the disk is full)");
            WaitFor("Told the player that progress cannot be saved");
            WaitFor("Screenshot saved: " + told);
            _disk.Empty();
            WaitFor("can write again");
            Assert.True(p.WaitForExit(40_000), "the game did not close");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        p.WaitForExit();
        string all = Output();
        Assert.True(p.ExitCode == 0, all);
        Assert.DoesNotContain("Unhandled exception", all);
        Assert.Single(all.Split('\n'), l => l.Contains("Told the player", StringComparison.Ordinal));

        // Every drop reached the file once there was room again, the ones made while the disk was full too.
        var log = new List<string>();
        using var store = SqliteKeyValueStore.Open(Path.Combine(Data, "prefs.db"), log.Add);
        Assert.Empty(log);
        Assert.True(Mergefall.GameRecorder.TryLoadSaved(store, out var record), "no record saved");
        Assert.Equal(6, record!.Decisions.Count(d => d.Kind == Mergefall.DecisionKind.Drop));
    }

    [Fact]
    public void A_start_on_a_full_disk_says_so_and_one_with_little_room_plays_without_saving()
    {
        if (_disk == null) return;
        MakeProfile();

        // A little room: enough for the log's first lines, not for the store's journal index. The log drops what
        // does not fit, and the store says the disk is full.
        _disk.Fill(leaveBytes: 30 * 1024);
        var little = Headless("--scene", "Main", "--headless", "3");
        Assert.DoesNotContain("Unhandled", little.Stderr);
        Assert.DoesNotContain("   at ", little.Stderr);
        Assert.True(little.ExitCode is 0 or ExitCodes.DataFolder, little.Stderr);
        if (little.ExitCode != 0) Assert.Contains("is full", little.Stderr);

        _disk.Fill();
        var none = Headless("--headless", "1");
        Assert.Equal(ExitCodes.DataFolder, none.ExitCode);
        Assert.Contains("the disk holding its data folder", none.Stderr);
        Assert.Contains("is full", none.Stderr);
        Assert.DoesNotContain("Check that it is a file you may read and write", none.Stderr);
        Assert.DoesNotContain("   at ", none.Stderr);

        // Room again: the saved progress is all there.
        _disk.Empty();
        var again = Headless("--headless", "0.5");
        Assert.True(again.ExitCode == 0, again.Stderr);
        Assert.DoesNotContain("damaged", again.Stderr);
    }

    [Fact]
    public void A_read_only_data_folder_is_named_as_such_and_not_taken_for_a_running_game()
    {
        if (_disk == null) return;
        MakeProfile();
        _disk.SetReadOnly(true);
        try
        {
            var r = Headless("--headless", "1");
            Assert.Equal(ExitCodes.DataFolder, r.ExitCode);
            Assert.Contains("cannot write to its data folder", r.Stderr);
            Assert.DoesNotContain("already running", r.Stderr);
        }
        finally { _disk.SetReadOnly(false); }
    }
}
