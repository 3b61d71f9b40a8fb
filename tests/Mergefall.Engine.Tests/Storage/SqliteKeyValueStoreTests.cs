/*
 * Checks what the SQLite store does to its file and folder: which calls cause a statement, how
 * damaged files and bad rows are handled, when opening is refused, and which permissions are set.
 * Each test works in its own TempFolder. The damage tests prepare the file first, with raw bytes
 * or with SQL run past the store, then open it with a log callback and compare the log, the folder
 * and the stored values. The helpers at the end build the damaged files and the raw connections.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Mergefall.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Mergefall.Engine.Tests.Storage;

public class SqliteKeyValueStoreTests
{
    /// <summary>
    /// Attribute arguments must be constants, so the theory below passes a name and looks the
    /// action up here. The names must match its InlineData exactly, or the lookup throws.
    /// </summary>
    private static readonly Dictionary<string, Action<IKeyValueStore>> Writes = new()
    {
        ["same int"] = s => s.SetInt("int", 5),
        ["other int"] = s => s.SetInt("int", 6),
        ["zero to a missing key"] = s => s.SetInt("missing", 0),
        ["empty text to a missing key"] = s => s.SetString("missing", ""),
        ["same value as float"] = s => s.SetFloat("int", 5f),
        ["same float"] = s => s.SetFloat("float", 0f),
        ["minus zero over zero"] = s => s.SetFloat("float", -0f),
        ["NaN over NaN"] = s => s.SetFloat("nan", float.NaN),
        ["same text"] = s => s.SetString("text", "hello"),
        ["other text"] = s => s.SetString("text", "Hello"),
        ["same int twice"] = s => { s.SetInt("int", 7); s.SetInt("int", 7); },
        ["delete a missing key"] = s => s.DeleteKey("missing"),
        ["delete a key"] = s => s.DeleteKey("text"),
        ["delete all twice"] = s => { s.DeleteAll(); s.DeleteAll(); },
        ["save"] = s => s.Save(),
    };

    /// <summary>
    /// The number is how many statements the action may cause. "same int twice" goes from 5 to 7
    /// and then repeats 7, so it counts 1; the second "delete all" finds nothing left to delete.
    /// The float rows need a comparison by bits: with ==, -0f over 0f would be skipped and NaN over
    /// NaN would be written.
    /// </summary>
    [Theory]
    [InlineData("same int", 0)]
    [InlineData("other int", 1)]
    [InlineData("zero to a missing key", 1)]
    [InlineData("empty text to a missing key", 1)]
    [InlineData("same value as float", 1)]
    [InlineData("same float", 0)]
    [InlineData("minus zero over zero", 1)]
    [InlineData("NaN over NaN", 0)]
    [InlineData("same text", 0)]
    [InlineData("other text", 1)]
    [InlineData("same int twice", 1)]
    [InlineData("delete a missing key", 0)]
    [InlineData("delete a key", 1)]
    [InlineData("delete all twice", 1)]
    [InlineData("save", 0)]
    public void Only_writes_that_change_something_reach_the_file(string write, int statements)
    {
        using var folder = new TempFolder();
        using var store = SqliteKeyValueStore.Open(folder.File("prefs.db"));
        // The starting state that every named action is measured against; "missing" stays unset.
        store.SetInt("int", 5);
        store.SetFloat("float", 0f);
        store.SetFloat("nan", float.NaN);
        store.SetString("text", "hello");

        // The four writes above count as well, so only the difference is checked.
        long before = store.WriteCount;
        Writes[write](store);

        Assert.Equal(statements, store.WriteCount - before);
    }

    [Fact]
    public void The_file_is_in_WAL_mode_and_every_write_is_visible_to_other_readers_at_once()
    {
        using var folder = new TempFolder();
        string file = folder.File("prefs.db");
        using var store = SqliteKeyValueStore.Open(file);
        store.SetInt("level", 3);

        // A second connection, opened while the store is still in use and without a Save, sees
        // only what has been committed.
        using var reader = OpenRaw(file);
        using var command = reader.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", command.ExecuteScalar());
        command.CommandText = "SELECT int_value FROM kv WHERE key = 'level'";
        // SQLite integers arrive as long, so the expected value has to be 3L; a boxed int would
        // not be equal.
        Assert.Equal(3L, command.ExecuteScalar());
    }

    /// <summary>
    /// The cases fail at different depths: Text and the two Garbage cases are no database at all,
    /// WrongTable is a valid database with other columns, and BrokenPage has a sound header with
    /// bad content further in.
    /// </summary>
    public enum Damage { Text, Garbage, GarbageWithJournal, WrongTable, BrokenPage }

    [Theory]
    [InlineData(Damage.Text)]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.GarbageWithJournal)]
    [InlineData(Damage.WrongTable)]
    [InlineData(Damage.BrokenPage)]
    public void A_damaged_file_is_moved_aside_and_the_store_starts_empty(Damage damage)
    {
        using var folder = new TempFolder();
        string file = folder.File("prefs.db");
        MakeDamagedFile(file, damage);
        // Read before Open, because the file is moved and a new one takes its name.
        byte[] original = File.ReadAllBytes(file);
        byte[]? originalJournal = File.Exists(file + "-wal") ? File.ReadAllBytes(file + "-wal") : null;

        var log = new List<string>();
        using (var store = SqliteKeyValueStore.Open(file, log.Add))
        {
            // Nothing is salvaged from a damaged file, not even from BrokenPage, whose 400 keys
            // were partly intact.
            Assert.Equal(0, store.Count);
            store.SetString("fresh", "start");
        }

        string line = Assert.Single(log);
        // A journal moved along with the file matches the pattern too, so the companions are
        // filtered out to leave the main file.
        string moved = Assert.Single(
            Directory.GetFiles(folder.Path, "prefs.db.damaged-*"),
            f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        // The 14 digits are a time as yyyyMMddHHmmss, the form Stamped builds; nothing follows
        // them when that name was free.
        Assert.Matches(@"\.damaged-\d{14}$", moved);
        Assert.Contains(file, line);
        Assert.Contains(moved, line);
        Assert.DoesNotContain('\n', line);
        // Moving aside must keep every byte, so that the damaged data can still be examined.
        Assert.Equal(original, File.ReadAllBytes(moved));
        if (originalJournal is not null)
            Assert.Equal(originalJournal, File.ReadAllBytes(moved + "-wal"));

        // The replacement is a sound store in its own right.
        using var reopened = SqliteKeyValueStore.Open(file, l => Assert.Fail($"logged again: {l}"));
        Assert.Equal("start", reopened.GetString("fresh"));
    }

    /// <summary>
    /// Each row breaks one rule of an entry. Kind 1 goes with int_value, 2 with real_value and 3
    /// with text, while 9 is none of them; 9999999999 is above int.MaxValue, 2147483647. SQLite
    /// lets text into a number column, which is how such rows get in.
    /// </summary>
    [Theory]
    [InlineData("unknown kind", "INSERT INTO kv (key, kind, int_value) VALUES ('bad', 9, 1)")]
    [InlineData("int out of range", "INSERT INTO kv (key, kind, int_value) VALUES ('bad', 1, 9999999999)")]
    [InlineData("int holding text", "INSERT INTO kv (key, kind, int_value) VALUES ('bad', 1, 'zz')")]
    [InlineData("float holding text", "INSERT INTO kv (key, kind, real_value) VALUES ('bad', 2, 'zz')")]
    [InlineData("text missing", "INSERT INTO kv (key, kind) VALUES ('bad', 3)")]
    [InlineData("kind missing", "INSERT INTO kv (key, kind, int_value) VALUES ('bad', 'x', 1)")]
    [InlineData("key not text", "INSERT INTO kv (key, kind, int_value) VALUES (x'00ff', 1, 1)")]
    public void An_unreadable_entry_is_skipped_and_logged_while_the_others_load(string damage, string sql)
    {
        using var folder = new TempFolder();
        string file = folder.File("prefs.db");
        using (var store = SqliteKeyValueStore.Open(file))
        {
            store.SetInt("Coins", 5000);
            store.SetString("name", "Ann");
            store.SetFloat("volume", 0.5f);
        }
        // The store is closed by now, so the bad row is in the file when the next Open loads it.
        Execute(file, sql);

        var log = new List<string>();
        using (var store = SqliteKeyValueStore.Open(file, log.Add))
        {
            Assert.Equal(5000, store.GetInt("Coins"));
            Assert.Equal("Ann", store.GetString("name"));
            Assert.Equal(0.5f, store.GetFloat("volume"));
            Assert.False(store.HasKey("bad"), damage);
            // A store that skipped a row must still take writes; the reopening below proves that
            // this one was saved.
            store.SetInt("Coins", 4000);
        }

        // Exactly one line is expected, and no moved file: a single bad row must not cost the
        // player the rest.
        Assert.Contains("skipped", Assert.Single(log));
        Assert.Empty(Directory.GetFiles(folder.Path, "prefs.db.damaged-*"));
        using var reopened = SqliteKeyValueStore.Open(file);
        Assert.Equal(4000, reopened.GetInt("Coins"));
    }

    [Fact]
    public void A_store_that_cannot_be_opened_at_all_throws_and_moves_nothing()
    {
        using var folder = new TempFolder();
        string file = folder.File("prefs.db");
        // A folder under the file's name makes opening impossible without any damaged data. The
        // store must then throw, not move the folder aside as if it were a broken database.
        Directory.CreateDirectory(file);
        File.WriteAllText(Path.Combine(file, "inside.txt"), "kept");

        var log = new List<string>();
        // The exact exception type is left open. Dispose matters only if Open succeeds against
        // expectation.
        Assert.ThrowsAny<Exception>(() => SqliteKeyValueStore.Open(file, log.Add).Dispose());

        Assert.Empty(log);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(file, "inside.txt")));
    }

    [Fact]
    public void A_file_that_can_be_read_but_not_written_is_refused_at_open_and_left_as_it_was()
    {
        if (OperatingSystem.IsWindows()) return;
        using var folder = new TempFolder();
        string file = folder.File("prefs.db");
        // The using statement closes the store at once, so the bytes read next are those of a
        // finished file.
        using (var store = SqliteKeyValueStore.Open(file)) store.SetInt("Coins", 4321);
        byte[] before = File.ReadAllBytes(file);

        // SQLite quietly opens such a file read-only; then every later write of the game would fail.
        // Root writes through any mode, so there the file is made immutable instead (when the system allows it).
        bool root = Environment.UserName == "root";
        // If the immutable flag cannot be set, there is no way to keep root from writing, so the
        // test ends without checking anything.
        if (root && !Chattr("+i", file)) return;
        else if (!root) File.SetUnixFileMode(file, UnixFileMode.UserRead);
        try
        {
            var log = new List<string>();
            var ex = Assert.Throws<UnauthorizedAccessException>(() => SqliteKeyValueStore.Open(file, log.Add).Dispose());
            Assert.Contains("read-only", ex.Message);
            Assert.Empty(log);
        }
        finally
        {
            // Must run even after a failed assertion: an immutable file cannot be deleted, so the
            // flag has to be off before the folder is disposed.
            if (root) Chattr("-i", file);
            else File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Empty(Directory.GetFiles(folder.Path, "prefs.db.damaged-*"));
    }

    /// <summary>
    /// Gives true only when chattr ran and exited with 0; a missing program raises Win32Exception,
    /// which counts as false.
    /// </summary>
    private static bool Chattr(string flag, string file)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", [flag, file])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [Fact]
    public void The_folder_and_files_are_the_owners_only()
    {
        if (OperatingSystem.IsWindows()) return;
        using var folder = new TempFolder();
        // This folder does not exist yet, so Open has to create it, with full access for the owner
        // and none for others.
        string dir = folder.File("profile");
        string file = Path.Combine(dir, "prefs.db");
        using (var store = SqliteKeyValueStore.Open(file))
        {
            store.SetInt("a", 1);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
            // Runs while the store is open, so the journal files beside the database are checked
            // as well.
            foreach (var f in Directory.GetFiles(dir))
                Assert.True(File.GetUnixFileMode(f) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), $"{f} is {File.GetUnixFileMode(f)}");
            // Proves that the loop above really had a journal file to look at.
            Assert.True(File.Exists(file + "-wal"));
        }
    }

    [Fact]
    public void An_earlier_moved_aside_file_is_never_overwritten()
    {
        using var folder = new TempFolder();
        string file = folder.File("prefs.db");
        // Taken names for this second and the next, in case the clock ticks over during the test.
        DateTime now = DateTime.Now;
        string[] taken = [Stamped(file, now), Stamped(file, now.AddSeconds(1))];
        foreach (string name in taken)
            File.WriteAllText(name, "an earlier damaged store");
        File.WriteAllText(file, "not a database at all");

        var log = new List<string>();
        SqliteKeyValueStore.Open(file, log.Add).Dispose();

        foreach (string name in taken)
            Assert.Equal("an earlier damaged store", File.ReadAllText(name));
        // Takes the path out of the log line, so this test depends on the words "moved aside to"
        // and ", starting". The lazy match stops at the first ", starting".
        string moved = Regex.Match(Assert.Single(log), @"moved aside to (.+?), starting").Groups[1].Value;
        Assert.DoesNotContain(moved, taken);
        Assert.Equal("not a database at all", File.ReadAllText(moved));
    }

    /// <summary>
    /// Has to build the same name as the store does; otherwise the taken names would never collide
    /// and the test would prove nothing.
    /// </summary>
    private static string Stamped(string file, DateTime time) =>
        $"{file}.damaged-{time.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)}";

    private static void MakeDamagedFile(string file, Damage damage)
    {
        switch (damage)
        {
            case Damage.Text:
                File.WriteAllText(file, "this was never a database");
                break;
            case Damage.Garbage:
            case Damage.GarbageWithJournal:
                // The seeds are fixed, so each run damages the file with the same bytes.
                File.WriteAllBytes(file, Garbage(8192, seed: 1));
                if (damage == Damage.GarbageWithJournal)
                    File.WriteAllBytes(file + "-wal", Garbage(4096, seed: 2));
                break;
            case Damage.WrongTable:
                // The table has the expected name but lacks the kind and typed value columns.
                // Execute creates the file, as it does not exist yet.
                Execute(file, "CREATE TABLE kv (key TEXT PRIMARY KEY, value TEXT); INSERT INTO kv VALUES ('a', 'b');");
                break;
            case Damage.BrokenPage:
                using (var store = SqliteKeyValueStore.Open(file))
                {
                    // 400 texts of 200 characters make at least 80,000 bytes, so the 4,096 bytes
                    // overwritten at the middle stay far from the header at the start.
                    for (int i = 0; i < 400; i++)
                        store.SetString($"key{i:D4}", new string((char)('a' + i % 26), 200));
                }
                // With a journal left over, SQLite could read good pages from it in place of the
                // broken ones, and the damage would not show.
                Assert.False(File.Exists(file + "-wal"), "closing should have folded the journal into the file");
                using (var stream = new FileStream(file, FileMode.Open, FileAccess.Write))
                {
                    // Overwrite the middle of the table's pages, leaving the header sound.
                    stream.Position = stream.Length / 2;
                    stream.Write(Garbage(4096, seed: 3));
                }
                break;
        }
    }

    private static byte[] Garbage(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The caller must dispose the connection. Without pooling that closes the file handle, so
    /// nothing holds the file when the store opens or moves it.
    /// </summary>
    private static SqliteConnection OpenRaw(string file)
    {
        var connection = new SqliteConnection($"Data Source={file};Pooling=False");
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Runs every statement in the text, as WrongTable needs for its CREATE and INSERT, and closes
    /// the file before returning.
    /// </summary>
    private static void Execute(string file, string sql)
    {
        using var connection = OpenRaw(file);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
