/*
 * Maps the HTTP routes under "/v1", plus "/healthz", to handlers that check a request, call the
 * PlayerStore and turn the result into JSON. A write by a player passes in a fixed order through
 * its secret, its write budget, the body and the store, and the first step to fail decides the
 * answer. Handlers and helpers pass failures back as a ready IResult, where null means "go on".
 * The global leaderboard is served from TopListCache, which record writes notify. The write budget
 * lives in a limiter with one token bucket per player id.
 */
using System.Globalization;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.OpenApi;
using Mergefall.Server.Api;

namespace Mergefall.Server;

/// <summary>The HTTP face of the server: every route, its checks and its answers.</summary>
public static class Routes
{
    /// <summary>
    /// Both the upper bound of "limit" and its value when the query gives none.
    /// </summary>
    public const int MaxLeaderboard = 200;
    /// <summary>
    /// Bounds "before" and "after" separately, so one answer can span up to 25 players on each
    /// side.
    /// </summary>
    public const int MaxAround = 25;

    public static void Map(WebApplication app)
    {
        // Registration is limited by a policy on its route because no player exists yet to charge;
        // the record and token writes are charged per player inside their handlers.
        var v1 = app.MapGroup("/v1");
        v1.MapPost("/players", Register).RequireRateLimiting(ServerApp.RegistrationPolicy)
            .WithSummary("Registers a device's player id; answers its secret once.")
            .Takes<NewPlayer>().Gives<RegisteredPlayer>(StatusCodes.Status201Created).Refuses(400, 409, 413, 422);
        // PUT and PATCH share one handler and differ just in the merge flag, so a change to the
        // checks reaches both.
        v1.MapPut("/players/{id}", (HttpContext ctx, string id, PlayerStore store, PlayerWriteLimiter limiter) => WriteRecord(ctx, id, merge: false, store, limiter))
            .WithSummary("Replaces the player's whole record (Bearer secret).")
            .Takes<PlayerFields>().Gives<PlayerRecord>().Refuses(400, 401, 403, 413, 422).NeedsSecret();
        v1.MapPatch("/players/{id}", (HttpContext ctx, string id, PlayerStore store, PlayerWriteLimiter limiter) => WriteRecord(ctx, id, merge: true, store, limiter))
            .WithSummary("Replaces some fields of the player's record (Bearer secret).")
            .Takes<PlayerFields>().Gives<PlayerRecord>().Refuses(400, 401, 403, 413, 422).NeedsSecret();
        v1.MapGet("/players/{id}", GetPlayer).WithSummary("The player's record with \"_global_rank\" and \"_country_rank\".")
            .Gives<PlayerRecord>().Refuses(404);
        v1.MapGet("/players/{id}/around", Around).WithSummary("The players just above and below a player, in rank order.")
            .Query(new("before", $"How many players just above, 0 to {MaxAround} (5 when not given).", JsonSchemaType.Integer, "int32", 0, MaxAround),
                new("after", $"How many players just below, 0 to {MaxAround} (5 when not given).", JsonSchemaType.Integer, "int32", 0, MaxAround))
            .Gives<PlayerList>().Refuses(400, 404);
        v1.MapGet("/leaderboard", Leaderboard).WithSummary("The best players, globally or of one country.")
            .Query(ApiDocs.Limit(MaxLeaderboard), ApiDocs.Country).Gives<PlayerList>().Refuses(400);
        v1.MapGet("/avatars", Avatars).WithSummary("The avatar catalogue.").Gives<AvatarList>().Refuses();
        v1.MapPut("/push-tokens/{token}", WriteToken).WithSummary("The push token record of a device (Bearer secret).")
            .Takes<PushTokenFields>().Gives<PushTokenFields>().Gives<PushTokenFields>(StatusCodes.Status201Created)
            .Refuses(400, 401, 403, 413, 422).NeedsSecret();
        VerificationRoutes.Map(v1);
        app.MapGet("/healthz", Health).WithSummary("200 when the server and its database answer.").Gives<HealthAnswer>().Refuses();
    }

    private static async Task<IResult> Register(HttpContext ctx, PlayerStore store)
    {
        var (body, bad) = await ReadBody(ctx);
        if (bad != null) return bad;
        // ReadBody returns either a body or a refusal, so the body can be dereferenced once bad is
        // null. JSON such as [] or "x" parses well and has to be refused here, since
        // EnumerateObject throws on anything but an object.
        if (body!.Value.ValueKind != JsonValueKind.Object) return Problem(400, "The body must be a JSON object.", "");
        string? id = null;
        foreach (var p in body.Value.EnumerateObject())
        {
            if (p.Name != "id") return Problem(400, $"Unknown field '{JsonText.Clip(p.Name)}'.", JsonText.Clip(p.Name));
            if (p.Value.ValueKind != JsonValueKind.String) return Problem(400, "The field 'id' must be a text.", "id");
            id = p.Value.GetString();
        }
        // Still null when the object was empty, as in {}; an empty text gets past this line and
        // fails IsKey with 422.
        if (id == null) return Problem(400, "The field 'id' is required.", "id");
        if (!RecordRules.IsKey(id, RecordRules.MaxIdLength))
            return Problem(422, $"The field 'id' must be 1 to {RecordRules.MaxIdLength} letters, digits or '-', '_', '.', ':'.", "id");
        // The store receives the hash alone, so this answer is the one place where the secret
        // appears in clear. Later requests are recognised by hashing what they send and looking up
        // the owner.
        string secret = PlayerStore.NewSecret();
        // A false result means the id is taken; the secret just made is then dropped and not sent.
        if (!await store.RegisterAsync(id, PlayerStore.HashSecret(secret), ctx.RequestAborted))
            return Problem(409, "This player id is already registered.", "id");
        return Results.Created("/v1/players/" + id, new Dictionary<string, string> { ["id"] = id, ["secret"] = secret });
    }

    private static async Task<IResult> WriteRecord(HttpContext ctx, string id, bool merge, PlayerStore store, PlayerWriteLimiter limiter)
    {
        // Comes before the limiter so that a caller without the right secret can't use up the
        // player's budget. It also makes an IsKey check needless, as the id must equal one the
        // store returned as owner.
        var denied = await Authorize(ctx, id, store);
        if (denied != null) return denied;
        // The budget is charged before the body is read, so a write refused later for its content
        // has still cost a token.
        if (limiter.TryAcquire(id) is { } wait) return TooMany(ctx, wait);
        var (body, bad) = await ReadBody(ctx);
        if (bad != null) return bad;
        // The avatar check needs the ids of the current catalogue, which RecordRules can't fetch
        // itself.
        var avatars = await store.AvatarIdsAsync(ctx.RequestAborted);
        var fields = RecordRules.Check(body!.Value, id, avatars, out var refusal);
        // Check returns null fields exactly when it has set a refusal, which is why refusal can be
        // used without a test.
        if (fields == null) return Problem(refusal!.Status, refusal.Detail, refusal.Field);
        var stored = await store.WriteRecordAsync(id, fields, merge, ctx.RequestAborted);
        // Told after the store has finished, because the new global rank is known only then, and
        // an earlier notice could let a list be reloaded with the old record.
        ctx.RequestServices.GetRequiredService<TopListCache>().Written(id, stored.GlobalRank);
        // Authorize has already proved ownership, so the token may be included.
        return RecordResult(stored, own: true);
    }

    private static async Task<IResult> GetPlayer(HttpContext ctx, string id, PlayerStore store)
    {
        // A malformed id can't have been registered through Register, so it gets the same 404 as
        // an unknown one, without a query.
        if (!RecordRules.IsKey(id, RecordRules.MaxIdLength)) return Problem(404, "No such player.", "id");
        var rec = await store.GetRecordAsync(id, ctx.RequestAborted);
        if (rec == null) return Problem(404, "No such player.", "id");
        // The owner reads its push token back; everyone else sees the record without it.
        bool own = await IsOwner(ctx, id, store);
        return RecordResult(rec, own);
    }

    private static async Task<IResult> Leaderboard(HttpContext ctx, PlayerStore store, TopListCache cache)
    {
        var q = ctx.Request.Query;
        // A missing limit means 200. Values such as 0, 201 or "abc" are refused rather than
        // clamped.
        if (!TryCount(q["limit"], MaxLeaderboard, MaxLeaderboard, min: 1, out int limit))
            return Problem(400, $"'limit' must be a whole number from 1 to {MaxLeaderboard}.", "limit");
        string? country = q["country"];
        // An absent country means the global list, but "?country=" gives an empty text and is
        // refused.
        if (country != null && !RecordRules.IsCountryCode(country))
            return Problem(400, "'country' must be a two-letter country code (A-Z).", "country");
        // Country lists are read from the store on each request; the cache is keyed by limit alone
        // and would mix them up with the global list.
        if (country != null) return PlayersResult(await store.LeaderboardAsync(limit, country, ctx.RequestAborted));
        if (cache.Get(limit) is { } cached) return Results.Bytes(cached, "application/json");
        // Shared by every request waiting for it, so no one request's leaving may cancel it.
        var json = await cache.LoadAsync(limit, async () =>
        {
            var list = await store.LeaderboardAsync(limit, null, CancellationToken.None).ConfigureAwait(false);
            // The cache gets the ids beside the finished bytes, since the players can't be told
            // from the bytes without parsing them.
            return (PlayersJson(list), list.Select(r => r.Id));
        });
        return Results.Bytes(json, "application/json");
    }

    private static async Task<IResult> Around(HttpContext ctx, string id, PlayerStore store)
    {
        var q = ctx.Request.Query;
        // Zero is allowed here, unlike for the leaderboard, so a caller can ask for one side only.
        // Both counts are checked before the id, so a bad count gives 400 even for an unknown
        // player.
        if (!TryCount(q["before"], 5, MaxAround, min: 0, out int before))
            return Problem(400, $"'before' must be a whole number from 0 to {MaxAround}.", "before");
        if (!TryCount(q["after"], 5, MaxAround, min: 0, out int after))
            return Problem(400, $"'after' must be a whole number from 0 to {MaxAround}.", "after");
        if (!RecordRules.IsKey(id, RecordRules.MaxIdLength)) return Problem(404, "No such player.", "id");
        var list = await store.AroundAsync(id, before, after, ctx.RequestAborted);
        // A null list means the player itself was not found.
        return list == null ? Problem(404, "No such player.", "id") : PlayersResult(list);
    }

    private static async Task<IResult> Avatars(HttpContext ctx, PlayerStore store)
    {
        var list = await store.AvatarsAsync(ctx.RequestAborted);
        return Results.Json(new Dictionary<string, object> { ["avatars"] = list.Select(a => new Dictionary<string, string> { ["id"] = a.Id, ["url"] = a.Url }).ToList() });
    }

    private static async Task<IResult> WriteToken(HttpContext ctx, string token, PlayerStore store, PlayerWriteLimiter limiter)
    {
        // Checked before the secret, so a malformed token gives 422 even to a caller who sent no
        // secret.
        if (!RecordRules.IsKey(token, RecordRules.MaxTokenLength))
            return Problem(422, $"The token must be 1 to {RecordRules.MaxTokenLength} letters, digits or '-', '_', '.', ':'.", "token");
        // The address names a token and not a player, so the owner comes from the secret; whether
        // the token is that player's is decided by the store below.
        var (owner, denied) = await Authenticate(ctx, store);
        if (denied != null) return denied;
        if (limiter.TryAcquire(owner!) is { } wait) return TooMany(ctx, wait);
        var (body, bad) = await ReadBody(ctx);
        if (bad != null) return bad;
        if (body!.Value.ValueKind != JsonValueKind.Object) return Problem(400, "The body must be a JSON object.", "");
        // Ordinal sorting fixes the member order whatever order the body used: "fcm_token" comes
        // before "last_connected_on".
        var fields = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in body.Value.EnumerateObject())
        {
            switch (p.Name)
            {
                case "fcm_token":
                    if (p.Value.ValueKind != JsonValueKind.String) return Problem(400, "The field 'fcm_token' must be a text.", "fcm_token");
                    // The body may repeat the token but not contradict the address.
                    if (p.Value.GetString() != token) return Problem(422, "The field 'fcm_token' must be the token of the address.", "fcm_token");
                    break;
                case "last_connected_on":
                    if (p.Value.ValueKind != JsonValueKind.String) return Problem(400, "The field 'last_connected_on' must be a date and time text.", "last_connected_on");
                    var t = p.Value.GetString()!;
                    if (t.Length > RecordRules.MaxTextLength || !DateTimeOffset.TryParse(t, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out _))
                        return Problem(422, "The field 'last_connected_on' must be an ISO 8601 date and time.", "last_connected_on");
                    break;
                default:
                    var name = JsonText.Clip(p.Name);
                    return p.Name.StartsWith('_')
                        ? Problem(400, $"The field '{name}' is set by the server only.", name)
                        : Problem(400, $"Unknown field '{name}'.", name);
            }
            // The raw JSON text is kept, so the value is stored as the client wrote it. A name
            // given twice is checked each time and the later value stays.
            fields[p.Name] = p.Value.GetRawText();
        }
        // Set from the address whether or not the body gave it, so a body of {} for token abc is
        // stored as {"fcm_token":"abc"}.
        fields["fcm_token"] = JsonSerializer.Serialize(token);
        string json = RecordJson.Compose(fields);
        // The result has three states: null when the token is another player's, true when the
        // record is new (201), false when it existed (200). The answer sends back the same text
        // that was handed to the store.
        var created = await store.WriteTokenAsync(token, owner!, json, ctx.RequestAborted);
        if (created == null) return Problem(403, "This token belongs to another player.", "token");
        return Results.Text(json, "application/json", statusCode: created.Value ? 201 : 200);
    }

    private static async Task<IResult> Health(HttpContext ctx, PlayerStore store)
    {
        // A failing ping throws, so the "ok" below is reached only after the database has
        // answered.
        await store.PingAsync(ctx.RequestAborted);
        return Results.Text("{\"status\":\"ok\"}", "application/json");
    }

    // --- who is asking

    private static string? BearerSecret(HttpContext ctx)
    {
        string? h = ctx.Request.Headers.Authorization;
        // The scheme is matched without regard to case, so "bearer abc" works too.
        if (h == null || !h.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        var s = h["Bearer ".Length..].Trim();
        // An empty or over-long secret counts as none sent, which also bounds the text that gets
        // hashed.
        return s.Length is > 0 and <= 128 ? s : null;
    }

    private static async Task<(string? Owner, IResult? Denied)> Authenticate(HttpContext ctx, PlayerStore store)
    {
        // Exactly one half of the returned pair is set: the owner on success, the 401 otherwise.
        var secret = BearerSecret(ctx);
        if (secret == null) return (null, Unauthorized(ctx, "Send the player's secret as 'Authorization: Bearer <secret>'."));
        var owner = await store.OwnerOfAsync(PlayerStore.HashSecret(secret), ctx.RequestAborted);
        return owner == null ? (null, Unauthorized(ctx, "The secret is not a player's.")) : (owner, null);
    }

    /// <summary>Null when the caller holds the secret of <paramref name="id"/>; else a 401 or 403.</summary>
    internal static async Task<IResult?> Authorize(HttpContext ctx, string id, PlayerStore store)
    {
        var (owner, denied) = await Authenticate(ctx, store);
        if (denied != null) return denied;
        // Ids are compared by exact characters, so "Ann" and "ann" are different players. A valid
        // secret of another player gives 403, while a missing or unknown one has already given
        // 401.
        return string.Equals(owner, id, StringComparison.Ordinal) ? null : Problem(403, "A player may write only its own record.", "id");
    }

    private static async Task<bool> IsOwner(HttpContext ctx, string id, PlayerStore store)
    {
        // Unlike Authorize this refuses nobody: a missing or unknown secret gives false, and the
        // caller still gets the public view of the record.
        var secret = BearerSecret(ctx);
        return secret != null && await store.OwnerOfAsync(PlayerStore.HashSecret(secret), ctx.RequestAborted) == id;
    }

    private static IResult Unauthorized(HttpContext ctx, string detail)
    {
        // HTTP requires a 401 to name the accepted scheme in this header.
        ctx.Response.Headers.WWWAuthenticate = "Bearer";
        return Problem(401, detail, "Authorization");
    }

    // --- bodies and answers

    private static async Task<(JsonElement? Body, IResult? Bad)> ReadBody(HttpContext ctx)
    {
        var req = ctx.Request;
        // One byte more than allowed, so that a body exactly at the limit can be told from a
        // larger one: only the larger one fills the buffer.
        var buffer = new byte[ServerSettings.MaxBodyBytes + 1];
        int total = 0;
        // The try also covers the draining in TooLarge, so a body that passes the server's own
        // limit while being dropped still ends in a 413 answer.
        try
        {
            // A body sent without a Content-Length gives null here; the comparison is then false
            // and the count below decides.
            if (req.ContentLength > ServerSettings.MaxBodyBytes) return (null, await TooLarge(ctx));
            while (total < buffer.Length)
            {
                // One read may return just a part of the body, so reading goes on until 0 marks
                // the end or the buffer is full.
                int n = await req.Body.ReadAsync(buffer.AsMemory(total), ctx.RequestAborted);
                if (n == 0) break;
                total += n;
            }
            if (total > ServerSettings.MaxBodyBytes) return (null, await TooLarge(ctx));
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == 413) { return (null, Problem(413, TooLargeText, "")); }
        catch (BadHttpRequestException ex) { return (null, Problem(ex.StatusCode, "The request body could not be read: " + ex.Message, "")); }
        // Nesting beyond 8 levels fails to parse and gives 400, as does an empty body.
        return ParseBody(buffer.AsMemory(0, total), 8);
    }

    /// <summary>A body parsed and checked to hold only text that decodes; else the 400 to answer.</summary>
    internal static (JsonElement? Body, IResult? Bad) ParseBody(ReadOnlyMemory<byte> bytes, int maxDepth)
    {
        JsonElement body;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = maxDepth });
            // The clone outlives the document, whose pooled memory is given back at the end of
            // this block.
            body = doc.RootElement.Clone();
        }
        catch (JsonException) { return (null, Problem(400, "The body is not valid JSON.", "")); }
        // Done once here so that handlers can read names and strings without catching the
        // InvalidOperationException that undecodable text would raise.
        if (JsonText.Undecodable(body) is { } refusal) return (null, Problem(refusal.Status, refusal.Detail, refusal.Field));
        return (body, null);
    }

    private static readonly string TooLargeText = $"The body is larger than {ServerSettings.MaxBodyBytes} bytes.";

    // The rest of a slightly large body is read and dropped (up to the server's hard limit) so the client,
    // still sending, gets the answer instead of a broken connection.
    private static async Task<IResult> TooLarge(HttpContext ctx)
    {
        var sink = new byte[4096];
        // Ends when the client has sent everything, or with an exception at the server's limit,
        // which ReadBody catches.
        while (await ctx.Request.Body.ReadAsync(sink, ctx.RequestAborted) > 0) { }
        return Problem(413, TooLargeText, "");
    }

    internal static IResult TooMany(HttpContext ctx, TimeSpan wait)
    {
        // Rounded up to whole seconds and at least 1, so a client that obeys doesn't come back too
        // soon: 12.4 s becomes 13, and 0.2 s becomes 1.
        ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        return Problem(429, "Too many writes from this player; try again later.", "");
    }

    public static IResult Problem(int status, string detail, string field) =>
        Results.Problem(detail: detail, statusCode: status, extensions: new Dictionary<string, object?> { ["field"] = field });

    // Statuses the framework has no type for.
    private static readonly Dictionary<int, string> ProblemTypes = new()
    {
        [429] = "https://tools.ietf.org/html/rfc6585#section-4",
    };

    /// <summary>
    /// Gives every problem body the same members, the framework's own answers (an unknown path, an exception) too:
    /// type, title, status, detail, and field (empty when no field is at fault).
    /// </summary>
    public static void Complete(ProblemDetails problem)
    {
        // Fills gaps only and keeps what is already set. The order matters: the status picks the
        // type and title, and the title stands in for a missing detail.
        int status = problem.Status ?? StatusCodes.Status500InternalServerError;
        problem.Status = status;
        if (string.IsNullOrEmpty(problem.Type)) problem.Type = ProblemTypes.GetValueOrDefault(status, "about:blank");
        // GetReasonPhrase gives an empty text for a status it doesn't know, hence the fallback.
        if (string.IsNullOrEmpty(problem.Title)) problem.Title = ReasonPhrases.GetReasonPhrase(status) is { Length: > 0 } phrase ? phrase : "Error";
        if (string.IsNullOrEmpty(problem.Detail)) problem.Detail = problem.Title;
        // TryAdd leaves a field that Problem has already named.
        problem.Extensions.TryAdd("field", "");
    }

    private static bool TryCount(string? text, int fallback, int max, int min, out int value)
    {
        value = fallback;
        if (text == null) return true;
        // NumberStyles.None accepts digits alone, so "+5", "-1", " 5" and an empty text all fail,
        // as does a number too big for an int. After a false result the value must not be used.
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
    }

    // Answers are JSON only, never HTML, so '+' and accented names need no escaping.
    private static readonly JsonWriterOptions JsonOut = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static IResult RecordResult(StoredRecord r, bool own)
    {
        using var ms = new MemoryStream();
        // The writer has its own inner scope because it must be disposed, and so flushed, before
        // the stream's bytes are taken.
        using (var w = new Utf8JsonWriter(ms, JsonOut)) WriteRecord(w, r, own);
        return Results.Bytes(ms.ToArray(), "application/json");
    }

    private static IResult PlayersResult(List<StoredRecord> list) => Results.Bytes(PlayersJson(list), "application/json");

    /// <summary>
    /// Returns bytes rather than a result so the leaderboard cache can keep them and send them
    /// again.
    /// </summary>
    private static byte[] PlayersJson(List<StoredRecord> list)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, JsonOut))
        {
            w.WriteStartObject();
            w.WriteStartArray("players");
            // Lists leave out push tokens even in the caller's own entry.
            foreach (var r in list) WriteRecord(w, r, own: false);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static void WriteRecord(Utf8JsonWriter w, StoredRecord r, bool own)
    {
        w.WriteStartObject();
        w.WriteString("id", r.Id);
        // RecordRules.Check stores neither "id" nor names starting with "_", so fields from a
        // player's write can't clash with the members added around them.
        using (var doc = JsonDocument.Parse(r.Json))
            foreach (var p in doc.RootElement.EnumerateObject())
                if (own || p.Name != "token") p.WriteTo(w);
        w.WriteNumber("_global_rank", r.GlobalRank);
        w.WriteNumber("_country_rank", r.CountryRank);
        w.WriteEndObject();
    }
}

/// <summary>Each player's write budget, taken only once its secret has been checked (no one can spend another's).</summary>
public sealed class PlayerWriteLimiter : IDisposable
{
    /// <summary>
    /// Null when the limit is switched off, and then TryAcquire lets everything through.
    /// </summary>
    private readonly PartitionedRateLimiter<string>? _limiter;

    public PlayerWriteLimiter(RateLimitSettings s)
    {
        // Zero or less turns the limit off; it also keeps the division below from meeting a zero.
        if (s.PlayerWritesPerMinute <= 0) return;
        // Each id gets its own bucket, which starts full and regains one token per period. With 30
        // writes a minute and a burst of 10, ten writes may come at once, then one every 2
        // seconds.
        _limiter = PartitionedRateLimiter.Create<string, string>(id => RateLimitPartition.GetTokenBucketLimiter(id, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, s.PlayerWriteBurst),
            TokensPerPeriod = 1,
            ReplenishmentPeriod = TimeSpan.FromMinutes(1) / s.PlayerWritesPerMinute,
            QueueLimit = 0,
            AutoReplenishment = true,
        }), StringComparer.Ordinal);
    }

    /// <summary>Null when the write may go; else how long to wait.</summary>
    public TimeSpan? TryAcquire(string playerId)
    {
        if (_limiter == null) return null;
        // Disposing the lease doesn't return the token; a token bucket refills by time alone.
        using var lease = _limiter.AttemptAcquire(playerId);
        if (lease.IsAcquired) return null;
        // One second is the fallback when the limiter gives no waiting time.
        return lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : TimeSpan.FromSeconds(1);
    }

    public void Dispose() => _limiter?.Dispose();
}
