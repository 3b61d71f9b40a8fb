/*
 * Holds one localized entry: text in stringValue, a colour as JSON in that same stringValue, and
 * other kinds in objectValue. The type field tells readers which of them to use.
 */
using System.Globalization;
using System.Text.Json;
using Mergefall.Engine;

namespace Lingvane;

public enum KeyType { String = 0, Audio = 1, Texture = 2, Sprite = 3, Prefab = 4, Object = 5, Color = 6 }

/// <summary>One entry of one language. The id is shared by the same key in every language.</summary>
public sealed class Key
{
    public string name = "";
    public KeyType type;
    public string stringValue = "";
    public object? objectValue;
    internal int m_id;

    public Key() { }

    public Key(int id, string name)
    {
        m_id = id;
        this.name = name;
    }

    public int id => m_id;

    public static implicit operator bool(Key? key) => key != null;

    /// <summary>
    /// Parsed anew on each read. Empty text or broken JSON gives black with an alpha of 1.
    /// </summary>
    public Color colorValue
    {
        get
        {
            if (string.IsNullOrEmpty(stringValue)) return new Color(0, 0, 0, 1);
            try
            {
                using var doc = JsonDocument.Parse(stringValue);
                var r = doc.RootElement;
                return new Color(Member(r, "r"), Member(r, "g"), Member(r, "b"), Member(r, "a"));
            }
            catch (JsonException)
            {
                return new Color(0, 0, 0, 1);
            }
        }
        // The invariant culture keeps the decimal point; a decimal comma would make the JSON
        // unreadable to the getter.
        set => stringValue = string.Create(CultureInfo.InvariantCulture,
            $"{{\"r\":{value.R},\"g\":{value.G},\"b\":{value.B},\"a\":{value.A}}}");
    }

    /// <summary>
    /// A missing or non-numeric member counts as 0, so {"r":1} gives red with an alpha of 0, not 1.
    /// </summary>
    private static float Member(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number
            ? v.GetSingle() : 0f;

    public override string ToString() => $"{m_id}:{name} ({type})";
}
