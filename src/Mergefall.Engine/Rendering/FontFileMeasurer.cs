using System.Buffers.Binary;
using System.Numerics;

namespace Mergefall.Engine;

/// <summary>
/// The characters the window backend rasterises from the game's fonts at every size it uses: printable Latin-1
/// (ß ñ ¿ ¡ ã õ ç ê à …), the French extras Œ œ Ÿ, the euro, typographic quotes („ ‚ “ ” ‘ ’ « »), the ellipsis, dashes,
/// bullet and trade mark. Any other character (a player's name in Greek, Hebrew…) is rasterised when a text first
/// needs it: from the game's font when it has the character, else from the fallback font, else it is drawn as an
/// empty box (<see cref="BoxAdvance"/> wide).
/// </summary>
public static class FontCodepoints
{
    public static readonly int[] All = Build();

    /// <summary>The fallback fonts beside the game's: one for Regular and Medium, one for Bold.</summary>
    public static readonly string[] FallbackFiles = ["Fallback-Regular.ttf", "Fallback-Regular.ttf", "Fallback-Bold.ttf"];

    /// <summary>Width of the box drawn for a character no font has, at a rasterised size.</summary>
    public static float BoxAdvance(int pixelSize) => MathF.Round(pixelSize * 0.6f);

    /// <summary>Characters that take no room and show nothing: controls, format characters (zero-width space and
    /// joiner, direction marks and overrides) and variation selectors.</summary>
    public static bool IsInvisible(int cp)
    {
        if (cp is >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF) return true;
        if (!System.Text.Rune.IsValid(cp)) return false; // a lone surrogate is shown as a box
        var cat = System.Text.Rune.GetUnicodeCategory(new System.Text.Rune(cp));
        return cat is System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format
            && cp != 0xAD;
    }

    /// <summary>A letter of a right-to-left script (Hebrew, Arabic, Syriac, Thaana, N'Ko and their presentation forms).</summary>
    public static bool IsRightToLeft(int cp) =>
        cp is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF;

    /// <summary>
    /// Puts one line's characters in the order they are drawn, left to right: each run of right-to-left letters
    /// (with the spaces, punctuation and numbers between them) is reversed, numbers inside it keep their own order.
    /// No shaping and no full bidirectional algorithm: enough for a name to read the right way round.
    /// </summary>
    public static void VisualOrder(List<int> cps)
    {
        int i = 0;
        while (i < cps.Count)
        {
            if (!IsRightToLeft(cps[i])) { i++; continue; }
            int start = i, end = i + 1; // end: one past the last right-to-left letter of the run
            for (int j = i + 1; j < cps.Count; j++)
            {
                if (IsRightToLeft(cps[j])) end = j + 1;
                else if (IsStrongLeftToRight(cps[j])) break;
            }
            cps.Reverse(start, end - start);
            for (int j = start; j < end;)
            {
                if (!IsDigit(cps[j])) { j++; continue; }
                int k = j;
                while (k < end && (IsDigit(cps[k]) || cps[k] is '.' or ',' && k + 1 < end && IsDigit(cps[k + 1]))) k++;
                cps.Reverse(j, k - j);
                j = k;
            }
            i = end;
        }
    }

    private static bool IsDigit(int cp) => cp is >= '0' and <= '9' or >= 0x660 and <= 0x669 or >= 0x6F0 and <= 0x6F9;

    private static bool IsStrongLeftToRight(int cp) =>
        !IsRightToLeft(cp) && System.Text.Rune.IsValid(cp) && System.Text.Rune.IsLetter(new System.Text.Rune(cp));

    private static int[] Build()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        list.AddRange([0x152, 0x153, 0x178, 0x20AC, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2026, 0x2013, 0x2014, 0x2022, 0x2122]);
        return list.ToArray();
    }
}

/// <summary>
/// The horizontal metrics of a TrueType file, read by our own code: which characters it has and how far each
/// one advances. Enough to lay text out without a window.
/// </summary>
public sealed class TrueTypeMetrics
{
    private readonly Dictionary<int, int> _glyphOf = new();
    private readonly ushort[] _advance;

    /// <summary>Design units between the ascender and the descender: rasterisers scale "pixel height" to this.</summary>
    public int LineUnits { get; }
    /// <summary>Design units from the baseline up to the top of the line.</summary>
    public int Ascender { get; }
    public int UnitsPerEm { get; }

    private TrueTypeMetrics(byte[] f)
    {
        var tables = new Dictionary<string, int>(StringComparer.Ordinal);
        int count = U16(f, 4);
        for (int i = 0; i < count; i++)
        {
            int at = 12 + 16 * i;
            tables[System.Text.Encoding.ASCII.GetString(f, at, 4)] = (int)U32(f, at + 8);
        }
        int Table(string tag) => tables.TryGetValue(tag, out var o) ? o : throw new InvalidDataException($"no '{tag}' table");
        UnitsPerEm = U16(f, Table("head") + 18);
        int hhea = Table("hhea");
        Ascender = S16(f, hhea + 4);
        LineUnits = Ascender - S16(f, hhea + 6);
        int metrics = U16(f, hhea + 34);
        int glyphs = U16(f, Table("maxp") + 4);
        int hmtx = Table("hmtx");
        _advance = new ushort[Math.Max(glyphs, metrics)];
        for (int g = 0; g < _advance.Length; g++)
            _advance[g] = (ushort)U16(f, hmtx + 4 * Math.Min(g, metrics - 1));
        ReadCmap(f, Table("cmap"));
    }

    public static TrueTypeMetrics Load(string path) => new(File.ReadAllBytes(path));

    public static TrueTypeMetrics FromBytes(byte[] file) => new(file);

    public bool HasGlyph(int codepoint) => _glyphOf.ContainsKey(codepoint);

    /// <summary>Advance of a character in design units; the missing glyph's when the font lacks it.</summary>
    public int Advance(int codepoint) => _advance[_glyphOf.GetValueOrDefault(codepoint)];

    private void ReadCmap(byte[] f, int cmap)
    {
        int n = U16(f, cmap + 2), best = -1, bestRank = 0;
        for (int i = 0; i < n; i++)
        {
            int platform = U16(f, cmap + 4 + 8 * i), encoding = U16(f, cmap + 6 + 8 * i);
            int sub = cmap + (int)U32(f, cmap + 8 + 8 * i);
            int format = U16(f, sub);
            int rank = format == 12 && (platform == 3 && encoding == 10 || platform == 0) ? 3
                : format == 4 && (platform == 3 && encoding == 1 || platform == 0) ? 2 : 0;
            if (rank > bestRank) { bestRank = rank; best = sub; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map");
        if (U16(f, best) == 12)
        {
            uint groups = U32(f, best + 12);
            for (int g = 0; g < groups; g++)
            {
                int at = best + 16 + 12 * g;
                uint start = U32(f, at), end = U32(f, at + 4), glyph = U32(f, at + 8);
                for (uint c = start; c <= end && c < 0x110000; c++) _glyphOf[(int)c] = (int)(glyph + c - start);
            }
            return;
        }
        int segments = U16(f, best + 6) / 2;
        int ends = best + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(f, ends + 2 * s), start = U16(f, starts + 2 * s);
            int delta = S16(f, deltas + 2 * s), rangeOffset = U16(f, offsets + 2 * s);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = offsets + 2 * s + rangeOffset + 2 * (c - start);
                    glyph = U16(f, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) _glyphOf[c] = glyph;
            }
        }
    }

    private static int U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at));
    private static int S16(byte[] f, int at) => BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(at));
    private static uint U32(byte[] f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at));
}

/// <summary>
/// Measures text as the window backend lays it out, from the font files alone: the font is rasterised at the next
/// size of a fixed ladder at or above the one asked for, each advance rounded down to whole pixels there, then
/// scaled to the size asked for; lines wrap at spaces, a word longer than the line is split.
/// </summary>
public sealed class FontFileMeasurer : ITextMeasurer
{
    public static readonly int[] Ladder = [12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128, 160, 200];
    public const float LineHeightFactor = 1.2f;

    private readonly TrueTypeMetrics[] _fonts;
    private readonly string?[] _fallbackPaths = new string?[3];
    private readonly Dictionary<string, TrueTypeMetrics?> _fallbacks = new(StringComparer.Ordinal);
    private readonly Dictionary<(int Weight, int Size, int Codepoint), float> _advances = new();

    /// <param name="regular">The files of the three weights, in the order of <see cref="FontWeight"/>.</param>
    public FontFileMeasurer(string regular, string medium, string bold) =>
        _fonts = [TrueTypeMetrics.Load(regular), TrueTypeMetrics.Load(medium), TrueTypeMetrics.Load(bold)];

    /// <summary>The game's fonts in a resources folder (Fonts/Main-Regular.ttf and its two siblings), with the
    /// fallback fonts beside them.</summary>
    public static FontFileMeasurer FromResources(string resourcesRoot)
    {
        string F(string weight) => Path.Combine(resourcesRoot, "Fonts", $"Main-{weight}.ttf");
        var m = new FontFileMeasurer(F("Regular"), F("Medium"), F("Bold"));
        for (int w = 0; w < 3; w++) m._fallbackPaths[w] = Path.Combine(resourcesRoot, "Fonts", FontCodepoints.FallbackFiles[w]);
        return m;
    }

    /// <summary>The fallback font of a weight, read the first time a character needs it; none when it is missing.</summary>
    public TrueTypeMetrics? Fallback(FontWeight weight)
    {
        var path = _fallbackPaths[Math.Clamp((int)weight, 0, 2)];
        if (path == null) return null;
        if (!_fallbacks.TryGetValue(path, out var font))
        {
            try { font = TrueTypeMetrics.Load(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { font = null; }
            _fallbacks[path] = font;
        }
        return font;
    }

    public TrueTypeMetrics Font(FontWeight weight) => _fonts[Math.Clamp((int)weight, 0, 2)];

    public Vector2 Measure(string text, float fontSize, FontWeight weight)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return new Vector2(0, fontSize * LineHeightFactor);
        return Layout(text, fontSize, weight, float.PositiveInfinity);
    }

    /// <summary>Size of the text wrapped in a box of the given width.</summary>
    public Vector2 MeasureWrapped(string text, float fontSize, FontWeight weight, float width) =>
        Layout(text, fontSize, weight, width);

    private static int LadderSize(float size)
    {
        int s = 0;
        while (s < Ladder.Length - 1 && Ladder[s] < size - 0.01f) s++;
        return Ladder[s];
    }

    private float Advance(int weight, int ladder, int cp, float scale)
    {
        if (cp == 0xA0 || cp == 0x202F) cp = ' ';
        if (!_advances.TryGetValue((weight, ladder, cp), out var px))
        {
            var font = _fonts[weight];
            if (font.HasGlyph(cp)) px = MathF.Floor(font.Advance(cp) * (ladder / (float)font.LineUnits));
            else if (FontCodepoints.IsInvisible(cp)) px = 0;
            else if (Fallback((FontWeight)weight) is { } other && other.HasGlyph(cp))
                px = MathF.Floor(other.Advance(cp) * (ladder / (float)other.LineUnits));
            else px = FontCodepoints.BoxAdvance(ladder);
            _advances[(weight, ladder, cp)] = px;
        }
        return px * scale;
    }

    private Vector2 Layout(string s, float size, FontWeight fontWeight, float maxWidth)
    {
        int weight = Math.Clamp((int)fontWeight, 0, 2);
        int ladder = LadderSize(size);
        float scale = size / ladder;
        bool wrap = !float.IsPositiveInfinity(maxWidth);
        float limit = maxWidth + 0.5f;
        int lines = 0, lineStart = 0, lastSpace = -1, i = 0;
        float w = 0, widthAtSpace = 0, widest = 0;
        void EndLine(float width) { lines++; widest = MathF.Max(widest, width); }
        while (i < s.Length)
        {
            char ch = s[i];
            if (ch == '\n')
            {
                EndLine(w);
                i++;
                lineStart = i; w = 0; lastSpace = -1;
                continue;
            }
            int cp = char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? char.ConvertToUtf32(ch, s[i + 1]) : ch;
            int len = cp > 0xFFFF ? 2 : 1;
            float adv = Advance(weight, ladder, cp, scale);
            if (wrap && w + adv > limit && i > lineStart)
            {
                if (ch == ' ')
                {
                    EndLine(w);
                    i++;
                    lineStart = i; w = 0; lastSpace = -1;
                    continue;
                }
                if (lastSpace >= lineStart)
                {
                    EndLine(widthAtSpace);
                    lineStart = lastSpace + 1;
                    w = 0;
                    for (int j = lineStart; j < i;)
                    {
                        int c = char.IsHighSurrogate(s[j]) && j + 1 < s.Length && char.IsLowSurrogate(s[j + 1]) ? char.ConvertToUtf32(s[j], s[j + 1]) : s[j];
                        w += Advance(weight, ladder, c, scale);
                        j += c > 0xFFFF ? 2 : 1;
                    }
                    lastSpace = -1;
                    continue;
                }
                EndLine(w);
                lineStart = i; w = 0;
                continue;
            }
            if (ch == ' ') { lastSpace = i; widthAtSpace = w; }
            w += adv;
            i += len;
        }
        EndLine(w);
        return new Vector2(widest, lines * size * LineHeightFactor);
    }
}
