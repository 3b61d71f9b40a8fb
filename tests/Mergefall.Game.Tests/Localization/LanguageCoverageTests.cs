/*
 * Runs the game's scenes headless and checks their translated texts against the real font files.
 * Slots walks a loaded scene and gives one entry per label and key, with the room the label has;
 * Overflow then measures a language's text against that room. Tests that switch language while the
 * game runs read the live Text components or the draw list instead. The localization store is
 * reached through a static instance, so a game is started before it is used. Most faults are
 * gathered in a list and reported together, so one run names them all.
 */
using System.Reflection;
using Lingvane;
using Mergefall.Engine;
using Mergefall.Platform.Ads;
using Mergefall.Testing;
using Store = Lingvane.Localization;

namespace Mergefall.Game.Tests.Localization;

/// <summary>
/// Every text the game shows exists in all six languages, uses only characters the fonts draw, and fits the label
/// that shows it at the label's own size, measured with the metrics of the game's font files.
/// </summary>
public class LanguageCoverageTests
{
    /// <summary>
    /// The order matters: it must match the order of the languages in the asset and of the buttons
    /// in the settings, because tests pair them by index.
    /// </summary>
    private static readonly string[] Languages = ["English", "French", "German", "Spanish", "Italian", "Portuguese (Brazil)"];
    private static readonly string[] Scenes = [GameScenes.MainMenu, GameScenes.Main, GameScenes.Tuto];
    private static readonly string Resources = System.IO.Path.Combine(AppContext.BaseDirectory, "Assets", "Resources");
    /// <summary>
    /// Created on first use and shared by the tests. The games get the same measurer, so their
    /// layout and these checks rest on the same metrics.
    /// </summary>
    private static readonly Lazy<FontFileMeasurer> Fonts = new(() => FontFileMeasurer.FromResources(Resources));

    // Labels the game fills in code, and the keys each may show.
    private static readonly int[] BoosterCardTexts = [1801, 1230, 1231, 1803, 1232, 1275];
    private static readonly int[] BoosterCardTitles = [1802, 1251, 1252, 1253, LevelManager.ColumnTitleKey];
    private static readonly int[] MenuTourTexts = [MenuTourUi.KeyDaily, MenuTourUi.KeyLeaderboard, MenuTourUi.KeyProfile];

    /// <summary>
    /// Half the 1080 × 1920 canvas in each direction; Slots relies on the height of 960 for world
    /// text.
    /// </summary>
    private static HeadlessGame Start(string scene) =>
        HeadlessGame.Start(scene, new HeadlessOptions { Screen = ScreenInfo.Of(540, 960), TextMeasurer = Fonts.Value });

    /// <summary>
    /// Steps the game by one frame before it reads the store, so a caller's game has moved on
    /// afterwards.
    /// </summary>
    private static LocalizationAsset Asset(HeadlessGame game)
    {
        game.Step();
        return Store.Instance!.localizationAsset;
    }

    /// <summary>A label that shows a key's text, with the room it gives the text.</summary>
    private sealed record Slot(string Where, int Key, Func<string, string> Shape, FontWeight Weight, float FontSize, float Width, float Height, bool Wrap);

    /// <summary>
    /// Builds the slot for a canvas label. The upper flag makes Shape capitalise the text before it
    /// is measured, as capitals are usually wider.
    /// </summary>
    private static Slot For(Text t, int key, bool upper = false)
    {
        // A pill's label shares its width with the icon beside it.
        float width = t.RectTransform.Size.X;
        // The narrower width applies only when this text is the group's own label; another text
        // under the same parent keeps its full width.
        if (t.Transform.Parent?.GameObject.GetComponent<IconTextGroup>() is { Label: { } l } g && ReferenceEquals(l, t)) width = g.Available;
        return new Slot(Path(t.GameObject), key, upper ? s => s.ToUpperInvariant() : s => s, t.Weight, t.FontSize, width, t.RectTransform.Size.Y, t.Wrap);
    }

    // World text in canvas-sized units (pixels of a 1080 × 1920 window), so it is measured at the sizes it is drawn at.
    private static Slot For(TextLabel t, int key, bool upper, float unitsPerWorld) =>
        new(Path(t.GameObject), key, upper ? s => s.ToUpperInvariant() : s => s, t.Weight,
            t.FontSize * unitsPerWorld, t.Size.X * unitsPerWorld, t.Size.Y * unitsPerWorld, false);

    /// <summary>
    /// Names from the root down, such as "Canvas/Card/Face", so a fault can be found in the scene.
    /// The walk goes upwards, hence the reversal.
    /// </summary>
    private static string Path(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t != null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>
    /// Lists what each label in the loaded scene can show. A label that is filled in code gets one
    /// slot per key it may show, all with the same room.
    /// </summary>
    private static List<Slot> Slots(HeadlessGame game)
    {
        var slots = new List<Slot>();
        foreach (var c in game.FindAll<LocalizedBehaviour>())
        {
            // World text is converted to canvas units: the camera's pixels per unit in a window
            // 960 high, times 1920 / 960 = 2. A game started at another height would give wrong
            // sizes here.
            if (c.GetComponent<Text>() is { } text && c is LocalizedUIText ui) slots.Add(For(text, c.keyId, ui.uppercase));
            else if (c is LocalizedTextMesh mesh && c.GetComponent<TextLabel>() is { } label)
                slots.Add(For(label, c.keyId, mesh.uppercase, game.Find<Camera>()!.PixelsPerUnit * Canvas.ReferenceResolution.Y / 960));
        }
        foreach (var c in game.FindAll<LocalizedLabel>())
            if (c.GetComponent<Text>() is { } text) slots.Add(For(text, c.Key));
        // The booster card reuses one title and one info label for several boosters, so each
        // possible key is tried in each label.
        foreach (var level in game.FindAll<LevelManager>())
        {
            if (level._hammerInfoTxt is { } info) slots.AddRange(BoosterCardTexts.Select(k => For(info, k)));
            if (level._titleInfoTxt is { } title) slots.AddRange(BoosterCardTitles.Select(k => For(title, k)));
        }
        // The tutorial has its own copy of the booster card, with the same keys.
        foreach (var tuto in game.FindAll<TutoPanel>())
        {
            if (tuto._hammerInfoTxt is { } info) slots.AddRange(BoosterCardTexts.Select(k => For(info, k)));
            if (tuto._titleInfoTxt is { } title) slots.AddRange(BoosterCardTitles.Select(k => For(title, k)));
        }
        // The placeholder is filled with a sample duration, so the sentence is measured at a
        // realistic length.
        foreach (var note in game.FindAll<StaleListNote>())
            if (note.label is { } label) slots.Add(For(label, OnlineTexts.StaleList) with { Shape = s => s.Replace("{0}", "119 min") });
        foreach (var hint in game.FindAll<EmptyListHint>())
            if (hint.hint?.GetComponent<Text>() is { } label) slots.Add(For(label, OnlineTexts.Unreachable));
        // The daily's tag and game-over ribbon switch between the day's attempt and practice; its day line holds a date.
        int[] dailyOrPractice = [ScreenTexts.DailyChallenge, ScreenTexts.Practice];
        foreach (var tag in game.FindAll<DailyTag>())
            if (tag.title?.GetComponent<Text>() is { } label) slots.AddRange(dailyOrPractice.Select(k => For(label, k)));
        foreach (var over in game.FindAll<GameOverPanel>())
        {
            if (over._dailyRibbonText?.GetComponent<Text>() is { } ribbon) slots.AddRange(new[] { ScreenTexts.DailyResult, ScreenTexts.Practice }.Select(k => For(ribbon, k)));
            if (over._dayLine is { } line) slots.Add(For(line, ScreenTexts.DailyChallenge) with { Shape = s => s + " · 23/12/2026 (UTC)" });
        }
        foreach (var step in game.FindAll<MenuTourStep>())
            if (step.Label is { } label) slots.AddRange(MenuTourTexts.Select(k => For(label, k)));
        return slots;
    }

    /// <summary>
    /// The values of a type's int constants. IsLiteral is true for const fields and false for
    /// static readonly ones, so a key held in an array or a readonly field has to be added
    /// separately, as the promotions are below.
    /// </summary>
    private static IEnumerable<int> ConstIds(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(int)).Select(f => (int)f.GetRawConstantValue()!);

    [Fact]
    public void Every_key_shown_anywhere_has_a_text_in_all_six_languages()
    {
        // The keys come from the constants in code, the promotion list and the labels of the three
        // scenes; the set drops duplicates.
        var shown = new HashSet<int>(ConstIds(typeof(LocalizationConsts)));
        shown.UnionWith(HouseAdWords.Promos);
        shown.UnionWith(ConstIds(typeof(HouseAdWords)));
        LocalizationAsset? asset = null;
        foreach (var scene in Scenes)
        {
            using var game = Start(scene);
            // Asset also steps a frame, and ??= calls it for the first scene only, so the later
            // scenes are read as Start leaves them.
            asset ??= Asset(game);
            shown.UnionWith(Slots(game).Select(s => s.Key));
        }
        // Also fixes the order, which makes the first language below English, the reference for
        // the others.
        Assert.Equal(Languages, asset!.GetLanguageNames());
        var english = asset.languages[0];
        var missing = new List<string>();
        foreach (var language in asset.languages)
        {
            foreach (int id in shown)
            {
                var key = language.GetKey(id);
                // The fonts key holds a font object; any other key must hold a text that is not
                // empty.
                bool ok = id == LocalizationConsts.Fonts
                    ? key is { type: KeyType.Object, objectValue: FontAsset }
                    : key is { type: KeyType.String, stringValue.Length: > 0 };
                if (!ok) missing.Add($"{language.name}: {id}");
            }
            // Nothing only some languages have, or under another name.
            Assert.Equal(english.keys.Select(k => (k.id, k.name, k.type)), language.keys.Select(k => (k.id, k.name, k.type)));
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void Every_character_of_every_text_is_in_the_fonts_and_loaded_by_the_window()
    {
        using var game = Start(GameScenes.MainMenu);
        // The code points the window loads into its fonts. A character needs to be in this set and
        // also have a glyph in the font file of each weight, or it could not be drawn.
        var loaded = new HashSet<int>(FontCodepoints.All);
        var bad = new List<string>();
        // Texts are read by rune, so a character stored as two chars counts as one code point.
        // Line breaks are left out because they have no glyph.
        foreach (var language in Asset(game).languages)
            foreach (var key in language.keys.Where(k => k.type == KeyType.String))
                foreach (var rune in key.stringValue.EnumerateRunes())
                    foreach (FontWeight w in Enum.GetValues<FontWeight>())
                        if (rune.Value != '\n' && (!loaded.Contains(rune.Value) || !Fonts.Value.Font(w).HasGlyph(rune.Value)))
                            bad.Add($"{language.name} {key.name}: '{rune}' U+{rune.Value:X4} ({w})");
        // A character that occurs several times in a text gives the same line each time, hence
        // Distinct.
        Assert.True(bad.Count == 0, string.Join("\n", bad.Distinct()));
        // The letters these languages need, in every weight.
        foreach (var c in "ßÄÖÜäöüñÑ¿¡áéíóúãõçêâôàèìòùÀÉ’–€")
            Assert.True(loaded.Contains(c) && Enum.GetValues<FontWeight>().All(w => Fonts.Value.Font(w).HasGlyph(c)), $"'{c}'");
    }

    /// <summary>Where a text runs out of its label at the label's size: in the smallest window, at 540 × 960 and at full size.</summary>
    private static string? Overflow(Slot s, string text)
    {
        // The factors stand for windows of 180 × 320, 540 × 960 and 1080 × 1920. Text is measured
        // at the scaled font size and divided by the factor again: a size of 30 is measured at 5,
        // and 50 pixels there count as 300 units. This catches a text whose width does not shrink
        // evenly with its size.
        foreach (float k in new[] { 1f / 6, 0.5f, 1f })
        {
            var m = Fonts.Value;
            // A label without wrapping is checked for width only, then the next window size is
            // tried.
            if (!s.Wrap)
            {
                float w = m.Measure(text, s.FontSize * k, s.Weight).X / k;
                if (w > s.Width + 0.5f) return $"{w:F0} wide in {s.Width:F0}";
                continue;
            }
            // Wrapping cannot help a single word wider than the label, so words are checked before
            // the height.
            foreach (var word in text.Split(' ', '\n'))
            {
                float ww = m.Measure(word, s.FontSize * k, s.Weight).X / k;
                if (ww > s.Width + 0.5f) return $"the word '{word}' is {ww:F0} wide in {s.Width:F0}";
            }
            // The wrap width is scaled with the font, so that lines break where they would in that
            // window.
            float h = m.MeasureWrapped(text, s.FontSize * k, s.Weight, s.Width * k).Y / k;
            if (h > s.Height + 0.5f) return $"{h:F0} high in {s.Height:F0}";
        }
        // Null means that the text fits at all three sizes; callers match on a non-null reason.
        return null;
    }

    [Theory]
    [InlineData(GameScenes.MainMenu)]
    [InlineData(GameScenes.Main)]
    [InlineData(GameScenes.Tuto)]
    public void No_text_is_longer_than_its_label_in_any_language(string scene)
    {
        using var game = Start(scene);
        var asset = Asset(game);
        var slots = Slots(game);
        // Without this, a scene that yielded no slots would pass with nothing checked.
        Assert.NotEmpty(slots);
        var faults = new List<string>();
        foreach (var language in asset.languages)
            foreach (var s in slots)
            {
                // A missing key or one without text is skipped here; the test of all keys reports
                // those.
                if (language.GetKey(s.Key) is not { type: KeyType.String } key) continue;
                var text = s.Shape(key.stringValue);
                if (Overflow(s, text) is { } why) faults.Add($"{language.name} {s.Key} \"{text}\" at {s.Where}: {why}");
            }
        // The language switch names each language in itself, whatever the current one.
        foreach (var mark in game.FindAll<LanguageMark>())
            if (mark.Button?.Label is { } label && Overflow(For(label, 0), label.Value) is { } why)
                faults.Add($"\"{label.Value}\" at {Path(label.GameObject)}: {why}");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    [Fact]
    public void The_settings_switch_lists_six_languages_under_their_own_names_and_each_one_switches_the_menu()
    {
        using var game = Start(GameScenes.MainMenu);
        game.Find<PopUpMenuPanel>()!.Show(false, null);
        game.Step(2);
        var marks = game.FindAll<LanguageMark>();
        Assert.Equal(["English", "Français", "Deutsch", "Español", "Italiano", "Português (Brasil)"], marks.Select(m => m.Button!.Label!.Value));
        var play = game.FindAll<LocalizedUIText>().First(t => t.keyId == ScreenTexts.Play).GetComponent<Text>()!;
        var expected = new[] { "Play", "Jouer", "Spielen", "Jugar", "Gioca", "Jogar" };
        // Goes from the last button to the first: index 5 must select "Portuguese (Brazil)" and
        // turn the label into "Jogar", and the loop ends on English.
        for (int i = marks.Count - 1; i >= 0; i--)
        {
            marks[i].Button!.Button.Click();
            game.Step(2);
            // The Text was fetched once before the loop, so the label already on screen has to
            // change, without the menu being loaded again.
            Assert.Equal((Languages[i], expected[i]), (Store.Instance!.currentLanguageName, play.Value));
            Assert.Equal(UiPalette.Blue, marks[i].Button!.Color); // the language in use is lit
            Assert.Equal(Languages[i], game.Prefs.GetString(Store.CURRENT_LANGUAGE_NAME_PREF_KEY));
        }
    }

    /// <summary>
    /// True if t is root itself or lies anywhere below it; a null t gives false.
    /// </summary>
    private static bool Under(Transform? t, Transform root)
    {
        for (; t != null; t = t.Parent) if (ReferenceEquals(t, root)) return true;
        return false;
    }

    [Fact]
    public void Every_settings_text_is_11_pixels_or_more_and_fits_in_the_smallest_window_in_every_language()
    {
        // A third of the canvas in each direction, so 11 pixels in the window are 33 canvas units.
        using var game = HeadlessGame.Start(GameScenes.MainMenu, new HeadlessOptions { Screen = ScreenInfo.Of(360, 640), TextMeasurer = Fonts.Value });
        var panel = game.Find<PopUpMenuPanel>()!;
        panel.Show(false, null);
        // Half a second for the panel to open, because the card's place on screen is read once and
        // used for all languages.
        game.Step(30);
        var faults = new List<string>();
        var cardObject = panel.GameObject.GetComponentsInChildren<Image>().First(i => i.GameObject.Name == "Face" && i.Transform.Parent!.GameObject.Name == "Card");
        var card = Canvas.CanvasToScreen(game.Runtime.Screen, cardObject.RectTransform.WorldRect);
        float margin = cardObject.CornerRadius * Canvas.ScaleFor(game.Runtime.Screen) / 2; // clear of the card's border and corners
        foreach (var language in Languages)
        {
            Store.Instance!.ChangeLanguage(language);
            game.Step(2);
            int drawn = 0;
            foreach (var c in game.DrawList.Items)
            {
                // Other texts of the menu are drawn too; only those that come from a Text inside
                // the settings panel count.
                if (c.Kind != DrawKind.Text || c.Source is not Text t || !Under(t.Transform, panel.Transform)) continue;
                drawn++;
                // Measured again with the drawn size and weight, wrapped at the width of the box
                // where the item wraps.
                var size = c.Wrap ? Fonts.Value.MeasureWrapped(c.Text!, c.FontSize, c.Weight, c.Rect.Width) : Fonts.Value.Measure(c.Text!, c.FontSize, c.Weight);
                if (c.FontSize < 11) faults.Add($"{language} \"{c.Text}\" at {Path(t.GameObject)}: {c.FontSize:F1} px");
                if (size.X > c.Rect.Width + 0.5f || size.Y > c.Rect.Height + 0.5f)
                    faults.Add($"{language} \"{c.Text}\" at {Path(t.GameObject)}: {size.X:F0}×{size.Y:F0} in {c.Rect.Width:F0}×{c.Rect.Height:F0}");
                // The ink, where it sits in its box, stays on the card.
                float top = (t.Align & TextAlign.Top) != 0 ? c.Rect.Y
                    : (t.Align & TextAlign.Bottom) != 0 ? c.Rect.YMax - size.Y
                    : c.Rect.Y + (c.Rect.Height - size.Y) / 2;
                // Checks the top and bottom edges of the card. A centred text 20 high in a box
                // from 100 to 140 has its ink from 110 to 130, and that span is compared, not the
                // box.
                if (top < card.Y + margin || top + size.Y > card.YMax - margin)
                    faults.Add($"{language} \"{c.Text}\" at {Path(t.GameObject)}: reaches the card's edge");
            }
            // Guards against a panel that drew next to nothing and so had no faults to report.
            Assert.True(drawn > 15, $"{language}: {drawn} texts drawn");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_house_ads_fit_in_every_language_and_the_banner_follows_a_change()
    {
        using var game = HeadlessGame.Start(GameScenes.Main, new HeadlessOptions { Screen = ScreenInfo.Of(540, 960), TextMeasurer = Fonts.Value, Ads = true });
        var store = Store.Instance!;
        // The cast gives access to the open ad panel and the banner, which the test reads
        // directly.
        var sdk = (HouseAdSdk)AdServices.Current.Sdk;
        var faults = new List<string>();
        foreach (var language in Languages)
        {
            store.ChangeLanguage(language);
            game.Step();
            // Three interstitials show the three promotions; a rewarded video adds its countdown line.
            foreach (bool rewarded in new[] { false, false, false, true })
            {
                Assert.True(Open(game, sdk, rewarded), "no ad could be loaded");
                game.Step(2);
                // The key 0 has no meaning here: the ad's current text is passed to Overflow,
                // which does not look at the key.
                foreach (var t in sdk.OpenPanel!.GameObject.GetComponentsInChildren<Text>())
                    if (t.Value.Length > 0 && Overflow(For(t, 0), t.Value) is { } why)
                        faults.Add($"{language} \"{t.Value}\" at {Path(t.GameObject)}: {why}");
                // After closing, 4 seconds pass and any panel that is open by then is closed as
                // well, before the next ad is loaded.
                sdk.OpenPanel.Close();
                game.Advance(4);
                sdk.OpenPanel?.Close();
                game.Step(2);
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));

        sdk.LoadBanner(BannerSize.Banner, BannerPosition.Bottom, "test");
        sdk.DisplayBanner();
        Assert.True(game.RunUntil(() => sdk.Banner != null, 10));
        store.ChangeLanguage("German");
        // Read with no frame in between, so the banner has to update during the ChangeLanguage
        // call itself.
        Assert.Equal("Mergefall · Jeden Tag wartet ein Geschenk!", sdk.Banner!.Text);
        store.ChangeLanguage("Spanish");
        Assert.Equal("Mergefall · ¡Cada día te espera un regalo!", sdk.Banner.Text);
        // Single fails if the banner holds more than one text. The component is kept for the loop,
        // so each change must reach this same label.
        var strip = sdk.Banner.GameObject.GetComponentsInChildren<Text>().Single();
        foreach (var language in Languages)
        {
            store.ChangeLanguage(language);
            Assert.Null(Overflow(For(strip, 0), strip.Value));
        }
    }

    /// <summary>
    /// Loads and shows one ad, and returns whether a panel opened. A load may end without an ad, so
    /// it is tried up to 20 times, waiting at most 3 seconds of game time each.
    /// </summary>
    private static bool Open(HeadlessGame game, HouseAdSdk sdk, bool rewarded)
    {
        for (int attempt = 0; attempt < 20; attempt++)
        {
            if (rewarded) sdk.LoadRewardedVideo(); else sdk.LoadInterstitial();
            // The result is not used, as the readiness is asked again below; on a time-out the
            // loop simply loads again.
            game.RunUntil(() => rewarded ? sdk.IsRewardedVideoAvailable() : sdk.IsInterstitialReady(), 3);
            if (rewarded ? sdk.IsRewardedVideoAvailable() : sdk.IsInterstitialReady())
            {
                if (rewarded) sdk.ShowRewardedVideo("test"); else sdk.ShowInterstitial("test");
                return sdk.OpenPanel != null;
            }
        }
        return false;
    }
}
