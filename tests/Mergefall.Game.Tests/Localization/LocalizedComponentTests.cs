/*
 * Tests the components that put localized texts on screen, and the button that switches language.
 * Each test builds its scene in a callback, steps the game so the components fill themselves, then
 * changes the language and reads the texts again. The first test uses a small made-up asset with
 * deliberate gaps and mismatches; the second uses the game's own asset and real clicks.
 */
using Lingvane;
using Key = Lingvane.Key;
using Mergefall.Engine;
using Mergefall.Testing;
using Store = Lingvane.Localization;

namespace Mergefall.Game.Tests.Localization;

public class LocalizedComponentTests
{
    /// <summary>
    /// Stands in for a dropdown with three options and the middle one selected, so a translated
    /// caption must come from index 1, such as "Mid" in "Low;Mid;High".
    /// </summary>
    private sealed class FakeDropdown : Component, IDropdownList
    {
        public IList<string> OptionTexts { get; } = new List<string> { "a", "b", "c" };
        public int SelectedIndex { get; set; } = 1;
        public string CaptionText { get; set; } = "b";
    }

    /// <summary>
    /// Key 3 has two options against the dropdown's three, key 4 exists in English alone, and key 5
    /// is a sprite key. Each drives one error path in the test below.
    /// </summary>
    private static LocalizationAsset Asset()
    {
        var en = LocFixture.Lang("English", (1, "title", "Menu"), (2, "options", "Low;Mid;High"), (3, "two", "One;Two"), (4, "gone", "Only here"));
        en.keys.Add(new Key(5, "icon") { type = KeyType.Sprite });
        var fr = LocFixture.Lang("French", (1, "title", "Écran"), (2, "options", "Bas;Moyen;Haut"), (3, "two", "Un;Deux"));
        fr.keys.Add(new Key(5, "icon") { type = KeyType.Sprite });
        return LocFixture.Asset(en, fr);
    }

    /// <summary>
    /// The key is assigned before the first step, when the component fills its text. The value
    /// "old" makes it visible if that never happens.
    /// </summary>
    private static T Add<T>(string name, Transform parent, int key) where T : LocalizedBehaviour, new()
    {
        var go = GameObject.CreateUI(name, parent);
        go.AddComponent<Text>().Value = "old";
        var c = go.AddComponent<T>();
        c.m_key = key;
        return c;
    }

    [Fact]
    public void Components_fill_at_start_follow_changes_and_keep_their_text_on_errors()
    {
        using var game = LocFixture.Start("en-GB", Asset(), scene: _ =>
        {
            var canvas = GameObject.CreateUI("Canvas");
            canvas.AddComponent<Canvas>();
            Add<LocalizedUIText>("Upper", canvas.Transform, 1).uppercase = true;
            Add<LocalizedUIText>("Gone", canvas.Transform, 4);
            var mesh = new GameObject("Mesh");
            mesh.AddComponent<TextLabel>().Text = "mesh";
            mesh.AddComponent<LocalizedTextMesh>().m_key = 5;
            var list = new GameObject("List");
            list.AddComponent<FakeDropdown>();
            list.AddComponent<LocalizedDropdown>().m_key = 2;
            var two = new GameObject("Two");
            two.AddComponent<FakeDropdown>();
            two.AddComponent<LocalizedDropdown>().m_key = 3;
        });
        game.Step();
        string Label(string n) => GameObject.Find(n)!.GetComponent<Text>()!.Value;
        var list = GameObject.Find("List")!.GetComponent<FakeDropdown>()!;
        var two = GameObject.Find("Two")!.GetComponent<FakeDropdown>()!;

        Assert.Equal("MENU", Label("Upper"));
        Assert.Equal("Only here", Label("Gone"));
        Assert.Equal("mesh", GameObject.Find("Mesh")!.GetComponent<TextLabel>()!.Text); // a sprite key leaves a text alone
        Assert.Equal(new[] { "Low", "Mid", "High" }, list.OptionTexts);
        Assert.Equal("Mid", list.CaptionText);
        Assert.Equal(new[] { "a", "b", "c" }, two.OptionTexts);
        Assert.Equal("b", two.CaptionText);
        // Only the "Two" list differs in count, so one message is expected. That list keeps its
        // options and caption untouched rather than being partly filled.
        Assert.Equal(new[] { "The amount of options in the Dropdown and the key are different." },
            game.Log.Where(l => l.StartsWith("The amount", StringComparison.Ordinal)));

        // French has no key 4, so "Gone" keeps its English text and the failed lookup is logged.
        // Upper-casing also has to handle the accent: "Écran" becomes "ÉCRAN".
        Store.Instance!.ChangeLanguage("French");
        Assert.Equal("ÉCRAN", Label("Upper"));
        Assert.Equal("Only here", Label("Gone"));
        Assert.Equal("Moyen", list.CaptionText);
        Assert.Contains("<b>Lingvane</b>: Key with id '4' not found.", game.Log);

        // A destroyed component no longer listens.
        Component.Destroy(GameObject.Find("Upper"));
        // The step lets the destruction take effect before the next change is announced; the list
        // must still follow that change.
        game.Step();
        Store.Instance!.ChangeLanguage("English");
        Assert.Equal("Mid", list.CaptionText);
    }

    [Fact]
    public void Language_buttons_switch_by_name_and_stay_quiet_for_the_current_one()
    {
        using var game = LocFixture.Start("en-GB", scene: _ =>
        {
            var canvas = GameObject.CreateUI("Canvas");
            canvas.AddComponent<Canvas>();
            // The buttons are 300 wide and centred at -300 and 300, so they do not overlap and the
            // clicks below hit their centres.
            int x = -300;
            foreach (var lang in new[] { "English", "French" })
            {
                var b = GameObject.CreateUI(lang, canvas.Transform);
                b.RectTransform.Place(new(0.5f, 0.5f), new(x, 0), new(300, 150));
                b.AddComponent<Image>();
                b.AddComponent<Button>();
                b.AddComponent<ChangeLanguage>().languageName = lang;
                x += 600;
            }
            var label = GameObject.CreateUI("Title", canvas.Transform);
            label.RectTransform.Place(new(0.5f, 0.5f), new(0, 500), new(800, 120));
            label.AddComponent<Text>();
            label.AddComponent<LocalizedUIText>().m_key = LocalizationConsts.homeScreen_settings_title;
        });
        game.Step();
        int notices = 0;
        Store.Instance!.onChangeLanguage += () => notices++;

        // The en-GB device already opened the store in English, so this click must raise no
        // notice.
        game.ClickUi(-300, 0);
        Assert.Equal(0, notices);
        game.ClickUi(300, 0);
        Assert.Equal(1, notices);
        Assert.Equal("French", game.Prefs.GetString(Store.CURRENT_LANGUAGE_NAME_PREF_KEY));
        // Looks at what is drawn, which proves the new text reached the screen and not just the
        // store.
        Assert.Contains("Paramètres", game.DrawnTexts());
    }
}
