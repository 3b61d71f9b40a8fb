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
/// The ranks of the player collection, worked out by the store whenever a record changes: 1 is the best
/// score; equal scores are ordered by document id so every record has one stable rank. Players without a
/// country have the country rank -1.
/// </summary>
public static class PlayerRanking
{
    public const string Collection = "prod_players";
    public const string GlobalRankField = "_global_rank";
    public const string CountryRankField = "_country_rank";
    public const string ScoreField = "highestScore";
    public const string CountryField = "country_code";

    public static long ScoreOf(IReadOnlyDictionary<string, object?> fields) =>
        fields.TryGetValue(ScoreField, out var v) ? v switch { long l => l, double d when !double.IsNaN(d) => (long)Math.Clamp(d, long.MinValue, long.MaxValue), _ => 0 } : 0;

    public static string CountryOf(IReadOnlyDictionary<string, object?> fields) =>
        fields.TryGetValue(CountryField, out var v) && v is string s ? s : "";

    /// <summary>Global and country rank per id.</summary>
    public static Dictionary<string, (long Global, long Country)> Compute(IEnumerable<(string Id, long Score, string Country)> players)
    {
        var list = players.ToList();
        list.Sort((a, b) =>
        {
            int c = b.Score.CompareTo(a.Score);
            return c != 0 ? c : string.CompareOrdinal(a.Id, b.Id);
        });
        var perCountry = new Dictionary<string, long>(StringComparer.Ordinal);
        var ranks = new Dictionary<string, (long, long)>(list.Count, StringComparer.Ordinal);
        for (int i = 0; i < list.Count; i++)
        {
            var (id, _, country) = list[i];
            long cr = -1;
            if (country.Length > 0)
            {
                perCountry.TryGetValue(country, out cr);
                perCountry[country] = ++cr;
            }
            ranks[id] = (i + 1, cr);
        }
        return ranks;
    }
}

/// <summary>Documents in memory: headless games and tests.</summary>
public sealed class MemoryDocumentBackend : IDocumentBackend
{
    private readonly object _lock = new();
    private readonly Dictionary<string, Dictionary<string, Dictionary<string, object?>>> _collections = new(StringComparer.Ordinal);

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
        var ranks = PlayerRanking.Compute(docs.Select(p => (p.Key, PlayerRanking.ScoreOf(p.Value), PlayerRanking.CountryOf(p.Value))));
        foreach (var (id, (g, c)) in ranks)
        {
            docs[id][PlayerRanking.GlobalRankField] = g;
            docs[id][PlayerRanking.CountryRankField] = c;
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
/// Documents in a SQLite file of their own in the data folder. Every statement takes parameters;
/// ranks are kept in columns and worked out in the same transaction as the write that changes them.
/// </summary>
public sealed class SqliteDocumentBackend : IDocumentBackend
{
    private readonly string _connectionString;

    private SqliteDocumentBackend(string path)
    {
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

    /// <summary>Opens (creating if needed) the file and its table.</summary>
    public static SqliteDocumentBackend Open(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var b = new SqliteDocumentBackend(path);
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

    private static void Write(SqliteConnection c, SqliteTransaction tx, string collection, string id, Dictionary<string, object?> fields)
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
        if (collection == PlayerRanking.Collection) Rerank(c, tx, collection);
    }

    private static void Rerank(SqliteConnection c, SqliteTransaction tx, string collection)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            UPDATE documents SET global_rank = r.g, country_rank = r.c
            FROM (
                SELECT id,
                       ROW_NUMBER() OVER (ORDER BY score DESC, id) AS g,
                       CASE WHEN country = '' THEN -1
                            ELSE ROW_NUMBER() OVER (PARTITION BY country ORDER BY score DESC, id) END AS c
                FROM documents WHERE collection = $collection
            ) AS r
            WHERE documents.collection = $collection AND documents.id = r.id
            """;
        cmd.Parameters.AddWithValue("$collection", collection);
        cmd.ExecuteNonQuery();
    }

    public StoredDocument? Get(string collection, string id)
    {
        using var c = Connect();
        return Read(c, null, collection, id);
    }

    private static StoredDocument? Read(SqliteConnection c, SqliteTransaction? tx, string collection, string id)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT id, data, global_rank, country_rank FROM documents WHERE collection = $collection AND id = $id";
        cmd.Parameters.AddWithValue("$collection", collection);
        cmd.Parameters.AddWithValue("$id", id);
        using var r = cmd.ExecuteReader();
        return r.Read() ? ToDocument(r) : null;
    }

    private const string Columns = "SELECT id, data, global_rank, country_rank FROM documents WHERE collection = $collection";
    private const string AllById = Columns + " ORDER BY id";
    private const string ByGlobalRankAsc = Columns + " AND global_rank IS NOT NULL ORDER BY global_rank ASC, id LIMIT $limit";
    private const string ByGlobalRankDesc = Columns + " AND global_rank IS NOT NULL ORDER BY global_rank DESC, id LIMIT $limit";
    private const string ByCountryRankAsc = Columns + " AND country_rank IS NOT NULL ORDER BY country_rank ASC, id LIMIT $limit";
    private const string ByCountryRankDesc = Columns + " AND country_rank IS NOT NULL ORDER BY country_rank DESC, id LIMIT $limit";

    public List<StoredDocument> Query(string collection, string? orderBy, bool descending, int limit)
    {
        using var c = Connect();
        using var cmd = c.CreateCommand();
        // Only the two rank columns are ordered in SQL, by fixed statements; other orders are applied below.
        string? ranked = (orderBy, descending) switch
        {
            (PlayerRanking.GlobalRankField, false) => ByGlobalRankAsc,
            (PlayerRanking.GlobalRankField, true) => ByGlobalRankDesc,
            (PlayerRanking.CountryRankField, false) => ByCountryRankAsc,
            (PlayerRanking.CountryRankField, true) => ByCountryRankDesc,
            _ => null,
        };
        cmd.CommandText = ranked ?? AllById;
        if (ranked != null) cmd.Parameters.AddWithValue("$limit", limit > 0 ? limit : -1);
        cmd.Parameters.AddWithValue("$collection", collection);
        var list = new List<StoredDocument>();
        using (var r = cmd.ExecuteReader())
            while (r.Read()) list.Add(ToDocument(r));
        return ranked != null ? list : DocumentOrdering.Apply(list, orderBy, descending, limit);
    }

    private static StoredDocument ToDocument(SqliteDataReader r)
    {
        var fields = DocumentValues.FromJson(r.GetString(1));
        if (!r.IsDBNull(2)) fields[PlayerRanking.GlobalRankField] = r.GetInt64(2);
        if (!r.IsDBNull(3)) fields[PlayerRanking.CountryRankField] = r.GetInt64(3);
        return new StoredDocument(r.GetString(0), fields);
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
