/*
 * Checks, converts, orders and serialises the field values of documents, and defines the exception
 * that carries a refusal's reason as a code. Values enter through Normalize, which narrows the
 * accepted .NET types to the few stored kinds. Compare and ToJson recognise only those kinds, so
 * they expect values that have been through it. FromJson reverses ToJson by undoing the tags put
 * on doubles and time stamps. The helpers hold no state between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Mergefall.Platform.Cloud;

/// <summary>
/// DocumentStore also reports Unavailable for any other exception a backend throws, and
/// DeadlineExceeded when its own timer runs out first.
/// </summary>
public enum DocumentErrorCode { InvalidArgument, NotFound, PermissionDenied, Unavailable, DeadlineExceeded, Internal }

/// <summary>Why a document operation did not go through.</summary>
public sealed class DocumentStoreException : Exception
{
    public DocumentStoreException(DocumentErrorCode code, string message, Exception? inner = null) : base(message, inner) { Code = code; }
    public DocumentErrorCode Code { get; }
}

/// <summary>
/// The kinds a document field can hold: texts, 64-bit integers, floating-point numbers, booleans, time
/// stamps (kept in UTC) and none. Smaller integer types are widened on the way in.
/// </summary>
public static class DocumentValues
{
    /// <summary>Names the store keeps for itself; clients may read them but never write them.</summary>
    public static bool IsStoreField(string name) => name.StartsWith('_');

    /// <summary>
    /// Fills a new dictionary and leaves the input untouched. The first bad name or value throws,
    /// so a caller never gets a partly converted set.
    /// </summary>
    public static Dictionary<string, object?> Normalize(IReadOnlyDictionary<string, object?> fields)
    {
        var d = new Dictionary<string, object?>(fields.Count, StringComparer.Ordinal);
        foreach (var (k, v) in fields)
        {
            CheckName(k, "field name");
            d[k] = NormalizeValue(k, v);
        }
        return d;
    }

    /// <summary>
    /// Types outside this list, such as ulong or decimal, are refused instead of rounded or cut. A
    /// DateTime of unspecified kind is taken as UTC already, so 12:00 stays 12:00 whatever the
    /// machine's time zone, while a local one is shifted.
    /// </summary>
    private static object? NormalizeValue(string field, object? v) => v switch
    {
        null => null,
        string s => s,
        long l => l,
        int i => (long)i,
        short s16 => (long)s16,
        byte b => (long)b,
        uint u => (long)u,
        bool b => b,
        double dbl => dbl,
        float f => (double)f,
        DateTimeOffset t => t.ToUniversalTime(),
        DateTime t => new DateTimeOffset(t.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(t, DateTimeKind.Utc) : t).ToUniversalTime(),
        _ => throw new DocumentStoreException(DocumentErrorCode.InvalidArgument, $"Field '{field}' holds a {v.GetType().Name}, which a document cannot store."),
    };

    /// <summary>Collections, ids and field names: not empty, not too long, no control characters, no '/'.</summary>
    public static void CheckName(string? name, string what)
    {
        // A name of 256 UTF-16 units passes and one of 257 is refused.
        if (string.IsNullOrEmpty(name) || name.Length > 256)
            throw new DocumentStoreException(DocumentErrorCode.InvalidArgument, $"Invalid {what}.");
        foreach (char c in name)
            if (char.IsControl(c) || c == '/')
                throw new DocumentStoreException(DocumentErrorCode.InvalidArgument, $"Invalid {what}.");
    }

    /// <summary>Orders field values of one kind; numbers compare across integer and floating point.</summary>
    public static int Compare(object? a, object? b)
    {
        // Different kinds are ordered by rank alone: the integer 5 (rank 2) comes before the text
        // "5" (rank 4), and null comes before everything else.
        int ra = KindRank(a), rb = KindRank(b);
        if (ra != rb) return ra.CompareTo(rb);
        // A mixed pair of numbers is compared as doubles, so 2 sorts before 2.5. Two values of
        // unlisted types share rank 5 and count as equal.
        return (a, b) switch
        {
            (null, null) => 0,
            (bool x, bool y) => x.CompareTo(y),
            (long x, long y) => x.CompareTo(y),
            (long x, double y) => ((double)x).CompareTo(y),
            (double x, long y) => x.CompareTo(y),
            (double x, double y) => x.CompareTo(y),
            (DateTimeOffset x, DateTimeOffset y) => x.CompareTo(y),
            (string x, string y) => string.CompareOrdinal(x, y),
            _ => 0,
        };
    }

    /// <summary>
    /// Long and double share a rank so that they reach the numeric comparison. An int that was not
    /// widened would land in rank 5, after the texts.
    /// </summary>
    private static int KindRank(object? v) => v switch
    {
        null => 0,
        bool => 1,
        long or double => 2,
        DateTimeOffset => 3,
        string => 4,
        _ => 5,
    };

    // ---- JSON form on disk: numbers that are not integers and time stamps are tagged so they come back as they went in.

    public static string ToJson(IReadOnlyDictionary<string, object?> fields)
    {
        using var ms = new MemoryStream();
        // The writer buffers its output, so this inner block must end, which flushes it, before
        // the stream is read.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            foreach (var (k, v) in fields)
            {
                w.WritePropertyName(k);
                switch (v)
                {
                    case null: w.WriteNullValue(); break;
                    case string s: w.WriteStringValue(s); break;
                    case long l: w.WriteNumberValue(l); break;
                    case bool b: w.WriteBooleanValue(b); break;
                    // Without the tag 2.0 would be written as 2 and come back as a long. The text
                    // form also carries NaN and the infinities, which JSON numbers cannot.
                    case double d:
                        w.WriteStartObject();
                        w.WriteString("$double", d.ToString("R", CultureInfo.InvariantCulture));
                        w.WriteEndObject();
                        break;
                    case DateTimeOffset t:
                        w.WriteStartObject();
                        w.WriteString("$time", t.ToString("o", CultureInfo.InvariantCulture));
                        w.WriteEndObject();
                        break;
                    // Reached by values that skipped Normalize, such as a plain int.
                    default: throw new DocumentStoreException(DocumentErrorCode.InvalidArgument, $"Field '{k}' cannot be stored.");
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public static Dictionary<string, object?> FromJson(string json)
    {
        var d = new Dictionary<string, object?>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(json);
        // When a name occurs twice, the later value wins.
        foreach (var p in doc.RootElement.EnumerateObject())
            d[p.Name] = FromElement(p.Value);
        return d;
    }

    private static object? FromElement(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: return e.GetString();
            // A number that does not fit a 64-bit integer, such as 1.5, becomes a double.
            case JsonValueKind.Number: return e.TryGetInt64(out var l) ? (object)l : e.GetDouble();
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Object:
                if (e.TryGetProperty("$double", out var dv) && double.TryParse(dv.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return d;
                if (e.TryGetProperty("$time", out var tv) && DateTimeOffset.TryParse(tv.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t)) return t;
                // An object with neither tag, or whose tagged text does not parse, reads as null,
                // as an array does below.
                return null;
            default: return null;
        }
    }
}
