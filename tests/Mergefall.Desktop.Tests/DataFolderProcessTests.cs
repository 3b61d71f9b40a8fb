/*
 * Runs the game as a separate process on a throwaway data folder and judges it from outside, by
 * exit code, console output, log text, file modes and what the store holds afterwards. Tests that
 * need a live game launch it with Start, wait for a log line with WaitForLog, then send a signal
 * and collect the exit code with WaitForExit; the others run the game to its end. The log line is
 * the meeting point between test and game, so a signal must not be sent before it. The store is
 * opened only while no game runs on the folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Mergefall.Engine;
using Mergefall.Engine.Storage;
using Mergefall.Testing;

namespace Mergefall.Desktop.Tests;

/// <summary>The program and its data folder: signals, a second copy, a store that cannot be opened.</summary>
public sealed partial class DataFolderProcessTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private readonly XvfbDisplay _display;
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case a folder of its
    /// own and no state passes between them.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mergefall-folder-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Only a path: the constructor makes _dir but not this folder, so a test can let the game
    /// create it or plant something in it first.
    /// </summary>
    private string Data => Path.Combine(_dir, "data");

    public DataFolderProcessTests(XvfbDisplay display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // here only leaves the folder behind.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// kill returns 0 when the signal was sent and -1 on failure, which is why callers assert 0
    /// before they wait for any effect.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    /// <summary>
    /// SIGKILL cannot be caught, so the game gets no chance to run closing code; the other three
    /// can be handled.
    /// </summary>
    private const int SigHup = 1, SigInt = 2, SigKill = 9, SigTerm = 15;

    /// <summary>
    /// The caller owns the process and must dispose it. The fixed seed keeps the run repeatable,
    /// and the caller's arguments follow the common ones.
    /// </summary>
    private Process Start(params string[] args)
    {
        var psi = GameProcess.StartInfo(["--data-dir", Data, "--seed", "7", "--no-ads", .. args], _display.Display, _display.AlsaConfigPath);
        var p = Process.Start(psi)!;
        // Nobody looks at these lines, but both pipes must be drained: once one is full, the game
        // would block on its next write.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private string LogText()
    {
        // A missing file or folder is an IOException too, so before the game has written its first
        // line the result is empty text and a polling caller goes on waiting.
        try
        {
            // The game may still have the log open for writing; sharing for both reading and
            // writing lets the two handles live side by side.
            using var s = new FileStream(Path.Combine(Data, "mergefall.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(s).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    /// <summary>
    /// Polls the whole log every 50 ms for up to 30 s. Text that was logged earlier counts as well,
    /// so this cannot wait for a second occurrence of the same line.
    /// </summary>
    private void WaitForLog(string text, Process p)
    {
        var sw = Stopwatch.StartNew();
        while (!LogText().Contains(text, StringComparison.Ordinal))
        {
            // The message is built on each pass, even while the game runs, and ExitCode throws for
            // a running process; hence the inner check.
            Assert.False(p.HasExited, $"the game ended (exit {(p.HasExited ? p.ExitCode : 0)}) before logging '{text}'");
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(30), $"no '{text}' in the log:\n{LogText()}");
            Thread.Sleep(50);
        }
    }

    private static int WaitForExit(Process p)
    {
        if (!p.WaitForExit(30_000))
        {
            // Ended before the failure is reported, or a hung game would outlive the test and keep
            // its hold on the folder.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end after the signal");
        }
        return p.ExitCode;
    }

    // A script that leaves the tap-to-play overlay, drops three blocks, takes a screenshot (the sign that the drops
    // are done) and would close a minute later.
    private void WriteThreeDrops(double screenshotAt)
    {
        var cells = BoardGeometry.CellCentres();
        // The invariant culture keeps the decimal point: 1.8 must not become "1,8" on a machine
        // with another locale.
        string Click(double t, int column) => string.Create(CultureInfo.InvariantCulture,
            $"at {t:F1} click {cells[column, 0].X:F0} {cells[column, 0].Y:F0}\n");
        string marker = Path.Combine(_dir, "played.png");
        // The last drop is at 3.0, so a screenshot at 4.0 leaves it one second to finish and one
        // at 4.5 leaves a second and a half.
        File.WriteAllText(Path.Combine(_dir, "play.txt"), "at 1.0 click 270 480\n" + Click(1.8, 0) + Click(2.4, 1) + Click(3.0, 3)
            + string.Create(CultureInfo.InvariantCulture, $"at {screenshotAt:F1} screenshot {marker}\nat 60 close\n"));
    }

    [Fact]
    public void SIGTERM_mid_game_pauses_saves_the_board_and_quits()
    {
        WriteThreeDrops(screenshotAt: 4.0);

        using var p = Start("--scene", "Main", "--script", Path.Combine(_dir, "play.txt"));
        WaitForLog("Screenshot saved", p);
        Assert.Equal(0, Kill(p.Id, SigTerm));
        Assert.Equal(0, WaitForExit(p));

        string log = LogText();
        Assert.Contains("Closing (SIGTERM received)", log);
        Assert.True(log.IndexOf("Application paused", StringComparison.Ordinal) < log.IndexOf("Application quit", StringComparison.Ordinal));
        // Opened only after the process has ended, so this reads the final state and does not
        // compete with the game for the file.
        using var store = SqliteKeyValueStore.Open(Path.Combine(Data, "prefs.db"));
        Assert.True(store.GetInt("TotalBlocks") >= 3, $"saved {store.GetInt("TotalBlocks")} blocks");
        Assert.True(store.HasKey("LevelScore"));
    }

    [Fact]
    public void SIGKILL_after_three_drops_keeps_them_all_the_game_saved_itself_after_each()
    {
        WriteThreeDrops(screenshotAt: 4.5);

        using var p = Start("--scene", "Main", "--script", Path.Combine(_dir, "play.txt"));
        WaitForLog("Screenshot saved", p);
        // No pause, no close: whatever is on disk is what the moves wrote.
        Assert.Equal(0, Kill(p.Id, SigKill));
        // The exit code is not checked, since a killed process does not report 0. The wait itself
        // is needed before the store is opened.
        p.WaitForExit(30_000);
        // Shows that the pause did not run, so the record found below can only come from saves
        // made during play.
        Assert.DoesNotContain("Application paused", LogText());
        using var store = SqliteKeyValueStore.Open(Path.Combine(Data, "prefs.db"));
        Assert.True(GameRecorder.TryLoadSaved(store, out var record), "no record saved");
        // The record must hold exactly the three scripted drops, while the block count below is
        // only held to the range 1 to 3.
        Assert.Equal(3, record!.Decisions.Count(d => d.Kind == DecisionKind.Drop));
        Assert.True(store.HasKey(Mergefall.Board.WaitingRowKey));
        Assert.True(store.GetInt("TotalBlocks") is >= 1 and <= 3, $"saved {store.GetInt("TotalBlocks")} blocks");
    }

    [Theory]
    [InlineData(SigInt, "SIGINT")]
    [InlineData(SigHup, "SIGHUP")]
    public void SIGINT_and_SIGHUP_take_the_same_close(int signal, string name)
    {
        // The headless value is far larger than in the other tests, so that it is the signal that
        // ends this run.
        using var p = Start("--scene", "Main", "--headless", "86400");
        WaitForLog("Running without a window", p);
        // While it runs, nobody else may start on its folder.
        var second = GameProcess.Run(["--data-dir", Data, "--headless", "1"], display: null, alsaConfig: null);
        Assert.Equal(ExitCodes.AlreadyRunning, second.ExitCode);
        Assert.Equal(0, Kill(p.Id, signal));
        Assert.Equal(0, WaitForExit(p));

        string log = LogText();
        Assert.Contains($"Closing ({name} received)", log);
        Assert.Contains("Application quit", log);
        using var store = SqliteKeyValueStore.Open(Path.Combine(Data, "prefs.db"));
        Assert.True(store.HasKey("LevelScore"), "the pause did not save the game");
    }

    [Fact]
    public void The_default_folder_goes_under_a_home_that_does_not_exist_yet_not_into_the_working_folder()
    {
        // Returning early counts as a pass, not as a skip; the check rests on HOME and the
        // .local/share layout.
        if (OperatingSystem.IsWindows()) return;
        var home = Path.Combine(_dir, "home-not-made-yet");
        var cwd = Path.Combine(_dir, "started-from");
        // The working folder must exist or the process cannot start; the home folder is
        // deliberately left unmade.
        Directory.CreateDirectory(cwd);
        // No --data-dir here: the game has to choose the folder itself.
        var psi = GameProcess.StartInfo(["--scene", "MainMenu", "--no-ads", "--headless", "0.2"], null, _display.AlsaConfigPath);
        psi.WorkingDirectory = cwd;
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_DATA_HOME"] = "";
        // Nothing reads the output in this test, so it is not redirected; an unread pipe could
        // fill up and stall the game.
        psi.RedirectStandardOutput = psi.RedirectStandardError = false;
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end");
        Assert.Equal(0, p.ExitCode);
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "mergefall", "mergefall.log")), "no profile under the home folder");
        Assert.Empty(Directory.EnumerateFileSystemEntries(cwd));
    }

    [Fact]
    public void A_watch_with_no_temporary_folder_to_make_its_own_in_ends_with_the_data_folder_code()
    {
        if (OperatingSystem.IsWindows()) return;
        var record = Path.Combine(_dir, "game.record");
        File.WriteAllText(record, "TUZSAQH5sog8AAYBFg==");
        var psi = GameProcess.StartInfo(["--watch", record, "--headless", "0.2"], null, _display.AlsaConfigPath);
        // .NET takes its temporary folder from TMPDIR on Unix. It is set for the child only, so
        // the test's own folder is unaffected.
        psi.Environment["TMPDIR"] = Path.Combine(_dir, "no-such-folder");
        psi.RedirectStandardOutput = psi.RedirectStandardError = false;
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end");
        // Before: an unhandled exception, its stack trace and an abort.
        Assert.Equal(4, p.ExitCode);
    }

    [Fact]
    public void A_language_given_for_one_start_leaves_the_saved_choice_alone()
    {
        string Saved()
        {
            // Opened and closed on each call, so the store is not held when the next game starts.
            using var store = SqliteKeyValueStore.Open(Path.Combine(Data, "prefs.db"));
            return store.GetString(Lingvane.Localization.CURRENT_LANGUAGE_NAME_PREF_KEY, "none");
        }
        var first = GameProcess.Run(["--data-dir", Data, "--headless", "0.5"], display: null, alsaConfig: null);
        Assert.True(first.ExitCode == 0, first.Stderr);
        string chosen = Saved();
        // Were German already the saved choice, the last comparison would hold even if --language
        // had overwritten it.
        Assert.NotEqual("German", chosen);

        var german = GameProcess.Run(["--data-dir", Data, "--language", "de", "--headless", "0.5"], display: null, alsaConfig: null);
        Assert.True(german.ExitCode == 0, german.Stderr);
        Assert.Equal(chosen, Saved());
    }

    [Fact]
    public void A_folder_left_open_to_others_by_an_earlier_version_is_closed_to_them()
    {
        if (OperatingSystem.IsWindows()) return;
        var first = GameProcess.Run(["--data-dir", Data, "--headless", "0.5"], display: null, alsaConfig: null);
        Assert.True(first.ExitCode == 0, first.Stderr);
        // As an earlier version, or a copy made by hand, leaves it: the store (with the server secret) readable by all.
        const UnixFileMode open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        // The folder becomes 755 and the store 644, both readable by every user.
        File.SetUnixFileMode(Data, open);
        File.SetUnixFileMode(Path.Combine(Data, "prefs.db"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        var again = GameProcess.Run(["--data-dir", Data, "--headless", "0.5"], display: null, alsaConfig: null);
        Assert.True(again.ExitCode == 0, again.Stderr);
        // Only the folder's mode is checked, which must be back to 700: without search permission
        // on the folder, other users cannot reach a file in it, whatever the file's own mode.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Data));
    }

    [Fact]
    public void A_second_start_on_the_same_folder_says_so_and_leaves_the_files_alone()
    {
        var first = GameProcess.Run(["--data-dir", Data, "--scene", "Main", "--headless", "1"], display: null, alsaConfig: null);
        Assert.True(first.ExitCode == 0, first.Stderr);
        if (!OperatingSystem.IsWindows())
        {
            // Made by the game: the player's only.
            foreach (var d in Directory.GetDirectories(Data, "*", SearchOption.AllDirectories).Append(Data))
                Assert.True(File.GetUnixFileMode(d) == (UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute), $"{d} is {File.GetUnixFileMode(d)}");
            foreach (var f in Directory.GetFiles(Data, "*", SearchOption.AllDirectories))
                Assert.True(File.GetUnixFileMode(f) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), $"{f} is {File.GetUnixFileMode(f)}");
        }
        var before = Snapshot();

        // Held the way a running game holds it.
        using (var held = DataFolderLock.TryTake(Data))
        {
            // Without the lock the second start would simply run, and the checks below would say
            // nothing about a busy folder.
            Assert.NotNull(held);
            var second = GameProcess.Run(["--data-dir", Data, "--scene", "Main", "--headless", "1"], display: null, alsaConfig: null);

            Assert.Equal(ExitCodes.AlreadyRunning, second.ExitCode);
            Assert.Contains("already running", second.Stderr);
            // Only its request to the running game to come to the front is left beside the game's files.
            string request = Path.Combine(Data, RaiseSignal.FileName);
            Assert.True(File.Exists(request));
            // The request is the one entry allowed to be new; any other file added, removed,
            // resized, rewritten or touched makes the two snapshots differ.
            Assert.Equal(before, Snapshot().Where(e => e.Key != request).ToDictionary());
        }

        // Once the holder has gone, the folder is free again.
        var third = GameProcess.Run(["--data-dir", Data, "--headless", "0.5"], display: null, alsaConfig: null);
        Assert.True(third.ExitCode == 0, third.Stderr);
    }

    [Fact]
    public void A_second_start_brings_the_running_window_to_the_front_and_still_ends_with_its_own_code()
    {
        using var p = Start("--scene", "MainMenu");
        WaitForLog("Window 540x960", p);
        var second = GameProcess.Run(["--data-dir", Data, "--headless", "1"], display: null, alsaConfig: null);

        Assert.Equal(ExitCodes.AlreadyRunning, second.ExitCode);
        Assert.Contains("already running", second.Stderr);
        // The running game takes up the request in its own time, so its log is polled first, and
        // only then must the request file be gone.
        WaitForLog("Window raised (another start on this data folder)", p);
        Assert.False(File.Exists(Path.Combine(Data, RaiseSignal.FileName)), "the request was not taken");

        var third = GameProcess.Run(["--data-dir", Data, "--headless", "1"], display: null, alsaConfig: null);
        Assert.Equal(ExitCodes.AlreadyRunning, third.ExitCode);
        // WaitForLog would return at once on the line from the first raise, so this counts the
        // lines until there are two or 20 s have passed.
        var sw = Stopwatch.StartNew();
        while (System.Text.RegularExpressions.Regex.Count(LogText(), @"Window raised \(") < 2 && sw.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(50);
        // Fails both when the loop ran out of time with one line and when a single start raised
        // the window more than once.
        Assert.Equal(2, System.Text.RegularExpressions.Regex.Count(LogText(), @"Window raised \("));

        Assert.Equal(0, Kill(p.Id, SigTerm));
        Assert.Equal(0, WaitForExit(p));
    }

    // The lock file itself cannot be read while it is held; its time and size still count.
    private Dictionary<string, string> Snapshot() =>
        Directory.GetFiles(Data, "*", SearchOption.AllDirectories).ToDictionary(
            f => f,
            f => $"{File.GetLastWriteTimeUtc(f).Ticks}/{new FileInfo(f).Length}/" +
                 (f.EndsWith(DataFolderLock.FileName, StringComparison.Ordinal) ? "" : Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))));

    [Theory]
    [InlineData("folder")]
    [InlineData("no permission")]
    public void A_store_that_cannot_be_opened_ends_with_a_clear_message_and_its_own_exit_code(string damage)
    {
        Directory.CreateDirectory(Data);
        string prefs = Path.Combine(Data, "prefs.db");
        // A folder under the store's name cannot be opened as a database, whoever runs the test.
        if (damage == "folder") Directory.CreateDirectory(prefs);
        else
        {
            if (OperatingSystem.IsWindows() || Environment.UserName == "root") return; // root reads everything
            File.WriteAllText(prefs, "");
            // The mode is taken away after the file is written, as the write would be refused
            // otherwise.
            File.SetUnixFileMode(prefs, UnixFileMode.None);
        }

        var r = GameProcess.Run(["--data-dir", Data, "--headless", "1"], display: null, alsaConfig: null);

        Assert.Equal(ExitCodes.StoreUnreadable, r.ExitCode);
        Assert.Contains("cannot open its saved settings file", r.Stderr);
        // .NET starts each stack frame with this text, so its absence shows that no stack trace
        // reached the console.
        Assert.DoesNotContain("   at ", r.Stderr);
        Assert.Contains("Cannot open the saved settings", LogText());
    }

    [Theory]
    [InlineData("mergefall.log")]
    [InlineData("mergefall.lock")]
    public void A_folder_where_a_file_of_the_game_belongs_is_named_and_the_folder_not_called_unwritable(string file)
    {
        // Creates the data folder as well, with a folder sitting where the game wants its file.
        Directory.CreateDirectory(Path.Combine(Data, file));

        var r = GameProcess.Run(["--data-dir", Data, "--headless", "0.5"], display: null, alsaConfig: null);

        Assert.Equal(ExitCodes.DataFolder, r.ExitCode);
        Assert.Contains(Path.Combine(Data, file) + " is a folder", r.Stderr);
        Assert.DoesNotContain("writable", r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    [Fact]
    public void The_console_shows_warnings_unless_verbose_while_the_log_keeps_every_line()
    {
        var quiet = GameProcess.Run(["--data-dir", Data, "--headless", "0.5"], display: null, alsaConfig: null);
        Assert.True(quiet.ExitCode == 0, quiet.Stderr);
        Assert.DoesNotContain("Mergefall starting", quiet.Stdout + quiet.Stderr);
        Assert.Contains("Mergefall starting", LogText());

        // A damaged entry is worth a warning: it reaches the console without --verbose.
        using (var raw = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(Data, "prefs.db")};Pooling=False"))
        {
            // Pooling is off so that disposing the connection really closes the file before the
            // next start.
            raw.Open();
            using var cmd = raw.CreateCommand();
            // SQLite keeps text that is not a number as text, so the entry has a value in
            // int_value that cannot be read as an integer.
            cmd.CommandText = "INSERT INTO kv (key, kind, int_value) VALUES ('Coins', 1, 'lots')";
            cmd.ExecuteNonQuery();
        }
        var warned = GameProcess.Run(["--data-dir", Data, "--headless", "0.5"], display: null, alsaConfig: null);
        Assert.Contains("'Coins' cannot be read", warned.Stderr);
        // The warning got through, yet the ordinary starting line still stays off the console.
        Assert.DoesNotContain("Mergefall starting", warned.Stdout);

        var verbose = GameProcess.Run(["--data-dir", Data, "--headless", "0.5", "--verbose"], display: null, alsaConfig: null);
        Assert.Contains("Mergefall starting", verbose.Stdout);
    }
}
