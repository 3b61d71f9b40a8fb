/*
 * Holds the game's languages in a list and finds them by exact name; the system language and
 * locale lookups first turn their argument into such a name.
 */
using Mergefall.Engine;

namespace Lingvane;

/// <summary>Every language of the game, in authoring order.</summary>
public sealed class LocalizationAsset
{
    public int defaultLanguageIndex;
    public List<Language> languages = new();

    public Language? defaultLanguage
    {
        // An index outside the list, as in an asset without languages, gives null instead of
        // throwing.
        get => defaultLanguageIndex >= 0 && defaultLanguageIndex < languages.Count ? languages[defaultLanguageIndex] : null;
        set
        {
            // A null or a language not in the list leaves the index as it was.
            int at = value == null ? -1 : languages.LastIndexOf(value);
            if (at >= 0) defaultLanguageIndex = at;
        }
    }

    public Language? GetLanguage(string name)
    {
        foreach (var l in languages) if (l.name == name) return l;
        return null;
    }

    public Language? GetLanguage(SystemLanguage systemLanguage) => GetLanguage(systemLanguage.ToString());

    public Language? GetLanguageByLocale(string locale) => GetLanguage(LocaleHelper.GetName(locale));

    public string[] GetLanguageNames()
    {
        var names = new string[languages.Count];
        for (int i = 0; i < names.Length; i++) names[i] = languages[i].name;
        return names;
    }
}
