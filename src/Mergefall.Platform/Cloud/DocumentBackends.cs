using Mergefall.Ranking;
using Microsoft.Data.Sqlite;

namespace Mergefall.Platform.Cloud;

/// <summary>One document as a backend returns it: its id and a copy of its fields.</summary>
public readonly record struct StoredDocument(string Id, Dictionary<string, object?> Fields);

/// <summary>
/// Where documents live. Calls come one at a time from the store's worker (or inline); fields arrive
/// checked and normalised. The backend keeps the store-owned fields of ranked collections up to date.
/// </summary>
public interface IDocumentBackend : IDisposable
{
    /// <summary>True when calls are cheap and finish at once (memory), so the store need not use a worker.</summary>
    bool CompletesInline { get; }
    void Set(string collection, string id, Dictionary<string, object?> fields);
    /// <summary>Merges the fields into an existing document; false when there is none.</summary>
    bool Update(string collection, string id, Dictionary<string, object?> fields);
    StoredDocument? Get(string collection, string id);
    /// <summary>Documents of a collection; ordered by a field (those without it are left out) when one is named.</summary>
    List<StoredDocument> Query(string collection, string? orderBy, bool descending, int limit);

    /// <summary>The same list, with when its source gave it out: now, unless the backend answers from a list it kept.</summary>
    List<StoredDocument> Query(string collection, string? orderBy, bool descending, int limit, out DateTimeOffset readAt)
    {
        readAt = DateTimeOffset.UtcNow;
        return Query(collection, orderBy, descending, limit);
    }
}

/// <summary>
/// The ranks of the player collection, worked out by the store whenever they are read, with the rules the
/// Mergefall server uses: 1 is the best score; equal scores go to whoever reached the score first, then by
/// document id, so every record has one stable rank. Players without a country have the country rank -1.
/// </summary>
public static class PlayerRanking
{
    public const string Collection = "prod_players";
    public const string GlobalRankField = "_global_rank";
    public const string CountryRankField = "_country_rank";
    public const string ScoreField = "highestScore";
    public const string CountryField = "country_code";

    /// <summary>The score a record is ranked by: its best score, held to the range a board keeps (below 0 counts as 0).</summary>
    public static long ScoreOf(IReadOnlyDictionary<string, object?> fields) =>
        Math.Clamp(fields.TryGetValue(ScoreField, out var v) ? v switch { long l => l, double d when !double.IsNaN(d) => (long)Math.Clamp(d, 0, RankBoard.MaxScore), _ => 0 } : 0, 0, RankBoard.MaxScore);

    public static string CountryOf(IReadOnlyDictionary<string, object?> fields) =>
        fields.TryGetValue(CountryField, out var v) && v is string s ? s : "";
}

/// <summary>Documents in memory: headless games and tests.</summary>
public sealed class MemoryDocumentBackend : IDocumentBackend
{
    private readonly object _lock = new();
    private readonly Dictionary<string, Dictionary<string, Dictionary<string, object?>>> _collections = new(StringComparer.Ordinal);
    // When each player reached its current score: the tie rule of the ranks.
    private readonly Dictionary<string, (long Score, long ReachedAt)> _reached = new(StringComparer.Ordinal);
    private readonly ReachClock _clock = new();

    public bool CompletesInline => true;

    public void Set(string collection, string id, Dictionary<string, object?> fields)
    {
        lock (_lock)
        {
            Docs(collection)[id] = new Dictionary<string, object?>(fields, StringComparer.Ordinal);
            Rerank(collection);
        }
    }

    public bool Update(string collection, string id, Dictionary<string, object?> fields)
    {
        lock (_lock)
        {
            if (!Docs(collection).TryGetValue(id, out var doc)) return false;
            foreach (var (k, v) in fields) doc[k] = v;
            Rerank(collection);
            return true;
        }
    }

    public StoredDocument? Get(string collection, string id)
    {
        lock (_lock)
            return Docs(collection).TryGetValue(id, out var doc) ? new StoredDocument(id, new(doc, StringComparer.Ordinal)) : null;
    }

    public List<StoredDocument> Query(string collection, string? orderBy, bool descending, int limit)
    {
        lock (_lock)
        {
            var all = Docs(collection).Select(p => new StoredDocument(p.Key, new(p.Value, StringComparer.Ordinal))).ToList();
            return DocumentOrdering.Apply(all, orderBy, descending, limit);
        }
    }

    private Dictionary<string, Dictionary<string, object?>> Docs(string collection)
    {
        if (!_collections.TryGetValue(collection, out var d)) _collections[collection] = d = new(StringComparer.Ordinal);
        return d;
    }

    private void Rerank(string collection)
    {
        if (collection != PlayerRanking.Collection) return;
        var docs = Docs(collection);
        var players = new List<(RankKey, string)>(docs.Count);
        foreach (var (id, fields) in docs)
        {
            long score = PlayerRanking.ScoreOf(fields);
            if (!_reached.TryGetValue(id, out var r) || r.Score != score) _reached[id] = r = (score, _clock.Next());
            players.Add((new RankKey(score, r.ReachedAt, id), PlayerRanking.CountryOf(fields)));
        }
        foreach (var p in RankRules.RankAll(players))
        {
            docs[p.Id][PlayerRanking.GlobalRankField] = p.GlobalRank;
            docs[p.Id][PlayerRanking.CountryRankField] = p.CountryRank;
        }
    }

    public void Dispose() { }
}

internal static class DocumentOrdering
{
    public static List<StoredDocument> Apply(List<StoredDocument> docs, string? orderBy, bool descending, int limit)
    {
        if (orderBy != null)
        {
            docs = docs.Where(d => d.Fields.TryGetValue(orderBy, out var v) && v != null).ToList();
            // Stable: equal values keep id order, so the same query always answers the same way.
            docs = docs.OrderBy(d => d.Id, StringComparer.Ordinal).ToList();
            var key = orderBy;
            var sorted = descending
                ? docs.OrderByDescending(d => d.Fields[key], Comparer<object?>.Create(DocumentValues.Compare))
                : docs.OrderBy(d => d.Fields[key], Comparer<object?>.Create(DocumentValues.Compare));
            docs = sorted.ToList();
        }
        if (limit > 0 && docs.Count > limit) docs.RemoveRange(limit, docs.Count - limit);
        return docs;
    }
}

/// <summary>
/// Documents in a SQLite file of their own in the data folder. Every statement takes parameters; the player
/// collection's ranks are kept on the shared boards (<see cref="RankBoard"/>), moved in the same transaction as
/// the write that changes them and read from their counts.
/// </summary>
public sealed class SqliteDocumentBackend : IDocumentBackend
{
    private static readonly RankBoard Board = new(SqlDialect.Sqlite);
    private readonly string _connectionString;
    private readonly ReachClock _clock = new();
    private readonly Action<string>? _log;
    private readonly HashSet<(string, string)> _reported = new();

    private SqliteDocumentBackend(string path, Action<string>? log)
    {
        _log = log;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString();
    }

    public bool CompletesInline => false;
    public string FilePath => new SqliteConnectionStringBuilder(_connectionString).DataSource;

    /// <summary>
    /// Opens (creating if needed) the file and its tables. <paramref name="log"/> hears of records
    /// that cannot be read (it may be called from the store's worker thread).
    /// </summary>
    public static SqliteDocumentBackend Open(string path, Action<string>? log = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Mergefall.Engine.OwnerOnly.CreateFolder(dir);
        // SQLite gives its journal files the database file's mode.
        Mergefall.Engine.OwnerOnly.EnsureFile(path);
        var b = new SqliteDocumentBackend(path, log);
        using var c = b.Connect();
        Exec(c, null, "PRAGMA journal_mode = WAL");
        Exec(c, null, """
            CREATE TABLE IF NOT EXISTS documents (
                collection TEXT NOT NULL,
                id TEXT NOT NULL,
                data TEXT NOT NULL,
                score INTEGER NOT NULL DEFAULT 0,
                country TEXT NOT NULL DEFAULT '',
                global_rank INTEGER,
                country_rank INTEGER,
                PRIMARY KEY (collection, id)
            )
            """);
        using var tx = c.BeginTransaction();
        Board.CreateSchema(c, tx);
        // A file from before the boards: its players join them, tied on time, so the id orders equal scores.
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = """
                INSERT INTO rank_entry (id, score, ord_score, reached_at, country)
                SELECT id, MIN(MAX(score, 0), $max), -MIN(MAX(score, 0), $max), 0, country FROM documents
                WHERE collection = $collection AND NOT EXISTS (SELECT 1 FROM rank_entry)
                """;
            cmd.Parameters.AddWithValue("$collection", PlayerRanking.Collection);
            cmd.Parameters.AddWithValue("$max", RankBoard.MaxScore);
            if (cmd.ExecuteNonQuery() > 0) Board.RebuildCounts(c, tx);
        }
        tx.Commit();
        return b;
    }

    private SqliteConnection Connect()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        return c;
    }

    public void Set(string collection, string id, Dictionary<string, object?> fields)
    {
        using var c = Connect();
        using var tx = c.BeginTransaction();
        Write(c, tx, collection, id, fields);
        tx.Commit();
    }

    public bool Update(string collection, string id, Dictionary<string, object?> fields)
    {
        using var c = Connect();
        using var tx = c.BeginTransaction();
        var existing = Read(c, tx, collection, id);
        if (existing == null) return false;
        var merged = existing.Value.Fields;
        merged.Remove(PlayerRanking.GlobalRankField);
        merged.Remove(PlayerRanking.CountryRankField);
        foreach (var (k, v) in fields) merged[k] = v;
        Write(c, tx, collection, id, merged);
        tx.Commit();
        return true;
    }

    private void Write(SqliteConnection c, SqliteTransaction tx, string collection, string id, Dictionary<string, object?> fields)
    {
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = """
                INSERT INTO documents (collection, id, data, score, country) VALUES ($collection, $id, $data, $score, $country)
                ON CONFLICT (collection, id) DO UPDATE SET data = excluded.data, score = excluded.score, country = excluded.country
                """;
            cmd.Parameters.AddWithValue("$collection", collection);
            cmd.Parameters.AddWithValue("$id", id);
            cmd.Parameters.AddWithValue("$data", DocumentValues.ToJson(fields));
            cmd.Parameters.AddWithValue("$score", PlayerRanking.ScoreOf(fields));
            cmd.Parameters.AddWithValue("$country", PlayerRanking.CountryOf(fields));
            cmd.ExecuteNonQuery();
        }
        if (collection == PlayerRanking.Collection)
            Board.Put(c, tx, id, PlayerRanking.ScoreOf(fields), PlayerRanking.CountryOf(fields), _clock.Next());
    }

    public StoredDocument? Get(string collection, string id)
    {
        using var c = Connect();
        return Read(c, null, collection, id);
    }

    private StoredDocument? Read(SqliteConnection c, SqliteTransaction? tx, string collection, string id)
    {
        StoredDocument doc;
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "SELECT id, data FROM documents WHERE collection = $collection AND id = $id";
            cmd.Parameters.AddWithValue("$collection", collection);
            cmd.Parameters.AddWithValue("$id", id);
            using var r = cmd.ExecuteReader();
            // A record that cannot be read counts as absent: the next write replaces it.
            if (!r.Read() || ReadDocument(r, collection) is not { } read) return null;
            doc = read;
        }
        if (collection == PlayerRanking.Collection && Board.Get(c, tx, id) is { } ranked) WithRanks(doc, ranked);
        return doc;
    }

    private static void WithRanks(StoredDocument doc, RankedPlayer ranked)
    {
        doc.Fields[PlayerRanking.GlobalRankField] = ranked.GlobalRank;
        doc.Fields[PlayerRanking.CountryRankField] = ranked.CountryRank;
    }

    public List<StoredDocument> Query(string collection, string? orderBy, bool descending, int limit)
    {
        using var c = Connect();
        if (collection == PlayerRanking.Collection && orderBy == PlayerRanking.GlobalRankField && !descending && limit > 0)
        {
            // The leaderboard: the board's first rows, then their documents.
            var top = Board.Top(c, null, limit);
            var byId = new Dictionary<string, StoredDocument>(StringComparer.Ordinal);
            foreach (var d in ReadAll(c, collection, top.Select(p => p.Id).ToList())) byId[d.Id] = d;
            var list = new List<StoredDocument>(top.Count);
            foreach (var p in top)
                if (byId.TryGetValue(p.Id, out var d)) { WithRanks(d, p); list.Add(d); }
            return list;
        }
        var all = ReadAll(c, collection, null);
        if (collection == PlayerRanking.Collection)
        {
            // Any other order of the players: every rank at once, by the same rules.
            var entries = new List<(RankKey, string)>();
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "SELECT id, score, reached_at, country FROM rank_entry";
                using var r = cmd.ExecuteReader();
                while (r.Read()) entries.Add((new RankKey(r.GetInt64(1), r.GetInt64(2), r.GetString(0)), r.GetString(3)));
            }
            var ranks = RankRules.RankAll(entries).ToDictionary(p => p.Id, StringComparer.Ordinal);
            foreach (var d in all) if (ranks.TryGetValue(d.Id, out var p)) WithRanks(d, p);
        }
        return DocumentOrdering.Apply(all, orderBy, descending, limit);
    }

    // Documents of a collection in id order; only those named when ids are given.
    private List<StoredDocument> ReadAll(SqliteConnection c, string collection, List<string>? ids)
    {
        using var cmd = c.CreateCommand();
        var sql = new System.Text.StringBuilder("SELECT id, data FROM documents WHERE collection = $collection");
        cmd.Parameters.AddWithValue("$collection", collection);
        if (ids != null)
        {
            if (ids.Count == 0) return new();
            sql.Append(" AND id IN (");
            for (int i = 0; i < ids.Count; i++)
            {
                if (i > 0) sql.Append(", ");
                string name = "$p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                sql.Append(name);
                cmd.Parameters.AddWithValue(name, ids[i]);
            }
            sql.Append(')');
        }
        cmd.CommandText = sql.Append(" ORDER BY id").ToString();
        var list = new List<StoredDocument>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
            if (ReadDocument(r, collection) is { } doc) list.Add(doc);
        return list;
    }

    /// <summary>One record, or null (said once per record and run) when it cannot be read: one bad record never hides the others.</summary>
    private StoredDocument? ReadDocument(SqliteDataReader r, string collection)
    {
        string id = r.IsDBNull(0) ? "" : Convert.ToString(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture) ?? "";
        try
        {
            if (r.IsDBNull(1) || r.GetFieldType(1) != typeof(string)) throw new FormatException("its data is not text");
            return new StoredDocument(id, DocumentValues.FromJson(r.GetString(1)));
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or InvalidOperationException or FormatException or InvalidCastException)
        {
            bool first;
            lock (_reported) first = _reported.Add((collection, id));
            if (first) _log?.Invoke($"Document store: record {collection}/{Mergefall.Engine.Printable.Quote(id)} cannot be read ({ex.Message}); skipped.");
            return null;
        }
    }

    private static void Exec(SqliteConnection c, SqliteTransaction? tx, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose() { }
}
