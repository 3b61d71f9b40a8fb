using System.Data.Common;
using static Mergefall.Ranking.Sql;

namespace Mergefall.Ranking;

public enum SqlDialect { Sqlite, PostgreSql }

/// <summary>A player's place on the boards as stored: its score, country ("" for none), count stripe and when it reached the score.</summary>
public readonly record struct BoardEntry(long Score, string Country, int Stripe, long ReachedAt = 0);


/// <summary>
/// The boards kept in SQL: one entry per player, and per board (the global one and one per country) the number
/// of players at each exact score and in each bucket of <see cref="BucketWidth"/> scores. A write changes at most
/// four counts of each level, in its own transaction; a rank is read as the sum of the buckets above, the scores
/// above within its bucket and the players tied on the score who reached it earlier. Nothing is ever renumbered,
/// and pages around a player are read by comparing keys, never by skipping rows.
/// Every statement is fixed text with parameters; the caller brings the connection and the transaction.
/// </summary>
public sealed class RankBoard
{
    /// <summary>Scores per bucket of the upper level.</summary>
    public const long BucketWidth = 1024;

    /// <summary>Scores a board holds: 0 up to here (far past any 32-bit score; the bucket sums never overflow).</summary>
    public const long MaxScore = 1L << 52;

    /// <summary>
    /// Each bucket's count is kept in this many rows, a player always in the same one: every write touches its
    /// bucket, and writers of one bucket would otherwise queue on a single row. Reads sum the stripes.
    /// </summary>
    public const int Stripes = 8;

    /// <summary>The board key of the global counts; countries use their code, and "" is never a country board.</summary>
    private const string GlobalBoard = "";

    private readonly SqlDialect _dialect;
    private readonly string _forUpdate;
    private readonly string _rankGlobal;
    private readonly string _rankCountry;

    public RankBoard(SqlDialect dialect)
    {
        _dialect = dialect;
        _forUpdate = dialect == SqlDialect.PostgreSql ? " FOR UPDATE" : "";
        _rankGlobal = RankExpression(countryBoard: false);
        _rankCountry = "CASE WHEN e.country = '' THEN -1 ELSE " + RankExpression(countryBoard: true) + " END";
        // Npgsql sends text with positional parameters as it stands; named ones it rewrites on every run, which
        // for a statement this long costs about as much as the database takes to answer it.
        _idParameter = dialect == SqlDialect.PostgreSql ? "$1" : "@id";
        _get = GetQuery(_idParameter);
        _getByCounting = $"""
            SELECT {EntryColumns},
              1 + (SELECT COUNT(*) FROM rank_entry t WHERE (t.ord_score, t.reached_at, t.id) < (e.ord_score, e.reached_at, e.id)),
              CASE WHEN e.country = '' THEN -1
                ELSE 1 + (SELECT COUNT(*) FROM rank_entry t WHERE t.country = e.country AND (t.ord_score, t.reached_at, t.id) < (e.ord_score, e.reached_at, e.id)) END
            FROM rank_entry e WHERE e.id = {_idParameter}
            """;
    }

    private readonly string _idParameter;
    private readonly string _get;
    private readonly string _getByCounting;

    // The one parameter of a statement: positional on PostgreSQL (no name), named on SQLite.
    private void IdParam(DbCommand cmd, string id)
    {
        var p = cmd.CreateParameter();
        if (_dialect == SqlDialect.Sqlite) p.ParameterName = _idParameter;
        p.Value = id;
        cmd.Parameters.Add(p);
    }

    public SqlDialect Dialect => _dialect;

    // The rank of the row e: 1 + the players with a higher score + the earlier players on its score. Each level is
    // read from whichever side of the player holds fewer rows; every way gives the same number.
    // - Buckets: the whole buckets from a cut on (the player's bucket, or the one after it), summed either directly
    //   or as the board's total less the buckets below the cut.
    // - Scores: with the cut after the player's bucket, the scores above it within its bucket are added; with the cut
    //   at its bucket, its bucket is counted whole and the scores up to its own within it are taken off again.
    // - Ties: those who reached the score earlier, from the score's index.
    private static string RankExpression(bool countryBoard)
    {
        string board = countryBoard ? "e.country" : "''";
        string tieBoard = countryBoard ? "t.country = e.country AND " : "";
        string bucket = $"(e.score / {BucketWidth})";
        string upperHalf = $"2 * (e.score - {bucket} * {BucketWidth}) >= {BucketWidth}";
        string cut = $"({bucket} + CASE WHEN {upperHalf} THEN 1 ELSE 0 END)";
        return $"""
            CAST(1
              + CASE WHEN 2 * {cut} <= COALESCE((SELECT MAX(m.bucket) FROM rank_bucket_count m WHERE m.board = {board}), 0)
                THEN COALESCE((SELECT SUM(a.n) FROM rank_board_count a WHERE a.board = {board}), 0)
                  - COALESCE((SELECT SUM(b.n) FROM rank_bucket_count b WHERE b.board = {board} AND b.bucket < {cut}), 0)
                ELSE COALESCE((SELECT SUM(b.n) FROM rank_bucket_count b WHERE b.board = {board} AND b.bucket >= {cut}), 0)
                END
              + CASE WHEN {upperHalf}
                THEN COALESCE((SELECT SUM(s.n) FROM rank_score_count s WHERE s.board = {board} AND s.score > e.score AND s.score < ({bucket} + 1) * {BucketWidth}), 0)
                ELSE -COALESCE((SELECT SUM(s.n) FROM rank_score_count s WHERE s.board = {board} AND s.score >= {bucket} * {BucketWidth} AND s.score <= e.score), 0)
                END
              + (SELECT COUNT(*) FROM rank_entry t WHERE {tieBoard}t.ord_score = e.ord_score AND (t.reached_at, t.id) < (e.reached_at, e.id))
            AS BIGINT)
            """;
    }

    public void CreateSchema(DbConnection c, DbTransaction? tx = null)
    {
        string text = _dialect == SqlDialect.PostgreSql ? "TEXT COLLATE \"C\"" : "TEXT";
        string big = _dialect == SqlDialect.PostgreSql ? "BIGINT" : "INTEGER";
        string noRowId = _dialect == SqlDialect.Sqlite ? " WITHOUT ROWID" : "";
        Exec(c, tx, $"""
            CREATE TABLE IF NOT EXISTS rank_entry (
                id {text} NOT NULL PRIMARY KEY,
                score {big} NOT NULL,
                ord_score {big} NOT NULL,
                reached_at {big} NOT NULL,
                country {text} NOT NULL,
                stripe {big} NOT NULL DEFAULT 0
            ){noRowId}
            """);
        Exec(c, tx, "CREATE INDEX IF NOT EXISTS rank_entry_order ON rank_entry (ord_score, reached_at, id)");
        Exec(c, tx, "CREATE INDEX IF NOT EXISTS rank_entry_country_order ON rank_entry (country, ord_score, reached_at, id)");
        // The sums read the counts straight from the key's index (SQLite keeps these tables in key order anyway);
        // rows of neighbouring scores are otherwise spread over as many table pages as there are rows.
        string withCount = _dialect == SqlDialect.PostgreSql ? " INCLUDE (n)" : "";
        Exec(c, tx, $"CREATE TABLE IF NOT EXISTS rank_score_count (board {text} NOT NULL, score {big} NOT NULL, n {big} NOT NULL, PRIMARY KEY (board, score){withCount}){noRowId}");
        Exec(c, tx, $"CREATE TABLE IF NOT EXISTS rank_bucket_count (board {text} NOT NULL, bucket {big} NOT NULL, stripe {big} NOT NULL, n {big} NOT NULL, PRIMARY KEY (board, bucket, stripe){withCount}){noRowId}");
        Exec(c, tx, $"CREATE TABLE IF NOT EXISTS rank_board_count (board {text} NOT NULL, stripe {big} NOT NULL, n {big} NOT NULL, PRIMARY KEY (board, stripe){withCount}){noRowId}");
        // The counts a move brought down to 0, for the sweep after it (PostgreSQL moves by upserts alone).
        foreach (var level in Levels)
            Exec(c, tx, $"CREATE INDEX IF NOT EXISTS {level.Table}_empty ON {level.Table} ({level.Columns}) WHERE n <= 0");
        // Boards kept before the totals were: counted once from their entries (a player on a board always counts).
        Exec(c, tx, "INSERT INTO rank_board_count (board, stripe, n) SELECT '', stripe, COUNT(*) FROM rank_entry WHERE NOT EXISTS (SELECT 1 FROM rank_board_count) GROUP BY stripe");
        Exec(c, tx, "INSERT INTO rank_board_count (board, stripe, n) SELECT country, stripe, COUNT(*) FROM rank_entry WHERE country <> '' AND NOT EXISTS (SELECT 1 FROM rank_board_count WHERE board <> '') GROUP BY country, stripe");
    }

    /// <summary>
    /// Puts a player on the boards (or moves it), inside the caller's write transaction. The reach time is
    /// taken only when the score is new or changed; a country change keeps the time the score was reached.
    /// </summary>
    public void Put(DbConnection c, DbTransaction tx, string id, long score, string country, long now)
    {
        var old = Find(c, tx, id, lockRow: true);
        using var cmd = Command(c, tx, "");
        var sql = new System.Text.StringBuilder();
        AppendPut(cmd, sql, id, old, score, country, now);
        if (sql.Length == 0) return;
        cmd.CommandText = sql.ToString();
        cmd.ExecuteNonQuery();
    }

    /// <summary>Where a player stands on the boards now (locked for the transaction when asked), or none.</summary>
    public BoardEntry? Find(DbConnection c, DbTransaction? tx, string id, bool lockRow)
    {
        using var cmd = Command(c, tx, "SELECT score, country, stripe FROM rank_entry WHERE id = @id" + (lockRow ? _forUpdate : ""));
        Param(cmd, "@id", id);
        using var r = cmd.ExecuteReader();
        return r.Read() ? new BoardEntry(Long(r, 0), r.GetString(1), (int)Long(r, 2)) : null;
    }

    /// <summary>
    /// Adds to a command the statements that move a player from <paramref name="old"/> (as read in this
    /// transaction, row locked) to its new score and country: the entry and every count it changes. Nothing is
    /// added when nothing changes. Parameters are named "@rb_…", clear of the caller's.
    /// </summary>
    public void AppendPut(DbCommand cmd, System.Text.StringBuilder sql, string id, BoardEntry? old, long score, string country, long now)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentOutOfRangeException.ThrowIfNegative(score);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(score, MaxScore);
        country ??= "";
        if (old is { } o && o.Score == score && string.Equals(o.Country, country, StringComparison.Ordinal)) return;
        int stripe = old?.Stripe ?? Random.Shared.Next(Stripes);
        Param(cmd, "@rb_id", id);
        Param(cmd, "@rb_country", country);
        if (old == null || old.Value.Score != score)
        {
            Param(cmd, "@rb_score", score);
            Param(cmd, "@rb_ord", -score);
            Param(cmd, "@rb_at", now);
            if (old == null) Param(cmd, "@rb_stripe", (long)stripe);
            sql.Append(old == null
                ? "INSERT INTO rank_entry (id, score, ord_score, reached_at, country, stripe) VALUES (@rb_id, @rb_score, @rb_ord, @rb_at, @rb_country, @rb_stripe);\n"
                : "UPDATE rank_entry SET score = @rb_score, ord_score = @rb_ord, reached_at = @rb_at, country = @rb_country WHERE id = @rb_id;\n");
        }
        else sql.Append("UPDATE rank_entry SET country = @rb_country WHERE id = @rb_id;\n");

        var deltas = new List<(string Board, long Score, int Delta)>(4);
        if (old is { } was)
        {
            deltas.Add((GlobalBoard, was.Score, -1));
            if (was.Country.Length > 0) deltas.Add((was.Country, was.Score, -1));
        }
        deltas.Add((GlobalBoard, score, +1));
        if (country.Length > 0) deltas.Add((country, score, +1));
        AppendCounts(cmd, sql, deltas, stripe);
    }

    // Every writer touches count rows in one order (scores, then buckets, then board totals, each by board then
    // key), so two writes waiting on each other's rows can never wait in a circle.
    private static void AppendCounts(DbCommand cmd, System.Text.StringBuilder sql, List<(string Board, long Score, int Delta)> deltas, int stripe)
    {
        int p = 0;
        bool stripeSet = false;
        foreach (var level in Levels)
        {
            var merged = new SortedDictionary<(string, long), int>(KeyOrder);
            foreach (var (board, score, delta) in deltas)
            {
                var key = (board, level.Key(score));
                merged[key] = merged.GetValueOrDefault(key) + delta;
            }
            var rows = new List<string>();
            var emptied = new List<string>();
            foreach (var ((board, key), delta) in merged)
            {
                if (delta == 0) continue;
                string n = p.ToString(System.Globalization.CultureInfo.InvariantCulture);
                string b = "@rb_b" + n, k = "@rb_k" + n, d = "@rb_d" + n;
                p++;
                Param(cmd, b, board);
                if (level.KeyColumn != null) Param(cmd, k, key);
                Param(cmd, d, (long)delta);
                string keyValue = level.KeyColumn != null ? ", " + k : "";
                string stripeValue = level.Striped ? ", @rb_stripe_" : "";
                rows.Add($"({b}{keyValue}{stripeValue}, {d})");
                string keyMatch = level.KeyColumn != null ? $" AND {level.KeyColumn} = {k}" : "";
                string stripeMatch = level.Striped ? " AND stripe = @rb_stripe_" : "";
                if (delta < 0) emptied.Add($"(board = {b}{keyMatch}{stripeMatch})");
            }
            if (rows.Count == 0) continue;
            if (level.Striped && !stripeSet) { Param(cmd, "@rb_stripe_", (long)stripe); stripeSet = true; }
            sql.Append(System.Globalization.CultureInfo.InvariantCulture, $"INSERT INTO {level.Table} ({level.Columns}, n) VALUES {string.Join(", ", rows)} ON CONFLICT ({level.Columns}) DO UPDATE SET n = {level.Table}.n + excluded.n;\n");
            // Empty counts go, so the sums read only scores that someone holds.
            if (emptied.Count > 0)
                sql.Append(System.Globalization.CultureInfo.InvariantCulture, $"DELETE FROM {level.Table} WHERE n <= 0 AND ({string.Join(" OR ", emptied)});\n");
        }
    }

    private sealed record Level(string Table, string? KeyColumn, bool Striped, Func<long, long> Key)
    {
        public string Columns => "board" + (KeyColumn != null ? ", " + KeyColumn : "") + (Striped ? ", stripe" : "");
    }

    private static readonly Level[] Levels =
    {
        new("rank_score_count", "score", false, score => score),
        new("rank_bucket_count", "bucket", true, score => score / BucketWidth),
        new("rank_board_count", null, true, _ => 0),
    };

    /// <summary>
    /// The common table expressions that move a batch of players at once (PostgreSQL), for the caller to put at the
    /// head of one statement ("WITH " + this, then its own expressions and its main query), over six array
    /// parameters, positional: $1 the ids (distinct, their rows locked in this transaction), $2 the score given or
    /// null, $3 the country given or null (for a null: with $4 true, a merge, the stored one; else none), $5 the
    /// time of the write, $6 a count stripe for a player new to the boards. Nothing is read first: the players'
    /// stored places are read by the statement itself, the counts of the whole batch merged per key, so that moves
    /// that cancel out touch no count row. The counts are moved by upserts only (a count may reach 0 and stay so
    /// until <see cref="SweepEmptyCounts"/> runs after it); each upsert takes its rows in key order, and the
    /// statement is the same text for every batch, so that its tables are always taken in the same order and
    /// batches never wait on each other in a circle. The expressions are named rank_u, rank_mv, rank_d and
    /// rank_move_*; the main query need not read them (they run to the end all the same).
    /// </summary>
    public static string MoveManyExpressions { get; } = BuildMoveMany();

    /// <summary>
    /// Deletes the counts that came down to 0 (PostgreSQL), after <see cref="MoveManyExpressions"/> in the same
    /// transaction: its own, and any a batch before left. Rows another transaction holds are skipped, never waited
    /// for (that one sweeps them itself), so it cannot wait in a circle with a batch; a 0 left over is no error,
    /// only a row that the sums read for nothing until a later sweep.
    /// </summary>
    public static string SweepEmptyCounts { get; } = BuildSweep();

    private static string BuildMoveMany()
    {
        // A player whose score and country stay as they are is no move (nor are its counts); a country change
        // alone keeps the time the score was reached.
        var sql = new System.Text.StringBuilder("""
            rank_u AS (SELECT * FROM unnest($1::text[], $2::bigint[], $3::text[], $4::boolean[], $5::bigint[], $6::bigint[]) AS u(id, score, country, merge, now, stripe)),
            rank_mv AS (
              SELECT u.id, x.score, x.country, e.score AS old_score, e.country AS old_country, COALESCE(e.stripe, u.stripe) AS stripe,
                CASE WHEN e.score = x.score THEN e.reached_at ELSE u.now END AS reached_at
              FROM rank_u u LEFT JOIN rank_entry e ON e.id = u.id
              CROSS JOIN LATERAL (SELECT COALESCE(u.score, CASE WHEN u.merge THEN e.score END, 0) AS score,
                COALESCE(u.country COLLATE "C", CASE WHEN u.merge THEN e.country END, '') AS country) x
              WHERE e.id IS NULL OR e.score <> x.score OR e.country <> x.country),
            rank_d AS (
              SELECT '' COLLATE "C" AS board, score, stripe, 1 AS d FROM rank_mv
              UNION ALL SELECT country, score, stripe, 1 FROM rank_mv WHERE country <> ''
              UNION ALL SELECT '', old_score, stripe, -1 FROM rank_mv WHERE old_score IS NOT NULL
              UNION ALL SELECT old_country, old_score, stripe, -1 FROM rank_mv WHERE old_score IS NOT NULL AND old_country <> '')
            """);
        foreach (var (name, table, keys, group) in new[]
        {
            ("rank_move_scores", "rank_score_count", "board, score", "board, score"),
            ("rank_move_buckets", "rank_bucket_count", "board, bucket, stripe", $"board, score / {BucketWidth}, stripe"),
            ("rank_move_boards", "rank_board_count", "board, stripe", "board, stripe"),
        })
            sql.Append(System.Globalization.CultureInfo.InvariantCulture, $"""
                ,
                {name} AS (INSERT INTO {table} ({keys}, n) SELECT {group}, SUM(d) FROM rank_d GROUP BY {group} HAVING SUM(d) <> 0 ORDER BY {group}
                  ON CONFLICT ({keys}) DO UPDATE SET n = {table}.n + excluded.n)
                """);
        sql.Append("""
            ,
            rank_move_entries AS (INSERT INTO rank_entry (id, score, ord_score, reached_at, country, stripe)
              SELECT id, score, -score, reached_at, country, stripe FROM rank_mv ORDER BY id
              ON CONFLICT (id) DO UPDATE SET score = excluded.score, ord_score = excluded.ord_score, reached_at = excluded.reached_at, country = excluded.country)
            """);
        return sql.ToString();
    }

    private static string BuildSweep()
    {
        var parts = Levels.Select(level =>
        {
            var (table, keys) = (level.Table, level.Columns);
            string match = string.Join(" AND ", keys.Split(", ").Select(k => $"c.{k} = z.{k}"));
            return $"DELETE FROM {table} c USING (SELECT {keys} FROM {table} WHERE n <= 0 ORDER BY {keys} FOR UPDATE SKIP LOCKED) z WHERE {match}";
        }).ToList();
        return $"WITH rank_sweep_scores AS ({parts[0]}), rank_sweep_buckets AS ({parts[1]}) {parts[2]}";
    }

    private static readonly IComparer<(string, long)> KeyOrder = Comparer<(string, long)>.Create((x, y) =>
    {
        int k = string.CompareOrdinal(x.Item1, y.Item1);
        return k != 0 ? k : x.Item2.CompareTo(y.Item2);
    });

    private const string EntryColumns = "e.id, e.score, e.country, e.reached_at";

    /// <summary>A player with both ranks, or none when it is on no board.</summary>
    public RankedPlayer? Get(DbConnection c, DbTransaction? tx, string id)
    {
        using var cmd = Command(c, tx, _get);
        IdParam(cmd, id);
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadRanked(r) : null;
    }

    // The statement of Get, with the id in the named parameter.
    private string GetQuery(string idParameter) => $"SELECT {EntryColumns}, {_rankGlobal}, {_rankCountry} FROM rank_entry e WHERE e.id = {idParameter}";

    /// <summary>
    /// The answer of <see cref="Get"/> for every id in an array parameter (PostgreSQL), in no set order. The global
    /// board's buckets are summed once for the whole batch (the players above each bucket), not once per player;
    /// a country board, which few players of a batch share, is read per player from its nearer side as
    /// <see cref="Get"/> reads it (summing every bucket of each country in the batch cost more); scores and ties
    /// are read per player.
    /// </summary>
    public string GetManyQuery(string idsParameter)
    {
        string bucket = $"(e.score / {BucketWidth})";
        string within = $"""
            CASE WHEN 2 * (e.score - {bucket} * {BucketWidth}) >= {BucketWidth}
              THEN COALESCE((SELECT SUM(s.n) FROM rank_score_count s WHERE s.board = '' AND s.score > e.score AND s.score < ({bucket} + 1) * {BucketWidth}), 0)
              ELSE COALESCE(g.n, 0) - COALESCE((SELECT SUM(s.n) FROM rank_score_count s WHERE s.board = '' AND s.score >= {bucket} * {BucketWidth} AND s.score <= e.score), 0)
            END
            """;
        return $"""
            WITH q AS (SELECT e.id, e.score, e.country, e.reached_at, e.ord_score FROM rank_entry e WHERE e.id = ANY({idsParameter})),
            w AS (SELECT c.bucket, SUM(c.n) AS n,
                    COALESCE(SUM(SUM(c.n)) OVER (ORDER BY c.bucket DESC ROWS BETWEEN UNBOUNDED PRECEDING AND 1 PRECEDING), 0) AS above
                  FROM rank_bucket_count c WHERE c.board = '' GROUP BY c.bucket)
            SELECT e.id, e.score, e.country, e.reached_at,
              CAST(1 + COALESCE(g.above, 0) + {within}
                + (SELECT COUNT(*) FROM rank_entry t WHERE t.ord_score = e.ord_score AND (t.reached_at, t.id) < (e.reached_at, e.id)) AS BIGINT),
              {_rankCountry}
            FROM q e
            LEFT JOIN w g ON g.bucket = e.score / {BucketWidth}
            """;
    }

    /// <summary>Both ranks of several players in one statement (PostgreSQL), by <see cref="GetManyQuery"/>.</summary>
    public List<RankedPlayer> GetMany(DbConnection c, DbTransaction? tx, IReadOnlyList<string> ids)
    {
        if (_dialect != SqlDialect.PostgreSql) throw new NotSupportedException("Ranks over an array are PostgreSQL's; SQLite reads each player with Get.");
        using var cmd = Command(c, tx, GetManyQuery("@ids"));
        Param(cmd, "@ids", ids.ToArray());
        using var r = cmd.ExecuteReader();
        var list = new List<RankedPlayer>();
        while (r.Read()) list.Add(ReadRanked(r));
        return list;
    }

    /// <summary>Reads the current row of a <see cref="GetQuery"/> result.</summary>
    public static RankedPlayer ReadRanked(DbDataReader r) => new(r.GetString(0), Long(r, 1), r.GetString(2), Long(r, 3), Long(r, 4), Long(r, 5));

    /// <summary>The best players, globally or of one country, in rank order with both ranks.</summary>
    public List<RankedPlayer> Top(DbConnection c, DbTransaction? tx, int limit, string? country = null)
    {
        var list = new List<RankedPlayer>();
        if (limit <= 0) return list;
        if (string.IsNullOrEmpty(country))
        {
            using var cmd = Command(c, tx, $"SELECT {EntryColumns} FROM rank_entry e ORDER BY e.ord_score, e.reached_at, e.id LIMIT @limit");
            Param(cmd, "@limit", (long)limit);
            // The first rows of the global order hold everyone ahead of each of them, so country ranks are counted here.
            var perCountry = new Dictionary<string, long>(StringComparer.Ordinal);
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                string ctry = r.GetString(2);
                long cr = RankRules.NoCountryRank;
                if (ctry.Length > 0) perCountry[ctry] = cr = perCountry.GetValueOrDefault(ctry) + 1;
                list.Add(new RankedPlayer(r.GetString(0), Long(r, 1), ctry, Long(r, 3), list.Count + 1, cr));
            }
        }
        else
        {
            using var cmd = Command(c, tx, $"SELECT {EntryColumns}, {_rankGlobal} FROM rank_entry e WHERE e.country = @country ORDER BY e.ord_score, e.reached_at, e.id LIMIT @limit");
            Param(cmd, "@country", country);
            Param(cmd, "@limit", (long)limit);
            using var r = cmd.ExecuteReader();
            while (r.Read())
                list.Add(new RankedPlayer(r.GetString(0), Long(r, 1), r.GetString(2), Long(r, 3), Long(r, 4), list.Count + 1));
        }
        return list;
    }

    /// <summary>
    /// Up to <paramref name="before"/> players just above and <paramref name="after"/> just below a player, with
    /// the player between them, in rank order; empty when the player is on no board.
    /// </summary>
    public List<RankedPlayer> Around(DbConnection c, DbTransaction? tx, string id, int before, int after)
    {
        var list = new List<RankedPlayer>();
        var me = Get(c, tx, id);
        if (me == null) return list;
        var m = me.Value;
        if (before > 0)
        {
            var above = Page(c, tx, m, "<", "DESC", before);
            for (int i = 0; i < above.Count; i++) above[i] = above[i] with { GlobalRank = m.GlobalRank - 1 - i };
            above.Reverse();
            list.AddRange(above);
        }
        list.Add(m);
        if (after > 0)
        {
            var below = Page(c, tx, m, ">", "ASC", after);
            for (int i = 0; i < below.Count; i++) list.Add(below[i] with { GlobalRank = m.GlobalRank + 1 + i });
        }
        return list;
    }

    private List<RankedPlayer> Page(DbConnection c, DbTransaction? tx, RankedPlayer m, string op, string dir, int limit)
    {
        using var cmd = Command(c, tx, $"""
            SELECT {EntryColumns}, {_rankCountry} FROM rank_entry e
            WHERE (e.ord_score, e.reached_at, e.id) {op} (@ord, @at, @id)
            ORDER BY e.ord_score {dir}, e.reached_at {dir}, e.id {dir} LIMIT @limit
            """);
        Param(cmd, "@ord", -m.Score);
        Param(cmd, "@at", m.ReachedAt);
        Param(cmd, "@id", m.Id);
        Param(cmd, "@limit", (long)limit);
        var list = new List<RankedPlayer>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(new RankedPlayer(r.GetString(0), Long(r, 1), r.GetString(2), Long(r, 3), 0, Long(r, 4)));
        return list;
    }

    /// <summary>
    /// What <see cref="Get"/> answers, the plain way, for comparison: both ranks of a player by counting everyone
    /// ahead of it on each board, in one statement as <see cref="Get"/> is. Cost grows with the rank.
    /// </summary>
    public RankedPlayer? GetByCounting(DbConnection c, DbTransaction? tx, string id)
    {
        using var cmd = Command(c, tx, _getByCounting);
        IdParam(cmd, id);
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadRanked(r) : null;
    }

    /// <summary>Counts rebuilt from the entries: after a bulk load, or when entries were filled outside <see cref="Put"/>.</summary>
    public void RebuildCounts(DbConnection c, DbTransaction? tx)
    {
        Exec(c, tx, "DELETE FROM rank_score_count");
        Exec(c, tx, "DELETE FROM rank_bucket_count");
        Exec(c, tx, "DELETE FROM rank_board_count");
        Exec(c, tx, "INSERT INTO rank_score_count (board, score, n) SELECT '', score, COUNT(*) FROM rank_entry GROUP BY score");
        Exec(c, tx, "INSERT INTO rank_score_count (board, score, n) SELECT country, score, COUNT(*) FROM rank_entry WHERE country <> '' GROUP BY country, score");
        Exec(c, tx, $"INSERT INTO rank_bucket_count (board, bucket, stripe, n) SELECT '', score / {BucketWidth}, stripe, COUNT(*) FROM rank_entry GROUP BY score / {BucketWidth}, stripe");
        Exec(c, tx, $"INSERT INTO rank_bucket_count (board, bucket, stripe, n) SELECT country, score / {BucketWidth}, stripe, COUNT(*) FROM rank_entry WHERE country <> '' GROUP BY country, score / {BucketWidth}, stripe");
        Exec(c, tx, "INSERT INTO rank_board_count (board, stripe, n) SELECT '', stripe, COUNT(*) FROM rank_entry GROUP BY stripe");
        Exec(c, tx, "INSERT INTO rank_board_count (board, stripe, n) SELECT country, stripe, COUNT(*) FROM rank_entry WHERE country <> '' GROUP BY country, stripe");
    }

    private static long Long(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
}
