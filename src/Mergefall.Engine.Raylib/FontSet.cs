using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Mergefall.Engine.Raylib;

/// <summary>
/// The three weights of the game's TTF font, rasterised at a ladder of pixel sizes on first use; text is drawn from the
/// nearest size at or above the one asked for and scaled down with bilinear filtering, so it stays crisp at any size.
/// Measures with the same glyph advances it draws with. Only the basic set (<see cref="FontCodepoints"/>) is rasterised
/// at every size; a character outside it is rasterised the first time a text needs it at that size, from the game's
/// font or else the fallback font (both read from disk only then), and one no font has is drawn as an empty box.
/// </summary>
public sealed unsafe class FontSet : ITextMeasurer, IDisposable
{
    private static readonly int[] Ladder = [12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128, 160, 200];
    public const float LineHeightFactor = 1.2f;

    private readonly byte[]?[] _files = new byte[]?[3];
    private readonly TrueTypeMetrics?[] _metrics = new TrueTypeMetrics?[3];
    private readonly string _folder;
    // The fallback files by name (Regular and Medium share one), read when a character first needs them.
    private readonly Dictionary<string, (byte[] Bytes, TrueTypeMetrics Metrics)?> _fallbacks = new(StringComparer.Ordinal);
    private readonly List<int> _visual = new();
    private readonly List<int> _missing = new();
    private readonly LoadedFont?[,] _fonts = new LoadedFont?[3, Ladder.Length];
    private readonly Action<string> _log;
    private readonly List<LineSpan> _lines = new();

    /// <summary>The characters rasterised from the font files (see <see cref="FontCodepoints"/>).</summary>
    public static readonly int[] Codepoints = FontCodepoints.All;

    /// <param name="fontsFolder">Folder with Main-Regular.ttf, Main-Medium.ttf and Main-Bold.ttf.</param>
    public FontSet(string fontsFolder, Action<string> log)
    {
        _log = log;
        _folder = fontsFolder;
        string[] names = ["Main-Regular.ttf", "Main-Medium.ttf", "Main-Bold.ttf"];
        for (int i = 0; i < 3; i++)
        {
            var path = Path.Combine(fontsFolder, names[i]);
            try { _files[i] = File.ReadAllBytes(path); }
            catch (IOException) { log($"Font missing: {path}; using the built-in font."); }
            catch (UnauthorizedAccessException) { log($"Font unreadable: {path}; using the built-in font."); }
        }
    }

    private readonly record struct LineSpan(int Start, int End, float Width);

    internal sealed class LoadedFont
    {
        public Font Font;
        public int BaseSize;
        public int[] Lookup = [];
        public float[] Advance = [];
        public Rectangle[] Source = [];
        public Vector2[] Offset = [];
        public int Fallback;
        public bool Owned;
        public int Weight;
        /// <summary>The glyphs added after the basic set: where each character is, or <see cref="Box"/> or <see cref="Invisible"/>.</summary>
        public readonly Dictionary<int, int> Extra = new();
        /// <summary>Texture of each glyph index at or past <see cref="Font"/>'s count (none for the box and the invisible one).</summary>
        public readonly List<Raylib_cs.Texture2D> ExtraTexture = new();
        public readonly List<Font> ExtraFonts = new();
        public int Box = -1, Invisible = -1;

        public int Index(int cp)
        {
            int i = (uint)cp < (uint)Lookup.Length ? Lookup[cp] : -1;
            if (i >= 0) return i;
            return Extra.TryGetValue(cp, out i) ? i : Box >= 0 ? Box : Fallback;
        }

        /// <summary>False when the character is outside the basic set and not rasterised yet.</summary>
        public bool Knows(int cp) => (uint)cp < (uint)Lookup.Length && Lookup[cp] >= 0 || Extra.ContainsKey(cp) || !Owned;

        public Raylib_cs.Texture2D TextureOf(int glyph) => glyph < Font.GlyphCount ? Font.Texture : ExtraTexture[glyph - Font.GlyphCount];

        public int Append(float advance, Rectangle source, Vector2 offset, Raylib_cs.Texture2D texture)
        {
            int n = Advance.Length;
            Array.Resize(ref Advance, n + 1);
            Array.Resize(ref Source, n + 1);
            Array.Resize(ref Offset, n + 1);
            Advance[n] = advance;
            Source[n] = source;
            Offset[n] = offset;
            ExtraTexture.Add(texture);
            return n;
        }
    }

    /// <summary>Rasterises the size used for <paramref name="pixelSize"/> now; false when it was already there.</summary>
    public bool Preload(FontWeight weight, float pixelSize)
    {
        int w = Math.Clamp((int)weight, 0, 2), s = Step(pixelSize);
        if (_fonts[w, s] != null) return false;
        _fonts[w, s] = Load(w, Ladder[s]);
        return true;
    }

    private static int Step(float pixelSize)
    {
        int s = 0;
        while (s < Ladder.Length - 1 && Ladder[s] < pixelSize - 0.01f) s++;
        return s;
    }

    internal LoadedFont Get(FontWeight weight, float pixelSize)
    {
        int w = Math.Clamp((int)weight, 0, 2);
        int s = 0;
        while (s < Ladder.Length - 1 && Ladder[s] < pixelSize - 0.01f) s++;
        return _fonts[w, s] ??= Load(w, Ladder[s]);
    }

    private LoadedFont Load(int weight, int size)
    {
        Font font = default;
        bool owned = false;
        var bytes = _files[weight];
        if (bytes != null)
        {
            font = FontAtlas.Load(bytes, size, Codepoints);
            owned = font.GlyphCount > 0 && font.Texture.Id != 0;
            if (!owned && font.GlyphCount > 0) Raylib_cs.Raylib.UnloadFont(font);
            if (!owned) _log($"Could not read the font of weight {(FontWeight)weight}; using the built-in font.");
        }
        if (!owned) font = Raylib_cs.Raylib.GetFontDefault();
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);

        var f = new LoadedFont { Font = font, BaseSize = Math.Max(1, font.BaseSize), Owned = owned, Weight = weight };
        int n = font.GlyphCount;
        f.Advance = new float[n];
        f.Source = new Rectangle[n];
        f.Offset = new Vector2[n];
        f.Lookup = new int[0x2200];
        Array.Fill(f.Lookup, -1);
        float pad = font.GlyphPadding;
        for (int i = 0; i < n; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            f.Advance[i] = g.AdvanceX != 0 ? g.AdvanceX : r.Width + g.OffsetX;
            f.Source[i] = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
            f.Offset[i] = new Vector2(g.OffsetX - pad, g.OffsetY - pad);
            if ((uint)g.Value < (uint)f.Lookup.Length) f.Lookup[g.Value] = i;
        }
        // The atlas is on the GPU and the metrics are copied: the glyphs' own pictures are not needed again.
        if (owned)
            for (int i = 0; i < n; i++)
            {
                Raylib_cs.Raylib.UnloadImage(font.Glyphs[i].Image);
                font.Glyphs[i].Image = default;
            }
        f.Fallback = f.Lookup['?'] >= 0 ? f.Lookup['?'] : 0;
        // French puts no-break spaces before ! ? : ; and inside « »: they must be as wide as a space.
        int space = f.Lookup[' '];
        if (space >= 0)
        {
            int nbsp = f.Lookup[0xA0];
            if (nbsp < 0) f.Lookup[0xA0] = nbsp = space;
            else if (f.Advance[nbsp] <= 0) f.Advance[nbsp] = f.Advance[space];
            f.Lookup[0x202F] = nbsp;
        }
        if (owned)
        {
            f.Box = f.Append(FontCodepoints.BoxAdvance(f.BaseSize), default, default, default);
            f.Invisible = f.Append(0, default, default, default);
        }
        return f;
    }

    // ------------------------------------------------------------------ characters outside the basic set

    /// <summary>Rasterises, at this font's size, every character of the text it does not have yet.</summary>
    private void Prepare(string s, LoadedFont f)
    {
        _missing.Clear();
        for (int i = 0; i < s.Length;)
        {
            int cp = CodepointAt(s, i, out int len);
            i += len;
            if (cp != '\n' && !f.Knows(cp) && !_missing.Contains(cp)) _missing.Add(cp);
        }
        if (_missing.Count > 0) AddGlyphs(f, _missing);
    }

    private void AddGlyphs(LoadedFont f, List<int> cps)
    {
        var own = Metrics(f.Weight);
        var other = FallbackFont(f.Weight);
        var fromOwn = new List<int>();
        var fromOther = new List<int>();
        foreach (int cp in cps)
        {
            if (own != null && own.HasGlyph(cp)) fromOwn.Add(cp);
            else if (FontCodepoints.IsInvisible(cp)) f.Extra[cp] = f.Invisible;
            else if (other != null && other.Value.Metrics.HasGlyph(cp)) fromOther.Add(cp);
            else f.Extra[cp] = f.Box;
        }
        if (fromOwn.Count > 0) Rasterise(f, _files[f.Weight]!, fromOwn, 0);
        if (fromOther.Count > 0 && own != null)
        {
            // Each font puts its glyphs below its own ascender: move the fallback's onto the game font's baseline.
            var m = other!.Value.Metrics;
            float shift = f.BaseSize * (own.Ascender / (float)own.LineUnits - m.Ascender / (float)m.LineUnits);
            Rasterise(f, other.Value.Bytes, fromOther, shift);
        }
    }

    private void Rasterise(LoadedFont f, byte[] file, List<int> cps, float shift)
    {
        var font = FontAtlas.Load(file, f.BaseSize, cps.ToArray());
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            if (font.GlyphCount > 0) Raylib_cs.Raylib.UnloadFont(font);
            foreach (int cp in cps) f.Extra[cp] = f.Box;
            return;
        }
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        f.ExtraFonts.Add(font);
        float pad = font.GlyphPadding;
        var added = new HashSet<int>();
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            if (!cps.Contains(g.Value) || !added.Add(g.Value)) continue;
            f.Extra[g.Value] = f.Append(g.AdvanceX != 0 ? g.AdvanceX : r.Width + g.OffsetX,
                new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad),
                new Vector2(g.OffsetX - pad, g.OffsetY - pad + shift), font.Texture);
        }
        foreach (int cp in cps) f.Extra.TryAdd(cp, f.Box);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib_cs.Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    private TrueTypeMetrics? Metrics(int weight)
    {
        if (_metrics[weight] == null && _files[weight] is { } bytes)
        {
            try { _metrics[weight] = TrueTypeMetrics.FromBytes(bytes); }
            catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException) { _files[weight] = null; }
        }
        return _metrics[weight];
    }

    private (byte[] Bytes, TrueTypeMetrics Metrics)? FallbackFont(int weight)
    {
        var name = FontCodepoints.FallbackFiles[weight];
        if (_fallbacks.TryGetValue(name, out var known)) return known;
        var path = Path.Combine(_folder, name);
        (byte[], TrueTypeMetrics)? loaded = null;
        try
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            var bytes = File.ReadAllBytes(path);
            loaded = (bytes, TrueTypeMetrics.FromBytes(bytes));
            _log($"Fallback font {name} read for a character the game's font lacks: {bytes.Length / 1024} KB in " +
                $"{System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:F0} ms");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            _log($"Fallback font unusable: {path} ({e.Message}); characters the game's font lacks show as boxes.");
        }
        _fallbacks[name] = loaded;
        return loaded;
    }

    // ------------------------------------------------------------------ measuring

    public Vector2 Measure(string text, float fontSize, FontWeight weight)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return new Vector2(0, fontSize * LineHeightFactor);
        var f = Get(weight, fontSize);
        Prepare(text, f);
        Layout(text, f, fontSize / f.BaseSize, float.PositiveInfinity, wrap: false);
        float w = 0;
        foreach (var l in _lines) w = MathF.Max(w, l.Width);
        return new Vector2(w, _lines.Count * fontSize * LineHeightFactor);
    }

    /// <summary>Size of the text laid out in a box of the given width (wrapped at spaces, long words split).</summary>
    public Vector2 MeasureWrapped(string text, float fontSize, FontWeight weight, float width)
    {
        var f = Get(weight, fontSize);
        Prepare(text, f);
        Layout(text, f, fontSize / f.BaseSize, width, wrap: true);
        float w = 0;
        foreach (var l in _lines) w = MathF.Max(w, l.Width);
        return new Vector2(w, _lines.Count * fontSize * LineHeightFactor);
    }

    private static int CodepointAt(string s, int i, out int length)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(c, s[i + 1]);
        }
        length = 1;
        return c;
    }

    private static float Width(string s, int from, int to, LoadedFont f, float scale)
    {
        float w = 0;
        for (int i = from; i < to;)
        {
            int cp = CodepointAt(s, i, out int len);
            w += f.Advance[f.Index(cp)] * scale;
            i += len;
        }
        return w;
    }

    /// <summary>Splits the text into lines in <see cref="_lines"/>: at line breaks, and when wrapping, at spaces that fit.</summary>
    private void Layout(string s, LoadedFont f, float scale, float maxWidth, bool wrap)
    {
        _lines.Clear();
        float limit = maxWidth + 0.5f; // measured text put in a box of its own width must not wrap
        int lineStart = 0, lastSpace = -1, i = 0;
        float w = 0, widthAtSpace = 0;
        while (i < s.Length)
        {
            char ch = s[i];
            if (ch == '\n')
            {
                _lines.Add(new LineSpan(lineStart, i, w));
                i++;
                lineStart = i; w = 0; lastSpace = -1;
                continue;
            }
            int cp = CodepointAt(s, i, out int len);
            float adv = f.Advance[f.Index(cp)] * scale;
            if (wrap && w + adv > limit && i > lineStart)
            {
                if (ch == ' ')
                {
                    _lines.Add(new LineSpan(lineStart, i, w));
                    i++;
                    lineStart = i; w = 0; lastSpace = -1;
                    continue;
                }
                if (lastSpace >= lineStart)
                {
                    _lines.Add(new LineSpan(lineStart, lastSpace, widthAtSpace));
                    lineStart = lastSpace + 1;
                    w = Width(s, lineStart, i, f, scale);
                    lastSpace = -1;
                    continue;
                }
                _lines.Add(new LineSpan(lineStart, i, w));
                lineStart = i; w = 0;
                continue;
            }
            if (ch == ' ') { lastSpace = i; widthAtSpace = w; }
            w += adv;
            i += len;
        }
        _lines.Add(new LineSpan(lineStart, s.Length, w));
    }

    // ------------------------------------------------------------------ drawing

    private static readonly Vector2[] Ring8 = MakeRing(8);
    private static readonly Vector2[] Ring16 = MakeRing(16);

    private static Vector2[] MakeRing(int n)
    {
        var r = new Vector2[n];
        for (int i = 0; i < n; i++) r[i] = new Vector2(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n));
        return r;
    }

    /// <summary>Draws a text command inside <paramref name="box"/> (already placed: offset and rotation applied by the caller).</summary>
    internal void Draw(in DrawCommand c, Rect box, bool snap)
    {
        var text = c.Text;
        if (string.IsNullOrEmpty(text) || c.FontSize <= 0.5f) return;
        var f = Get(c.Weight, c.FontSize);
        Prepare(text, f);
        float scale = c.FontSize / f.BaseSize;
        Layout(text, f, scale, box.Width, c.Wrap);

        float lineH = c.FontSize * LineHeightFactor;
        float total = _lines.Count * lineH;
        var align = c.Align;
        float y = (align & TextAlign.Top) != 0 ? box.Y
            : (align & TextAlign.Bottom) != 0 ? box.YMax - total
            : box.Y + (box.Height - total) / 2;
        y += (lineH - c.FontSize) / 2;

        bool outline = c.OutlineWidth > 0.2f && c.OutlineColor.A > 0.001f;
        bool shadow = c.ShadowOffset != Vector2.Zero && c.ShadowColor.A > 0.001f;
        var ring = c.OutlineWidth > 2.5f ? Ring16 : Ring8;
        var main = Convert(c.Color);
        var outlineColor = Convert(c.OutlineColor);
        var shadowColor = Convert(c.ShadowColor);

        for (int li = 0; li < _lines.Count; li++, y += lineH)
        {
            var line = _lines[li];
            float x = (align & TextAlign.Left) != 0 ? box.X
                : (align & TextAlign.Right) != 0 ? box.XMax - line.Width
                : box.X + (box.Width - line.Width) / 2;
            var at = snap ? new Vector2(MathF.Round(x), MathF.Round(y)) : new Vector2(x, y);
            if (shadow)
            {
                DrawLine(text, line, f, scale, at + c.ShadowOffset, shadowColor);
                if (outline)
                    foreach (var d in ring) DrawLine(text, line, f, scale, at + c.ShadowOffset + d * c.OutlineWidth, shadowColor);
            }
            if (outline)
                foreach (var d in ring) DrawLine(text, line, f, scale, at + d * c.OutlineWidth, outlineColor);
            DrawLine(text, line, f, scale, at, main);
        }
    }

    private void DrawLine(string s, LineSpan line, LoadedFont f, float scale, Vector2 at, RColor color)
    {
        // Right-to-left letters are drawn in reading order: the line's characters are put in visual order first.
        var cps = _visual;
        cps.Clear();
        bool rtl = false;
        for (int i = line.Start; i < line.End;)
        {
            int cp = CodepointAt(s, i, out int len);
            i += len;
            cps.Add(cp);
            rtl |= FontCodepoints.IsRightToLeft(cp);
        }
        if (rtl) FontCodepoints.VisualOrder(cps);
        float x = at.X;
        foreach (int cp in cps)
        {
            int g = f.Index(cp);
            if (g == f.Box) DrawBox(f, scale, x, at.Y, color);
            else if (cp != ' ' && cp != 0xA0 && g != f.Invisible)
            {
                var src = f.Source[g];
                var off = f.Offset[g];
                var dst = new Rectangle(x + off.X * scale, at.Y + off.Y * scale, src.Width * scale, src.Height * scale);
                Raylib_cs.Raylib.DrawTexturePro(f.TextureOf(g), src, dst, Vector2.Zero, 0, color);
            }
            x += f.Advance[g] * scale;
        }
    }

    // The empty box that stands for a character no font has: cap height, from the baseline.
    private void DrawBox(LoadedFont f, float scale, float x, float y, RColor color)
    {
        var m = Metrics(f.Weight);
        float size = f.BaseSize * scale;
        float baseline = m != null ? size * m.Ascender / m.LineUnits : size * 0.8f;
        float w = f.Advance[f.Box] * scale, h = size * 0.62f, inset = w * 0.14f;
        float line = MathF.Max(1, size * 0.07f);
        Raylib_cs.Raylib.DrawRectangleLinesEx(new Rectangle(x + inset, y + baseline - h, w - 2 * inset, h), line, color);
    }

    internal static RColor Convert(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        foreach (var f in _fonts)
        {
            if (f == null) continue;
            if (f.Owned) Raylib_cs.Raylib.UnloadFont(f.Font);
            foreach (var extra in f.ExtraFonts) Raylib_cs.Raylib.UnloadFont(extra);
        }
        Array.Clear(_fonts);
    }
}
