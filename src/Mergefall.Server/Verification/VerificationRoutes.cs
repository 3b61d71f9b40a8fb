/*
 * Takes in games that players send with a score, and serves the state, record and ranking of those
 * games as JSON. A sent game passes through authorization, rate limiting, body checks and
 * VerifiedGames.AddAsync, then its id goes to the verification queue and the answer is 202 while
 * the check is still to come. The read routes go through VerifiedGames, and only verified games
 * show on boards, in ranks or as records to watch. The handlers keep no state of their own between
 * requests.
 */
using System.Globalization;
using System.Text.Json;
using Mergefall.Server.Api;

namespace Mergefall.Server;

/// <summary>Sending a game with its score, following its check, the verified boards, and a verified game's record to watch.</summary>
public static class VerificationRoutes
{
    public static void Map(RouteGroupBuilder v1)
    {
        v1.MapPost("/players/{id}/games", Send)
            .WithSummary("Sends a game record with its score for the main board or a day's daily board (Bearer secret); answers 202, pending.")
            .Takes<SentGameBody>().Gives<GameState>(StatusCodes.Status202Accepted).Refuses(400, 401, 403, 409, 413, 422).NeedsSecret();
        v1.MapGet("/games/{gameId}", Get).WithSummary("A sent game's state: pending, verified or refused with the reason.")
            .Gives<GameState>().Refuses(404);
        v1.MapGet("/games/{gameId}/record", Record).WithSummary("The record of a verified game, to watch it.")
            .Gives<GameRecord>().Refuses(404);
        v1.MapGet("/verified-leaderboard", Board)
            .WithSummary("Best verified scores of the main board, or of a day's daily board (?day=YYYY-MM-DD); ?country=XX lists that country's players ranked among themselves.")
            .Query(ApiDocs.Day, ApiDocs.Country, ApiDocs.Limit(100)).Gives<Api.VerifiedBoard>().Refuses(400);
        v1.MapGet("/verified-leaderboard/players/{id}", PlayerRank)
            .WithSummary("A player's best verified game on the main board (or ?day=YYYY-MM-DD) with its global and country rank; 404 without a verified game.")
            .Query(ApiDocs.Day).Gives<Api.VerifiedRank>().Refuses(400, 404);
    }

    private static async Task<IResult> Send(HttpContext ctx, string id, PlayerStore store, PlayerWriteLimiter limiter,
        VerifiedGames games, VerificationQueue queue, VerifierSettings settings)
    {
        var denied = await Routes.Authorize(ctx, id, store);
        if (denied != null) return denied;
        // Comes after the authorization, so a request without the player's secret does not use up
        // that player's allowance, and before the body is read, so a throttled request costs no
        // parsing.
        if (limiter.TryAcquire(id) is { } wait) return Routes.TooMany(ctx, wait);
        JsonDocument doc;
        // The expected body is one flat object, so a depth of 4 is ample; deeper nesting raises
        // JsonException and is answered 400 like any other malformed JSON.
        try { doc = await JsonDocument.ParseAsync(ctx.Request.Body, new JsonDocumentOptions { MaxDepth = 4 }, ctx.RequestAborted); }
        catch (JsonException) { return Routes.Problem(400, "The body is not valid JSON.", ""); }
        catch (BadHttpRequestException ex) when (ex.StatusCode == 413) { return Routes.Problem(413, "The body is too large.", ""); }
        catch (BadHttpRequestException ex) { return Routes.Problem(ex.StatusCode, "The request body could not be read: " + ex.Message, ""); }
        // Disposes the document when the method ends; the elements read below are views into it
        // and must not outlive it.
        using var _ = doc;
        var body = doc.RootElement;
        // Must run before the loop: reading a property name or string that cannot be decoded to
        // text throws instead of returning a value.
        if (JsonText.Undecodable(body) is { } undecodable) return Routes.Problem(undecodable.Status, undecodable.Detail, undecodable.Field);
        if (body.ValueKind != JsonValueKind.Object) return Routes.Problem(400, "The body must be a JSON object.", "");
        string board = VerifiedGames.MainBoard;
        long? score = null;
        string? record = null;
        // Fields may come in any order, so the required ones are checked only after the loop. If a
        // name is repeated, the last value stands.
        foreach (var p in body.EnumerateObject())
        {
            switch (p.Name)
            {
                case "score" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out long s) && s >= 0:
                    score = s;
                    break;
                case "record" when p.Value.ValueKind == JsonValueKind.String:
                    record = p.Value.GetString();
                    break;
                case "day" when p.Value.ValueKind == JsonValueKind.String
                    && DateOnly.TryParseExact(p.Value.GetString(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day):
                    // A day's board opens with the day and takes its games a day after it, for players far west.
                    var today = DateOnly.FromDateTime(DateTime.UtcNow);
                    // Days run from two before to one after today in UTC: on 10 June, 8 to 11 June
                    // are taken, and 7 or 12 June gets 422.
                    if (day > today.AddDays(1) || day < today.AddDays(-2)) return Routes.Problem(422, "The daily challenge of that day is not open.", "day");
                    board = VerifiedGames.DailyBoard(day);
                    break;
                // Reached when a known field failed its guard above, such as a score of -1 or 1.5,
                // a record that is not a string, or a day like "2024-6-1".
                case "score" or "record" or "day":
                    return Routes.Problem(400, $"The field '{p.Name}' is not valid.", p.Name);
                default:
                    return Routes.Problem(400, "Unknown field.", "");
            }
        }
        if (score == null) return Routes.Problem(400, "The field 'score' is required.", "score");
        if (string.IsNullOrEmpty(record)) return Routes.Problem(400, "The field 'record' is required: a score is never taken alone.", "record");
        if (record.Length > settings.MaxRecordChars)
            return Routes.Problem(422, $"The record is longer than {settings.MaxRecordChars} characters.", "record");
        if (!IsBase64(record)) return Routes.Problem(422, "The record must be base64 text.", "record");
        // The creation time, in milliseconds, later decides in SettleAsync who sent a game first,
        // with the game id breaking a tie.
        var game = new SentGame(Guid.NewGuid().ToString("N"), id, board, score.Value, record, VerifiedGames.Pending, "",
            DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        // The row is stored before its id is queued, so a queued id names a game that exists.
        // Refused games do not count here: after a refusal a player may send another game for the
        // same day.
        switch (await games.AddAsync(game, ctx.RequestAborted))
        {
            case VerifiedGames.AddResult.DailyAlreadySent:
                return Routes.Problem(409, "This player has already sent its scored game of that day.", "day");
            case VerifiedGames.AddResult.AnotherPlayersGame:
                return Routes.Problem(409, "This game was already sent by another player: a game counts only for the player who sent it first.", "record");
        }
        if (!queue.TryEnqueue(game.GameId))
        {
            // Left pending: it is taken up again when the server next starts.
            ctx.Response.Headers.RetryAfter = "60";
        }
        return Results.Json(Describe(game), statusCode: 202);
    }

    private static async Task<IResult> Get(HttpContext ctx, string gameId, VerifiedGames games)
    {
        // A malformed id gets the same 404 as an unknown one, without a database query.
        if (!RecordRules.IsKey(gameId, 64)) return Routes.Problem(404, "No such game.", "gameId");
        var g = await games.GetAsync(gameId, ctx.RequestAborted);
        return g == null ? Routes.Problem(404, "No such game.", "gameId") : Results.Json(Describe(g));
    }

    private static async Task<IResult> Record(HttpContext ctx, string gameId, VerifiedGames games)
    {
        if (!RecordRules.IsKey(gameId, 64)) return Routes.Problem(404, "No such game.", "gameId");
        var g = await games.GetAsync(gameId, ctx.RequestAborted);
        // Pending and refused games are answered alike, so a record is given out only while its
        // game stands as verified. SettleAsync can still turn a verified game to refused, and then
        // its record is no longer served.
        if (g == null || g.State != VerifiedGames.Verified) return Routes.Problem(404, "No verified game with this id.", "gameId");
        return Results.Json(new Dictionary<string, object> { ["game_id"] = g.GameId, ["player"] = g.PlayerId, ["score"] = g.Score, ["record"] = g.Record });
    }

    // What a row of a verified board shows of its player, taken from the player's record.
    private static readonly string[] RowFields = ["name", "avatar", "country_code", "highestBlock", "highestBlockColorIndex"];

    // The board asked for by ?day=, the main board without it; a problem for a day that is not a date.
    private static IResult? BoardOf(IQueryCollection q, out string board)
    {
        board = VerifiedGames.MainBoard;
        // An empty ?day= means the main board. A repeated one is joined with a comma, fails the
        // date parse and gets 400.
        if (q["day"].ToString() is not { Length: > 0 } d) return null;
        if (!DateOnly.TryParseExact(d, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            return Routes.Problem(400, "'day' must be a date, YYYY-MM-DD.", "day");
        // Unlike Send, no window applies here, so boards of past days stay readable.
        board = VerifiedGames.DailyBoard(day);
        return null;
    }

    private static async Task<IResult> PlayerRank(HttpContext ctx, string id, VerifiedGames games)
    {
        if (BoardOf(ctx.Request.Query, out string board) is { } bad) return bad;
        if (!RecordRules.IsKey(id, RecordRules.MaxIdLength)) return Routes.Problem(404, "No verified game of this player.", "id");
        var rank = await games.RankOfAsync(board, id, ctx.RequestAborted);
        if (rank == null) return Routes.Problem(404, "No verified game of this player.", "id");
        return Results.Json(new Api.VerifiedRank(board, id, rank.Rank, rank.CountryRank, rank.Score, rank.GameId));
    }

    private static async Task<IResult> Board(HttpContext ctx, VerifiedGames games, PlayerStore store)
    {
        var q = ctx.Request.Query;
        int limit = 100;
        // NumberStyles.None takes digits only, so "+5", " 5" and "1,000" are refused; an absent or
        // empty limit keeps 100.
        if (q["limit"].ToString() is { Length: > 0 } l
            && (!int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit < 1 || limit > Routes.MaxLeaderboard))
            return Routes.Problem(400, $"'limit' must be a whole number from 1 to {Routes.MaxLeaderboard}.", "limit");
        if (BoardOf(q, out string board) is { } bad) return bad;
        // Null only when the parameter is absent; an empty ?country= still goes through the code
        // check.
        string? country = q["country"];
        if (country != null && !RecordRules.IsCountryCode(country))
            return Routes.Problem(400, "'country' must be a two-letter country code (A-Z).", "country");
        var list = await games.LeaderboardAsync(board, limit, ctx.RequestAborted, country);
        // Fetches the data of all listed players in one call rather than one per row.
        var data = await store.DataOfAsync(list.Select(e => e.PlayerId).ToList(), ctx.RequestAborted);
        using var ms = new MemoryStream();
        // The writer has its own block because disposing it flushes the last bytes into the stream
        // before ToArray reads them. The relaxed encoder leaves non-ASCII letters and characters
        // like < as they are, which suits a JSON body but not text placed inside HTML.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("board", board);
            if (country != null) w.WriteString("country", country);
            w.WriteStartArray("players");
            foreach (var e in list)
            {
                w.WriteStartObject();
                w.WriteNumber("rank", e.Rank);
                w.WriteString("id", e.PlayerId);
                w.WriteNumber("score", e.Score);
                w.WriteString("game_id", e.GameId);
                // A player without stored data still keeps the row, with just rank, id, score and
                // game id.
                if (data.TryGetValue(e.PlayerId, out var json))
                {
                    using var doc = JsonDocument.Parse(json);
                    // Copies only the listed fields, so anything else in the player's data stays
                    // out of this public answer.
                    foreach (var name in RowFields)
                        if (doc.RootElement.TryGetProperty(name, out var v)) { w.WritePropertyName(name); v.WriteTo(w); }
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Results.Bytes(ms.ToArray(), "application/json");
    }

    private static Dictionary<string, object> Describe(SentGame g)
    {
        // Leaves out the record, which has its own route for verified games; a reason appears only
        // when there is one, so a newly sent game shows none.
        var d = new Dictionary<string, object> { ["game_id"] = g.GameId, ["player"] = g.PlayerId, ["board"] = g.Board, ["score"] = g.Score, ["state"] = g.State };
        if (g.Reason.Length > 0) d["reason"] = g.Reason;
        return d;
    }

    /// <summary>
    /// Looks at length and alphabet without decoding: a text of 7 characters fails, as does the URL
    /// variant with - or _. An empty text would pass, which is why Send refuses it beforehand.
    /// </summary>
    private static bool IsBase64(string s)
    {
        return s.Length % 4 == 0 && s.All(ch => ch is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '+' or '/' or '=');
    }
}
