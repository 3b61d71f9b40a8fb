/*
 * Checks the value scale: how a value is parsed, how it climbs, how two displayed values compare
 * and which colour each one carries. GetNext is the centre of it, since repeated steps from "2"
 * produce the values that IsGreater, ParseDisplay, IsOnScale and the ranking rule are then held
 * against. Tests that need GetBlockvalueManager.Instance start a game first, while those that call
 * static methods alone run without one. The range tests write static GameManager fields, so these
 * must be set before the range is built.
 */
using Mergefall.Engine;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Board;

public class BlockValueTests
{
    private static BlockValue Parse(string display) => GetBlockvalueManager.ParseDisplay(display);

    /// <summary>
    /// Plain values double and are shortened for display: 8192 becomes 16384, shown as 16K, and
    /// 537M (2 to the 29th) becomes 1a. With letters, the number at which the suffix moves on
    /// shrinks as the suffix grows: 512 at a and y, 64 at z and az, 8 at zz and aaa, 1 at zzz and
    /// aaaa.
    /// </summary>
    [Theory]
    [InlineData("2", "4")]
    [InlineData("8192", "16K")]
    [InlineData("524K", "1M")]
    [InlineData("537M", "1a")]
    [InlineData("512a", "1b")]
    [InlineData("512y", "1z")]
    [InlineData("64z", "1aa")]
    [InlineData("32z", "64z")]
    [InlineData("64az", "1ba")]
    [InlineData("8zz", "1aaa")]
    [InlineData("8aaa", "1aab")]
    [InlineData("1zzz", "1aaaa")]
    [InlineData("1aaaa", "1aaab")]
    public void GetNext_climbs_the_scale(string from, string to)
    {
        using var fx = new BoardFixture();
        Assert.Equal(to, GetBlockvalueManager.Instance.GetNext(Parse(from)).Display);
        // Checked in both directions, so a comparison that answers true for any unequal pair fails
        // too.
        Assert.True(Mergefall.Board.IsGreater(to, from));
        Assert.False(Mergefall.Board.IsGreater(from, to));
    }

    /// <summary>
    /// The letters have no zero digit: after z comes aa, not a carry into a blank. In az the z
    /// wraps to a and carries into the a before it, giving ba.
    /// </summary>
    [Theory]
    [InlineData("", "a")]
    [InlineData("y", "z")]
    [InlineData("z", "aa")]
    [InlineData("az", "ba")]
    [InlineData("zz", "aaa")]
    public void Suffixes_count_like_digits(string current, string next) =>
        Assert.Equal(next, GetBlockvalueManager.NextAlphaInSequence(current));

    /// <summary>
    /// The suffix outranks the number, so 1b beats 16K although 1 is less than 16. The comparison
    /// is strict: 4 is not greater than 4.
    /// </summary>
    [Theory]
    [InlineData("16K", "8192", true)]
    [InlineData("1M", "524K", true)]
    [InlineData("1a", "537M", true)]
    [InlineData("1b", "16K", true)]
    [InlineData("1aa", "64z", true)]
    [InlineData("2", "1a", false)]
    [InlineData("4", "4", false)]
    [InlineData("8192", "16K", false)]
    [InlineData("1024", "512", true)]
    public void IsGreater_orders_displayed_values(string a, string b, bool expected) =>
        Assert.Equal(expected, Mergefall.Board.IsGreater(a, b));

    [Fact]
    public void Every_step_of_a_long_climb_is_greater_than_the_last()
    {
        using var fx = new BoardFixture();
        var m = GetBlockvalueManager.Instance;
        // A value without a letter suffix has Number 0 and its whole text as the display, so this
        // is the bottom of the scale.
        var v = new BlockValue(0, "2");
        for (int i = 0; i < 1500; i++)
        {
            var next = m.GetNext(v);
            Assert.True(Mergefall.Board.IsGreater(next.Display, v.Display), $"{next.Display} after {v.Display}");
            Assert.True(GetBlockvalueManager.IsOnScale(next), next.Display);
            // Parsing a display and showing it again must give the same text, since stored values
            // are read back from their text.
            Assert.Equal(next.Display, Parse(next.Display).Display);
            v = next;
        }
    }

    [Fact]
    public void The_servers_scale_rule_takes_exactly_the_values_the_game_reaches()
    {
        using var fx = new BoardFixture();
        // "0" is added by hand because climbing from "2" never yields it, yet the ranking rule has
        // to accept it. Ordinal comparison keeps "1k", which is reached, apart from "1K", which is
        // not.
        var reached = new HashSet<string>(StringComparer.Ordinal) { "0" };
        var v = new BlockValue(0, "2");
        // Past every one- and two-letter suffix and into three letters.
        for (int i = 0; i < 6000; i++, v = GetBlockvalueManager.Instance.GetNext(v)) reached.Add(v.Display);
        Assert.Contains("1aab", reached);
        // Twenty numbers with fourteen suffixes give 280 texts, many of them off the scale, such
        // as "65" without K or "01". The equality below fails both when the rule accepts an
        // unreached text and when it rejects a reached one.
        var numbers = Enumerable.Range(0, 14).Select(k => (1 << k).ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Concat(["0", "3", "6", "65", "1000", "01"]);
        var suffixes = new[] { "", "K", "M", "a", "b", "k", "y", "z", "aa", "az", "ba", "zy", "zz", "aaa" };
        foreach (var text in numbers.SelectMany(n => suffixes.Select(x => n + x)))
            Assert.True(reached.Contains(text) == Mergefall.Ranking.BlockScale.IsValue(text), text);
    }

    [Fact]
    public void FindMaxValue_keeps_the_first_of_equal_values()
    {
        var values = new[] { "4", "16", "16" };
        Assert.Same(values[1], Mergefall.Board.FindMaxValue(values));
        Assert.Equal("1a", Mergefall.Board.FindMaxValue(new[] { "537M", "1a", "8192" }));
    }

    [Fact]
    public void Unknown_primary_value_is_an_argument_error()
    {
        // The exact message also requires that no parameter name is passed, because
        // ArgumentException appends that name to Message.
        var e = Assert.Throws<ArgumentException>(() => GetBlockvalueManager.GetNextForPrimary(new BlockValue(0, "3")));
        Assert.Equal("item not found in primary list", e.Message);
    }

    [Theory]
    [InlineData("0", "2 4 8 16 32 64", "128")]
    [InlineData("16K", "16K 32K 65K 131K 262K 524K", "1M")]
    [InlineData("1a", "1a 2a 4a 8a 16a 32a", "64a")]
    [InlineData("", "2 4 8 16 32 64", "128")]
    [InlineData("bogus", "2 4 8 16 32 64", "128")]
    [InlineData("3", "2 4 8 16 32 64", "128")]
    public void Range_starts_at_the_stored_minimum_or_falls_back_to_2(string deleteNumber, string range, string numberAdd)
    {
        using var fx = new BoardFixture();
        GameManager.Instance.highestBlockOfGame = "65K";
        GameManager.DELETE_NUMBER = deleteNumber;
        var m = GetBlockvalueManager.Instance;
        // The scene built its range before DELETE_NUMBER was changed above, so the range is
        // rebuilt here. It holds six values, and numberAdd is the seventh.
        m.GetValueRange(null);
        Assert.Equal(range, string.Join(" ", m.blockNumbersWithAlpha.Select(v => v.Display)));
        Assert.Equal(numberAdd, m.numberAdd.Display);
        // "0" also starts the range at 2 but counts as a normal setting, so it logs nothing. The
        // other three fallbacks log exactly one line.
        bool recovered = deleteNumber is "" or "bogus" or "3";
        Assert.Equal(recovered ? 1 : 0, fx.Game.Log.Count(l => l.Contains("not on the value scale")));
    }

    [Fact]
    public void A_suffixed_minimum_is_read_as_number_and_letters()
    {
        var v = Parse("1a");
        // A letter suffix splits into number and letters, while K and M values stay whole in Alpha
        // with Number 0.
        Assert.Equal((1, "a"), (v.Number, v.Alpha));
        Assert.Equal((0, "16K"), (Parse("16K").Number, Parse("16K").Alpha));
    }

    [Fact]
    public void Each_value_keeps_its_palette_colour_and_an_unknown_colour_is_kept()
    {
        using var fx = new BoardFixture();
        var m = GetBlockvalueManager.Instance;
        var palette = MainScene.Palette;
        var range = m.blockNumbersWithAlpha;
        for (int k = 0; k < range.Count; k++) Assert.Equal(palette[k % palette.Length], range[k].Color);
        // A merge steps to the next palette entry, wrapping at the end.
        Assert.Equal(palette[0], ColorCycleManager.Instance.GetMergeColor(palette[^1]));
        // A colour outside the palette has index -1, and a merge hands it back unchanged instead
        // of wrapping to some entry.
        var odd = new Color(0.1f, 0.2f, 0.3f);
        Assert.Equal(odd, ColorCycleManager.Instance.GetMergeColor(odd));
        Assert.Equal(-1, ColorCycleManager.Instance.GetColorIndex(odd));
    }

    [Fact]
    public void A_shifted_range_keeps_the_colours_of_its_values()
    {
        // Starting in the menu leaves time to set the static fields and the saved score before the
        // board scene loads and reads them.
        using var game = HeadlessGame.Start("MainMenu");
        GameManager.DELETED_BLOCK_COLOR_INDEX = 1;
        GameManager.DELETE_NUMBER = "4";
        GameManager.Instance.highestBlockOfGame = "2048";
        game.Prefs.SetString("LevelScore", "120"); // a carried-over game: a new one would reset the shift
        game.LoadScene(GameScenes.Main);
        var range = GetBlockvalueManager.Instance.blockNumbersWithAlpha;
        Assert.Equal("4", range[0].Display);
        Assert.Equal(MainScene.Palette[1], range[0].Color); // "4" is colour 1 whether or not "2" is in play
    }
}
