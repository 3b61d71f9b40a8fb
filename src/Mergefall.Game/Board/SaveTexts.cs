using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>What one block record of a save is made from: its cell's centre and its value.</summary>
internal readonly record struct BlockRecordSource(float X, float Y, int Number, string Alpha, string Display, Color Color);

/// <summary>
/// The texts of a board's save, made without the serializer and kept for reuse. The board is saved after every
/// move, and most of its block records (a value in a cell) were written before, often only under another key
/// (a block landing below shifts every record after it), so a save mostly makes no new text at all. One per
/// running game: a rehearsal on another thread has its own.
/// </summary>
internal sealed class SaveTexts
{
    // The texts for the values and cells of a long game: far fewer than this are in play at once.
    private const int KeptRecords = 512;

    private readonly Dictionary<BlockRecordSource, string> _records = new(ByBits.Instance);
    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private readonly Utf8JsonWriter _json;

    public SaveTexts() => _json = new Utf8JsonWriter(_buffer);

    public static SaveTexts Current => GameRuntime.Current.GetState<SaveTexts>();

    /// <summary>The record of a block as the serializer writes a <see cref="BlockData"/> of it.</summary>
    public string BlockRecord(in BlockRecordSource source)
    {
        if (_records.TryGetValue(source, out var text)) return text;
        if (_records.Count >= KeptRecords) _records.Clear();
        text = WriteBlockRecord(source);
        _records[source] = text;
        return text;
    }

    private string WriteBlockRecord(in BlockRecordSource s)
    {
        _buffer.ResetWrittenCount();
        _json.Reset(_buffer);
        var w = _json;
        // Field for field what the serializer writes for BlockData, in its order.
        w.WriteStartObject();
        w.WriteStartObject("position");
        w.WriteNumber("x", s.X);
        w.WriteNumber("y", s.Y);
        w.WriteNumber("z", 0f);
        w.WriteEndObject();
        w.WriteNumber("number", s.Number);
        w.WriteString("alpha", s.Alpha);
        w.WriteString("display", s.Display);
        w.WriteStartObject("color");
        w.WriteNumber("r", s.Color.R);
        w.WriteNumber("g", s.Color.G);
        w.WriteNumber("b", s.Color.B);
        w.WriteNumber("a", s.Color.A);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        return Encoding.UTF8.GetString(_buffer.WrittenSpan);
    }

    // Numbers compare by their bits: 0 and -0 are written differently.
    private sealed class ByBits : IEqualityComparer<BlockRecordSource>
    {
        public static readonly ByBits Instance = new();

        public bool Equals(BlockRecordSource a, BlockRecordSource b) =>
            Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && a.Number == b.Number
            && string.Equals(a.Alpha, b.Alpha, StringComparison.Ordinal) && string.Equals(a.Display, b.Display, StringComparison.Ordinal)
            && Bits(a.Color.R) == Bits(b.Color.R) && Bits(a.Color.G) == Bits(b.Color.G)
            && Bits(a.Color.B) == Bits(b.Color.B) && Bits(a.Color.A) == Bits(b.Color.A);

        public int GetHashCode(BlockRecordSource s) =>
            HashCode.Combine(Bits(s.X), Bits(s.Y), s.Number, s.Display, Bits(s.Color.R), Bits(s.Color.G), Bits(s.Color.B), Bits(s.Color.A));

        private static int Bits(float v) => BitConverter.SingleToInt32Bits(v);
    }

    /// <summary>
    /// The waiting row as "number,alpha,RRGGBBAA" per block, ';' between them (newest first); null when a colour
    /// is not one of whole bytes, which only the older list of block records can hold.
    /// </summary>
    public static string? CompactRow(List<BlockValue> row)
    {
        Span<char> text = stackalloc char[row.Count * 40];
        int n = 0;
        for (int i = 0; i < row.Count; i++)
        {
            var v = row[i];
            var c = v.Color;
            if (Color.FromBytes(c.R8, c.G8, c.B8, c.A8) != c) return null;
            string alpha = v.Alpha ?? "";
            if (alpha.Length > 16 || alpha.AsSpan().IndexOfAny(",;") >= 0) return null;
            if (i > 0) text[n++] = ';';
            v.Number.TryFormat(text[n..], out int w, default, CultureInfo.InvariantCulture);
            n += w;
            text[n++] = ',';
            alpha.CopyTo(text[n..]);
            n += alpha.Length;
            text[n++] = ',';
            uint rgba = (uint)c.R8 << 24 | (uint)c.G8 << 16 | (uint)c.B8 << 8 | c.A8;
            rgba.TryFormat(text[n..], out w, "X8", CultureInfo.InvariantCulture);
            n += w;
        }
        return new string(text[..n]);
    }

    /// <summary>Reads a row written by <see cref="CompactRow"/>; null when the text is not one.</summary>
    public static List<BlockValue>? ReadCompactRow(string text)
    {
        var row = new List<BlockValue>();
        foreach (var entry in text.Split(';'))
        {
            var parts = entry.Split(',');
            if (parts.Length != 3 || parts[2].Length != 8
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int number)
                || !uint.TryParse(parts[2], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint rgba))
                return null;
            var color = Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
            row.Add(new BlockValue(number, parts[1], color));
        }
        return row;
    }
}
