/*
 * Tests the localization store from start-up to lookup: which language it opens with, when a
 * change is saved or announced, and what missing keys or resources give. Most tests start a
 * headless game through LocFixture, whose bare scene leaves the store closed until Store.Instance
 * is first read. Anything that must influence the starting language, such as a saved preference or
 * RunLocale, is therefore set before that read. The closing class checks the wording of the French
 * texts in the game's own asset.
 */
using Lingvane;
using Key = Lingvane.Key;
using Mergefall.Engine;
using Store = Lingvane.Localization;

namespace Mergefall.Game.Tests.Localization;

public class LocalizationStoreTests
{
    /// <summary>
    /// The device culture is matched by region where the asset has one and otherwise by language
    /// code, so fr-CA lands on French. The last assertion shows that opening the store already
    /// saves the chosen name, without a call to ChangeLanguage.
    /// </summary>
    [Theory]
    [InlineData("fr-FR", "French", "fr", "Meilleur score")]
    [InlineData("fr-CA", "French", "fr", "Meilleur score")]
    [InlineData("en-US", "English", "en", "Best score")]
    [InlineData("de-DE", "German", "de", "Highscore")]
    [InlineData("es-MX", "Spanish", "es", "Mejor puntuación")]
    [InlineData("it-IT", "Italian", "it", "Miglior punteggio")]
    [InlineData("pt-BR", "Portuguese (Brazil)", "pt_BR", "Melhor pontuação")]
    [InlineData("pt-PT", "Portuguese (Brazil)", "pt_BR", "Melhor pontuação")] // the one Portuguese there is
    [InlineData("ja-JP", "English", "en", "Best score")] // not in the asset: the default language
    [InlineData("", "English", "en", "Best score")]      // invariant culture
    public void Starting_language_follows_the_device_and_is_remembered(string culture, string expected, string locale, string bestScore)
    {
        using var game = LocFixture.Start(culture);
        var store = Store.Instance!;
        Assert.Equal(expected, store.currentLanguageName);
        Assert.Equal(locale, store.currentLanguageLocale);
        Assert.Equal(bestScore, store.GetString(LocalizationConsts.homeScreen_bestScore));
        Assert.Equal(expected, game.Prefs.GetString(Store.CURRENT_LANGUAGE_NAME_PREF_KEY));
    }

    [Fact]
    public void A_remembered_language_wins_over_the_device_and_remembering_can_be_off()
    {
        using (var game = LocFixture.Start("en-US"))
        {
            // The preference has to be written before the first read of Store.Instance, because
            // that read picks the language. Written later, it would leave the game in English.
            game.Prefs.SetString(Store.CURRENT_LANGUAGE_NAME_PREF_KEY, "French");
            Assert.Equal("French", Store.Instance!.currentLanguageName);
        }
        var asset = LocFixture.Asset(LocFixture.Lang("English"), LocFixture.Lang("French"));
        using (var game = LocFixture.Start("fr-FR", asset, remember: false))
        {
            // With remembering off, the saved English is neither read nor overwritten: the
            // device's French wins. The two changes end on French, so a store that saved them
            // would leave French in the preference and fail the last check.
            game.Prefs.SetString(Store.CURRENT_LANGUAGE_NAME_PREF_KEY, "English");
            Assert.Equal("French", Store.Instance!.currentLanguageName);
            Store.Instance!.ChangeLanguage("English");
            Store.Instance!.ChangeLanguage("French");
            Assert.Equal("English", game.Prefs.GetString(Store.CURRENT_LANGUAGE_NAME_PREF_KEY));
        }
    }

    /// <summary>
    /// RunLocale ranks above the saved choice, which ranks above the device. With French saved on
    /// an en-US device, "de-AT" opens German, while "ja" finds no match and falls back to the saved
    /// French, not to the device's English. In each case the preference must still read French
    /// afterwards.
    /// </summary>
    [Theory]
    [InlineData("de", "German")]
    [InlineData("de-AT", "German")]              // no locale of its own: the language of its code
    [InlineData("pt-BR", "Portuguese (Brazil)")]
    [InlineData("pt-PT", "Portuguese (Brazil)")]
    [InlineData("ja", "French")]                 // not in the asset: the player's choice stays
    public void A_language_for_one_run_wins_over_the_saved_choice_and_is_never_saved(string locale, string expected)
    {
        using var game = LocFixture.Start("en-US");
        game.Prefs.SetString(Store.CURRENT_LANGUAGE_NAME_PREF_KEY, "French");
        LocalizationEnvironment.RunLocale = locale;
        var store = Store.Instance!;
        Assert.Equal(expected, store.currentLanguageName);
        Assert.Equal("French", game.Prefs.GetString(Store.CURRENT_LANGUAGE_NAME_PREF_KEY));
    }

    /// <summary>
    /// Follows one store through three kinds of change. RunLocale switches and notifies without
    /// saving, picking the language already shown saves without notifying, and picking a different
    /// one saves the new name.
    /// </summary>
    [Fact]
    public void A_language_the_player_picks_during_a_run_with_one_given_is_saved()
    {
        using var game = LocFixture.Start("en-US");
        var store = Store.Instance!;
        Assert.Equal("English", game.Prefs.GetString(Store.CURRENT_LANGUAGE_NAME_PREF_KEY));
        int notices = 0;
        store.onChangeLanguage += () => notices++;

        // Given once the store is open, it switches and tells the screens.
        LocalizationEnvironment.RunLocale = "it";
        // The tuple checks the name and the notice count together, so a switch without a notice
        // fails as well as a missing switch.
        Assert.Equal(("Italian", 1), (store.currentLanguageName, notices));
        Assert.Equal("English", game.Prefs.GetString(Store.CURRENT_LANGUAGE_NAME_PREF_KEY));

        // Picking the language already shown makes it the player's choice.
        store.ChangeLanguage("Italian");
        // The count stays at 1 because the language on screen did not change, although the
        // preference moves from English to Italian.
        Assert.Equal(("Italian", 1), (store.currentLanguageName, notices));
        Assert.Equal("Italian", game.Prefs.GetString(Store.CURRENT_LANGUAGE_NAME_PREF_KEY));
        store.ChangeLanguage("Spanish");
        Assert.Equal("Spanish", game.Prefs.GetString(Store.CURRENT_LANGUAGE_NAME_PREF_KEY));
    }

    /// <summary>
    /// The notice counter runs through the whole test: 1 after English, still 1 after an
    /// unsupported name and a repeat, 2 after French by locale, and 3 after English by
    /// SystemLanguage. A new step in the middle shifts the later counts.
    /// </summary>
    [Fact]
    public void Changing_language_matches_names_and_notifies_only_on_a_real_change()
    {
        using var game = LocFixture.Start("fr-FR");
        var store = Store.Instance!;
        int notices = 0;
        store.onChangeLanguage += () => notices++;

        // The asset's language is plain "English", so the longer name has to be matched to it and
        // not compared as a whole.
        store.ChangeLanguage("English (United States)");
        Assert.Equal(("English", 1), (store.currentLanguageName, notices));

        store.ChangeLanguage("Japanese");                    // not in the asset
        store.ChangeLanguage("  English ");                  // already current
        Assert.Equal(("English", 1), (store.currentLanguageName, notices));

        // The setter accepts a locale the asset lacks and falls back to its language code, so the
        // getter then returns "fr" and not the value assigned.
        store.currentLanguageLocale = "fr-CA";
        Assert.Equal(("French", "fr", 2), (store.currentLanguageName, store.currentLanguageLocale, notices));
        store.currentLanguageLocale = "xx_YY";               // unknown locale: nothing happens
        store.ChangeLanguage(SystemLanguage.English);
        Assert.Equal(("English", 3), (store.currentLanguageName, notices));
        Assert.Equal("English", game.Prefs.GetString(Store.CURRENT_LANGUAGE_NAME_PREF_KEY));
        // IsSupportedLocale is stricter than the setter: it accepts "fr" but refuses "fr_FR", with
        // no fallback to the language code.
        Assert.True(store.IsSupported(SystemLanguage.French) && store.IsSupportedLocale("fr") && !store.IsSupportedLocale("fr_FR") && !store.IsSupported("Japanese"));
    }

    [Fact]
    public void Lookups_of_missing_keys_and_wrong_types_log_and_give_empty_results()
    {
        // Keys 1 to 3 have a different type each, so that asking for the wrong one can be
        // provoked. Key 4 is a colour key whose value is never set, and it must read as opaque
        // black.
        var english = LocFixture.Lang("English", (1, "title", "Hello"));
        english.keys.Add(new Key(2, "icon") { type = KeyType.Sprite });
        var tint = new Key(3, "tint") { type = KeyType.Color };
        tint.colorValue = new Color(1, 0.5f, 0.25f, 1);
        english.keys.Add(tint);
        english.keys.Add(new Key(4, "noColour") { type = KeyType.Color });
        using var game = LocFixture.Start("en-GB", LocFixture.Asset(english));
        var store = Store.Instance!;

        Assert.Equal("Hello", store.GetString("title"));
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), store.GetColor(3));
        Assert.Equal(new Color(0, 0, 0, 1), store.GetColor("noColour"));
        Assert.Equal("", store.GetString(2));
        Assert.Equal("", store.GetString(99));
        Assert.Equal("", store.GetString("nope"));
        Assert.Null(store.GetSprite(1));
        Assert.Equal(new Color(0, 0, 0, 1), store.GetColor(1));
        // The lines follow the order of the calls. The three valid lookups, including the unset
        // colour, add nothing; a missing key is named by id or by name, depending on how it was
        // asked for.
        Assert.Equal(new[]
        {
            "<b>Lingvane</b>: The 'icon' key is not a key of type String. It is a Sprite key. ",
            "<b>Lingvane</b>: Key with id '99' not found.",
            "<b>Lingvane</b>: Key 'nope' not found.",
            "<b>Lingvane</b>: The 'title' key is not a key of type Sprite. It is a String key. ",
            "<b>Lingvane</b>: The 'title' key is not a key of type Color. It is a String key. ",
        }, game.Lingvane());
    }

    [Fact]
    public void Every_key_of_the_game_has_a_text_in_every_language()
    {
        using var game = LocFixture.Start("en-US");
        var asset = Store.Instance!.localizationAsset;
        Assert.Equal(new[] { "English", "French", "German", "Spanish", "Italian", "Portuguese (Brazil)" }, asset.GetLanguageNames());
        // Reads the key ids by reflection, so a constant added to LocalizationConsts is checked in
        // each language without editing this test. The public fields there must be static ints, or
        // GetValue or the cast throws.
        var ids = typeof(LocalizationConsts).GetFields().Select(f => (int)f.GetValue(null)!).ToList();
        foreach (var lang in asset.languages)
            foreach (var id in ids)
            {
                var key = lang.GetKey(id);
                Assert.True(key != null, $"{lang.name} lacks {id}");
                // The Fonts key carries a FontAsset object instead of a text, so it is checked by
                // type.
                if (id == LocalizationConsts.Fonts) Assert.IsType<FontAsset>(key!.objectValue);
                else Assert.False(string.IsNullOrWhiteSpace(key!.stringValue), $"{lang.name} {id} is empty");
            }
        var fr = asset.GetLanguage("French")!;
        Assert.Equal(fr.GetKey("gamePlay_BlockRemoval_info")!.stringValue, fr.GetKey(LocalizationConsts.tuto_startGame)!.stringValue);
        Assert.Empty(game.Lingvane());
    }

    /// <summary>
    /// Runs two runtimes over one temporary folder. The first finds neither settings nor locales;
    /// the second finds settings that name no asset, which gives a different message.
    /// </summary>
    [Fact]
    public void Missing_resources_are_reported_and_nothing_is_created()
    {
        var empty = Directory.CreateTempSubdirectory("lingvane");
        try
        {
            using var runtime = new GameRuntime(new RuntimeOptions { ResourcesRoot = empty.FullName });
            var lines = new List<string>();
            runtime.Logger.AddSink(lines.Add);
            Assert.Null(Store.Instance);
            Assert.Null(Store.Instance); // tried once, reported once
            // This lookup is what tries to load the locale list and adds the second message; the
            // store's own failure logs just the first.
            Assert.Equal("", LocaleHelper.GetLocale("English"));
            Assert.Equal(new[]
            {
                "<b>Lingvane</b>: No 'Localization Settings.asset' found in the Resources folder.",
                "<b>Lingvane</b>: The Lingvane/Locales was not found in the Resources folder.",
            }, lines);

            File.WriteAllText(Path.Combine(empty.FullName, "settings.json"), "{\"localizationAsset\": \"\"}");
            using var second = new GameRuntime(new RuntimeOptions { ResourcesRoot = empty.FullName });
            Directory.CreateDirectory(Path.Combine(empty.FullName, "Lingvane"));
            // The file is moved into place after the runtime is built but before Store.Instance is
            // read, which works because the settings are loaded on that read. The second runtime
            // makes its own attempt and does not inherit the first one's failure.
            File.Move(Path.Combine(empty.FullName, "settings.json"), Path.Combine(empty.FullName, "Lingvane", "LocalizationSettings.json"));
            lines.Clear();
            second.Logger.AddSink(lines.Add);
            Assert.Null(Store.Instance);
            Assert.Equal(new[] { "<b>Lingvane</b>: No Localization Asset property assigned in the 'Localization Settings.asset'." }, lines);
        }
        finally { empty.Delete(recursive: true); }
    }
}

public class FrenchTextTests
{
    // The game speaks to the player as "tu" everywhere; a "vous" form slipping in reads as a different voice.
    private static readonly System.Text.RegularExpressions.Regex Vous = new(
        @"\b(vous|votre|vos)\b|\b(touchez|appuyez|lâchez|revenez|ouvrez|découvrez|personnalisez|fusionnez|boostez|voyez|dites|libérez|gardez|atteignez|jouez|choisissez)\b",
        System.Text.RegularExpressions.RegexOptions.IgnoreCase | System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>
    /// Scans the string keys of the French language for the polite forms in the pattern. A verb
    /// missing from that list goes unnoticed, so new texts with other verbs need the pattern
    /// extended.
    /// </summary>
    [Fact]
    public void Every_French_text_uses_one_form_of_address()
    {
        using var game = LocFixture.Start("fr-FR");
        var french = Store.Instance!.localizationAsset.GetLanguage("French")!;
        var texts = french.keys.Where(k => k.type == KeyType.String).Select(k => k.stringValue ?? "").ToList();
        // Guards against an empty pass: with few or no texts loaded, the search for unwanted forms
        // would succeed without checking anything.
        Assert.True(texts.Count > 50);
        Assert.DoesNotContain(texts, t => Vous.IsMatch(t));
        Assert.Contains("Touche pour jouer", texts);
    }
}
