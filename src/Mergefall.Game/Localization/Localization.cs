/*
 * Holds the current language of a running game and answers key lookups from it. Instance builds
 * the store once per game, and the constructor picks the starting language: the run locale if it
 * resolves, else the saved name, else the device language. Language switches end in
 * SetCurrentLanguage, which updates the language with its name and locale, stores the name when
 * allowed and raises onChangeLanguage. The typed getters go through Find and Check, so a missing
 * key or one of another type is logged and gives a fallback value.
 */
using System.Globalization;
using Mergefall.Engine;

namespace Lingvane;

/// <summary>
/// The localization store: the keys of the current language, chosen from the device language at first
/// start, changed by the player and remembered. One store per running game, created on first use.
/// </summary>
public sealed class Localization
{
    public const string CURRENT_LANGUAGE_NAME_PREF_KEY = "Lingvane.currentLanguageName";

    /// <summary>
    /// Raised after the language, its name and its locale are all updated, so a handler can read
    /// new texts at once. The constructor does not raise it, nor does asking for the name already
    /// in use.
    /// </summary>
    public Action? onChangeLanguage;

    private readonly LocalizationAsset m_asset;
    private Language? m_currentLanguage;
    private string m_currentLanguageName = "";
    private string m_currentLanguageLocale = "";
    /// <summary>
    /// Empty when the settings turn remembering off; both the read at start and Remember test its
    /// length.
    /// </summary>
    private readonly string m_currentLanguageName_PrefKey;
    private bool m_unsaved; // the current language came for this run only

    private Localization(LocalizationSettings settings)
    {
        m_asset = settings.localizationAsset!;
        m_currentLanguageName_PrefKey = settings.rememberCurrentLanguageName ? CURRENT_LANGUAGE_NAME_PREF_KEY : "";
        string start = "";
        if (m_currentLanguageName_PrefKey.Length > 0) start = PlayerPrefs.GetString(m_currentLanguageName_PrefKey, "");
        if (string.IsNullOrEmpty(start)) start = LocalizationEnvironment.DeviceLanguage.ToString();
        // No event here, as nobody can have subscribed yet. Without a run locale the starting
        // language is also stored, so a later start reads the saved name and no longer follows the
        // device.
        if (!UseRunLocale(notify: false)) SetCurrentLanguage(start, notify: false);
    }

    // A language asked for on the command line holds for this run and is never stored. Its locale's own language
    // when the asset has it (pt-BR), else the language of its code, as a device in that language would get;
    // one the asset lacks leaves the usual choice.
    internal bool UseRunLocale(bool notify = true)
    {
        var locale = LocalizationEnvironment.RunLocale;
        if (string.IsNullOrEmpty(locale)) return false;
        var chosen = Match(LocaleHelper.GetName(locale));
        if (chosen == null)
        {
            CultureInfo? culture = null;
            // .NET culture names use hyphens, so pt_BR is looked up as pt-BR. A name it rejects
            // leaves culture null, which FromCulture turns into Unknown.
            try { culture = CultureInfo.GetCultureInfo(locale.Replace('_', '-')); }
            catch (CultureNotFoundException) { }
            chosen = Match(SystemLanguages.FromCulture(culture).ToString());
        }
        if (chosen == null) return false;
        SetCurrentLanguage(chosen.name, notify, remember: false);
        return true;
    }

    /// <summary>The store, or null when there is no running game or the settings are unusable.</summary>
    public static Localization? Instance
    {
        get
        {
            var s = LocalizationEnvironment.S;
            if (s == null)
            {
                Console.Error.WriteLine("<b>Lingvane</b>: Use the Localization.Instance property in Play Mode.");
                return null;
            }
            if (s.StoreTried) return s.Store;
            // Marked before the attempt, so a failure is logged once and later calls return null
            // without loading again. Settings supplied after this point no longer reach the store.
            s.StoreTried = true;
            var settings = s.Settings ?? LocalizationSettings.Load();
            if (settings == null)
            {
                Debug.Log("<b>Lingvane</b>: No 'Localization Settings.asset' found in the Resources folder.");
                return null;
            }
            if (settings.localizationAsset == null)
            {
                Debug.Log("<b>Lingvane</b>: No Localization Asset property assigned in the 'Localization Settings.asset'.");
                return null;
            }
            return s.Store = new Localization(settings);
        }
    }

    public static implicit operator bool(Localization? store) => store != null;

    public LocalizationAsset localizationAsset => m_asset;

    public string currentLanguageName
    {
        get => m_currentLanguageName;
        set => SetCurrentLanguage(value, notify: true);
    }

    public string currentLanguageLocale
    {
        get => m_currentLanguageLocale;
        set
        {
            var name = LocaleHelper.GetName(value);
            // An empty name must stop here, because SetCurrentLanguage takes it as a request for
            // the default language.
            if (name.Length > 0) SetCurrentLanguage(name, notify: true);
        }
    }

    public void ChangeLanguage(SystemLanguage systemLanguage) => SetCurrentLanguage(systemLanguage.ToString(), notify: true);
    public void ChangeLanguage(string languageName) => SetCurrentLanguage(languageName, notify: true);

    /// <summary>
    /// An empty name asks for the default language. A name that matches nothing keeps the current
    /// language, or takes the default when there is none yet. Asking for the current name raises no
    /// event but may still store it through RememberUnsaved.
    /// </summary>
    private void SetCurrentLanguage(string? name, bool notify, bool remember = true)
    {
        Language? chosen;
        if (string.IsNullOrEmpty(name))
        {
            chosen = m_asset.defaultLanguage;
            if (chosen != null && m_currentLanguageName == chosen.name) { RememberUnsaved(remember); return; }
        }
        else
        {
            name = name.Trim();
            if (name == m_currentLanguageName) { RememberUnsaved(remember); return; }
            chosen = Match(name);
            if (chosen == null)
            {
                if (m_currentLanguage != null) return;
                chosen = m_asset.defaultLanguage;
            }
        }
        if (chosen == null) return; // an asset without languages: nothing to switch to
        m_currentLanguage = chosen;
        m_currentLanguageName = chosen.name;
        m_currentLanguageLocale = LocaleHelper.GetLocale(chosen.name);
        m_unsaved = !remember;
        // Stored before the event, so a handler that reads the preference finds the new name.
        if (remember) Remember();
        if (notify) onChangeLanguage?.Invoke();
    }

    // The language of that name, else the first whose name starts with its part before "(" (English (United
    // Kingdom) gives English); null when none does.
    private Language? Match(string name)
    {
        name = name.Trim();
        if (name.Length == 0) return null;
        int paren = name.IndexOf('(');
        var bare = (paren >= 0 ? name[..paren] : name).Trim();
        Language? fallback = null;
        foreach (var l in m_asset.languages)
        {
            // An exact name wins wherever it stands in the list, so the loop runs on after finding
            // a fallback. With English, ChineseSimplified and ChineseTraditional, the name Chinese
            // gives ChineseSimplified, the first that starts with it.
            if (l.name == name) return l;
            // Every string starts with an empty one, so without the length test a name such as
            // "(UK)" would pick the first language.
            if (fallback == null && bare.Length > 0 && l.name.StartsWith(bare, StringComparison.Ordinal)) fallback = l;
        }
        return fallback;
    }

    // The player picking the language this run started in makes it their choice.
    private void RememberUnsaved(bool remember)
    {
        // Needed because SetCurrentLanguage returns early for the name in use and skips its own
        // Remember. If a run started in German by its locale and the player picks German, the name
        // is stored here.
        if (!remember || !m_unsaved) return;
        m_unsaved = false;
        Remember();
    }

    private void Remember()
    {
        if (m_currentLanguageName_PrefKey.Length > 0) PlayerPrefs.SetString(m_currentLanguageName_PrefKey, m_currentLanguageName);
    }

    // ---- keys

    public Key? GetKey(int id) => m_currentLanguage?.GetKey(id);
    public Key? GetKey(string name) => m_currentLanguage?.GetKey(name);
    public bool ContainsKey(string name) => GetKey(name) != null;
    public bool ContainsKey(int id) => GetKey(id) != null;

    /// <summary>
    /// These checks need the exact name, without the prefix fallback of Match. Chinese can be
    /// unsupported here while ChangeLanguage still settles on ChineseSimplified.
    /// </summary>
    public bool IsSupported(SystemLanguage systemLanguage) => m_asset.GetLanguage(systemLanguage) != null;
    public bool IsSupported(string languageName) => m_asset.GetLanguage(languageName) != null;
    public bool IsSupportedLocale(string locale) => m_asset.GetLanguageByLocale(locale) != null;

    /// <summary>
    /// Null means the key is missing or has another type; the log tells which, and the getters
    /// below turn null into their fallback.
    /// </summary>
    private Key? Find(int id, KeyType wanted)
    {
        var key = GetKey(id);
        if (key == null) { Debug.Log(string.Format(CultureInfo.InvariantCulture, "<b>Lingvane</b>: Key with id '{0}' not found.", id)); return null; }
        return Check(key, wanted);
    }

    private Key? Find(string name, KeyType wanted)
    {
        var key = GetKey(name);
        if (key == null) { Debug.Log(string.Format(CultureInfo.InvariantCulture, "<b>Lingvane</b>: Key '{0}' not found.", name)); return null; }
        return Check(key, wanted);
    }

    private static Key? Check(Key key, KeyType wanted)
    {
        if (key.type == wanted) return key;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "<b>Lingvane</b>: The '{0}' key is not a key of type {1}. It is a {2} key. ", key.name, wanted, key.type));
        return null;
    }

    public string GetString(int keyId) => Find(keyId, KeyType.String)?.stringValue ?? "";
    public string GetString(string keyName) => Find(keyName, KeyType.String)?.stringValue ?? "";
    /// <summary>
    /// The cast is a second filter after the key type: a key typed Audio whose object is
    /// "font:Bold" holds a FontAsset, so this gives null without a log.
    /// </summary>
    public AudioClip? GetAudio(int keyId) => Find(keyId, KeyType.Audio)?.objectValue as AudioClip;
    public AudioClip? GetAudio(string keyName) => Find(keyName, KeyType.Audio)?.objectValue as AudioClip;
    public Texture2D? GetTexture(int keyId) => Find(keyId, KeyType.Texture)?.objectValue as Texture2D;
    public Texture2D? GetTexture(string keyName) => Find(keyName, KeyType.Texture)?.objectValue as Texture2D;
    public Sprite? GetSprite(int keyId) => Find(keyId, KeyType.Sprite)?.objectValue as Sprite;
    public Sprite? GetSprite(string keyName) => Find(keyName, KeyType.Sprite)?.objectValue as Sprite;
    public ObjectTemplate? GetPrefab(int keyId) => Find(keyId, KeyType.Prefab)?.objectValue as ObjectTemplate;
    public ObjectTemplate? GetPrefab(string keyName) => Find(keyName, KeyType.Prefab)?.objectValue as ObjectTemplate;
    public object? GetObject(int keyId) => Find(keyId, KeyType.Object)?.objectValue;
    public object? GetObject(string keyName) => Find(keyName, KeyType.Object)?.objectValue;
    /// <summary>
    /// Opaque black stands in for a missing key or one of another type.
    /// </summary>
    public Color GetColor(int keyId) => Find(keyId, KeyType.Color)?.colorValue ?? new Color(0, 0, 0, 1);
    public Color GetColor(string keyName) => Find(keyName, KeyType.Color)?.colorValue ?? new Color(0, 0, 0, 1);
}
