using System.Buffers.Binary;

namespace Mergefall;

/// <summary>What the player decided at one step of a game.</summary>
public enum DecisionKind : byte
{
    /// <summary>The waiting block of <see cref="GameDecision.Column"/> was dropped.</summary>
    Drop = 0,
    /// <summary>A booster acted on <see cref="GameDecision.Cells"/>.</summary>
    Booster = 1,
    /// <summary>The waiting row moved one column on.</summary>
    Skip = 2,
    /// <summary>A full board was cleared by a revival, paid as <see cref="GameDecision.Paid"/>.</summary>
    Revival = 3,
    /// <summary>The smallest value left the board and the range of new blocks moved up.</summary>
    RangeShift = 4,
    /// <summary>The game was saved and restored (the waiting row is drawn again).</summary>
    Resume = 5,
    /// <summary>The next-block preview was taken for the rest of the game, paid as <see cref="GameDecision.PreviewPaid"/>.</summary>
    Preview = 6,
}

public enum RevivalPaid : byte { Coins = 0, Ad = 1, Purchase = 2 }

/// <summary>How the next-block preview was had: bought with coins, for a video, or given with a player's first game.</summary>
public enum PreviewPaid : byte { Coins = 0, Ad = 1, Gift = 2 }

/// <summary>One decision of a game. Cells are numbered x + 5·y, bottom row first.</summary>
public readonly record struct GameDecision(DecisionKind Kind, int Column = 0, BoosterKind Booster = default,
    RevivalPaid Paid = default, byte[]? Cells = null, PreviewPaid PreviewPaid = default)
{
    public static GameDecision Drop(int column) => new(DecisionKind.Drop, Column: column);
    public static GameDecision Skip() => new(DecisionKind.Skip);
    public static GameDecision Revival(RevivalPaid paid) => new(DecisionKind.Revival, Paid: paid);
    public static GameDecision RangeShift() => new(DecisionKind.RangeShift);
    public static GameDecision Resume() => new(DecisionKind.Resume);
    public static GameDecision Preview(PreviewPaid paid) => new(DecisionKind.Preview, PreviewPaid: paid);
    public static GameDecision UseBooster(BoosterKind kind, params (int X, int Y)[] cells) =>
        new(DecisionKind.Booster, Booster: kind, Cells: cells.Select(c => (byte)(c.X + GameRecord.Columns * c.Y)).ToArray());

    public bool Equals(GameDecision other) =>
        Kind == other.Kind && Column == other.Column && Booster == other.Booster && Paid == other.Paid
        && PreviewPaid == other.PreviewPaid && (Cells ?? Array.Empty<byte>()).AsSpan().SequenceEqual(other.Cells ?? Array.Empty<byte>());

    public override int GetHashCode() => HashCode.Combine(Kind, Column, Booster, Paid, PreviewPaid, Cells?.Length ?? 0);
}

/// <summary>
/// A whole game as its seed and its decisions, nothing timed: replaying the decisions on a board seeded
/// the same way gives the same board and score. The compact form is a few bytes per decision.
/// </summary>
public sealed class GameRecord
{
    /// <summary>Raised whenever a rule that changes what a record replays to changes.</summary>
    public const byte CurrentRulesVersion = 1;
    public const int Columns = 5;
    /// <summary>Records beyond this are refused when read: no honest game comes near it.</summary>
    public const int MaxDecisions = 100_000;

    private const byte FormatVersion = 1;
    private static readonly byte[] Magic = "MFR"u8.ToArray();

    public int Seed { get; init; }
    public byte RulesVersion { get; init; } = CurrentRulesVersion;
    /// <summary>The UTC day of a daily challenge (days since 0001-01-01), or -1 for a free game.</summary>
    public int DailyDay { get; init; } = -1;
    /// <summary>How many values the block stream has handed out so far: a resumed game continues from there.</summary>
    public long Draws { get; set; }
    public List<GameDecision> Decisions { get; } = new();

    public bool IsDaily => DailyDay >= 0;

    public void Add(GameDecision d) => Decisions.Add(d);

    /// <summary>The next-block preview has been taken in this game (it lasts until the game ends).</summary>
    public bool HasPreview
    {
        get
        {
            foreach (var d in Decisions)
                if (d.Kind == DecisionKind.Preview) return true;
            return false;
        }
    }

    public GameRecord Copy()
    {
        var r = new GameRecord { Seed = Seed, RulesVersion = RulesVersion, DailyDay = DailyDay, Draws = Draws };
        r.Decisions.AddRange(Decisions);
        return r;
    }

    // ------------------------------------------------------------------ compact form

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream(16 + Decisions.Count * 2);
        ms.Write(Magic);
        ms.WriteByte(FormatVersion);
        ms.WriteByte(RulesVersion);
        Span<byte> seed = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(seed, Seed);
        ms.Write(seed);
        WriteVar(ms, (ulong)(DailyDay + 1));
        WriteVar(ms, (ulong)Draws);
        WriteVar(ms, (ulong)Decisions.Count);
        // A booster's cell count is one byte, so no decision is longer than this.
        Span<byte> one = stackalloc byte[2 + byte.MaxValue];
        foreach (var d in Decisions) ms.Write(one[..WriteDecision(d, one)]);
        return ms.ToArray();
    }

    private static int SizeOf(in GameDecision d) => d.Kind == DecisionKind.Booster ? 2 + (d.Cells?.Length ?? 0) : 1;

    /// <summary>Writes one decision at the start of <paramref name="to"/>; returns how many bytes it took.</summary>
    private static int WriteDecision(in GameDecision d, Span<byte> to)
    {
        // Kind in the low three bits, its small argument above them.
        int arg = d.Kind switch
        {
            DecisionKind.Drop => d.Column,
            DecisionKind.Booster => (int)d.Booster,
            DecisionKind.Revival => (int)d.Paid,
            DecisionKind.Preview => (int)d.PreviewPaid,
            _ => 0,
        };
        to[0] = (byte)((int)d.Kind | (arg << 3));
        if (d.Kind != DecisionKind.Booster) return 1;
        var cells = d.Cells ?? Array.Empty<byte>();
        to[1] = (byte)cells.Length;
        cells.CopyTo(to[2..]);
        return 2 + cells.Length;
    }

    // ------------------------------------------------------------------ the part written since

    /// <summary>The most decisions a tail holds; past it the whole record is written again.</summary>
    public const int MaxTailDecisions = 32;

    /// <summary>
    /// The decisions after the first <paramref name="from"/> and the draw count, as text to keep beside the record
    /// as it stood with <paramref name="from"/> decisions: a save after a move writes these few bytes instead of
    /// the whole game. <see cref="ApplyTail"/> puts them back.
    /// </summary>
    public string TailToBase64(int from)
    {
        int count = Decisions.Count - from;
        if (from < 0 || count < 0 || count > MaxTailDecisions) throw new ArgumentOutOfRangeException(nameof(from));
        int size = 3 * 10;
        for (int i = from; i < Decisions.Count; i++) size += SizeOf(Decisions[i]);
        Span<byte> bytes = size <= 512 ? stackalloc byte[size] : new byte[size];
        int n = WriteVar(bytes, (ulong)from);
        n += WriteVar(bytes[n..], (ulong)Draws);
        n += WriteVar(bytes[n..], (ulong)count);
        for (int i = from; i < Decisions.Count; i++) n += WriteDecision(Decisions[i], bytes[n..]);
        return Convert.ToBase64String(bytes[..n]);
    }

    /// <summary>
    /// Adds a tail written by <see cref="TailToBase64"/> to the record it was written beside; throws
    /// <see cref="FormatException"/> when it is not one or belongs to a record of another length.
    /// </summary>
    public void ApplyTail(string text)
    {
        byte[] data;
        try { data = Convert.FromBase64String(text); }
        catch (FormatException) { throw new FormatException("not a record tail"); }
        var r = new Reader(data);
        ulong from = r.Var();
        ulong draws = r.Var();
        ulong count = r.Var();
        if (from != (ulong)Decisions.Count) throw new FormatException("the tail belongs to a record of another length");
        if (draws > long.MaxValue || draws < (ulong)Draws) throw new FormatException("bad draw count");
        if (count > MaxTailDecisions || (ulong)Decisions.Count + count > MaxDecisions) throw new FormatException("too many decisions");
        var more = new List<GameDecision>((int)count);
        ReadDecisions(ref r, count, more);
        if (r.Pos != data.Length) throw new FormatException("trailing bytes after the tail");
        Decisions.AddRange(more);
        Draws = (long)draws;
    }

    public string ToBase64() => Convert.ToBase64String(ToBytes());

    /// <summary>Reads a compact record; throws <see cref="FormatException"/> with the reason when it is not one.</summary>
    public static GameRecord FromBytes(ReadOnlySpan<byte> data)
    {
        var r = new Reader(data);
        if (data.Length < 9 || !data[..3].SequenceEqual(Magic)) throw new FormatException("not a game record");
        r.Pos = 3;
        if (r.Byte() != FormatVersion) throw new FormatException("unknown record format");
        byte rules = r.Byte();
        int seed = BinaryPrimitives.ReadInt32LittleEndian(r.Take(4));
        long day = (long)r.Var() - 1;
        ulong draws = r.Var();
        ulong count = r.Var();
        if (day < -1 || day > int.MaxValue) throw new FormatException("bad daily day");
        if (draws > long.MaxValue) throw new FormatException("bad draw count");
        if (count > MaxDecisions) throw new FormatException("too many decisions");
        var rec = new GameRecord { Seed = seed, RulesVersion = rules, DailyDay = (int)day, Draws = (long)draws };
        ReadDecisions(ref r, count, rec.Decisions);
        if (r.Pos != data.Length) throw new FormatException("trailing bytes after the record");
        return rec;
    }

    private static void ReadDecisions(ref Reader r, ulong count, List<GameDecision> into)
    {
        for (ulong i = 0; i < count; i++)
        {
            byte tag = r.Byte();
            var kind = (DecisionKind)(tag & 7);
            int arg = tag >> 3;
            switch (kind)
            {
                case DecisionKind.Drop:
                    if (arg >= Columns) throw new FormatException($"decision {i}: no column {arg}");
                    into.Add(GameDecision.Drop(arg));
                    break;
                case DecisionKind.Booster:
                    if (arg > (int)BoosterKind.Column) throw new FormatException($"decision {i}: unknown booster");
                    int n = r.Byte();
                    if (n is < 1 or > 2) throw new FormatException($"decision {i}: a booster touches one or two cells");
                    var cells = r.Take(n).ToArray();
                    foreach (var c in cells)
                        if (c >= Columns * 6) throw new FormatException($"decision {i}: no cell {c}");
                    into.Add(new GameDecision(DecisionKind.Booster, Booster: (BoosterKind)arg, Cells: cells));
                    break;
                case DecisionKind.Revival:
                    if (arg > (int)RevivalPaid.Purchase) throw new FormatException($"decision {i}: unknown payment");
                    into.Add(GameDecision.Revival((RevivalPaid)arg));
                    break;
                case DecisionKind.Preview:
                    if (arg > (int)PreviewPaid.Gift) throw new FormatException($"decision {i}: unknown payment for the preview");
                    into.Add(GameDecision.Preview((PreviewPaid)arg));
                    break;
                case DecisionKind.Skip or DecisionKind.RangeShift or DecisionKind.Resume when arg == 0:
                    into.Add(new GameDecision(kind));
                    break;
                default: throw new FormatException($"decision {i}: unknown kind");
            }
        }
    }

    public static GameRecord FromBase64(string text)
    {
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text); }
        catch (FormatException) { throw new FormatException("not a game record"); }
        return FromBytes(bytes);
    }

    public static bool TryFromBase64(string? text, out GameRecord? record)
    {
        record = null;
        if (string.IsNullOrEmpty(text)) return false;
        try { record = FromBase64(text); return true; }
        catch (FormatException) { return false; }
    }

    private static void WriteVar(Stream s, ulong v)
    {
        while (v >= 0x80) { s.WriteByte((byte)(v | 0x80)); v >>= 7; }
        s.WriteByte((byte)v);
    }

    private static int WriteVar(Span<byte> to, ulong v)
    {
        int n = 0;
        while (v >= 0x80) { to[n++] = (byte)(v | 0x80); v >>= 7; }
        to[n++] = (byte)v;
        return n;
    }

    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _data;
        public int Pos;
        public Reader(ReadOnlySpan<byte> data) { _data = data; Pos = 0; }

        public byte Byte() => Pos < _data.Length ? _data[Pos++] : throw new FormatException("the record is cut short");

        public ReadOnlySpan<byte> Take(int n)
        {
            if (Pos + n > _data.Length) throw new FormatException("the record is cut short");
            var s = _data.Slice(Pos, n);
            Pos += n;
            return s;
        }

        public ulong Var()
        {
            ulong v = 0;
            for (int shift = 0; shift < 64; shift += 7)
            {
                byte b = Byte();
                v |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) return v;
            }
            throw new FormatException("bad number in the record");
        }
    }
}
