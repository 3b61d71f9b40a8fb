/*
 * Turns a culture into a language whose enum name serves as a language name in the asset. The
 * store passes the result of FromCulture through ToString to its name matching, both for the
 * device language and for a run locale without a match of its own.
 */
using System.Globalization;

namespace Lingvane;

/// <summary>The device language, named the way language names are written in the asset.</summary>
public enum SystemLanguage
{
    /// <summary>
    /// The member names are data: they are compared with the names in the asset, so renaming one
    /// stops its language from being found.
    /// </summary>
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English, Estonian,
    Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian, Japanese, Korean,
    Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian, Slovak, Slovenian, Spanish,
    /// <summary>
    /// FromCulture gives plain Chinese for zh-CN and zh-TW alike; the two script variants are for
    /// callers that name them directly.
    /// </summary>
    Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified, ChineseTraditional, Hindi, Unknown,
}

public static class SystemLanguages
{
    /// <summary>
    /// Several codes may share a language: nb, nn and no are Norwegian, and sh, hr and sr are
    /// SerboCroatian.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["zh"] = SystemLanguage.Chinese, ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch, ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese, ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German, ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian, ["ja"] = SystemLanguage.Japanese, ["ko"] = SystemLanguage.Korean,
        ["lv"] = SystemLanguage.Latvian, ["lt"] = SystemLanguage.Lithuanian, ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian, ["no"] = SystemLanguage.Norwegian, ["pl"] = SystemLanguage.Polish,
        ["pt"] = SystemLanguage.Portuguese, ["ro"] = SystemLanguage.Romanian, ["ru"] = SystemLanguage.Russian,
        ["sh"] = SystemLanguage.SerboCroatian, ["hr"] = SystemLanguage.SerboCroatian, ["sr"] = SystemLanguage.SerboCroatian,
        ["sk"] = SystemLanguage.Slovak, ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish, ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian, ["vi"] = SystemLanguage.Vietnamese, ["hi"] = SystemLanguage.Hindi,
    };

    /// <summary>The language of a culture; Unknown for the invariant culture and languages not listed.</summary>
    public static SystemLanguage FromCulture(CultureInfo? culture)
    {
        // The invariant culture has an empty name, so it ends here together with null.
        if (culture == null || string.IsNullOrEmpty(culture.Name)) return SystemLanguage.Unknown;
        // Only the part before the first separator counts: pt-BR gives pt, and zh-Hant-TW gives
        // zh.
        var code = culture.Name.Split('-', '_')[0];
        // The whole code has to match, so fil-PH gives Unknown and is not taken for fi, Finnish.
        return ByCode.TryGetValue(code, out var lang) ? lang : SystemLanguage.Unknown;
    }
}
