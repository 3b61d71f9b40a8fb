/*
 * Runs the document store against its memory and SQLite backends, covering value kinds, ranks,
 * reopening, an older table layout, timeouts and damaged records. Store calls return tasks whose
 * completions wait in _queue, so Await and Finish first wait for the task and then drain the
 * queue, as a game frame would. Await demands success and hands back the result, while Finish also
 * accepts a failed task for the test to inspect. Some tests go round the store with a raw SQLite
 * connection to prepare or damage the file before opening it again.
 */
using Mergefall.Platform.Cloud;

namespace Mergefall.Game.Tests.Online;

public sealed class DocumentStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one gets its own directory and
    /// database file.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mf-docs-" + Guid.NewGuid().ToString("N"));
    private readonly MainThreadQueue _queue = new();

    /// <summary>
    /// Memory cases never create the directory. Deleting it then throws DirectoryNotFoundException,
    /// which is an IOException and is ignored.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    public static TheoryData<string> Backends => new() { "memory", "sqlite" };

    private DocumentStore Open(string kind) => new(kind == "memory"
        ? new MemoryDocumentBackend()
        : SqliteDocumentBackend.Open(Path.Combine(_dir, "cloud.db")), _queue);

    // Waits for the task, then runs the queued completions as the game's frame would.
    private T Await<T>(CloudTask<T> task)
    {
        Assert.True(SpinWait.SpinUntil(() => task.IsCompleted, 5000), "the task never ended");
        _queue.Drain();
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
        return task.Result;
    }

    /// <summary>
    /// Returns the task without checking its outcome, so a caller that needs the write to succeed
    /// must assert that itself.
    /// </summary>
    private CloudTask Finish(CloudTask task)
    {
        Assert.True(SpinWait.SpinUntil(() => task.IsCompleted, 5000), "the task never ended");
        _queue.Drain();
        return task;
    }

    private static Dictionary<string, object?> Player(long score, string country) =>
        new() { ["highestScore"] = score, ["country_code"] = country, ["name"] = "p" };

    [Theory, MemberData(nameof(Backends))]
    public void Values_come_back_in_their_kinds_and_update_needs_an_existing_document(string kind)
    {
        using var store = Open(kind);
        var doc = store.Collection("things").Document("a");
        // DateTimeOffset equality compares instants, so this value matches 10:00 UTC even if the
        // offset does not come back.
        var when = new DateTimeOffset(2024, 5, 1, 12, 0, 0, TimeSpan.FromHours(2));
        // Probes the number kinds: the int 7 comes back as a long, long.MaxValue must keep its
        // last digit, and 3.0 must stay a double although it is whole.
        Assert.True(Finish(doc.SetAsync(new Dictionary<string, object?> { ["n"] = 7, ["big"] = long.MaxValue, ["f"] = 3.0, ["t"] = "x", ["at"] = when })).IsCompletedSuccessfully);
        var snap = Await(doc.GetSnapshotAsync());
        var d = snap.ToDictionary();
        Assert.True(snap.Exists);
        Assert.Equal(7L, d["n"]);
        Assert.Equal(long.MaxValue, d["big"]);
        Assert.IsType<double>(d["f"]);
        Assert.Equal("x", d["t"]);
        Assert.Equal(when, (DateTimeOffset)d["at"]!);

        Assert.True(Finish(doc.UpdateAsync(new Dictionary<string, object?> { ["t"] = "y" })).IsCompletedSuccessfully);
        d = Await(doc.GetSnapshotAsync()).ToDictionary();
        Assert.Equal("y", d["t"]);
        // The update named only "t", so "n" must survive: UpdateAsync merges fields and does not
        // replace the document.
        Assert.Equal(7L, d["n"]);

        var missing = Finish(store.Collection("things").Document("nope").UpdateAsync(new Dictionary<string, object?> { ["t"] = "z" }));
        Assert.True(missing.IsFaulted);
        // The failed update must not leave a new document behind.
        Assert.False(Await(store.Collection("things").Document("nope").GetSnapshotAsync()).Exists);
    }

    [Theory, MemberData(nameof(Backends))]
    public void Ranks_are_kept_by_the_store_and_clients_cannot_write_them(string kind)
    {
        using var store = Open(kind);
        var players = store.Collection("prod_players");
        Finish(players.Document("b").SetAsync(Player(500, "FR")));
        Finish(players.Document("a").SetAsync(Player(500, "FR"))); // same score: b reached it first
        Finish(players.Document("c").SetAsync(Player(900, "")));
        Finish(players.Document("d").SetAsync(Player(100, "DE")));

        (long g, long c) Ranks(string id)
        {
            var f = Await(players.Document(id).GetSnapshotAsync()).ToDictionary();
            return ((long)f["_global_rank"]!, (long)f["_country_rank"]!);
        }
        // Scores are c 900, b 500, a 500, d 100, giving global ranks 1 to 4. An empty country
        // gives the country rank -1, while b and a share FR as 1 and 2, and d is alone in DE.
        Assert.Equal((1L, -1L), Ranks("c"));
        Assert.Equal((2L, 1L), Ranks("b"));
        Assert.Equal((3L, 2L), Ranks("a"));
        Assert.Equal((4L, 1L), Ranks("d"));

        // A later update re-ranks, and a whole set keeps the store's fields.
        Finish(players.Document("d").UpdateAsync(new Dictionary<string, object?> { ["highestScore"] = 1000 }));
        Assert.Equal((1L, 1L), Ranks("d"));
        Finish(players.Document("c").SetAsync(Player(900, "")));
        // The set carried no rank fields, yet the ranks can still be read. With d now at 1000, c
        // moves down to second.
        Assert.Equal((2L, -1L), Ranks("c"));

        // One underscore field is enough to refuse the whole write, including the valid score
        // beside it.
        var refused = Finish(players.Document("a").SetAsync(new Dictionary<string, object?> { ["_global_rank"] = 1L, ["highestScore"] = 1 }));
        Assert.True(refused.IsFaulted);
        Assert.Equal(DocumentErrorCode.PermissionDenied, ((DocumentStoreException)refused.Exception!.InnerException!).Code);
        // The order is now d 1000, c 900, b 500, a 500. Had the score of 1 been written, a would
        // hold the same ranks, so the refusal itself is proved by the error code above.
        Assert.Equal((4L, 2L), Ranks("a")); // unchanged by the refused write

        var top = Await(players.OrderBy("_global_rank").Limit(3).GetSnapshotAsync());
        Assert.Equal(new[] { "d", "c", "b" }, top.Documents.Select(x => x.Id));
    }

    [Fact]
    public void Records_and_ranks_survive_reopening_the_file()
    {
        // The using block closes the store before the same file is opened again, so the values
        // below must come from disk.
        using (var store = Open("sqlite"))
            Finish(store.Collection("prod_players").Document("p1").SetAsync(Player(42, "GB")));
        using var again = Open("sqlite");
        var f = Await(again.Collection("prod_players").Document("p1").GetSnapshotAsync()).ToDictionary();
        Assert.Equal(42L, f["highestScore"]);
        Assert.Equal(1L, f["_global_rank"]);
    }

    [Fact]
    public void A_file_from_before_the_rank_boards_keeps_its_players_ranked()
    {
        // The older layout: one documents table, ranks renumbered into its columns on every write.
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "cloud.db");
        // Without pooling, disposing the connection really closes the file, so the store opens it
        // with no leftover handle.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The rank columns say b is 1 and a is 2, the opposite of what is asserted below, so
            // the test passes only if ranks are worked out again and not copied from here.
            cmd.CommandText = """
                CREATE TABLE documents (collection TEXT NOT NULL, id TEXT NOT NULL, data TEXT NOT NULL, score INTEGER NOT NULL DEFAULT 0,
                    country TEXT NOT NULL DEFAULT '', global_rank INTEGER, country_rank INTEGER, PRIMARY KEY (collection, id));
                INSERT INTO documents VALUES ('prod_players', 'b', $b, 70, 'FR', 1, 1), ('prod_players', 'a', $a, 70, '', 2, -1),
                    ('prod_players', 'c', $c, 5, 'FR', 3, 2), ('avatar', '1', '{}', 0, '', NULL, NULL);
                """;
            cmd.Parameters.AddWithValue("$a", DocumentValues.ToJson(Player(70, "")));
            cmd.Parameters.AddWithValue("$b", DocumentValues.ToJson(Player(70, "FR")));
            cmd.Parameters.AddWithValue("$c", DocumentValues.ToJson(Player(5, "FR")));
            cmd.ExecuteNonQuery();
        }
        using var store = Open("sqlite");
        var players = store.Collection("prod_players");
        (long, long) Ranks(string id)
        {
            var f = Await(players.Document(id).GetSnapshotAsync()).ToDictionary();
            return ((long)f["_global_rank"]!, (long)f["_country_rank"]!);
        }
        // No reach times were kept: equal scores fall back to the id.
        Assert.Equal((1L, -1L), Ranks("a"));
        Assert.Equal((2L, 1L), Ranks("b"));
        Assert.Equal((3L, 2L), Ranks("c"));
        // With 100 points c passes both players on 70. It becomes first overall and first in FR,
        // which pushes b to third and to second in FR.
        Finish(players.Document("c").UpdateAsync(new Dictionary<string, object?> { ["highestScore"] = 100L }));
        Assert.Equal((1L, 1L), Ranks("c"));
        Assert.Equal((3L, 2L), Ranks("b"));
    }

    [Fact]
    public void Completions_wait_for_the_main_thread_and_a_slow_backend_times_out()
    {
        // The limit is 100 ms, while the backend sleeps for 2 s in each data call.
        var store = new DocumentStore(new StallingBackend(), _queue, TimeSpan.FromMilliseconds(100));
        bool ran = false;
        var task = store.Collection("x").Document("y").GetSnapshotAsync();
        task.ContinueWithOnMainThread(_ => ran = true);
        Assert.True(SpinWait.SpinUntil(() => task.IsCompleted, 3000));
        Assert.False(ran); // nothing runs until the frame drains the queue
        // The completion reaches the queue from a pool thread a moment after the task ends: drain until it is there.
        Assert.True(SpinWait.SpinUntil(() => { _queue.Drain(); return ran; }, 3000));
        Assert.Equal(DocumentErrorCode.DeadlineExceeded, ((DocumentStoreException)task.Exception!.InnerException!).Code);
    }

    /// <summary>
    /// Each data call sleeps far past the store's limit. CompletesInline is false, as the calls
    /// must not run on the caller's thread: the test has to see the task end while the backend
    /// still sleeps.
    /// </summary>
    private sealed class StallingBackend : IDocumentBackend
    {
        public bool CompletesInline => false;
        public void Set(string c, string id, Dictionary<string, object?> f) => Thread.Sleep(2000);
        public bool Update(string c, string id, Dictionary<string, object?> f) { Thread.Sleep(2000); return true; }
        public StoredDocument? Get(string c, string id) { Thread.Sleep(2000); return null; }
        public List<StoredDocument> Query(string c, string? o, bool d, int l) { Thread.Sleep(2000); return new(); }
        public void Dispose() { }
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, valid JSON that is an array instead of an
    /// object, and a blob where text belongs.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("x'00ff'")]
    public void A_malformed_record_is_skipped_and_said_once_while_the_others_still_rank(string damage)
    {
        var log = new List<string>();
        using (var store = new DocumentStore(SqliteDocumentBackend.Open(Path.Combine(_dir, "cloud.db"), log.Add), _queue))
        {
            var players = store.Collection("prod_players");
            Finish(players.Document("a").SetAsync(Player(900, "FR")));
            Finish(players.Document("b").SetAsync(Player(500, "FR")));
            Finish(players.Document("c").SetAsync(Player(100, "DE")));
        }
        using (var raw = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_dir, "cloud.db")};Pooling=False"))
        {
            raw.Open();
            using var cmd = raw.CreateCommand();
            // The blob has to be written into the statement as a literal, because bound as a
            // parameter it would be stored as ordinary text.
            cmd.CommandText = damage.StartsWith("x'", StringComparison.Ordinal)
                ? $"UPDATE documents SET data = {damage} WHERE id = 'b'"
                : "UPDATE documents SET data = $d WHERE id = 'b'";
            cmd.Parameters.AddWithValue("$d", damage);
            cmd.ExecuteNonQuery();
        }

        using var again = new DocumentStore(SqliteDocumentBackend.Open(Path.Combine(_dir, "cloud.db"), log.Add), _queue);
        var board = again.Collection("prod_players").OrderBy("_global_rank").Limit(10);
        // The board is read twice so that the single log line checked below proves that repeated
        // reads do not report the record again.
        for (int i = 0; i < 2; i++)
        {
            var ids = Await(board.GetSnapshotAsync()).Documents.Select(d => d.Id).ToList();
            Assert.Equal(["a", "c"], ids);
        }
        // Reading the damaged record directly gives a missing document, not a failed task.
        Assert.False(Await(again.Collection("prod_players").Document("b").GetSnapshotAsync()).Exists);
        Assert.Single(log, l => l.Contains("prod_players/'b'", StringComparison.Ordinal));

        // The player's next write replaces the bad record.
        Finish(again.Collection("prod_players").Document("b").SetAsync(Player(600, "FR")));
        Assert.Equal(600L, Await(again.Collection("prod_players").Document("b").GetSnapshotAsync()).ToDictionary()["highestScore"]);
    }
}
