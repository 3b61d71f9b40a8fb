using System.Globalization;
using System.Text;
using System.Text.Json;
using Mergefall.Ranking;

namespace Mergefall.Server;

/// <summary>Why a body was refused: the status (400 for shape and kind, 422 for values out of bounds), the field and the reason.</summary>
public sealed record Refusal(int Status, string Field, string Detail);

/// <summary>
/// What a player record may hold: the fields the game writes, each with its kind and bounds. Fields whose names
/// start with "_" are the server's, and any other field is refused.
/// </summary>
public static class RecordRules
{
    public const int MaxNameLength = PlayerNames.MaxLength;
    public const int MaxTextLength = 64;
    public const int MaxTokenLength = 256;

    private enum Kind { Integer, Text, Timestamp }

    private sealed record Rule(Kind Kind, long Max = int.MaxValue, Func<string, HashSet<string>, string?>? Check = null);

    private static readonly Dictionary<string, Rule> Rules = new(StringComparer.Ordinal)
    {
        ["highestScore"] = new(Kind.Integer),
        ["highestBlock"] = new(Kind.Text, BlockScale.MaxTextLength, (v, _) => BlockScale.IsValue(v) ? null
            : "must be a value of the block scale as the game writes it (0, 2, 4 … 8192, 16K … 537M, 1a, 2a …)"),
        ["highestBlockColorIndex"] = new(Kind.Integer, 1023),
        ["last_connected_on"] = new(Kind.Timestamp),
        // Its length is counted by the shared rule, in characters as the player sees them.
        ["name"] = new(Kind.Text, PlayerNames.MaxRunes, (v, _) => PlayerNames.Problem(v)),
        ["token"] = new(Kind.Text, MaxTokenLength),
        ["game_count"] = new(Kind.Integer),
        ["avatar"] = new(Kind.Text, 16, (v, avatars) => v.Length == 0 || avatars.Contains(v) ? null : "is not an avatar of the catalogue"),
        ["country_code"] = new(Kind.Text, 2, (v, _) => IsCountryCode(v) || v.Length == 0 ? null : "must be a two-letter country code (A-Z) or empty"),
        ["next_daily_reward_date"] = new(Kind.Text, MaxTextLength),
        ["type"] = new(Kind.Text, 16, (v, _) => v == "GUEST" ? null : "must be GUEST"),
    };

    public static IReadOnlyCollection<string> FieldNames => Rules.Keys;

    public static bool IsCountryCode(string v) => v.Length == 2 && v[0] is >= 'A' and <= 'Z' && v[1] is >= 'A' and <= 'Z';

    /// <summary>Player ids and push tokens: letters, digits, '-', '_', '.', ':'; nothing that could change a path or a query.</summary>
    public static bool IsKey(string? v, int maxLength) =>
        !string.IsNullOrEmpty(v) && v.Length <= maxLength && v.All(ch => ch is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_' or '.' or ':');

    public const int MaxIdLength = 64;

    /// <summary>Checks a record body; on success the fields as JSON texts, by name.</summary>
    public static Dictionary<string, string>? Check(JsonElement body, string id, HashSet<string> avatars, out Refusal? refusal)
    {
        refusal = null;
        if (body.ValueKind != JsonValueKind.Object)
        {
            refusal = new(400, "", "The body must be a JSON object.");
            return null;
        }
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in body.EnumerateObject())
        {
            string name = p.Name;
            if (name.StartsWith('_'))
            {
                refusal = new(400, name, $"The field '{name}' is set by the server only.");
                return null;
            }
            if (name == "id")
            {
                if (p.Value.ValueKind != JsonValueKind.String || p.Value.GetString() != id)
                {
                    refusal = new(400, name, "The field 'id' must be the player's own id.");
                    return null;
                }
                continue;
            }
            if (!Rules.TryGetValue(name, out var rule))
            {
                refusal = new(400, JsonText.Clip(name), $"Unknown field '{JsonText.Clip(name)}'.");
                return null;
            }
            if (fields.ContainsKey(name))
            {
                refusal = new(400, name, $"The field '{name}' is given twice.");
                return null;
            }
            var why = CheckValue(p.Value, rule, avatars, out int status);
            if (why != null)
            {
                refusal = new(status, name, $"The field '{name}' {why}.");
                return null;
            }
            fields[name] = p.Value.GetRawText();
        }
        return fields;
    }

    private static string? CheckValue(JsonElement v, Rule rule, HashSet<string> avatars, out int status)
    {
        status = 400;
        switch (rule.Kind)
        {
            case Kind.Integer:
                if (v.ValueKind != JsonValueKind.Number) return "must be a whole number";
                if (!v.TryGetInt64(out long n)) { status = 422; return "must be a whole number from 0 to " + rule.Max.ToString(CultureInfo.InvariantCulture); }
                status = 422;
                return n < 0 || n > rule.Max ? "must be a whole number from 0 to " + rule.Max.ToString(CultureInfo.InvariantCulture) : null;
            case Kind.Timestamp:
                if (v.ValueKind != JsonValueKind.String) return "must be a date and time text";
                status = 422;
                var t = v.GetString()!;
                return t.Length <= MaxTextLength && DateTimeOffset.TryParse(t, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out _) ? null : "must be an ISO 8601 date and time";
            default:
                if (v.ValueKind != JsonValueKind.String) return "must be a text";
                status = 422;
                var s = v.GetString()!;
                int length = 0;
                foreach (var rune in s.EnumerateRunes())
                {
                    if (Rune.IsControl(rune)) return "must not hold control characters";
                    length++;
                }
                // A field's own rule words the refusal best, when it has one.
                if (length > rule.Max) return rule.Check?.Invoke(s, avatars) ?? "must be at most " + rule.Max.ToString(CultureInfo.InvariantCulture) + " characters long";
                return rule.Check?.Invoke(s, avatars);
        }
    }
}

/// <summary>
/// Finds the text of a parsed body that cannot become a string: invalid UTF-8 bytes or a lone surrogate escape
/// ("\ud800"). The parser lets both through; they fail only when a string is read, so the body is checked whole first.
/// </summary>
public static class JsonText
{
    /// <summary>Null when every name and string of the body decodes; else the refusal, naming the field it sits in when it can.</summary>
    public static Refusal? Undecodable(JsonElement body)
    {
        if (body.ValueKind != JsonValueKind.Object) return Decodes(body) ? null : new(400, "", "The body holds text that is not valid UTF-8 or UTF-16.");
        foreach (var p in body.EnumerateObject())
        {
            string name;
            try { name = p.Name; }
            catch (InvalidOperationException) { return new(400, "", "A field name is not valid text (invalid UTF-8 or a lone surrogate)."); }
            if (!Decodes(p.Value))
            {
                var field = Clip(name);
                return new(400, field, $"The field '{field}' is not valid text (invalid UTF-8 or a lone surrogate).");
            }
        }
        return null;
    }

    private static bool Decodes(JsonElement e)
    {
        try
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String:
                    _ = e.GetString();
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray())
                        if (!Decodes(item)) return false;
                    return true;
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        _ = p.Name;
                        if (!Decodes(p.Value)) return false;
                    }
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>A name from the body echoed back only in a harmless form: cut short, control characters as '?'.</summary>
    public static string Clip(string name)
    {
        var t = name.Length > 40 ? name[..40] : name;
        return new string(t.Select(ch => char.IsControl(ch) ? '?' : ch).ToArray());
    }
}

/// <summary>A record kept as one JSON object text; fields handled as their JSON texts.</summary>
public static class RecordJson
{
    public static IEnumerable<KeyValuePair<string, string>> Fields(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var list = new List<KeyValuePair<string, string>>();
        foreach (var p in doc.RootElement.EnumerateObject()) list.Add(new(p.Name, p.Value.GetRawText()));
        return list;
    }

    public static string Compose(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var sb = new StringBuilder("{");
        bool first = true;
        foreach (var (k, v) in fields)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append(JsonSerializer.Serialize(k)).Append(':').Append(v);
        }
        return sb.Append('}').ToString();
    }

    public static long Score(IReadOnlyDictionary<string, string> fields) =>
        fields.TryGetValue("highestScore", out var v) && long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 ? n : 0;

    public static string Country(IReadOnlyDictionary<string, string> fields) =>
        fields.TryGetValue("country_code", out var v) ? JsonSerializer.Deserialize<string>(v) ?? "" : "";
}
