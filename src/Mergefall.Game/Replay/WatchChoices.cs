namespace Mergefall;

/// <summary>
/// What the player chose that a watch window follows, as its own game starts with a fresh store: the language,
/// the sound switch, reduced motion and the colour-blind-safe palette.
/// </summary>
public sealed record WatchChoices(string Language, bool Sound, bool ReducedMotion, bool SafePalette)
{
    /// <summary>The running game's player's choices (call on the game's thread).</summary>
    public static WatchChoices OfPlayer() =>
        new(Lingvane.Localization.Instance?.currentLanguageLocale ?? "", AudioManager.IsSoundEnable, MotionSettings.Reduced, BlockPalettes.SafeChosen);

    /// <summary>Makes them this game's, before its first scene.</summary>
    public void Apply()
    {
        AudioManager.IsSoundEnable = Sound;
        MotionSettings.Reduced = ReducedMotion;
        BlockPalettes.SafeChosen = SafePalette;
    }

    /// <summary>The switches as one command-line value: "sound=off,reduced-motion=on,safe-palette=off".</summary>
    public string SwitchesText() =>
        $"sound={OnOff(Sound)},reduced-motion={OnOff(ReducedMotion)},safe-palette={OnOff(SafePalette)}";

    /// <summary>Reads <see cref="SwitchesText"/>; a switch left out keeps its default. Throws <see cref="FormatException"/>.</summary>
    public static WatchChoices ParseSwitches(string text, string language)
    {
        var c = new WatchChoices(language, Sound: true, ReducedMotion: false, SafePalette: false);
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var kv = part.Split('=', 2);
            bool on = kv.Length == 2 && kv[1] == "on";
            if (kv.Length != 2 || (kv[1] != "on" && kv[1] != "off")) throw new FormatException($"'{part}' is not NAME=on or NAME=off.");
            c = kv[0] switch
            {
                "sound" => c with { Sound = on },
                "reduced-motion" => c with { ReducedMotion = on },
                "safe-palette" => c with { SafePalette = on },
                _ => throw new FormatException($"'{kv[0]}' is not a setting a watch window takes (sound, reduced-motion, safe-palette)."),
            };
        }
        return c;
    }

    private static string OnOff(bool on) => on ? "on" : "off";
}
