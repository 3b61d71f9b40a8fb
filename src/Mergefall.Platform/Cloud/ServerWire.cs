using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mergefall.Platform.Cloud;

/// <summary>
/// Document fields as the Mergefall server speaks them: a JSON object of texts, whole numbers, numbers,
/// booleans and nulls. Time stamps travel as ISO 8601 texts and come back as time stamps for the fields
/// known to hold one, so a record reads the same from the server as from the embedded store.
/// </summary>
public static class ServerWire
{
    /// <summary>Fields the game writes as time stamps.</summary>
    public static readonly IReadOnlySet<string> TimestampFields = new HashSet<string>(StringComparer.Ordinal) { "last_connected_on" };

    public static JsonObject ToJson(IReadOnlyDictionary<string, object?> fields)
    {
        var o = new JsonObject();
        foreach (var (k, v) in fields)
            o[k] = v switch
            {
                null => null,
                string s => JsonValue.Create(s),
                long l => JsonValue.Create(l),
                bool b => JsonValue.Create(b),
                double d when double.IsFinite(d) => JsonValue.Create(d),
                double => throw new DocumentStoreException(DocumentErrorCode.InvalidArgument, $"Field '{k}' holds a number JSON cannot carry."),
                DateTimeOffset t => JsonValue.Create(t.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture)),
                _ => throw new DocumentStoreException(DocumentErrorCode.InvalidArgument, $"Field '{k}' cannot be sent."),
            };
        return o;
    }

    /// <summary>The fields of a JSON object; nested values the store does not keep come back as none.</summary>
    public static Dictionary<string, object?> FromJson(JsonElement e)
    {
        var d = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (e.ValueKind != JsonValueKind.Object) return d;
        foreach (var p in e.EnumerateObject())
            d[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String when TimestampFields.Contains(p.Name)
                    && DateTimeOffset.TryParse(p.Value.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t) => t.ToUniversalTime(),
                JsonValueKind.String => p.Value.GetString(),
                JsonValueKind.Number => p.Value.TryGetInt64(out var l) ? (object)l : p.Value.GetDouble(),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => null,
            };
        return d;
    }

    /// <summary>A player object of the server: its "id" names the document and is not one of its fields.</summary>
    public static StoredDocument? PlayerFrom(JsonElement e, string? id = null)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        var fields = FromJson(e);
        if (fields.Remove("id", out var idValue) && idValue is string s && s.Length > 0) id ??= s;
        return id == null ? null : new StoredDocument(id, fields);
    }

    /// <summary>The objects of an answer that is a list, or an object holding one list under <paramref name="member"/>.</summary>
    public static IEnumerable<JsonElement> Items(JsonElement root, string member)
    {
        var list = root.ValueKind == JsonValueKind.Array ? root
            : root.ValueKind == JsonValueKind.Object && root.TryGetProperty(member, out var m) && m.ValueKind == JsonValueKind.Array ? m
            : default;
        if (list.ValueKind != JsonValueKind.Array) yield break;
        foreach (var item in list.EnumerateArray())
            if (item.ValueKind == JsonValueKind.Object) yield return item;
    }

    /// <summary>What a refusal says: the problem's title and detail when the answer is problem+json.</summary>
    public static string Problem(HttpStatusCode status, string? body)
    {
        string text = ((int)status).ToString(CultureInfo.InvariantCulture) + " " + status;
        if (string.IsNullOrEmpty(body)) return text;
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return text;
            string? title = root.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            string? detail = root.TryGetProperty("detail", out var dt) && dt.ValueKind == JsonValueKind.String ? dt.GetString() : null;
            if (title != null) text += ": " + title;
            if (detail != null) text += (title != null ? " — " : ": ") + detail;
            return text;
        }
        catch (JsonException) { return text; }
    }

    /// <summary>A refusal as a player may read it: the problem's detail (or title), else the status.</summary>
    public static string ProblemReason(HttpStatusCode status, string? body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body ?? "");
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object)
                foreach (var name in new[] { "detail", "title" })
                    if (root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } text)
                        return text;
        }
        catch (JsonException) { }
        return ((int)status).ToString(CultureInfo.InvariantCulture) + " " + status;
    }

    /// <summary>How long the server asked us to wait (seconds or an HTTP date), if it did.</summary>
    public static TimeSpan? RetryAfter(HttpResponseMessage response, DateTimeOffset now)
    {
        RetryConditionHeaderValue? h = response.Headers.RetryAfter;
        if (h == null) return null;
        if (h.Delta is { } delta) return delta < TimeSpan.Zero ? TimeSpan.Zero : delta;
        if (h.Date is { } date) return date > now ? date - now : TimeSpan.Zero;
        return null;
    }
}
