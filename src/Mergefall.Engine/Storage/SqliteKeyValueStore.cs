using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Mergefall.Engine.Storage;

/// <summary>
/// The key-value store on disk: one SQLite file in WAL mode, mirrored in memory. Reads never touch
/// the file; every change is committed (and synced) before the call returns, and a write that
/// changes nothing is skipped. A damaged file is moved aside, never deleted, and the store starts
/// empty.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore
{
    private const string Table = "kv";

    // real_value has no declared type on purpose: a REAL column stores whole numbers as integers
    // and so turns -0 into 0. Without a type the value keeps all its bits. NaN is stored as NULL,
    // because SQLite has no NaN.
    private const string CreateTableSql =
        "CREATE TABLE IF NOT EXISTS " + Table + " (" +
        "key TEXT NOT NULL PRIMARY KEY, " +
        "kind INTEGER NOT NULL, " +
        "int_value INTEGER, " +
        "real_value, " +
        "text_value TEXT)";

    private static readonly (string Name, string Type, bool PrimaryKey)[] ExpectedColumns =
    [
        ("key", "TEXT", true),
        ("kind", "INTEGER", false),
        ("int_value", "INTEGER", false),
        ("real_value", "", false),
        ("text_value", "TEXT", false),
    ];

    private readonly SqliteConnection _connection;
    private readonly Writer _writer;
    private readonly KeyValueMirror _mirror;

    private readonly Action<string>? _log;

    private SqliteKeyValueStore(string filePath, SqliteConnection connection, Dictionary<string, StoredValue> loaded, Action<string>? log)
    {
        FilePath = filePath;
        _connection = connection;
        _log = log;
        _writer = new Writer(connection);
        _mirror = new KeyValueMirror(nameof(SqliteKeyValueStore), _writer, loaded, CannotWrite, log, $"Key-value store at {filePath}");
    }

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    internal int Count => _mirror.Count;

    /// <summary>How many statements have gone to the file; lets tests see that unchanged writes are skipped.</summary>
    internal long WriteCount => _writer.Statements;

    /// <summary>
    /// Opens the store at <paramref name="filePath"/>, creating the file and its folder if needed.
    /// If the file is damaged it is moved to <c>&lt;file&gt;.damaged-&lt;yyyyMMddHHmmss&gt;</c>, one line
    /// saying so goes to <paramref name="log"/>, and a fresh empty store is opened in its place.
    /// </summary>
    public static SqliteKeyValueStore Open(string filePath, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        string path = Path.GetFullPath(filePath);
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            OwnerOnly.CreateFolder(folder);

        Dictionary<string, StoredValue> loaded;
        try
        {
            loaded = File.Exists(path) ? Inspect(path, log) : new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        }
        catch (Exception ex) when (DamageReason(ex) is { } reason)
        {
            string movedTo = MoveAside(path);
            log?.Invoke($"Key-value store at {path} was damaged ({reason}); moved aside to {movedTo}, starting with defaults.");
            loaded = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        }

        // SQLite gives its journal files the mode of the database file, so one owner-only file covers all three.
        OwnerOnly.EnsureFile(path);
        SqliteConnection connection = Connect(path, SqliteOpenMode.ReadWriteCreate);
        try
        {
            // SQLite falls back to read-only when the file cannot be written; every save would then fail later.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                throw new UnauthorizedAccessException($"The file {path} is read-only.");
            Execute(connection, "PRAGMA journal_mode = WAL");
            // FULL syncs the WAL on every commit; NORMAL could lose the last writes on power loss.
            Execute(connection, "PRAGMA synchronous = FULL");
            // Inspect has already vouched for the shape of a table that exists.
            Execute(connection, CreateTableSql);
            return new SqliteKeyValueStore(path, connection, loaded, log);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public int GetInt(string key, int defaultValue = 0) => _mirror.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _mirror.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _mirror.GetString(key, defaultValue);
    public void SetInt(string key, int value) => _mirror.Set(key, StoredValue.OfInt(value));
    public void SetFloat(string key, float value) => _mirror.Set(key, StoredValue.OfFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _mirror.Set(key, StoredValue.OfText(value));
    }

    public bool HasKey(string key) => _mirror.HasKey(key);
    public void DeleteKey(string key) => _mirror.Delete(key);
    public void DeleteAll() => _mirror.DeleteAll();
    public void Save() => _mirror.CheckOpen();
    public KeyValueTransaction BeginTransaction() => _mirror.Begin();
    /// <summary>The <see cref="WriteFailure"/> of a full disk; any other reason is a write refused with room left.</summary>
    public const string DiskFullReason = "the disk is full";

    public string? WriteFailure => _mirror.WriteFailure;
    public bool RetryPendingWrites() => _mirror.RetryPendingWrites();

    /// <summary>Lets a test fill the file up: past this many pages every write fails as on a full disk.</summary>
    internal void LimitPages(long pages) => Execute(_connection, $"PRAGMA max_page_count = {pages.ToString(CultureInfo.InvariantCulture)}");

    public void Dispose()
    {
        // One last try for changes kept in memory while the disk was full.
        if (!_mirror.RetryPendingWrites() && _mirror.WriteFailure is { } why)
            _log?.Invoke($"Key-value store at {FilePath} closed with changes it could not save ({why}); the file keeps the last state saved.");
        _mirror.Close(() =>
        {
            _writer.Dispose();
            _connection.Dispose();
        });
    }

    /// <summary>True when <paramref name="ex"/> says the disk holding the file at <paramref name="path"/> is full.</summary>
    public static bool IsDiskFull(Exception ex, string path) => ex switch
    {
        SqliteException { SqliteErrorCode: var code } when (code & 0xFF) == 13 => true,
        // The journal's index is grown by writing into it, which fails as a plain I/O error on a full disk.
        SqliteException { SqliteErrorCode: var code } when (code & 0xFF) == 10 =>
            DiskSpace.NearlyFull(Path.GetDirectoryName(Path.GetFullPath(path)) ?? "."),
        _ => DiskSpace.IsFull(ex),
    };

    /// <summary>
    /// Why an error means the file cannot be written for now (the disk is full, or will not take the write), or null.
    /// The file itself is fine: SQLite leaves it as it was before the failed write.
    /// </summary>
    private string? CannotWrite(Exception ex) =>
        IsDiskFull(ex, FilePath) ? DiskFullReason
        // An I/O error with room left on the disk: the write is refused for now, the file stays as it was.
        : ex is SqliteException { SqliteErrorCode: var code } && (code & 0xFF) == 10 ? "the disk will not take the write: " + ex.Message.ReplaceLineEndings(" ")
        : null;

    private static SqliteConnection Connect(string path, SqliteOpenMode mode)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            // A pooled connection keeps the file open after Dispose, which would stop us moving it aside.
            Pooling = false,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Checks an existing file and reads its entries, throwing if it is damaged. Read-only on purpose:
    /// closing a writable connection checkpoints the WAL into the file and deletes it, and a damaged
    /// file has to be moved aside exactly as it was found.
    /// </summary>
    private static Dictionary<string, StoredValue> Inspect(string path, Action<string>? log)
    {
        using SqliteConnection connection = Connect(path, SqliteOpenMode.ReadOnly);

        string check = Convert.ToString(Scalar(connection, "PRAGMA integrity_check"), CultureInfo.InvariantCulture) ?? "";
        if (check != "ok")
            throw new DamagedStoreException($"integrity check: {check}");

        var columns = ReadColumns(connection);
        if (columns.Count == 0)
            return new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        if (!columns.SequenceEqual(ExpectedColumns))
            throw new DamagedStoreException($"table {Table} has an unexpected shape");
        return ReadRows(connection, log);
    }

    private static List<(string Name, string Type, bool PrimaryKey)> ReadColumns(SqliteConnection connection)
    {
        var columns = new List<(string, string, bool)>();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT name, type, pk FROM pragma_table_info('{Table}') ORDER BY cid";
        using var reader = command.ExecuteReader();
        while (reader.Read())
            columns.Add((reader.GetString(0), reader.GetString(1).ToUpperInvariant(), reader.GetInt64(2) != 0));
        return columns;
    }

    /// <summary>
    /// Reads every entry. One that cannot be read (a value of the wrong type, an unknown kind, a key
    /// that is not text) is left out with a log line and stays in the file untouched; the others load.
    /// </summary>
    private static Dictionary<string, StoredValue> ReadRows(SqliteConnection connection, Action<string>? log)
    {
        var values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT rowid, key, kind, int_value, real_value, text_value FROM {Table}";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (!Holds(reader, 1, typeof(string)))
            {
                log?.Invoke($"Key-value store entry at row {reader.GetInt64(0)} has no readable key; skipped.");
                continue;
            }
            string key = reader.GetString(1);
            if (ReadValue(reader) is StoredValue value) values[key] = value;
            else log?.Invoke($"Key-value store entry {Printable.Quote(key)} cannot be read; skipped, the other entries are kept.");
        }
        return values;
    }

    private static StoredValue? ReadValue(SqliteDataReader reader)
    {
        if (!Holds(reader, 2, typeof(long))) return null;
        return reader.GetInt64(2) switch
        {
            (long)StoredKind.Int when Holds(reader, 3, typeof(long)) && reader.GetInt64(3) is >= int.MinValue and <= int.MaxValue
                => StoredValue.OfInt((int)reader.GetInt64(3)),
            (long)StoredKind.Float when reader.IsDBNull(4) => StoredValue.OfFloat(float.NaN),
            (long)StoredKind.Float when Holds(reader, 4, typeof(double)) || Holds(reader, 4, typeof(long))
                => StoredValue.OfFloat((float)reader.GetDouble(4)),
            (long)StoredKind.Text when Holds(reader, 5, typeof(string))
                => StoredValue.OfText(reader.GetString(5)),
            _ => null,
        };
    }

    /// <summary>True when the column holds a value, of this storage type, in the current row.</summary>
    private static bool Holds(SqliteDataReader reader, int column, Type type) =>
        !reader.IsDBNull(column) && reader.GetFieldType(column) == type;

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql) => Scalar(connection, sql);

    /// <summary>Why <paramref name="ex"/> means the file is damaged, or null if it means something else.</summary>
    private static string? DamageReason(Exception ex)
    {
        const int sqliteCorrupt = 11, sqliteNotADatabase = 26;
        string? reason = ex switch
        {
            DamagedStoreException damaged => damaged.Message,
            SqliteException { SqliteErrorCode: var code } when (code & 0xFF) is sqliteCorrupt or sqliteNotADatabase => ex.Message,
            // Busy, locked, no permission, disk full: the file may be fine, so leave it where it is.
            _ => null,
        };
        return reason?.ReplaceLineEndings(" ");
    }

    private static string MoveAside(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(target) || File.Exists(target + "-wal") || File.Exists(target + "-shm"); n++)
            target = $"{path}.damaged-{stamp}-{n}";

        File.Move(path, target);
        // The journal files belong with the file they journal; keep them together under the new name.
        foreach (string suffix in (string[])["-wal", "-shm"])
        {
            if (File.Exists(path + suffix))
                File.Move(path + suffix, target + suffix);
        }
        return target;
    }

    private sealed class DamagedStoreException(string message) : Exception(message);

    /// <summary>
    /// Prepared statements, reused for every write. Outside a batch each runs as its own committed
    /// transaction; inside one they wait for its COMMIT.
    /// </summary>
    private sealed class Writer : IKeyValueWriter, IDisposable
    {
        private readonly SqliteCommand _upsert;
        private readonly SqliteParameter _upsertKey, _kind, _int, _real, _text;
        private readonly SqliteCommand _delete;
        private readonly SqliteParameter _deleteKey;
        private readonly SqliteCommand _deleteAll;
        private readonly SqliteCommand _begin, _commit, _rollback;

        public long Statements { get; private set; }

        public Writer(SqliteConnection connection)
        {
            _upsert = connection.CreateCommand();
            _upsert.CommandText =
                $"INSERT INTO {Table} (key, kind, int_value, real_value, text_value) " +
                "VALUES ($key, $kind, $int, $real, $text) " +
                "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, " +
                "real_value = excluded.real_value, text_value = excluded.text_value";
            _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
            _kind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
            _int = _upsert.Parameters.Add("$int", SqliteType.Integer);
            _real = _upsert.Parameters.Add("$real", SqliteType.Real);
            _text = _upsert.Parameters.Add("$text", SqliteType.Text);

            _delete = connection.CreateCommand();
            _delete.CommandText = $"DELETE FROM {Table} WHERE key = $key";
            _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);

            _deleteAll = connection.CreateCommand();
            _deleteAll.CommandText = $"DELETE FROM {Table}";

            // IMMEDIATE takes the write lock at once, so the batch cannot fail half-way on a busy file.
            _begin = connection.CreateCommand();
            _begin.CommandText = "BEGIN IMMEDIATE";
            _commit = connection.CreateCommand();
            _commit.CommandText = "COMMIT";
            _rollback = connection.CreateCommand();
            _rollback.CommandText = "ROLLBACK";

            // Parameters need a value before Prepare will bind them.
            foreach (var parameter in (SqliteParameter[])[_upsertKey, _kind, _int, _real, _text, _deleteKey])
                parameter.Value = DBNull.Value;
            _upsert.Prepare();
            _delete.Prepare();
            _deleteAll.Prepare();
        }

        public void Put(string key, in StoredValue value)
        {
            _upsertKey.Value = key;
            _kind.Value = (long)value.Kind;
            _int.Value = value.Kind == StoredKind.Int ? value.Int : DBNull.Value;
            _real.Value = value.Kind == StoredKind.Float && !float.IsNaN(value.Float) ? (double)value.Float : DBNull.Value;
            _text.Value = value.Kind == StoredKind.Text ? value.Text : DBNull.Value;
            _upsert.ExecuteNonQuery();
            Statements++;
        }

        public void Remove(string key)
        {
            _deleteKey.Value = key;
            _delete.ExecuteNonQuery();
            Statements++;
        }

        public void RemoveAll()
        {
            _deleteAll.ExecuteNonQuery();
            Statements++;
        }

        public void Begin() => _begin.ExecuteNonQuery();

        public void Commit() => _commit.ExecuteNonQuery();

        public void Rollback() => _rollback.ExecuteNonQuery();

        public void Dispose()
        {
            _begin.Dispose();
            _commit.Dispose();
            _rollback.Dispose();
            _upsert.Dispose();
            _delete.Dispose();
            _deleteAll.Dispose();
        }
    }
}
