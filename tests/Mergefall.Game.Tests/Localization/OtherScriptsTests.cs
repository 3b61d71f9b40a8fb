using Mergefall.Engine;

namespace Mergefall.Game.Tests.Localization;

/// <summary>Names in other scripts: which font draws each character, how wide it is, and the order it is drawn in.</summary>
public sealed class OtherScriptsTests
{
    private static readonly Lazy<FontFileMeasurer> Fonts = new(() =>
        FontFileMeasurer.FromResources(Path.Combine(AppContext.BaseDirectory, "Assets", "Resources")));

    [Theory]
    [InlineData("Αλέξανδρος")] // Greek
    [InlineData("Дмитрий")]    // Cyrillic
    [InlineData("محمد")]       // Arabic
    [InlineData("Łukasz Ševčík")] // Latin Extended-A
    [InlineData("😀")]         // a smiley the fallback font has
    public void Letters_the_game_font_lacks_come_from_the_fallback_font_in_every_weight(string name)
    {
        foreach (FontWeight w in Enum.GetValues<FontWeight>())
        {
            var fallback = Fonts.Value.Fallback(w);
            Assert.NotNull(fallback);
            foreach (var rune in name.EnumerateRunes())
                Assert.True(Fonts.Value.Font(w).HasGlyph(rune.Value) || fallback.HasGlyph(rune.Value), $"'{rune}' U+{rune.Value:X4} ({w})");
        }
        // Hebrew is the game font's own.
        Assert.All("דוד כהן".Where(c => c != ' '), c => Assert.True(Fonts.Value.Font(FontWeight.Bold).HasGlyph(c)));
    }

    [Fact]
    public void A_character_no_font_has_takes_a_box_and_invisible_ones_take_no_room()
    {
        var m = Fonts.Value;
        const float size = 40; // a rasterised size: advances are whole pixels there
        float a = m.Measure("a", size, FontWeight.Bold).X;
        foreach (var missing in new[] { "日", "🐉", "\uD800" })
            Assert.Equal(a + FontCodepoints.BoxAdvance(40), m.Measure("a" + missing, size, FontWeight.Bold).X);
        foreach (var invisible in new[] { "\u200B", "\u200D", "\u202E", "\uFE0F", "\u0007" })
            Assert.Equal(a, m.Measure("a" + invisible, size, FontWeight.Bold).X);
        // A fallback letter is as wide as that font makes it, not the box.
        Assert.NotEqual(a + FontCodepoints.BoxAdvance(40), m.Measure("aЖ", size, FontWeight.Bold).X);
        // Wrapping measures characters outside the basic plane whole.
        Assert.Equal(2 * size * FontFileMeasurer.LineHeightFactor, m.MeasureWrapped("🐉🐉🐉 🐉🐉🐉", size, FontWeight.Bold, 3.5f * FontCodepoints.BoxAdvance(40)).Y);
    }

    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("אבג", "גבא")]
    [InlineData("אב גד", "דג בא")]
    [InlineData("Ann אבג", "Ann גבא")]
    [InlineData("אבג Ann", "גבא Ann")]
    [InlineData("אב 42 גד", "דג 42 בא")]  // a number inside keeps its own order
    [InlineData("אבג 12", "גבא 12")]      // trailing neutrals stay where they are
    [InlineData("א1.5ב", "ב1.5א")]
    [InlineData("مح مد", "دم حم")]
    public void Right_to_left_runs_are_drawn_in_reading_order(string logical, string visual)
    {
        var cps = logical.EnumerateRunes().Select(r => r.Value).ToList();
        FontCodepoints.VisualOrder(cps);
        Assert.Equal(visual, string.Concat(cps.Select(char.ConvertFromUtf32)));
    }
}
