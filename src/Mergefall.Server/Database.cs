using System.Data.Common;
using Mergefall.Ranking;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Mergefall.Server;

/// <summary>Thrown when the database cannot be reached or answered too late; the request gets a 503.</summary>
public sealed class DatabaseUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The database the server keeps its players in. Every call opens a pooled connection; writes run one
/// transaction each. After a failure to reach the database the next second's calls fail at once, so clients
/// get a quick 503 instead of waiting on a timeout each; the first call after that tries again.
/// </summary>
public abstract class Database : IDisposable
{
    private long _downUntilTicks;

    protected Database(SqlDialect dialect) { Board = new RankBoard(dialect); }

    public RankBoard Board { get; }
    public SqlDialect Dialect => Board.Dialect;
    public static TimeSpan DownPause { get; } = TimeSpan.FromSeconds(1);

    protected abstract DbConnection NewConnection();
    protected abstract bool IsUnavailable(Exception ex);
    protected virtual void Reset() { }
    /// <summary>Runs once per new transaction of a write (SQLite: one writer at a time).</summary>
    protected virtual Task<IDisposable?> EnterWriteAsync(CancellationToken ct) => Task.FromResult<IDisposable?>(null);

    public Task<T> ReadAsync<T>(Func<DbConnection, T> work, CancellationToken ct) => RunAsync((c, _) => Task.FromResult(work(c)), write: false, ct);

    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work, CancellationToken ct) => RunAsync((c, tx) => Task.FromResult(work(c, tx!)), write: true, ct);

    /// <summary>
    /// A connection without a transaction object: the work batches its own BEGIN and COMMIT (and rolls back on
    /// failure). Asynchronous, so that the batches in flight hold no pool thread while the database works.
    /// </summary>
    public Task<T> SessionAsync<T>(Func<DbConnection, Task<T>> work, bool write, CancellationToken ct) => RunAsync((c, _) => work(c), write, ct, ownTransaction: true);

    private async Task<T> RunAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> work, bool write, CancellationToken ct, bool ownTransaction = false)
    {
        if (Environment.TickCount64 < Interlocked.Read(ref _downUntilTicks))
            throw new DatabaseUnavailableException("The database is not answering.");
        IDisposable? gate = write ? await EnterWriteAsync(ct).ConfigureAwait(false) : null;
        try
        {
            await using var c = NewConnection();
            await c.OpenAsync(ct).ConfigureAwait(false);
            if (!write || ownTransaction) return await work(c, null).ConfigureAwait(false);
            await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
            var result = await work(c, tx).ConfigureAwait(false);
            await tx.CommitAsync(ct).ConfigureAwait(false);
            return result;
        }
        catch (Exception ex) when (ex is not OperationCanceledException && IsUnavailable(ex))
        {
            Interlocked.Exchange(ref _downUntilTicks, Environment.TickCount64 + (long)DownPause.TotalMilliseconds);
            Reset();
            throw new DatabaseUnavailableException("The database is not answering.", ex);
        }
        finally { gate?.Dispose(); }
    }

    public abstract void Dispose();
}

/// <summary>A SQLite file in the data folder: WAL, every commit synced to disk before it is acknowledged.</summary>
public sealed class SqliteDatabase : Database
{
    public const string FileName = "mergefall-server.db";
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writer = new(1, 1);

    public SqliteDatabase(string dataDir, int timeoutSeconds) : base(SqlDialect.Sqlite)
    {
        Directory.CreateDirectory(dataDir);
        FilePath = Path.Combine(dataDir, FileName);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = timeoutSeconds,
        }.ToString();
        using var c = new SqliteConnection(_connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode = WAL";
        cmd.ExecuteNonQuery();
    }

    public string FilePath { get; }

    protected override DbConnection NewConnection()
    {
        var c = new SqliteConnection(_connectionString);
        c.StateChange += (_, e) =>
        {
            if (e.CurrentState != System.Data.ConnectionState.Open) return;
            using var cmd = c.CreateCommand();
            // FULL: a commit is on disk when it returns, so an acknowledged write outlives a crash of the machine too.
            cmd.CommandText = "PRAGMA synchronous = FULL";
            cmd.ExecuteNonQuery();
        };
        return c;
    }

    protected override async Task<IDisposable?> EnterWriteAsync(CancellationToken ct)
    {
        await _writer.WaitAsync(ct).ConfigureAwait(false);
        return new Release(_writer);
    }

    private sealed class Release(SemaphoreSlim s) : IDisposable
    {
        private int _done;
        public void Dispose() { if (Interlocked.Exchange(ref _done, 1) == 0) s.Release(); }
    }

    // Busy or locked past the timeout, or the file out of reach.
    protected override bool IsUnavailable(Exception ex) =>
        ex is SqliteException { SqliteErrorCode: 5 or 6 or 10 or 13 or 14 };

    public override void Dispose()
    {
        SqliteConnection.ClearAllPools();
        _writer.Dispose();
    }
}

/// <summary>PostgreSQL through one pooled data source.</summary>
public sealed class PostgresDatabase : Database
{
    private readonly NpgsqlDataSource _source;

    public PostgresDatabase(string connectionString, int timeoutSeconds) : base(SqlDialect.PostgreSql)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        // Short connect and statement timeouts: a database that is down costs a client two seconds at most.
        if (b.Timeout == 15) b.Timeout = 2;
        if (b.CommandTimeout == 30) b.CommandTimeout = timeoutSeconds;
        b.Enlist = false;
        // The same few statements run again and again: prepared once per connection, planned once.
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 64;
        _source = NpgsqlDataSource.Create(b.ConnectionString);
    }

    protected override DbConnection NewConnection() => _source.CreateConnection();

    protected override bool IsUnavailable(Exception ex) => ex switch
    {
        // Class 08: connection faults; 57P: the server shutting down or starting; 53: out of resources.
        PostgresException pg => pg.SqlState.StartsWith("08", StringComparison.Ordinal) || pg.SqlState.StartsWith("57P", StringComparison.Ordinal) || pg.SqlState.StartsWith("53", StringComparison.Ordinal),
        NpgsqlException => true,
        TimeoutException or System.Net.Sockets.SocketException or IOException => true,
        _ => false,
    };

    // Connections pooled before an outage are dead; the next ones must be new.
    protected override void Reset() => _source.Clear();

    public override void Dispose() => _source.Dispose();
}
