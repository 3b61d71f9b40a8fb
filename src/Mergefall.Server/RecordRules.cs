using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Mergefall.Server;

/// <summary>Why a body was refused: the status (400 for shape and kind, 422 for values out of bounds), the field and the reason.</summary>
public sealed record Refusal(int Status, string Field, string Detail);

/// <summary>
/// What a player record may hold: the fields the game writes, each with its kind and bounds. Fields whose names
/// start with "_" are the server's, and any other field is refused.
/// </summary>
public static class RecordRules
{
    public const int MaxNameLength = 20;
    public const int MaxTextLength = 64;
    public const int MaxTokenLength = 256;

    private enum Kind { Integer, Text, Timestamp }

    private sealed record Rule(Kind Kind, long Max = int.MaxValue, Func<string, HashSet<string>, string?>? Check = null);

    private static readonly Dictionary<string, Rule> Rules = new(StringComparer.Ordinal)
    {
        ["highestScore"] = new(Kind.Integer),
        ["highestBlock"] = new(Kind.Text, 16, (v, _) => v.Length == 0 ? "must not be empty" : null),
        ["highestBlockColorIndex"] = new(Kind.Integer, 1023),
        ["last_connected_on"] = new(Kind.Timestamp),
        ["name"] = new(Kind.Text, MaxNameLength, (v, _) => v.Trim().Length == 0 ? "must not be empty" : null),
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
                refusal = new(400, Safe(name), $"Unknown field '{Safe(name)}'.");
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
                if (length > rule.Max) return "must be at most " + rule.Max.ToString(CultureInfo.InvariantCulture) + " characters long";
                return rule.Check?.Invoke(s, avatars);
        }
    }

    // A refused field name is echoed back only in a harmless form.
    private static string Safe(string name)
    {
        var sb = new StringBuilder();
        foreach (char ch in name.Length > 40 ? name[..40] : name) sb.Append(char.IsControl(ch) ? '?' : ch);
        return sb.ToString();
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
