/*
 * Holds one language's keys in a plain list and finds them by id or name with a linear search.
 */
namespace Lingvane;

/// <summary>The keys of one language.</summary>
public sealed class Language
{
    internal string m_name = "";
    public List<Key> keys = new();

    public Language() { }
    public Language(string name) { m_name = name; }

    public string name => m_name;

    /// <summary>
    /// The match is exact and case-sensitive; with duplicates the first in the list wins, and no
    /// match gives null.
    /// </summary>
    public Key? GetKey(string name)
    {
        foreach (var k in keys) if (k.name == name) return k;
        return null;
    }

    public Key? GetKey(int id)
    {
        foreach (var k in keys) if (k.id == id) return k;
        return null;
    }

    public bool ContainsKey(int id) => GetKey(id) != null;
    public bool ContainsKey(string name) => GetKey(name) != null;

    public override string ToString() => LocaleHelper.GetLocale(m_name) + "/" + m_name;
}
