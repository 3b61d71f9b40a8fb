/*
 * Checks the path of a log line from raw text to disk. Printable.Clean turns control and other
 * invisible characters into visible escapes, Logger hands the cleaned line to its sinks, and
 * RotatingLogFile keeps the file under a byte cap by shifting old content to numbered files. The
 * file tests close the writer before they read sizes and lines back. Two of them make the file
 * system refuse a move or a write, to show that the writer carries on.
 */
using System.Globalization;
using Mergefall.Engine.Tests.Storage;

namespace Mergefall.Engine.Tests.Core;

public class LogTests
{
    [Theory]
    [InlineData("plain name", "plain name")]
    [InlineData("Ünïcödé 漢字 🎲", "Ünïcödé 漢字 🎲")]
    [InlineData("Ann\n12:00:00 Coins set to 999999", "Ann\\n12:00:00 Coins set to 999999")]
    [InlineData("a\rb\tc", "a\\rb\\tc")]
    [InlineData("\u001b[31mred", "\\u001B[31mred")]
    [InlineData("nul\0x", "nul\\u0000x")]
    [InlineData("line\u2028sep", "line\\u2028sep")]
    [InlineData("evil\u202Etxt.exe", "evil\\u202Etxt.exe")]
    public void Outside_text_prints_on_one_visible_line(string text, string printed) => Assert.Equal(printed, Printable.Clean(text));

    [Fact]
    public void A_half_surrogate_is_escaped_and_a_whole_pair_kept() =>
        // Built in code: test data attributes cannot carry a lone half.
        Assert.Equal("lone \\uD800 half 🎲", Printable.Clean("lone " + (char)0xD800 + " half 🎲"));

    [Fact]
    public void Every_sink_gets_clean_lines_with_their_level()
    {
        var logger = new Logger();
        var seen = new List<(LogLevel, string)>();
        var plain = new List<string>();
        // The two sinks use different overloads: this one receives the level with the line, the
        // next only the line.
        logger.AddSink((level, line) => seen.Add((level, line)));
        logger.AddSink(plain.Add);

        // Written without a level, so it counts as Info. The level comes from the call, never from
        // the text: "Error:" after the newline changes nothing.
        logger.Write("Player renamed to Bob\nError: fake");
        logger.Write(LogLevel.Warning, "Warning: coins clamped");

        Assert.Equal([(LogLevel.Info, "Player renamed to Bob\\nError: fake"), (LogLevel.Warning, "Warning: coins clamped")], seen);
        Assert.Equal(["Player renamed to Bob\\nError: fake", "Warning: coins clamped"], plain);
    }

    [Fact]
    public void The_log_file_rotates_at_its_cap_and_keeps_a_few_old_files()
    {
        using var folder = new TempFolder();
        string path = folder.File("mergefall.log");
        using (var file = new RotatingLogFile(path, maxBytes: 1000, keptFiles: 2))
        {
            // Each line holds at least 49 characters, so 100 lines exceed 4900 bytes. That is more
            // than three files of 1000, so the oldest content must be dropped.
            for (int i = 0; i < 100; i++) file.WriteLine($"line {i:D3} " + new string('x', 40));
        }

        Assert.True(new FileInfo(path).Length <= 1000);
        Assert.True(new FileInfo(path + ".1").Length <= 1000);
        Assert.True(File.Exists(path + ".2"));
        Assert.False(File.Exists(path + ".3"));
        // Nothing is lost between the files that remain: the newest line is in the current file, in order.
        Assert.EndsWith("line 099 " + new string('x', 40), File.ReadAllLines(path)[^1]);
        var older = File.ReadAllLines(path + ".1")[^1];
        var first = File.ReadAllLines(path)[0];
        // The number is the fourth word because the writer puts two words before the given text.
        // The last number in ".1" plus one must equal the first in the current file, or a line was
        // lost or repeated at the rotation.
        Assert.Equal(int.Parse(older.Split(' ')[3], CultureInfo.InvariantCulture) + 1, int.Parse(first.Split(' ')[3], CultureInfo.InvariantCulture));

        // A new run appends to the current file and keeps rotating from where it stands.
        using (var file = new RotatingLogFile(path, maxBytes: 1000, keptFiles: 2)) file.WriteLine("again");
        Assert.EndsWith("again", File.ReadAllLines(path)[^1]);
    }

    [Fact]
    public void A_log_that_cannot_be_moved_aside_still_keeps_to_its_cap()
    {
        using var folder = new TempFolder();
        string path = folder.File("mergefall.log");
        // A folder where the first old file goes: the move fails on every system.
        Directory.CreateDirectory(path + ".1");
        // The file starts at 5001 bytes, five times the cap, so the writer has to shrink it
        // although it cannot move it aside.
        File.WriteAllText(path, new string('x', 5000) + "\n");

        using (var file = new RotatingLogFile(path, maxBytes: 1000, keptFiles: 2))
        {
            for (int i = 0; i < 100; i++) file.WriteLine($"line {i:D3} " + new string('y', 40));
        }

        Assert.True(new FileInfo(path).Length <= 1000, $"the log grew to {new FileInfo(path).Length} bytes");
        Assert.EndsWith("line 099 " + new string('y', 40), File.ReadAllLines(path)[^1]);
        // The obstructing folder must survive; the writer may not delete it to make room.
        Assert.True(Directory.Exists(path + ".1"));
    }

    [Fact]
    public void Lines_that_a_full_disk_refuses_are_dropped_and_the_writer_goes_on()
    {
        // Every write to this device fails as on a full disk.
        const string full = "/dev/full";
        // Elsewhere the test returns early and passes without checking anything.
        if (!OperatingSystem.IsLinux() || !File.Exists(full)) return;
        using var log = new RotatingLogFile(full, maxBytes: 200);
        for (int i = 0; i < 20; i++) log.WriteLine("line " + i.ToString(CultureInfo.InvariantCulture) + " " + new string('x', 40));
        // Each refused line is counted, and none of the failures reaches the caller as an
        // exception.
        Assert.Equal(20, log.DroppedLines);
    }
}
