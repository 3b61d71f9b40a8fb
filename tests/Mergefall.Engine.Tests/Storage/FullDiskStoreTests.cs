using Mergefall.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Mergefall.Engine.Tests.Storage;

/// <summary>
/// A store whose file may not grow (SQLite's page limit stands in for a full disk): the game goes on with its
/// changes in memory, the file keeps the last state saved, and the changes reach it together once there is room.
/// </summary>
public sealed class FullDiskStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = new();
    private string File => _folder.File("prefs.db");

    public void Dispose() => _folder.Dispose();

    // Far more than a page: writing it has to grow the file.
    private static string Big(char c) => new(c, 20_000);

    private SqliteKeyValueStore OpenFull()
    {
        var store = SqliteKeyValueStore.Open(File, _log.Add);
        store.SetInt("coins", 100);
        store.SetString("board", "2 4 8");
        store.SetString("gone", "x");
        store.LimitPages(PageCount());
        return store;
    }

    private long PageCount()
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = File, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA page_count";
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>What another reader of the file sees: the state on disk.</summary>
    private Dictionary<string, string> OnDisk()
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = File, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, coalesce(CAST(int_value AS TEXT), text_value) FROM kv";
        using var r = cmd.ExecuteReader();
        var rows = new Dictionary<string, string>();
        while (r.Read()) rows[r.GetString(0)] = r.GetString(1);
        return rows;
    }

    [Fact]
    public void Writes_on_a_full_disk_are_kept_in_memory_and_saved_together_once_there_is_room()
    {
        using var store = OpenFull();
        Assert.Null(store.WriteFailure);

        store.SetString("board", Big('b'));
        Assert.Equal("the disk is full", store.WriteFailure);
        Assert.Single(_log, l => l.Contains("cannot write (the disk is full)", StringComparison.Ordinal));
        // Memory runs ahead: the game sees its own writes, small ones too, and deletes.
        store.SetInt("coins", 90);
        store.DeleteKey("gone");
        using (var batch = store.BeginTransaction())
        {
            store.SetString("record", Big('r'));
            store.SetInt("score", 12);
            batch.Commit();
        }
        Assert.Equal(90, store.GetInt("coins"));
        Assert.Equal(Big('b'), store.GetString("board"));
        Assert.Equal(12, store.GetInt("score"));
        Assert.False(store.HasKey("gone"));
        // The file keeps the last state that was saved, untouched.
        Assert.Equal(new Dictionary<string, string> { ["coins"] = "100", ["board"] = "2 4 8", ["gone"] = "x" }, OnDisk());

        Assert.False(store.RetryPendingWrites());
        Assert.Equal(new Dictionary<string, string> { ["coins"] = "100", ["board"] = "2 4 8", ["gone"] = "x" }, OnDisk());

        store.LimitPages(1_000_000);
        Assert.True(store.RetryPendingWrites());
        Assert.Null(store.WriteFailure);
        Assert.Contains(_log, l => l.Contains("can write again", StringComparison.Ordinal));
        Assert.Equal(new Dictionary<string, string> { ["coins"] = "90", ["board"] = Big('b'), ["record"] = Big('r'), ["score"] = "12" }, OnDisk());

        // Back to normal: every write is on disk before the call returns.
        store.SetInt("coins", 80);
        Assert.Equal("80", OnDisk()["coins"]);
    }

    [Fact]
    public void A_batch_that_fills_the_disk_half_way_leaves_the_file_at_the_state_before_it()
    {
        using (var store = OpenFull())
        {
            using (var batch = store.BeginTransaction())
            {
                store.SetInt("coins", 50);          // fits in its page
                store.SetString("board", Big('b')); // does not
                store.SetInt("score", 7);
                batch.Commit();
            }
            Assert.NotNull(store.WriteFailure);
            Assert.Equal(new Dictionary<string, string> { ["coins"] = "100", ["board"] = "2 4 8", ["gone"] = "x" }, OnDisk());

            // An undone batch is undone in memory as well, and the file never hears of it.
            using (store.BeginTransaction())
                store.SetInt("coins", 1);
            Assert.Equal(50, store.GetInt("coins"));

            // Everything deleted, then one key set again: so it is on disk once it is written.
            store.DeleteAll();
            store.SetInt("best", 9);
            store.LimitPages(1_000_000);
            Assert.True(store.RetryPendingWrites());
            Assert.Equal(new Dictionary<string, string> { ["best"] = "9" }, OnDisk());
        }
        using var reopened = SqliteKeyValueStore.Open(File, _log.Add);
        Assert.Equal(9, reopened.GetInt("best"));
        Assert.False(reopened.HasKey("coins"));
    }

    [Fact]
    public void Closing_while_the_disk_is_still_full_keeps_the_last_saved_state_whole()
    {
        using (var store = OpenFull())
        {
            store.SetString("board", Big('b'));
            store.SetInt("coins", 5);
        }
        Assert.Contains(_log, l => l.Contains("closed with changes it could not save", StringComparison.Ordinal));

        _log.Clear();
        using var reopened = SqliteKeyValueStore.Open(File, _log.Add);
        Assert.Empty(_log); // not taken for a damaged file
        Assert.Equal("2 4 8", reopened.GetString("board"));
        Assert.Equal(100, reopened.GetInt("coins"));
    }

    [Fact]
    public void A_full_disk_is_told_from_the_errors_that_mean_something_else()
    {
        Assert.True(SqliteKeyValueStore.IsDiskFull(new SqliteException("full", 13), File));
        Assert.False(SqliteKeyValueStore.IsDiskFull(new SqliteException("busy", 5), File));
        Assert.False(SqliteKeyValueStore.IsDiskFull(new SqliteException("corrupt", 11), File));
        // A plain I/O error counts as a full disk only when the disk really has (almost) no room left.
        Assert.False(SqliteKeyValueStore.IsDiskFull(new SqliteException("disk I/O error", 10), File));
        if (OperatingSystem.IsLinux())
        {
            Assert.True(DiskSpace.IsFull(new IOException("No space left on device", 28)));
            Assert.False(DiskSpace.IsFull(new IOException("Permission denied", 13)));
        }
    }
}
