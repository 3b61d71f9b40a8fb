using System.Data.Common;
using static Mergefall.Ranking.Sql;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Mergefall.Ranking;

namespace Mergefall.Server;

/// <summary>A player's stored record (JSON object text) with its ranks.</summary>
public sealed record StoredRecord(string Id, string Json, long GlobalRank, long CountryRank);

/// <summary>
/// Players, their records, push tokens and the avatar catalogue. Statements are fixed text with parameters;
/// ranks come from the shared <see cref="RankBoard"/>, updated in the same transaction as the record.
/// </summary>
public sealed class PlayerStore(Database db, ReachClock clock)
{
    public Database Db => db;

    public void CreateSchema()
    {
        db.WriteAsync((c, tx) =>
        {
            bool pg = db.Dialect == SqlDialect.PostgreSql;
            string text = pg ? "TEXT COLLATE \"C\"" : "TEXT";
            string big = pg ? "BIGINT" : "INTEGER";
            Exec(c, tx, $"CREATE TABLE IF NOT EXISTS players (id {text} NOT NULL PRIMARY KEY, secret_hash TEXT NOT NULL, created_at {big} NOT NULL)");
            Exec(c, tx, "CREATE UNIQUE INDEX IF NOT EXISTS players_secret ON players (secret_hash)");
            Exec(c, tx, $"CREATE TABLE IF NOT EXISTS records (id {text} NOT NULL PRIMARY KEY, data TEXT NOT NULL, updated_at {big} NOT NULL)");
            Exec(c, tx, $"CREATE TABLE IF NOT EXISTS push_tokens (token {text} NOT NULL PRIMARY KEY, player_id {text} NOT NULL, data TEXT NOT NULL, updated_at {big} NOT NULL)");
            Exec(c, tx, $"CREATE TABLE IF NOT EXISTS avatars (id {text} NOT NULL PRIMARY KEY, url TEXT NOT NULL)");
            db.Board.CreateSchema(c, tx);
            using var count = Command(c, tx, "SELECT COUNT(*) FROM avatars");
            if (Convert.ToInt64(count.ExecuteScalar(), CultureInfo.InvariantCulture) == 0)
                foreach (var (id, url) in ShippedAvatars())
                {
                    using var ins = Command(c, tx, "INSERT INTO avatars (id, url) VALUES (@id, @url) ON CONFLICT (id) DO NOTHING");
                    Param(ins, "@id", id);
                    Param(ins, "@url", url);
                    ins.ExecuteNonQuery();
                }
            return true;
        }, CancellationToken.None).GetAwaiter().GetResult();
    }

    /// <summary>The pictures the game ships, id = the number in the file name, as base64 PNG.</summary>
    public static IEnumerable<(string Id, string Base64)> ShippedAvatars()
    {
        var asm = typeof(PlayerStore).Assembly;
        foreach (var name in asm.GetManifestResourceNames().Where(n => n.StartsWith("Avatars.avatar_", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var s = asm.GetManifestResourceStream(name)!;
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            yield return (name["Avatars.avatar_".Length..^".png".Length], Convert.ToBase64String(ms.ToArray()));
        }
    }

    // Secrets are 256 random bits, so one SHA-256 is enough to keep them out of reach of anyone who reads the table.
    public static string HashSecret(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    public static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Registers a player; false when the id is taken.</summary>
    public Task<bool> RegisterAsync(string id, string secretHash, CancellationToken ct) => db.WriteAsync((c, tx) =>
    {
        using var cmd = Command(c, tx, "INSERT INTO players (id, secret_hash, created_at) VALUES (@id, @hash, @at) ON CONFLICT (id) DO NOTHING");
        Param(cmd, "@id", id);
        Param(cmd, "@hash", secretHash);
        Param(cmd, "@at", clock.Next());
        return cmd.ExecuteNonQuery() == 1;
    }, ct);

    // Players are never deleted and a secret never changes hands, so a hash once found stays its owner's.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> _owners = new(StringComparer.Ordinal);
    private const int MaxCachedOwners = 100_000;

    /// <summary>The player whose secret has this hash, if any; the hashes are compared again in constant time.</summary>
    public async Task<string?> OwnerOfAsync(string secretHash, CancellationToken ct)
    {
        if (_owners.TryGetValue(secretHash, out var known)) return known;
        var owner = await FindOwnerAsync(secretHash, ct).ConfigureAwait(false);
        if (owner != null)
        {
            if (_owners.Count >= MaxCachedOwners) _owners.Clear();
            _owners[secretHash] = owner;
        }
        return owner;
    }

    private Task<string?> FindOwnerAsync(string secretHash, CancellationToken ct) => db.ReadAsync(c =>
    {
        using var cmd = Command(c, null, "SELECT id, secret_hash FROM players WHERE secret_hash = @hash");
        Param(cmd, "@hash", secretHash);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        var stored = Encoding.ASCII.GetBytes(r.GetString(1));
        var given = Encoding.ASCII.GetBytes(secretHash);
        return CryptographicOperations.FixedTimeEquals(stored, given) ? r.GetString(0) : null;
    }, ct);

    /// <summary>
    /// Writes a player's record: the whole record (<paramref name="merge"/> false) or some fields over the stored
    /// ones. The ranks move in the same transaction. Answers the stored record with its ranks, once committed.
    /// Concurrent writes are committed together, a batch per transaction.
    /// </summary>
    public async Task<StoredRecord> WriteRecordAsync(string id, IReadOnlyDictionary<string, string> fieldsJson, bool merge, CancellationToken ct)
    {
        var writes = LazyInitializer.EnsureInitialized(ref _writes, () => new WriteBatcher<PendingWrite, (string Data, RankedPlayer? Ranked)>(
            db.Dialect == SqlDialect.PostgreSql ? WritePostgresAsync : WriteSqliteAsync, w => w.Id, MaxBatch,
            // SQLite has one writer at a time anyway.
            db.Dialect == SqlDialect.PostgreSql ? PostgresBatchesInFlight : 1,
            db.Dialect == SqlDialect.PostgreSql ? RanksOfPostgresAsync : null));
        var (data, ranked) = await writes.WriteAsync(new PendingWrite(id, fieldsJson, merge)).ConfigureAwait(false);
        // SQLite reads the rank once the batch is committed, by each request on its own connection, so the one
        // writer does not wait on rank reads.
        if (db.Dialect == SqlDialect.Sqlite) ranked = await db.ReadAsync(c => db.Board.Get(c, null, id), ct).ConfigureAwait(false);
        return new StoredRecord(id, data, ranked?.GlobalRank ?? 0, ranked?.CountryRank ?? RankRules.NoCountryRank);
    }

    private sealed record PendingWrite(string Id, IReadOnlyDictionary<string, string> Fields, bool Merge);

    private WriteBatcher<PendingWrite, (string Data, RankedPlayer? Ranked)>? _writes;
    private const int MaxBatch = 128;
    private const int PostgresBatchesInFlight = 8;

    private const string ReadForWrite = """
        SELECT p.id, r.data, e.score, e.country, e.stripe, e.reached_at FROM players p
        LEFT JOIN records r ON r.id = p.id LEFT JOIN rank_entry e ON e.id = p.id
        """;

    private static (string? Data, BoardEntry? Place) ReadOld(DbDataReader r)
    {
        string? data = r.IsDBNull(1) ? null : r.GetString(1);
        BoardEntry? place = r.IsDBNull(2) ? null
            : new BoardEntry(Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture), r.GetString(3),
                Convert.ToInt32(r.GetValue(4), CultureInfo.InvariantCulture), Convert.ToInt64(r.GetValue(5), CultureInfo.InvariantCulture));
        return (data, place);
    }

    private static string Merge(string? oldData, IReadOnlyDictionary<string, string> fieldsJson, bool merge, out SortedDictionary<string, string> fields)
    {
        fields = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (merge && oldData != null) foreach (var (k, v) in RecordJson.Fields(oldData)) fields[k] = v;
        foreach (var (k, v) in fieldsJson) fields[k] = v;
        return RecordJson.Compose(fields);
    }

    // One statement moves the boards and writes the records: the given fields over the stored ones when merging
    // (PostgreSQL merges the JSON itself, so nothing is read first), else the given fields alone. $7: the fields.
    private static readonly string MoveAndWrite = "WITH " + RankBoard.MoveManyExpressions + """
        ,
        written AS (INSERT INTO records (id, data, updated_at)
          SELECT u.id, CASE WHEN u.merge AND r.data IS NOT NULL THEN (r.data::jsonb || u.patch::jsonb)::text ELSE u.patch END, u.at
          FROM unnest($1::text[], $7::text[], $4::boolean[], $5::bigint[]) AS u(id, patch, merge, at) LEFT JOIN records r ON r.id = u.id
          ORDER BY u.id
          ON CONFLICT (id) DO UPDATE SET data = excluded.data, updated_at = excluded.updated_at
          RETURNING id, data)
        SELECT id, data FROM written
        """;

    // Each of these statements is the same at every run; only the sizes of its arrays change, and the custom plans
    // PostgreSQL otherwise makes for each new size cost as much as running them.
    private const string GenericPlans = "SET LOCAL plan_cache_mode = force_generic_plan";

    /// <summary>
    /// A batch in one round trip: lock the players' rows in id order (two writers of one player run one after the
    /// other; batches never wait on each other in a circle), move the counts and entries and write the records in
    /// one statement that reads what it needs as it stands once the locks are held (every statement of a
    /// transaction sees the latest commits here), sweep the counts that came down to 0, commit, and then, outside
    /// the transaction, read the ranks of the whole batch. Ranks missing because that last read failed are read again by the step after.
    /// </summary>
    private Task<IReadOnlyList<(string, RankedPlayer?)>> WritePostgresAsync(IReadOnlyList<PendingWrite> writes) => db.SessionAsync<IReadOnlyList<(string, RankedPlayer?)>>(async c =>
    {
        int n = writes.Count;
        var ids = new string[n];
        var patch = new string[n];
        var merge = new bool[n];
        var at = new long[n];
        var scores = new long?[n];
        var countries = new string?[n];
        var stripes = new long[n];
        for (int i = 0; i < n; i++)
        {
            var w = writes[i];
            ids[i] = w.Id;
            patch[i] = RecordJson.Compose(w.Fields.OrderBy(kv => kv.Key, StringComparer.Ordinal));
            merge[i] = w.Merge;
            at[i] = clock.Next();
            scores[i] = w.Fields.ContainsKey("highestScore") ? RecordJson.Score(w.Fields) : null;
            countries[i] = w.Fields.ContainsKey("country_code") ? RecordJson.Country(w.Fields) : null;
            stripes[i] = Random.Shared.Next(RankBoard.Stripes);
        }
        await using var batch = c.CreateBatch();
        DbBatchCommand Add(string sql, params Array[] values)
        {
            var cmd = batch.CreateBatchCommand();
            cmd.CommandText = sql;
            foreach (var v in values)
            {
                var p = cmd.CreateParameter();
                p.Value = v;
                cmd.Parameters.Add(p);
            }
            batch.BatchCommands.Add(cmd);
            return cmd;
        }
        Add("BEGIN");
        Add(GenericPlans);
        Add("SELECT 1 FROM players WHERE id = ANY($1) ORDER BY id FOR UPDATE", ids);
        Add(MoveAndWrite, ids, scores, countries, merge, at, stripes, patch);
        Add(RankBoard.SweepEmptyCounts);
        var commit = Add("COMMIT");
        Add("BEGIN");
        Add(GenericPlans);
        Add(db.Board.GetManyQuery("$1"), ids);
        Add("COMMIT");
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        var ranked = new Dictionary<string, RankedPlayer>(StringComparer.Ordinal);
        bool committed = false;
        try
        {
            await using var r = await batch.ExecuteReaderAsync().ConfigureAwait(false);
            await r.NextResultAsync().ConfigureAwait(false); // past the locked rows
            while (await r.ReadAsync().ConfigureAwait(false)) data[r.GetString(0)] = r.GetString(1);
            await r.NextResultAsync().ConfigureAwait(false); // past the commit, to the ranks
            committed = true;
            while (await r.ReadAsync().ConfigureAwait(false)) { var p = RankBoard.ReadRanked(r); ranked[p.Id] = p; }
            while (await r.NextResultAsync().ConfigureAwait(false)) { }
        }
        catch (Exception ex)
        {
            // Committed when what failed came after the commit: then only ranks are missing, and the step after reads them.
            if (ex is DbException { BatchCommand: { } failed } && batch.BatchCommands.IndexOf(failed) > batch.BatchCommands.IndexOf(commit)) committed = true;
            // Whatever failed, nothing half-done may stay open on a pooled connection.
            try { using var rb = Command(c, null, "ROLLBACK"); await rb.ExecuteNonQueryAsync().ConfigureAwait(false); }
            catch (DbException) { }
            catch (InvalidOperationException) { }
            if (!committed) throw;
        }
        return writes.Select(w => (data[w.Id], ranked.TryGetValue(w.Id, out var p) ? p : (RankedPlayer?)null)).ToList();
    }, write: true, CancellationToken.None);

    // Ranks the batch's own read did not bring (it failed after the commit), on a connection of their own.
    private async Task<IReadOnlyList<(string, RankedPlayer?)>> RanksOfPostgresAsync(IReadOnlyList<PendingWrite> writes, IReadOnlyList<(string Data, RankedPlayer? Ranked)> done)
    {
        if (done.All(d => d.Ranked != null)) return done;
        var ranks = (await db.ReadAsync(c => db.Board.GetMany(c, null, writes.Select(w => w.Id).ToList()), CancellationToken.None).ConfigureAwait(false))
            .ToDictionary(p => p.Id, StringComparer.Ordinal);
        return writes.Select((w, i) => (done[i].Data, ranks.TryGetValue(w.Id, out var p) ? p : (RankedPlayer?)null)).ToList();
    }

    private Task<IReadOnlyList<(string, RankedPlayer?)>> WriteSqliteAsync(IReadOnlyList<PendingWrite> writes) => db.WriteAsync<IReadOnlyList<(string, RankedPlayer?)>>((c, tx) =>
    {
        var list = new (string, RankedPlayer?)[writes.Count];
        for (int i = 0; i < writes.Count; i++)
        {
            var w = writes[i];
            (string? Data, BoardEntry? Place) old = (null, null);
            using (var read = Command(c, tx, ReadForWrite + " WHERE p.id = @id"))
            {
                Param(read, "@id", w.Id);
                using var r = read.ExecuteReader();
                if (r.Read()) old = ReadOld(r);
            }
            string data = Merge(old.Data, w.Fields, w.Merge, out var fields);
            list[i] = (data, null);
            using var write = Command(c, tx, "INSERT INTO records (id, data, updated_at) VALUES (@id, @data, @at) ON CONFLICT (id) DO UPDATE SET data = excluded.data, updated_at = excluded.updated_at;\n");
            Param(write, "@id", w.Id);
            Param(write, "@data", data);
            Param(write, "@at", clock.Next());
            var sql = new StringBuilder(write.CommandText);
            db.Board.AppendPut(write, sql, w.Id, old.Place, RecordJson.Score(fields), RecordJson.Country(fields), clock.Next());
            write.CommandText = sql.ToString();
            write.ExecuteNonQuery();
        }
        return list;
    }, CancellationToken.None);

    public Task<StoredRecord?> GetRecordAsync(string id, CancellationToken ct) => db.ReadAsync(c =>
    {
        var data = ReadData(c, null, id);
        if (data == null) return null;
        var r = db.Board.Get(c, null, id);
        return new StoredRecord(id, data, r?.GlobalRank ?? 0, r?.CountryRank ?? RankRules.NoCountryRank);
    }, ct);

    public Task<List<StoredRecord>> LeaderboardAsync(int limit, string? country, CancellationToken ct) => db.ReadAsync(c =>
        WithData(c, db.Board.Top(c, null, limit, country)), ct);

    /// <summary>The player and those just above and below it; none when it has no record.</summary>
    public Task<List<StoredRecord>?> AroundAsync(string id, int before, int after, CancellationToken ct) => db.ReadAsync(c =>
    {
        var page = db.Board.Around(c, null, id, before, after);
        return page.Count == 0 ? null : WithData(c, page);
    }, ct);

    /// <summary>The stored records of these players (JSON by id); a player without one is left out.</summary>
    public Task<Dictionary<string, string>> DataOfAsync(IReadOnlyList<string> ids, CancellationToken ct) => db.ReadAsync(c => DataOf(c, ids), ct);

    private static List<StoredRecord> WithData(DbConnection c, List<RankedPlayer> ranked)
    {
        var list = new List<StoredRecord>(ranked.Count);
        if (ranked.Count == 0) return list;
        var data = DataOf(c, ranked.ConvertAll(p => p.Id));
        foreach (var p in ranked)
            list.Add(new StoredRecord(p.Id, data.GetValueOrDefault(p.Id, "{}"), p.GlobalRank, p.CountryRank));
        return list;
    }

    // One query for all the records asked for, each id a parameter of its own.
    private static Dictionary<string, string> DataOf(DbConnection c, IReadOnlyList<string> ids)
    {
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        if (ids.Count == 0) return data;
        var sb = new StringBuilder("SELECT id, data FROM records WHERE id IN (");
        using var cmd = c.CreateCommand();
        for (int i = 0; i < ids.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append("@p").Append(i.ToString(CultureInfo.InvariantCulture));
            Param(cmd, "@p" + i.ToString(CultureInfo.InvariantCulture), ids[i]);
        }
        cmd.CommandText = sb.Append(')').ToString();
        using (var r = cmd.ExecuteReader())
            while (r.Read()) data[r.GetString(0)] = r.GetString(1);
        return data;
    }

    public Task<List<(string Id, string Url)>> AvatarsAsync(CancellationToken ct) => db.ReadAsync(c =>
    {
        using var cmd = Command(c, null, "SELECT id, url FROM avatars ORDER BY id");
        var list = new List<(string, string)>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add((r.GetString(0), r.GetString(1)));
        return list;
    }, ct);

    private (HashSet<string> Ids, long At)? _avatarIds;

    /// <summary>The catalogue's ids, read again once a minute (the catalogue changes only by hand).</summary>
    public async Task<HashSet<string>> AvatarIdsAsync(CancellationToken ct)
    {
        var known = _avatarIds;
        if (known != null && Environment.TickCount64 - known.Value.At < 60_000) return known.Value.Ids;
        var ids = await ReadAvatarIdsAsync(ct).ConfigureAwait(false);
        _avatarIds = (ids, Environment.TickCount64);
        return ids;
    }

    private Task<HashSet<string>> ReadAvatarIdsAsync(CancellationToken ct) => db.ReadAsync(c =>
    {
        using var cmd = Command(c, null, "SELECT id FROM avatars");
        var set = new HashSet<string>(StringComparer.Ordinal);
        using var r = cmd.ExecuteReader();
        while (r.Read()) set.Add(r.GetString(0));
        return set;
    }, ct);

    /// <summary>Writes a token record; null when the token belongs to another player (nothing changes), else whether it is new.</summary>
    public Task<bool?> WriteTokenAsync(string token, string playerId, string json, CancellationToken ct) => db.WriteAsync<bool?>((c, tx) =>
    {
        string? owner;
        using (var sel = Command(c, tx, "SELECT player_id FROM push_tokens WHERE token = @token" + (db.Dialect == SqlDialect.PostgreSql ? " FOR UPDATE" : "")))
        {
            Param(sel, "@token", token);
            owner = sel.ExecuteScalar() as string;
        }
        if (owner != null && owner != playerId) return null;
        using var up = Command(c, tx, "INSERT INTO push_tokens (token, player_id, data, updated_at) VALUES (@token, @player, @data, @at) ON CONFLICT (token) DO UPDATE SET data = excluded.data, updated_at = excluded.updated_at");
        Param(up, "@token", token);
        Param(up, "@player", playerId);
        Param(up, "@data", json);
        Param(up, "@at", clock.Next());
        up.ExecuteNonQuery();
        return owner == null;
    }, ct);

    public Task<bool> PingAsync(CancellationToken ct) => db.ReadAsync(c =>
    {
        using var cmd = Command(c, null, "SELECT 1");
        cmd.ExecuteScalar();
        return true;
    }, ct);

    private static string? ReadData(DbConnection c, DbTransaction? tx, string id)
    {
        using var cmd = Command(c, tx, "SELECT data FROM records WHERE id = @id");
        Param(cmd, "@id", id);
        return cmd.ExecuteScalar() as string;
    }
}
