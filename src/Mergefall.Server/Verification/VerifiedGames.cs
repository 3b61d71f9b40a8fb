using System.Data.Common;
using static Mergefall.Ranking.Sql;
using System.Globalization;
using Mergefall.Ranking;

namespace Mergefall.Server;

/// <summary>A game sent with a score, and where its check stands.</summary>
public sealed record SentGame(string GameId, string PlayerId, string Board, long Score, string Record, string State, string Reason, long CreatedAt);

/// <summary>A player's best verified score on one board.</summary>
public sealed record VerifiedEntry(int Rank, string PlayerId, long Score, string GameId);

/// <summary>A player's place on a verified board and on its country's part of it (-1 without a country).</summary>
public sealed record VerifiedRank(long Rank, long CountryRank, long Score, string GameId);

/// <summary>
/// The games players send with their scores. A score counts on a board only once its game has been replayed
/// by the verifier and ended with that score; until then it is pending, and a game that does not replay is
/// refused with the reason.
/// </summary>
public sealed class VerifiedGames
{
    // A board narrowed to one country's players (the country in @c), for the list and the rank alike.
    private const string InCountry = " AND s.player_id IN (SELECT e.id FROM rank_entry e WHERE e.country = @c)";

    public const string Pending = "pending";
    public const string Verified = "verified";
    public const string Refused = "refused";
    public const string MainBoard = "main";

    private readonly Database _db;

    private volatile bool _schemaReady;

    public VerifiedGames(Database db) => _db = db;

    // Made on first use, so a database that is down when the server starts only delays this table.
    private async Task EnsureSchemaAsync(CancellationToken ct)
    {
        if (_schemaReady) return;
        bool pg = _db.Dialect == SqlDialect.PostgreSql;
        string text = pg ? "TEXT COLLATE \"C\"" : "TEXT";
        string big = pg ? "BIGINT" : "INTEGER";
        await _db.WriteAsync((c, tx) =>
        {
            Exec(c, tx, $"CREATE TABLE IF NOT EXISTS sent_games (game_id {text} NOT NULL PRIMARY KEY, player_id {text} NOT NULL, board {text} NOT NULL, "
                + $"score {big} NOT NULL, record TEXT NOT NULL, state {text} NOT NULL, reason TEXT NOT NULL, created_at {big} NOT NULL, checked_at {big} NOT NULL)");
            Exec(c, tx, "CREATE INDEX IF NOT EXISTS sent_games_board ON sent_games (board, state, score)");
            Exec(c, tx, "CREATE INDEX IF NOT EXISTS sent_games_player ON sent_games (player_id, board)");
            // The game's own bytes as sent, what the verifier says makes it that game, and a free game's opening on
            // its seed: a game counts for the first player who sent it, never again as another's.
            foreach (var column in new[] { "record_hash", "identity", "opening" })
            {
                if (pg) Exec(c, tx, $"ALTER TABLE sent_games ADD COLUMN IF NOT EXISTS {column} {text} NOT NULL DEFAULT ''");
                else
                {
                    using var has = Command(c, tx, "SELECT COUNT(*) FROM pragma_table_info('sent_games') WHERE name = @n");
                    Param(has, "@n", column);
                    if (Convert.ToInt64(has.ExecuteScalar(), CultureInfo.InvariantCulture) == 0)
                        Exec(c, tx, $"ALTER TABLE sent_games ADD COLUMN {column} {text} NOT NULL DEFAULT ''");
                }
                Exec(c, tx, $"CREATE INDEX IF NOT EXISTS sent_games_{column} ON sent_games ({column})");
            }
            return 0;
        }, ct);
        _schemaReady = true;
    }

    /// <summary>The board of a daily challenge's day.</summary>
    public static string DailyBoard(DateOnly day) => "daily-" + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static bool TryDailyDay(string board, out DateOnly day)
    {
        day = default;
        return board.StartsWith("daily-", StringComparison.Ordinal)
            && DateOnly.TryParseExact(board[6..], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day);
    }

    public enum AddResult { Added, DailyAlreadySent, AnotherPlayersGame }

    /// <summary>The reason a copy of another player's game is refused with.</summary>
    public const string CopiedReason = "the same game was already sent by another player: a game counts only for the player who sent it first";

    /// <summary>The SHA-256 of a record's bytes as sent (base64 text).</summary>
    public static string RecordHash(string record) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Convert.FromBase64String(record)));

    /// <summary>Adds a pending game, unless the player has already sent one for this daily board or another player sent these very bytes.</summary>
    public async Task<AddResult> AddAsync(SentGame g, CancellationToken ct)
    {
        await EnsureSchemaAsync(ct);
        string hash = RecordHash(g.Record);
        return await _db.WriteAsync((c, tx) =>
        {
            if (g.Board != MainBoard)
            {
                using var seen = Command(c, tx, "SELECT COUNT(*) FROM sent_games WHERE player_id = @p AND board = @b AND state <> @refused");
                Param(seen, "@p", g.PlayerId);
                Param(seen, "@b", g.Board);
                Param(seen, "@refused", Refused);
                if (Convert.ToInt64(seen.ExecuteScalar(), CultureInfo.InvariantCulture) > 0) return AddResult.DailyAlreadySent;
            }
            using (var copied = Command(c, tx, "SELECT COUNT(*) FROM sent_games WHERE record_hash = @h AND player_id <> @p AND state <> @refused"))
            {
                Param(copied, "@h", hash);
                Param(copied, "@p", g.PlayerId);
                Param(copied, "@refused", Refused);
                if (Convert.ToInt64(copied.ExecuteScalar(), CultureInfo.InvariantCulture) > 0) return AddResult.AnotherPlayersGame;
            }
            using var ins = Command(c, tx, "INSERT INTO sent_games (game_id, player_id, board, score, record, state, reason, created_at, checked_at, record_hash, identity) "
                + "VALUES (@g, @p, @b, @s, @r, @st, '', @t, 0, @h, '')");
            Param(ins, "@h", hash);
            Param(ins, "@g", g.GameId);
            Param(ins, "@p", g.PlayerId);
            Param(ins, "@b", g.Board);
            Param(ins, "@s", g.Score);
            Param(ins, "@r", g.Record);
            Param(ins, "@st", Pending);
            Param(ins, "@t", g.CreatedAt);
            ins.ExecuteNonQuery();
            return AddResult.Added;
        }, ct);
    }

    /// <summary>
    /// Ends a pending game's check. A game the verifier replayed is refused when another player sent the same game
    /// (same identity, or a free game's same opening) before; once it stands, a later copy by another player that got
    /// verified first is refused.
    /// </summary>
    public async Task<string> SettleAsync(SentGame g, string state, string reason, string identity, string opening, long now, CancellationToken ct)
    {
        await EnsureSchemaAsync(ct);
        // The same game, or (for a free game) the same opening on the same seed: a copy, whole, cut short or carried on.
        string same = opening.Length > 0 ? "(identity = @id OR opening = @op)" : "identity = @id";
        return await _db.WriteAsync((c, tx) =>
        {
            const string earlier = "(created_at < @t OR (created_at = @t AND game_id < @g))";
            const string later = "(created_at > @t OR (created_at = @t AND game_id > @g))";
            if (state == Verified && identity.Length > 0)
            {
                using var first = Command(c, tx, $"SELECT COUNT(*) FROM sent_games WHERE {same} AND player_id <> @p AND state <> @refused AND {earlier}");
                Param(first, "@id", identity);
                if (opening.Length > 0) Param(first, "@op", opening);
                Param(first, "@p", g.PlayerId);
                Param(first, "@refused", Refused);
                Param(first, "@t", g.CreatedAt);
                Param(first, "@g", g.GameId);
                if (Convert.ToInt64(first.ExecuteScalar(), CultureInfo.InvariantCulture) > 0) (state, reason) = (Refused, CopiedReason);
            }
            using var u = Command(c, tx, "UPDATE sent_games SET state = @st, reason = @why, checked_at = @now, identity = @id, opening = @op WHERE game_id = @g AND state = @pending");
            Param(u, "@op", opening);
            Param(u, "@st", state);
            Param(u, "@why", reason);
            Param(u, "@now", now);
            Param(u, "@id", identity);
            Param(u, "@g", g.GameId);
            Param(u, "@pending", Pending);
            if (u.ExecuteNonQuery() == 1 && state == Verified && identity.Length > 0)
            {
                using var refuseLater = Command(c, tx, $"UPDATE sent_games SET state = @refused, reason = @why WHERE {same} AND player_id <> @p AND state = @verified AND {later}");
                if (opening.Length > 0) Param(refuseLater, "@op", opening);
                Param(refuseLater, "@refused", Refused);
                Param(refuseLater, "@why", CopiedReason);
                Param(refuseLater, "@id", identity);
                Param(refuseLater, "@p", g.PlayerId);
                Param(refuseLater, "@verified", Verified);
                Param(refuseLater, "@t", g.CreatedAt);
                Param(refuseLater, "@g", g.GameId);
                refuseLater.ExecuteNonQuery();
            }
            return state;
        }, ct);
    }

    public async Task<SentGame?> GetAsync(string gameId, CancellationToken ct)
    {
        await EnsureSchemaAsync(ct);
        return await _db.ReadAsync(c =>
        {
            using var q = Command(c, null, "SELECT game_id, player_id, board, score, record, state, reason, created_at FROM sent_games WHERE game_id = @g");
            Param(q, "@g", gameId);
            using var r = q.ExecuteReader();
            return r.Read() ? Read(r) : null;
        }, ct);
    }

    public async Task<List<string>> PendingIdsAsync(CancellationToken ct)
    {
        await EnsureSchemaAsync(ct);
        return await _db.ReadAsync(c =>
        {
            using var q = Command(c, null, "SELECT game_id FROM sent_games WHERE state = @st ORDER BY created_at");
            Param(q, "@st", Pending);
            using var r = q.ExecuteReader();
            var list = new List<string>();
            while (r.Read()) list.Add(r.GetString(0));
            return list;
        }, ct);
    }

    /// <summary>
    /// Each player's best verified score on a board, best first; equal scores by who was verified first. With a
    /// country, only the players whose record stands in that country, ranked among themselves.
    /// </summary>
    public async Task<List<VerifiedEntry>> LeaderboardAsync(string board, int limit, CancellationToken ct, string? country = null)
    {
        await EnsureSchemaAsync(ct);
        return await _db.ReadAsync(c =>
        {
            // The country is the one the player's record carries now, as the unverified boards use it.
            string inCountry = country == null ? "" : InCountry;
            using var q = Command(c, null, $"""
                SELECT s.player_id, s.score, s.game_id, s.checked_at FROM sent_games s
                WHERE s.board = @b AND s.state = @st{inCountry}
                ORDER BY s.score DESC, s.checked_at, s.game_id
                """);
            Param(q, "@b", board);
            Param(q, "@st", Verified);
            if (country != null) Param(q, "@c", country);
            using var r = q.ExecuteReader();
            var list = new List<VerifiedEntry>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            while (r.Read() && list.Count < limit)
            {
                string player = r.GetString(0);
                if (!seen.Add(player)) continue; // only a player's best game stands
                list.Add(new VerifiedEntry(list.Count + 1, player, r.GetInt64(1), r.GetString(2)));
            }
            return list;
        }, ct);
    }

    /// <summary>
    /// A player's best verified game on a board with its rank there and in the player's country (-1 without one),
    /// ranked as the lists rank it; none when the player has no verified game on that board.
    /// </summary>
    public async Task<VerifiedRank?> RankOfAsync(string board, string playerId, CancellationToken ct)
    {
        await EnsureSchemaAsync(ct);
        return await _db.ReadAsync<VerifiedRank?>(c =>
        {
            long score, checkedAt;
            string gameId;
            using (var best = Command(c, null, "SELECT score, checked_at, game_id FROM sent_games WHERE board = @b AND state = @st AND player_id = @p ORDER BY score DESC, checked_at, game_id LIMIT 1"))
            {
                Param(best, "@b", board);
                Param(best, "@st", Verified);
                Param(best, "@p", playerId);
                using var r = best.ExecuteReader();
                if (!r.Read()) return null;
                (score, checkedAt, gameId) = (r.GetInt64(0), r.GetInt64(1), r.GetString(2));
            }
            string? country;
            using (var own = Command(c, null, "SELECT country FROM rank_entry WHERE id = @p"))
            {
                Param(own, "@p", playerId);
                country = own.ExecuteScalar() as string;
            }
            // A player whose best game stands before this one has some verified game that does.
            long Ahead(string? inCountry)
            {
                string filter = inCountry == null ? "" : InCountry;
                using var q = Command(c, null, "SELECT COUNT(DISTINCT s.player_id) FROM sent_games s WHERE s.board = @b AND s.state = @st AND s.player_id <> @p"
                    + " AND (s.score > @s OR (s.score = @s AND (s.checked_at < @t OR (s.checked_at = @t AND s.game_id < @g))))" + filter);
                Param(q, "@b", board);
                Param(q, "@st", Verified);
                Param(q, "@p", playerId);
                Param(q, "@s", score);
                Param(q, "@t", checkedAt);
                Param(q, "@g", gameId);
                if (inCountry != null) Param(q, "@c", inCountry);
                return Convert.ToInt64(q.ExecuteScalar(), CultureInfo.InvariantCulture);
            }
            long rank = 1 + Ahead(null);
            long countryRank = string.IsNullOrEmpty(country) ? -1 : 1 + Ahead(country);
            return new VerifiedRank(rank, countryRank, score, gameId);
        }, ct);
    }

    private static SentGame Read(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetInt64(7));
}
