using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The block colours of the value scale (2 … 65536), in the normal and in the colour-blind-safe palette, and the
/// colour of the number written on each. The safe palette alternates dark and light steps so neighbours stay apart
/// whatever hues a player can tell; both keep the number readable (4.5:1 or more).
/// </summary>
public static class BlockPalettes
{
    /// <summary>The values the checks cover: the Gallery's sixteen, 2 to 65536 (the colours repeat past the table).</summary>
    public const int Count = 16;
    public const string SafePaletteKey = "ColorBlindPalette";

    /// <summary>The board's own colours.</summary>
    public static Color[] Normal => BlockPalette.Colors;

    /// <summary>Step for step in place of the normal colours: value 2 takes the first, each doubling the next.</summary>
    public static readonly Color[] Safe = Array.ConvertAll(
    [
        "3FB2BC", "FEE74A", "A68C3D", "24D8E4", "AB2256", "F87E43",
        "44699E", "36EED2", "A4BF37", "288EF5", "7F3826", "FD5757",
    ], Color.FromHtml);

    /// <summary>The dark text for light blocks; white goes on dark ones.</summary>
    public static readonly Color DarkText = Color.FromHtml("12183A");

    /// <summary>The colour-blind-safe palette is chosen (off by default; remembered).</summary>
    public static bool SafeChosen
    {
        get => PrefManager.GetInt(SafePaletteKey, 0) == 1;
        set
        {
            if (value == SafeChosen) return;
            PrefManager.SetInt(SafePaletteKey, value ? 1 : 0);
            GameRuntime.Current.GetState<PaletteState>().Version++;
        }
    }

    private sealed class PaletteState { public int Version; }

    /// <summary>Bumped by every switch of the palette, so what is drawn can follow at once.</summary>
    public static int Version => GameRuntime.CurrentOrNull?.GetState<PaletteState>().Version ?? 0;

    public static Color[] Current => SafeChosen ? Safe : Normal;

    /// <summary>The colour of the n-th value of the scale in a palette (0 → 2).</summary>
    public static Color At(Color[] palette, int index) => palette[index % palette.Length];

    /// <summary>
    /// What a board colour is drawn as: the board keeps its normal colours as the blocks' identity (merges follow
    /// them), and the chosen palette only changes how they look.
    /// </summary>
    public static Color Shown(Color normal)
    {
        if (!SafeChosen) return normal;
        int i = Array.IndexOf(BlockPalette.Colors, normal);
        return i < 0 ? normal : Safe[i % Safe.Length];
    }

    /// <summary>White or the dark navy, whichever reads better on the block.</summary>
    public static Color TextOn(Color block) =>
        ColorVision.Contrast(block, Color.White) >= ColorVision.Contrast(block, DarkText) ? Color.White : DarkText;
}
