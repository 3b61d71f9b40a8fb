using System.Globalization;
using System.Text;

namespace Mergefall.Ranking;

/// <summary>
/// What a player name may be, the same for the game's name field and the server: at most
/// <see cref="MaxLength"/> characters as the player sees them (and <see cref="MaxRunes"/> code points, so stacked
/// marks cannot make it huge), something visible once invisible characters are set aside, and no control
/// characters, line breaks or text direction controls (they would reorder the rows around the name).
/// </summary>
public static class PlayerNames
{
    public const int MaxLength = 20;
    public const int MaxRunes = 64;

    /// <summary>Null for a name that may be used; else why not, worded to follow "The field 'name' ".</summary>
    public static string? Problem(string name)
    {
        bool visible = false;
        int runes = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            if (IsRefused(rune)) return "must not hold control characters";
            if (!IsInvisible(rune)) visible = true;
            runes++;
        }
        if (!visible) return "must not be empty";
        if (runes > MaxRunes || new StringInfo(name).LengthInTextElements > MaxLength)
            return "must be at most " + MaxLength.ToString(CultureInfo.InvariantCulture) + " characters long";
        return null;
    }

    /// <summary>
    /// A typed name made usable: control, formatting and private characters dropped, spaces trimmed, cut to the
    /// length on a character boundary. Empty when nothing visible is left, so the caller keeps the old name.
    /// </summary>
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length;)
        {
            // A lone surrogate is dropped, not turned into a replacement character.
            var status = Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used);
            i += used;
            if (status != System.Buffers.OperationStatus.Done || IsRefused(rune)) continue;
            var cat = Rune.GetUnicodeCategory(rune);
            if (cat is UnicodeCategory.Format or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned) continue;
            sb.Append(rune.ToString());
        }
        var s = sb.ToString().Trim();
        var elements = StringInfo.GetTextElementEnumerator(s);
        var cut = new StringBuilder(s.Length);
        int count = 0, runes = 0;
        while (elements.MoveNext())
        {
            var element = (string)elements.Current;
            int n = element.EnumerateRunes().Count();
            if (count == MaxLength || runes + n > MaxRunes) break;
            cut.Append(element);
            count++;
            runes += n;
        }
        s = cut.ToString().TrimEnd();
        return Problem(s) == null ? s : "";
    }

    /// <summary>Control characters, line and paragraph breaks, and the text direction marks, embeddings, overrides and isolates.</summary>
    public static bool IsRefused(Rune r) =>
        Rune.IsControl(r)
        || Rune.GetUnicodeCategory(r) is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
        || r.Value is 0x061C or 0x200E or 0x200F or (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069);

    /// <summary>
    /// Characters that draw nothing: white space, format characters (zero-width spaces and joiners among them)
    /// and the other code points Unicode says to ignore in display (fillers, variation selectors, tags).
    /// </summary>
    public static bool IsInvisible(Rune r)
    {
        if (Rune.IsWhiteSpace(r) || Rune.GetUnicodeCategory(r) is UnicodeCategory.Format or UnicodeCategory.SpaceSeparator) return true;
        int v = r.Value;
        return v is 0x00AD or 0x034F or 0x061C or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or (>= 0x180B and <= 0x180F)
            or (>= 0x200B and <= 0x200F) or (>= 0x202A and <= 0x202E) or (>= 0x2060 and <= 0x206F) or 0x3164
            or (>= 0xFE00 and <= 0xFE0F) or 0xFEFF or 0xFFA0 or (>= 0xFFF0 and <= 0xFFF8) or (>= 0x1BCA0 and <= 0x1BCA3)
            or (>= 0x1D173 and <= 0x1D17A) or (>= 0xE0000 and <= 0xE0FFF);
    }
}

/// <summary>
/// The texts of the block value scale, as the game writes a highest block: "0" before any block, the plain
/// values "2" … "8192", then "16K" … "537M", then a power of two with a letter suffix ("1a" … "512a", "1b" …,
/// "1z" … "64z", "1aa" …) where the number and the next suffix together stay under five characters.
/// </summary>
public static class BlockScale
{
    public const int MaxTextLength = 16;

    private static readonly HashSet<string> Primary = new(StringComparer.Ordinal)
    {
        "2", "4", "8", "16", "32", "64", "128", "256", "512", "1024", "2048", "4096", "8192",
        "16K", "32K", "65K", "131K", "262K", "524K", "1M", "2M", "4M", "8M", "17M", "34M", "67M", "134M", "268M", "537M",
    };

    public static bool IsValue(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxTextLength) return false;
        if (text == "0" || Primary.Contains(text)) return true;
        int i = 0;
        while (i < text.Length && char.IsAsciiDigit(text[i])) i++;
        if (i == 0 || i > 4 || i == text.Length || text[0] == '0') return false;
        var suffix = text.AsSpan(i);
        foreach (char c in suffix)
            if (c is < 'a' or > 'z') return false;
        int n = int.Parse(text.AsSpan(0, i), NumberStyles.None, CultureInfo.InvariantCulture);
        if ((n & (n - 1)) != 0) return false;
        if (n == 1) return true;
        // The step to the next suffix grows it by one letter when every letter is a 'z' ("z" → "aa").
        int nextSuffixLength = suffix.Length + (suffix.ContainsAnyExcept('z') ? 0 : 1);
        return i + nextSuffixLength < 5;
    }
}
