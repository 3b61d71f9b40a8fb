using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Mergefall.Engine.Storage;

namespace Mergefall.Platform.Cloud;

/// <summary>How the server backend waits and retries.</summary>
public sealed class ServerBackendOptions
{
    /// <summary>The longest one request may take, connection included.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(3);
    /// <summary>How long a read may spend sending waiting writes before it asks its own question.</summary>
    public TimeSpan DeliveryBudget { get; set; } = TimeSpan.FromSeconds(2);
    /// <summary>The first pause after the server failed to answer; it doubles on each further failure.</summary>
    public TimeSpan RetryMin { get; set; } = TimeSpan.FromSeconds(1);
    public TimeSpan RetryMax { get; set; } = TimeSpan.FromSeconds(60);
    /// <summary>The longest Retry-After taken from the server; a larger one is cut to this.</summary>
    public TimeSpan RetryAfterMax { get; set; } = TimeSpan.FromMinutes(15);
    /// <summary>The avatar catalogue the game ships, used while the server's is out of reach and none was kept.</summary>
    public Func<IEnumerable<(string Id, string Base64)>>? FallbackAvatars { get; set; }
}

/// <summary>
/// The document store on a Mergefall server. Writes go into a durable outbox at once and are sent from
/// there, in order, when the server answers (with a pause that doubles and is jittered after each failure,
/// and never shorter than the server's Retry-After). Reads first send what is waiting, then ask the server
/// within a bounded time; when it is out of reach the leaderboard, the catalogue and the player's own
/// record come from the last answer kept. The player's secret is made when its record is first sent
/// (POST /v1/players), kept in the key-value store per server, and only ever sent as a Bearer header.
/// </summary>
public sealed class ServerDocumentBackend : IDocumentBackend
{
    public const string IdentityKey = "server_identity";
    public const string LeaderboardCacheKey = "server_leaderboard";
    public const string AvatarsCacheKey = "server_avatars";
    public const string PlayerCacheKey = "server_player";
    public const string PlayerIdKey = "player_id";
    public const string TokensCollection = "users";
    public const string AvatarsCollection = "avatar";
    /// <summary>Scored games sent with their record for checking: one waiting document per board ("main", or "daily-YYYY-MM-DD").</summary>
    public const string GamesCollection = "games";
    /// <summary>What the server answered for each board's last sent game: {board: {game_id, score}}.</summary>
    public const string SentGamesKey = "server_sent_games";
    /// <summary>A verified game's record, read by its game id to watch it.</summary>
    public const string GameRecordsCollection = "game_records";
    /// <summary>The verified main board: rank, player id, score and game id.</summary>
    public const string VerifiedCollection = "verified";
    public const string VerifiedCacheKey = "server_verified_leaderboard";
    /// <summary>A day's verified daily board: this prefix and the day, YYYY-MM-DD.</summary>
    public const string DailyVerifiedPrefix = "verified-daily-";
    /// <summary>The last daily board read, for while the server is out of reach (one day only: an older one is of no use).</summary>
    public const string DailyVerifiedCacheKey = "server_daily_verified_leaderboard";
    /// <summary>A country's part of the verified main board: this prefix and the country code.</summary>
    public const string CountryVerifiedPrefix = "verified-country-";
    /// <summary>The last country board read, for while the server is out of reach (of that country only).</summary>
    public const string CountryVerifiedCacheKey = "server_country_verified_leaderboard";
    /// <summary>A player's verified place on the main board, read by its id: rank, country_rank, score, game_id.</summary>
    public const string VerifiedRanksCollection = "verified_ranks";
    /// <summary>This device's own verified place as last read, for while the server is out of reach.</summary>
    public const string VerifiedRankCacheKey = "server_verified_rank";
    /// <summary>The last refusal of each board's scored game, until a later game of that board is verified: {board: {server, game_id, reason}}.</summary>
    public const string RefusedGamesKey = "server_refused_games";
    public const int LeaderboardMax = 200;
    private const int MaxAnswerBytes = 4 * 1024 * 1024;

    private readonly Uri _base;
    private readonly string _server;
    private readonly IKeyValueStore _prefs;
    private readonly Action<string> _log;
    private readonly ServerBackendOptions _options;
    private readonly HttpClient _http;
    private readonly ServerOutbox _outbox;
    private readonly object _gate = new();
    // The refusals have a lock of their own: the main thread reads them while the sender may hold the gate on the network.
    private readonly object _refusedGate = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly CancellationTokenSource _closing = new();
    private readonly Thread _sender;
    private long _nextTryAt; // Environment.TickCount64 before which the server is not asked again
    private int _failures;
    private bool _stalled;
    private bool _disposed;

    public ServerDocumentBackend(string address, IKeyValueStore prefs, Action<string> log, ServerBackendOptions? options = null)
    {
        if (!IsAllowedAddress(address, out var uri))
            throw new ArgumentException("Refused server address (only https, or http on this machine).", nameof(address));
        _base = uri!.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
        _server = _base.AbsoluteUri;
        _prefs = prefs;
        _log = log;
        _options = options ?? new ServerBackendOptions();
        _http = new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = _options.RequestTimeout,
            AllowAutoRedirect = false, // a redirect could lead off https
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        })
        { Timeout = Timeout.InfiniteTimeSpan, MaxResponseContentBufferSize = MaxAnswerBytes };
        _outbox = new ServerOutbox(prefs, log);
        _sender = new Thread(SendLoop) { IsBackground = true, Name = "Mergefall server outbox" };
        _sender.Start();
        if (_outbox.Count > 0) _wake.Set();
    }

    /// <summary>https anywhere; plain http only to this machine.</summary>
    public static bool IsAllowedAddress(string? address, out Uri? uri) =>
        Web.WebRequest.IsAllowedAddress(address, out uri) && string.IsNullOrEmpty(uri!.Query) && string.IsNullOrEmpty(uri!.Fragment);

    public Uri Address => _base;
    public bool CompletesInline => false;

    /// <summary>Writes not yet taken by the server.</summary>
    public int PendingWrites { get { lock (_gate) return _outbox.Count; } }

    /// <summary>Whether a write to <paramref name="collection"/> waits for the server.</summary>
    public bool HasWaiting(string collection, string? id = null) { lock (_gate) return _outbox.HasFor(collection, id); }

    /// <summary>True while the last try to reach the server failed and the next one is not due yet.</summary>
    public bool Unreachable { get { lock (_gate) return !CanTry; } }

    /// <summary>How long until the server is asked again (zero when it may be asked now).</summary>
    public TimeSpan NextTryIn { get { lock (_gate) return TimeSpan.FromMilliseconds(Math.Max(0, _nextTryAt - Environment.TickCount64)); } }

    // ---------------------------------------------------------------- document operations

    public void Set(string collection, string id, Dictionary<string, object?> fields) => Enqueue(true, collection, id, fields);

    /// <summary>Always true: the merge waits in the outbox, and a record the server lacks is then written whole.</summary>
    public bool Update(string collection, string id, Dictionary<string, object?> fields)
    {
        Enqueue(false, collection, id, fields);
        return true;
    }

    private void Enqueue(bool isSet, string collection, string id, Dictionary<string, object?> fields)
    {
        if (collection != PlayerRanking.Collection && collection != TokensCollection && collection != GamesCollection)
            throw new DocumentStoreException(DocumentErrorCode.PermissionDenied, $"The server does not take writes to '{collection}'.");
        var json = ServerWire.ToJson(fields);
        lock (_gate)
        {
            ThrowIfDisposed();
            _outbox.Add(new OutboxEntry(isSet, collection, id, json));
            _stalled = false;
        }
        _wake.Set();
    }

    public StoredDocument? Get(string collection, string id)
    {
        switch (collection)
        {
            case PlayerRanking.Collection:
                lock (_gate)
                {
                    ThrowIfDisposed();
                    DeliverWaiting(_options.DeliveryBudget);
                    var cached = CachedPlayer(id);
                    if (!CanTry) return cached ?? throw Offline();
                    // The owner's own read carries its secret: the server then includes the push token.
                    var identity = CurrentIdentity();
                    var answer = Send(HttpMethod.Get, "v1/players/" + Uri.EscapeDataString(id), null, identity?.Id == id ? identity.Secret : null);
                    if (answer.Status == HttpStatusCode.NotFound) return null;
                    if (answer.Failed) return cached ?? throw answer.Error();
                    using var doc = Parse(answer);
                    var found = ServerWire.PlayerFrom(doc.RootElement, id);
                    if (found != null) KeepPlayer(found.Value, answer.Body!);
                    return found;
                }
            case GamesCollection:
            case GameRecordsCollection:
                lock (_gate)
                {
                    ThrowIfDisposed();
                    if (!CanTry) throw Offline();
                    var path = "v1/games/" + Uri.EscapeDataString(id) + (collection == GameRecordsCollection ? "/record" : "");
                    var answer = Send(HttpMethod.Get, path, null, null);
                    if (answer.Status == HttpStatusCode.NotFound) return null;
                    if (answer.Failed) throw answer.Error();
                    using var doc = Parse(answer);
                    return new StoredDocument(id, ServerWire.FromJson(doc.RootElement));
                }
            case VerifiedRanksCollection:
                lock (_gate)
                {
                    ThrowIfDisposed();
                    DeliverWaiting(_options.DeliveryBudget);
                    bool own = id == _prefs.GetString(PlayerIdKey, "");
                    if (CanTry)
                    {
                        var answer = Send(HttpMethod.Get, "v1/verified-leaderboard/players/" + Uri.EscapeDataString(id), null, null);
                        if (answer.Status == HttpStatusCode.NotFound)
                        {
                            if (own) TryPrefs(() => _prefs.DeleteKey(VerifiedRankCacheKey));
                            return null;
                        }
                        if (!answer.Failed)
                        {
                            using var doc = Parse(answer);
                            if (own) Keep(VerifiedRankCacheKey, id, "rank", answer.Body!);
                            return new StoredDocument(id, ServerWire.FromJson(doc.RootElement));
                        }
                        if (answer.Status is >= HttpStatusCode.BadRequest and < HttpStatusCode.InternalServerError and not HttpStatusCode.TooManyRequests)
                            throw answer.Error();
                    }
                    return (own ? KeptRank(id) : null) ?? throw Offline();
                }
            case AvatarsCollection:
                return Query(collection, null, false, 0).FirstOrDefault(d => d.Id == id) is { Id: not null } a ? a : null;
            default:
                throw new DocumentStoreException(DocumentErrorCode.PermissionDenied, $"The server does not give out documents of '{collection}'.");
        }
    }

    public List<StoredDocument> Query(string collection, string? orderBy, bool descending, int limit) =>
        Query(collection, orderBy, descending, limit, out _);

    public List<StoredDocument> Query(string collection, string? orderBy, bool descending, int limit, out DateTimeOffset readAt)
    {
        switch (collection)
        {
            case PlayerRanking.Collection:
                if ((orderBy != null && orderBy != PlayerRanking.GlobalRankField) || descending)
                    throw new DocumentStoreException(DocumentErrorCode.InvalidArgument, "The server lists players by global rank only.");
                int n = limit <= 0 ? LeaderboardMax : Math.Min(limit, LeaderboardMax);
                var players = Fetch(LeaderboardCacheKey, "v1/leaderboard?limit=" + n.ToString(CultureInfo.InvariantCulture), "players", out readAt);
                if (players == null) throw Offline();
                return players.Take(n).ToList();
            case VerifiedCollection:
                int v = limit <= 0 ? LeaderboardMax : Math.Min(limit, LeaderboardMax);
                return Fetch(VerifiedCacheKey, "v1/verified-leaderboard?limit=" + v.ToString(CultureInfo.InvariantCulture), "players", out readAt)
                    ?? throw Offline();
            case not null when collection.StartsWith(DailyVerifiedPrefix, StringComparison.Ordinal):
                var day = collection[DailyVerifiedPrefix.Length..];
                if (!DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
                    throw new DocumentStoreException(DocumentErrorCode.InvalidArgument, "A daily board is named by its day, YYYY-MM-DD.");
                int dv = limit <= 0 ? LeaderboardMax : Math.Min(limit, LeaderboardMax);
                return Fetch(DailyVerifiedCacheKey, "v1/verified-leaderboard?day=" + day + "&limit=" + dv.ToString(CultureInfo.InvariantCulture), "players", out readAt, day)
                    ?? throw Offline();
            case not null when collection.StartsWith(CountryVerifiedPrefix, StringComparison.Ordinal):
                var country = collection[CountryVerifiedPrefix.Length..];
                if (country.Length != 2 || !country.All(char.IsAsciiLetterUpper))
                    throw new DocumentStoreException(DocumentErrorCode.InvalidArgument, "A country board is named by its two-letter code in capitals.");
                int cv = limit <= 0 ? LeaderboardMax : Math.Min(limit, LeaderboardMax);
                return Fetch(CountryVerifiedCacheKey, "v1/verified-leaderboard?country=" + country + "&limit=" + cv.ToString(CultureInfo.InvariantCulture), "players", out readAt, country)
                    ?? throw Offline();
            case AvatarsCollection:
                var avatars = Fetch(AvatarsCacheKey, "v1/avatars", "avatars", out readAt);
                if (avatars != null) return avatars;
                readAt = DateTimeOffset.UtcNow;
                return ShippedAvatars();
            default:
                throw new DocumentStoreException(DocumentErrorCode.InvalidArgument, $"The server does not list '{collection}'.");
        }
    }

    // A list from the server, kept as the last answer; the kept one (with its time) while the server is out of reach.
    private List<StoredDocument>? Fetch(string cacheKey, string path, string member, out DateTimeOffset readAt, string? tag = null)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            DeliverWaiting(_options.DeliveryBudget);
            if (CanTry)
            {
                var answer = Send(HttpMethod.Get, path, null, null);
                if (!answer.Failed)
                {
                    using var doc = Parse(answer);
                    var list = ReadList(doc.RootElement, member);
                    readAt = DateTimeOffset.UtcNow;
                    Keep(cacheKey, member, doc.RootElement, readAt, tag);
                    return list;
                }
                if (answer.Status is >= HttpStatusCode.BadRequest and < HttpStatusCode.InternalServerError and not HttpStatusCode.TooManyRequests)
                    throw answer.Error();
            }
            return Kept(cacheKey, member, out readAt, tag);
        }
    }

    private static List<StoredDocument> ReadList(JsonElement root, string member)
    {
        var list = new List<StoredDocument>();
        foreach (var item in ServerWire.Items(root, member))
        {
            var d = ServerWire.PlayerFrom(item);
            if (d != null) list.Add(member == "avatars" ? d.Value with { Fields = WithId(d.Value) } : d.Value);
        }
        return list;
    }

    // Avatar documents carry their id as a field too.
    private static Dictionary<string, object?> WithId(StoredDocument d)
    {
        var f = d.Fields;
        f["id"] = d.Id;
        return f;
    }

    private List<StoredDocument> ShippedAvatars()
    {
        var list = new List<StoredDocument>();
        if (_options.FallbackAvatars == null) return list;
        foreach (var (id, base64) in _options.FallbackAvatars())
            list.Add(new StoredDocument(id, new Dictionary<string, object?>(StringComparer.Ordinal) { ["id"] = id, ["url"] = base64 }));
        return list;
    }

    // ---------------------------------------------------------------- kept answers

    // The tag tells kept answers of one key apart (the day of a daily board): a kept answer of another tag is not given.
    private void Keep(string key, string member, JsonElement root, DateTimeOffset at, string? tag)
    {
        var items = new JsonArray();
        foreach (var item in ServerWire.Items(root, member)) items.Add(JsonNode.Parse(item.GetRawText()));
        var o = new JsonObject { ["server"] = _server, ["at"] = at.ToString("o", CultureInfo.InvariantCulture), [member] = items };
        if (tag != null) o["tag"] = tag;
        TryPrefs(() => _prefs.SetString(key, o.ToJsonString()));
    }

    private List<StoredDocument>? Kept(string key, string member, out DateTimeOffset at, string? tag)
    {
        at = default;
        var text = _prefs.GetString(key, "");
        if (text.Length == 0) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (!root.TryGetProperty("server", out var s) || s.GetString() != _server) return null;
            string? keptTag = root.TryGetProperty("tag", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            if (keptTag != tag) return null;
            if (!root.TryGetProperty("at", out var a) || !DateTimeOffset.TryParse(a.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out at)) return null;
            return ReadList(root, member);
        }
        catch (JsonException) { return null; }
    }

    private void KeepPlayer(StoredDocument d, string body)
    {
        if (d.Id != _prefs.GetString(PlayerIdKey, "")) return; // only this device's own record is kept
        Keep(PlayerCacheKey, d.Id, "record", body);
    }

    private StoredDocument? KeptRank(string id) =>
        Kept(VerifiedRankCacheKey, id, "rank", r => r.ValueKind == JsonValueKind.Object ? new StoredDocument(id, ServerWire.FromJson(r)) : null);

    private StoredDocument? CachedPlayer(string id) => Kept(PlayerCacheKey, id, "record", r => ServerWire.PlayerFrom(r, id));

    // An answer of this server about one player, kept under a key for when the server is out of reach.
    private void Keep(string key, string id, string member, string body)
    {
        var o = new JsonObject { ["server"] = _server, ["id"] = id, [member] = JsonNode.Parse(body) };
        TryPrefs(() => _prefs.SetString(key, o.ToJsonString()));
    }

    // What Keep kept, read back only for the same server and player.
    private StoredDocument? Kept(string key, string id, string member, Func<JsonElement, StoredDocument?> read)
    {
        var text = _prefs.GetString(key, "");
        if (text.Length == 0) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.TryGetProperty("server", out var s) && s.GetString() == _server
                && root.TryGetProperty("id", out var i) && i.GetString() == id
                && root.TryGetProperty(member, out var r))
                return read(r);
        }
        catch (JsonException) { }
        return null;
    }

    // ---------------------------------------------------------------- the outbox

    private void SendLoop()
    {
        while (true)
        {
            int wait;
            lock (_gate)
            {
                if (_disposed) return;
                long now = Environment.TickCount64;
                wait = _outbox.Count == 0 ? Timeout.Infinite
                    : !CanTry ? (int)Math.Clamp(_nextTryAt - now, 1, int.MaxValue)
                    : _stalled ? (int)_options.RetryMax.TotalMilliseconds // only writes that wait for something else are left
                    : 0;
            }
            if (wait != 0) _wake.WaitOne(wait);
            lock (_gate)
            {
                if (_disposed) return;
                try
                {
                    int before = _outbox.Count;
                    DeliverWaiting(_options.DeliveryBudget);
                    _stalled = _outbox.Count > 0 && _outbox.Count == before && CanTry;
                }
                catch (Exception ex) when (ex is ObjectDisposedException or InvalidOperationException) { return; } // the game is closing
            }
        }
    }

    /// <summary>Sends waiting writes, oldest first, while the server answers and the budget lasts.</summary>
    private void DeliverWaiting(TimeSpan budget)
    {
        if (_outbox.Count == 0 || !CanTry) return;
        long until = Environment.TickCount64 + (long)budget.TotalMilliseconds;
        int before = _outbox.Count;
        foreach (var entry in _outbox.Entries.ToList())
        {
            if (!CanTry || Environment.TickCount64 > until) break;
            Deliver(entry);
        }
        int sent = before - _outbox.Count;
        if (sent > 0) _log("Server: " + sent.ToString(CultureInfo.InvariantCulture) + " waiting write(s) sent; " + _outbox.Count.ToString(CultureInfo.InvariantCulture) + " left.");
    }

    private void Deliver(OutboxEntry entry)
    {
        if (entry.Collection == GamesCollection)
        {
            DeliverGame(entry);
            return;
        }
        if (entry.Collection == TokensCollection)
        {
            var identity = CurrentIdentity();
            var answer = Send(HttpMethod.Put, "v1/push-tokens/" + Uri.EscapeDataString(entry.Id), entry.Fields, identity?.Secret);
            if (!answer.Failed) _outbox.Remove(entry);
            else if (answer.Status == HttpStatusCode.Unauthorized)
            {
                // Sent once the player is registered (again, when the server no longer knows the secret).
                if (identity != null) ForgetIdentity();
            }
            else if (answer.Refused) Drop(entry, answer);
            return;
        }

        // A player record: registered first, then written with its secret.
        var current = entry;
        for (int attempt = 0; attempt < 3 && CanTry; attempt++)
        {
            var secret = SecretFor(ref current);
            if (secret == null) return; // not registered (out of reach, or the entry was dropped)
            var method = current.IsSet ? HttpMethod.Put : HttpMethod.Patch;
            var answer = Send(method, "v1/players/" + Uri.EscapeDataString(current.Id), current.Fields, secret);
            if (!answer.Failed)
            {
                _outbox.Remove(current);
                if (answer.Body is { Length: > 0 } body)
                    try
                    {
                        using var doc = JsonDocument.Parse(body);
                        if (ServerWire.PlayerFrom(doc.RootElement, current.Id) is { } stored) KeepPlayer(stored, body);
                    }
                    catch (JsonException) { }
                return;
            }
            if (answer.Status == HttpStatusCode.Unauthorized)
            {
                // The server no longer knows this secret (its data was reset): register again.
                ForgetIdentity();
                continue;
            }
            if (answer.Status == HttpStatusCode.NotFound && !current.IsSet)
            {
                var whole = current with { IsSet = true };
                _outbox.Replace(current, whole);
                current = whole;
                continue;
            }
            if (answer.Refused) Drop(current, answer);
            return;
        }
    }

    // A game goes out once the player is registered: its own record, ahead of it in the outbox, does that.
    private void DeliverGame(OutboxEntry entry)
    {
        var identity = CurrentIdentity();
        if (identity == null) return;
        var answer = Send(HttpMethod.Post, "v1/players/" + Uri.EscapeDataString(identity.Id) + "/games", entry.Fields, identity.Secret);
        if (!answer.Failed)
        {
            _outbox.Remove(entry);
            try
            {
                using var doc = JsonDocument.Parse(answer.Body ?? "");
                if (doc.RootElement.TryGetProperty("game_id", out var g) && g.ValueKind == JsonValueKind.String)
                {
                    var all = SentGames();
                    all[entry.Id] = new JsonObject { ["server"] = _server, ["game_id"] = g.GetString(), ["score"] = entry.Fields["score"]?.DeepClone() };
                    TryPrefs(() => _prefs.SetString(SentGamesKey, all.ToJsonString()));
                }
            }
            catch (JsonException) { }
            _log("Server: a scored game was sent for checking.");
        }
        else if (answer.Status == HttpStatusCode.Unauthorized) ForgetIdentity();
        else if (answer.Refused)
        {
            Drop(entry, answer);
            KeepRefusal(entry.Id, "", ServerWire.ProblemReason(answer.Status, answer.Body));
        }
    }

    private JsonObject RefusedGames()
    {
        try { return JsonNode.Parse(_prefs.GetString(RefusedGamesKey, "{}")) as JsonObject ?? new JsonObject(); }
        catch (JsonException) { return new JsonObject(); }
    }

    private void KeepRefusal(string board, string gameId, string reason)
    {
        lock (_refusedGate)
        {
            var all = RefusedGames();
            all[board] = new JsonObject { ["server"] = _server, ["game_id"] = gameId, ["reason"] = reason };
            TryPrefs(() => _prefs.SetString(RefusedGamesKey, all.ToJsonString()));
        }
    }

    /// <summary>Why this server refused the last refused game of <paramref name="board"/>; none once a later game of it was verified.</summary>
    public string? Refusal(string board)
    {
        lock (_refusedGate)
            return RefusedGames()[board] is JsonObject o && o["server"] is JsonValue sv && sv.TryGetValue<string>(out var server) && server == _server
                && o["reason"] is JsonValue rv && rv.TryGetValue<string>(out var reason) ? reason : null;
    }

    /// <summary>
    /// What the server said of a sent game: a refusal is kept with its reason; a verified game clears the
    /// refusal of an earlier one of that board.
    /// </summary>
    public void NoteChecked(string board, string gameId, bool verified, string? reason)
    {
        if (!verified)
        {
            KeepRefusal(board, gameId, string.IsNullOrWhiteSpace(reason) ? "refused" : reason);
            return;
        }
        lock (_refusedGate)
        {
            var all = RefusedGames();
            string? refused = all[board] is JsonObject o && o["game_id"] is JsonValue gv && gv.TryGetValue<string>(out var g) ? g : null;
            if (refused != gameId && all.Remove(board))
                TryPrefs(() => _prefs.SetString(RefusedGamesKey, all.ToJsonString()));
        }
    }

    private JsonObject SentGames()
    {
        try { return JsonNode.Parse(_prefs.GetString(SentGamesKey, "{}")) as JsonObject ?? new JsonObject(); }
        catch (JsonException) { return new JsonObject(); }
    }

    /// <summary>The id the server gave the last game sent for <paramref name="board"/> on this server, and its score.</summary>
    public (string GameId, long Score)? SentGame(string board)
    {
        lock (_gate)
        {
            // Read with care: the kept value is only ours as long as nothing else edited the preferences.
            if (SentGames()[board] is JsonObject o && o["server"] is JsonValue sv && sv.TryGetValue<string>(out var server) && server == _server
                && o["game_id"] is JsonValue gv && gv.TryGetValue<string>(out var id) && id.Length > 0
                && o["score"] is JsonValue v && v.TryGetValue<long>(out long score))
                return (id, score);
            return null;
        }
    }

    private void Drop(OutboxEntry entry, Answer answer)
    {
        _log("Server: refused a write to " + entry.Collection + " (" + answer.Problem + "); it is dropped.");
        _outbox.Remove(entry);
    }

    // ---------------------------------------------------------------- identity

    private sealed record Identity(string Id, string Secret);

    private Identity? CurrentIdentity()
    {
        var mine = _prefs.GetString(PlayerIdKey, "");
        return mine.Length > 0 && Identities().TryGetPropertyValue(_server, out var n) && n is JsonObject o
            && o["id"]?.GetValue<string>() == mine && o["secret"]?.GetValue<string>() is { Length: > 0 } s
            ? new Identity(mine, s) : null;
    }

    private JsonObject Identities()
    {
        try { return JsonNode.Parse(_prefs.GetString(IdentityKey, "{}")) as JsonObject ?? new JsonObject(); }
        catch (JsonException) { return new JsonObject(); }
    }

    private void SaveIdentity(string id, string secret)
    {
        var all = Identities();
        all[_server] = new JsonObject { ["id"] = id, ["secret"] = secret };
        _prefs.SetString(IdentityKey, all.ToJsonString());
    }

    private void ForgetIdentity()
    {
        var all = Identities();
        if (all.Remove(_server)) _prefs.SetString(IdentityKey, all.ToJsonString());
    }

    /// <summary>The secret to write this entry with, registering the player first when needed.</summary>
    private string? SecretFor(ref OutboxEntry entry)
    {
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var id = entry.Id;
            var known = Identities().TryGetPropertyValue(_server, out var n) && n is JsonObject o && o["id"]?.GetValue<string>() == id
                ? o["secret"]?.GetValue<string>() : null;
            if (!string.IsNullOrEmpty(known)) return known;

            var answer = Send(HttpMethod.Post, "v1/players", new JsonObject { ["id"] = id }, null);
            if (!answer.Failed)
            {
                string? secret = null;
                try
                {
                    using var doc = JsonDocument.Parse(answer.Body ?? "");
                    if (doc.RootElement.TryGetProperty("secret", out var s) && s.ValueKind == JsonValueKind.String) secret = s.GetString();
                }
                catch (JsonException) { }
                if (string.IsNullOrEmpty(secret))
                {
                    Drop(entry, answer with { ProblemText = "the registration answer holds no secret" });
                    return null;
                }
                SaveIdentity(id, secret);
                _log("Server: this player is registered.");
                return secret;
            }
            if (answer.Status == HttpStatusCode.Conflict)
            {
                // The id is someone else's there (or an earlier registration's answer was lost): this device
                // takes a fresh id, and its waiting record goes out under it.
                if (_prefs.GetString(PlayerIdKey, "") != id)
                {
                    _outbox.Remove(entry);
                    return null;
                }
                var fresh = Guid.NewGuid().ToString("D");
                _prefs.SetString(PlayerIdKey, fresh);
                _outbox.Retarget(entry.Collection, id, fresh);
                _log("Server: the player id is taken on this server; this device now plays under a new id.");
                entry = entry with { Id = fresh, IsSet = true };
                continue;
            }
            if (answer.Refused) Drop(entry, answer);
            return null;
        }
        return null;
    }

    // ---------------------------------------------------------------- requests

    private sealed record Answer(HttpStatusCode Status, string? Body, string? ProblemText)
    {
        public bool Failed => Status is < HttpStatusCode.OK or >= HttpStatusCode.Ambiguous;
        /// <summary>A refusal the server will repeat however often it is asked: the write goes.</summary>
        public bool Refused => Status is >= HttpStatusCode.BadRequest and < HttpStatusCode.InternalServerError and not HttpStatusCode.TooManyRequests and not HttpStatusCode.RequestTimeout;
        public string Problem => ProblemText ?? ServerWire.Problem(Status, Body);

        public DocumentStoreException Error() => new(Status switch
        {
            0 or HttpStatusCode.TooManyRequests or >= HttpStatusCode.InternalServerError => DocumentErrorCode.Unavailable,
            HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden => DocumentErrorCode.PermissionDenied,
            HttpStatusCode.NotFound => DocumentErrorCode.NotFound,
            _ => DocumentErrorCode.InvalidArgument,
        }, "Server: " + Problem);
    }

    private bool CanTry => Environment.TickCount64 >= _nextTryAt;

    private DocumentStoreException Offline()
    {
        long s = Math.Max(0, (_nextTryAt - Environment.TickCount64 + 999) / 1000);
        return new DocumentStoreException(DocumentErrorCode.Unavailable, "Server out of reach; next try in " + s.ToString(CultureInfo.InvariantCulture) + " s.");
    }

    /// <summary>One request within the time limit. Never throws for the network: an unanswered request has status 0.</summary>
    private Answer Send(HttpMethod method, string path, JsonObject? body, string? secret)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
        timeout.CancelAfter(_options.RequestTimeout);
        try
        {
            using var request = new HttpRequestMessage(method, new Uri(_base, path));
            request.Headers.Accept.ParseAdd("application/json");
            if (secret != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", secret);
            if (body != null) request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
            // The whole answer is read within the time limit (and the size limit of the client).
            using var response = _http.Send(request, HttpCompletionOption.ResponseContentRead, timeout.Token);
            var text = ReadLimited(response.Content, timeout.Token);
            var status = response.StatusCode;
            if (status == HttpStatusCode.TooManyRequests || (int)status >= 500)
            {
                var answer = new Answer(status, text, null);
                Unanswered(answer.Problem, ServerWire.RetryAfter(response, DateTimeOffset.UtcNow));
                return answer;
            }
            Answered();
            return new Answer(status, text, null);
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException or InvalidDataException)
        {
            string why = _closing.IsCancellationRequested ? "closing" : ex is OperationCanceledException ? "no answer within " + _options.RequestTimeout.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s" : ex.Message;
            Unanswered(why, null);
            return new Answer(0, null, why);
        }
    }

    private static string ReadLimited(HttpContent content, CancellationToken token)
    {
        using var stream = content.ReadAsStream(token);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > MaxAnswerBytes) throw new InvalidDataException("answer too large");
            buffer.Write(chunk, 0, n);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static JsonDocument Parse(Answer answer)
    {
        try { return JsonDocument.Parse(answer.Body ?? ""); }
        catch (JsonException ex) { throw new DocumentStoreException(DocumentErrorCode.Internal, "Server: the answer is not JSON (" + ex.Message + ")."); }
    }

    private void Answered()
    {
        if (_failures > 0) _log("Server: answering again.");
        _failures = 0;
        _nextTryAt = 0;
    }

    // Doubling pause with jitter (half to all of it), and never shorter than what the server asked for.
    private void Unanswered(string why, TimeSpan? retryAfter)
    {
        double min = _options.RetryMin.TotalMilliseconds, max = Math.Max(min, _options.RetryMax.TotalMilliseconds);
        double pause = Math.Min(max, min * Math.Pow(2, Math.Min(_failures, 30)));
        pause *= 0.5 + Random.Shared.NextDouble() * 0.5;
        if (retryAfter is { } ra) pause = Math.Max(pause, Math.Min(ra.TotalMilliseconds, _options.RetryAfterMax.TotalMilliseconds));
        if (_failures == 0)
            _log("Server: no answer (" + why + "); writes are kept and sent when it answers again.");
        _failures++;
        _nextTryAt = Environment.TickCount64 + (long)pause;
    }

    private void TryPrefs(Action write)
    {
        try { write(); }
        catch (Exception ex) when (ex is ObjectDisposedException or InvalidOperationException or IOException) { _log("Server: could not keep the last answer (" + ex.Message + ")."); }
    }

    private void ThrowIfDisposed()
    {
        if (_disposed) throw new DocumentStoreException(DocumentErrorCode.Unavailable, "The server connection is closed.");
    }

    /// <summary>Stops the sender; what is still waiting stays in the outbox for the next start.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _closing.Cancel();
        lock (_gate) _disposed = true;
        _wake.Set();
        _sender.Join(TimeSpan.FromSeconds(2));
        _http.Dispose();
        _closing.Dispose();
    }
}
