/*
 * Measures the block palettes with ColorVision and checks how the palette setting reaches a
 * running board. The first test pins the measuring functions to known values, so the later limits
 * on distance and contrast rest on checked arithmetic. Scale turns a palette into one colour per
 * value, and the distance and contrast tests work on that array, with index 0 standing for the
 * value 2. The last test starts a game and switches the static SafeChosen flag on and off again,
 * stepping a frame after each change.
 */
using System.Globalization;
using System.Text;
using Mergefall.Engine;
using Xunit.Abstractions;

namespace Mergefall.Game.Tests.Accessibility;

/// <summary>The block palettes measured: simulated colour-vision deficiencies, CIEDE2000 distances, text contrast.</summary>
public sealed class PaletteMeasureTests(ITestOutputHelper output)
{
    /// <summary>
    /// None comes first, so the distance limits and the printed tables cover unimpaired sight as
    /// well as the three deficiencies.
    /// </summary>
    private static readonly ColorDeficiency[] Visions = [ColorDeficiency.None, ColorDeficiency.Protanopia, ColorDeficiency.Deuteranopia, ColorDeficiency.Tritanopia];

    [Fact]
    public void The_measures_agree_with_published_reference_values()
    {
        // Sharma, Wu and Dalal's CIEDE2000 test pairs 1 and 17.
        Assert.Equal(2.0425, ColorVision.DeltaE2000((50, 2.6772, -79.7751), (50, 0, -82.7485)), 4);
        Assert.Equal(27.1492, ColorVision.DeltaE2000((50, 2.5, 0), (73, 25, -18)), 4);
        // White on black is the largest possible ratio: (1 + 0.05) / (0 + 0.05) = 21.
        Assert.Equal(21, ColorVision.Contrast(Color.White, Color.Black), 6);
        var lab = ColorVision.Lab((1, 1, 1));
        Assert.Equal(100, lab.L, 3);
        var grey = ColorVision.Simulate(new Color(0.5f, 0.5f, 0.5f), ColorDeficiency.Protanopia); // greys stay grey
        Assert.Equal(0.5, grey.R, 2);
        Assert.Equal(0.5, grey.B, 2);
    }

    [Fact]
    public void The_safe_palette_keeps_neighbouring_values_apart_under_every_simulation()
    {
        // The tables are written before anything is asserted, so the measured distances are in the
        // output even when the test fails.
        output.WriteLine(Table("normal", Scale(BlockPalettes.Normal)));
        output.WriteLine(Table("colour-blind-safe", Scale(BlockPalettes.Safe)));
        // Failures are collected rather than asserted one by one, so one run names each pair and
        // vision that is too close.
        var failures = new List<string>();
        var safe = Scale(BlockPalettes.Safe);
        foreach (var v in Visions)
            for (int i = 0; i + 1 < safe.Length; i++)
            {
                double one = ColorVision.Distance(safe[i], safe[i + 1], v);
                if (one < 15) failures.Add($"{v} {Value(i)}-{Value(i + 1)}: {one:F1}");
                // Values two steps apart get a lower limit, 10 instead of 15. The index guard
                // comes first because the last neighbouring pair has no value after it.
                if (i + 2 < safe.Length && ColorVision.Distance(safe[i], safe[i + 2], v) is var two && two < 10)
                    failures.Add($"{v} {Value(i)}-{Value(i + 2)}: {two:F1}");
            }
        Assert.Empty(failures);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_number_on_every_block_reads_at_4_5_to_1_or_more(bool safe)
    {
        var colours = Scale(safe ? BlockPalettes.Safe : BlockPalettes.Normal);
        var lines = new StringBuilder();
        foreach (var c in colours)
        {
            // TextOn picks the text colour for this block colour, so the test covers that choice
            // together with the palette entry. 4.5:1 is the WCAG AA minimum for normal text.
            double ratio = ColorVision.Contrast(c, BlockPalettes.TextOn(c));
            lines.Append(CultureInfo.InvariantCulture, $"{ratio:F2} ");
            Assert.True(ratio >= 4.5, $"{c} has {ratio:F2}:1");
        }
        output.WriteLine((safe ? "safe" : "normal") + " contrast: " + lines);
    }

    [Fact]
    public void The_palette_setting_is_remembered_and_recolours_the_board_at_once_without_touching_its_rules()
    {
        using var fx = new Board.BoardFixture();
        fx.Fill("2 4");
        var block = fx.Board[0, 1].Block!;
        var normal = block.Color;
        Assert.False(BlockPalettes.SafeChosen);
        Assert.Equal(normal, block.Renderer!.Color);

        BlockPalettes.SafeChosen = true;
        fx.Game.Step();
        Assert.Equal(1, fx.Game.Prefs.GetInt(BlockPalettes.SafePaletteKey, 0));
        // The two palettes correspond by position: the index of the block's colour in Normal is
        // the index of its replacement in Safe. The 4 in row 1 is the second value, hence Safe[1]
        // below.
        int i = Array.IndexOf(BlockPalettes.Normal, normal);
        Assert.Equal(BlockPalettes.Safe[i], block.Renderer.Color);
        Assert.Equal(normal, block.Color); // merges still follow the board's own colours
        Assert.Equal(BlockPalettes.Safe[1], BlockPalette.For(4));

        // Switching back must restore the drawn colour exactly, which works because Block.Color
        // kept the normal one throughout.
        BlockPalettes.SafeChosen = false;
        fx.Game.Step();
        Assert.Equal(normal, block.Renderer.Color);
    }

    // The sixteen values of the scale, 2 to 65536, in a palette (its colours repeat past its end).
    private static Color[] Scale(Color[] palette) => Enumerable.Range(0, BlockPalettes.Count).Select(i => BlockPalettes.At(palette, i)).ToArray();

    /// <summary>
    /// Index 0 gives 2, index 1 gives 4 and index 15 gives 65536.
    /// </summary>
    private static string Value(int i) => BlockLabel.Of(2L << i);

    // One row per vision: the distance of each value to the next and to the one after it.
    private static string Table(string name, Color[] colours)
    {
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"CIEDE2000, {name} palette (one step / two steps):");
        // Twelve spaces match the width of the vision name and of the "two steps" label below, so
        // the six-wide columns line up. A distance stands under the lower value of its pair.
        sb.Append("            ");
        for (int i = 0; i + 1 < colours.Length; i++) sb.Append(CultureInfo.InvariantCulture, $"{Value(i),6}");
        sb.AppendLine();
        foreach (var v in Visions)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{v,-12}");
            for (int i = 0; i + 1 < colours.Length; i++) sb.Append(CultureInfo.InvariantCulture, $"{ColorVision.Distance(colours[i], colours[i + 1], v),6:F1}");
            sb.AppendLine();
            sb.Append("  two steps ");
            for (int i = 0; i + 2 < colours.Length; i++) sb.Append(CultureInfo.InvariantCulture, $"{ColorVision.Distance(colours[i], colours[i + 2], v),6:F1}");
            sb.AppendLine();
        }
        return sb.ToString();
    }
}
