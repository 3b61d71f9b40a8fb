using System.Globalization;
using Mergefall.Engine;

namespace Lingvane;

/// <summary>
/// What the store reads from its surroundings, kept per running game: the device culture and, for tests
/// and tools, settings or a locale list given in place of the resources. Set before the store's first use.
/// </summary>
public static class LocalizationEnvironment
{
    internal sealed class State
    {
        public CultureInfo? DeviceCulture;
        public LocalizationSettings? Settings;
        public string? LocalesText;
        public string? RunLocale;
        public bool StoreTried;
        public Localization? Store;
        public LocaleTables? Locales;
    }

    internal static State? S => GameRuntime.CurrentOrNull?.GetState<State>();

    /// <summary>The culture the starting language follows; the operating system's UI culture unless set.</summary>
    public static CultureInfo DeviceCulture
    {
        get => S?.DeviceCulture ?? CultureInfo.CurrentUICulture;
        set { if (S is { } s) s.DeviceCulture = value; }
    }

    public static SystemLanguage DeviceLanguage => SystemLanguages.FromCulture(DeviceCulture);

    /// <summary>
    /// A language for this run only (a locale such as de or pt-BR): the store starts in it, over the language the
    /// player chose, and does not remember it; a language the player picks meanwhile is remembered as usual.
    /// </summary>
    public static string? RunLocale
    {
        get => S?.RunLocale;
        set
        {
            if (S is not { } s) return;
            s.RunLocale = value;
            s.Store?.UseRunLocale();
        }
    }

    /// <summary>Settings used instead of the settings resource.</summary>
    public static LocalizationSettings? Settings
    {
        get => S?.Settings;
        set { if (S is { } s) s.Settings = value; }
    }

    /// <summary>Locale list text used instead of the locale resource.</summary>
    public static string? LocalesText
    {
        get => S?.LocalesText;
        set { if (S is { } s) s.LocalesText = value; }
    }
}
