/*
 * Translates between locale codes and language names, and splits a code into its language and
 * region. The table comes from text with one "locale/name" pair per line, is parsed on first use
 * and then kept in the localization environment's state. Lookups that find nothing return an empty
 * string.
 */
using System.Globalization;
using Mergefall.Engine;

namespace Lingvane;

internal sealed class LocaleTables
{
    /// <summary>
    /// Locales and Names run in parallel: index i in both belongs to the same line, so add to them
    /// together.
    /// </summary>
    public readonly List<string> Locales = new();
    public readonly List<string> Names = new();

    public static LocaleTables Parse(string text)
    {
        var t = new LocaleTables();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            // Blank lines and lines starting with // are skipped; a line such as "en_US/English"
            // has exactly one slash, and any other count is logged and dropped.
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal)) continue;
            var parts = line.Split('/');
            if (parts.Length != 2)
            {
                Debug.Log(string.Format(CultureInfo.InvariantCulture, "<b>Lingvane</b>: Error loading locale at line {0} : '{1}'", i + 1, line));
                continue;
            }
            t.Locales.Add(parts[0].Trim());
            t.Names.Add(parts[1].Trim());
        }
        return t;
    }
}

/// <summary>Locale codes and the language names they stand for, read once from the locale list.</summary>
public static class LocaleHelper
{
    public const string FILE_PATH = "Lingvane/Locales";

    private static readonly LocaleTables Empty = new();

    private static LocaleTables Tables
    {
        get
        {
            var s = LocalizationEnvironment.S;
            // Nothing is stored here, so the list can still load once an environment exists.
            if (s == null) return Empty;
            return s.Locales ??= Load(s.LocalesText);
        }
    }

    private static LocaleTables Load(string? given)
    {
        // Text supplied by the environment takes precedence over the resource file.
        var text = given ?? Resources.LoadText(FILE_PATH);
        if (text == null)
        {
            Debug.Log("<b>Lingvane</b>: The " + FILE_PATH + " was not found in the Resources folder.");
            // This empty table is kept like a loaded one, so the search and its log line are not
            // repeated.
            return new LocaleTables();
        }
        return LocaleTables.Parse(text);
    }

    public static string[] LOCALES => Tables.Locales.ToArray();
    public static string[] NAMES => Tables.Names.ToArray();

    /// <summary>
    /// Swaps one character for one, so positions found in the result also hold in the input.
    /// </summary>
    private static string Standardize(string locale) => locale.Replace('-', '_');

    // -2: invalid, -1: no separator, else the position of "_".
    private static int SeparatorOf(string locale)
    {
        if (locale.Length < 2)
        {
            Debug.Log("<b>Lingvane</b>: Invalid locale '" + locale + "'.");
            return -2;
        }
        return Standardize(locale).IndexOf('_');
    }

    /// <summary>
    /// "pt-BR" and "pt_BR" both give "pt"; "en" has no separator and comes back whole; anything
    /// shorter than two characters gives "".
    /// </summary>
    public static string GetCodeByLocale(string locale)
    {
        int sep = SeparatorOf(locale ?? "");
        if (sep == -2) return "";
        if (sep == -1) return locale!;
        return Standardize(locale!)[..sep];
    }

    public static string GetRegionalIdentifierByLocale(string locale)
    {
        int sep = SeparatorOf(locale ?? "");
        // Covers both an invalid locale and one without a region; "pt-BR" gives "BR".
        if (sep < 0) return "";
        return Standardize(locale!)[(sep + 1)..];
    }

    public static string GetLocale(string name)
    {
        var t = Tables;
        for (int i = 0; i < t.Names.Count; i++)
            if (t.Names[i] == name) return t.Locales[i];
        return "";
    }

    public static string GetName(string locale)
    {
        if (string.IsNullOrEmpty(locale)) return "";
        // Only the argument is standardized, so "pt-BR" finds an entry written "pt_BR", while an
        // entry written with a hyphen is never matched.
        var wanted = Standardize(locale);
        var t = Tables;
        for (int i = 0; i < t.Locales.Count; i++)
            if (t.Locales[i] == wanted) return t.Names[i];
        return "";
    }

    public static string GetCodeByName(string name)
    {
        var locale = GetLocale(name);
        // An unknown name stops here; passing its empty locale on would log it as invalid.
        return locale.Length == 0 ? "" : GetCodeByLocale(locale);
    }

    public static string GetRegionalIdentifierByName(string name)
    {
        var locale = GetLocale(name);
        return locale.Length == 0 ? "" : GetRegionalIdentifierByLocale(locale);
    }
}
