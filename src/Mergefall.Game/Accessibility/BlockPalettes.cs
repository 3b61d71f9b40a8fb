using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The block colours of the value scale (2 … 65536), in the normal and in the colour-blind-safe palette, and the
/// colour of the number written on each. The safe palette alternates dark and light steps so neighbours stay apart
/// whatever hues a player can tell; both keep the number readable (4.5:1 or more).
/// </summary>
public static class BlockPalettes
{
    public const int Count = 16;
    public const string SafePaletteKey = "ColorBlindPalette";

    public static readonly string[] NormalHex =
    [
        "FF5C8A", "3DD463", "27BFF0", "3A64FF", "FF9F1F", "F23D3D", "8E44E6", "F2BC16",
        "12C2A0", "E546D3", "86C932", "FF7048", "5B47E0", "C8175E", "169C5B", "D99A0B",
    ];

    public static readonly string[] SafeHex =
    [
        "2F3AAA", "66EA86", "5F2948", "4364E9", "6B0116", "85F972", "9837AD", "75ACF7",
        "08656E", "76F51D", "8A964B", "7521D6", "5C5F1B", "18F3A7", "66AD48", "ED3BF7",
    ];

    public static readonly Color[] Normal = Array.ConvertAll(NormalHex, Color.FromHtml);
    public static readonly Color[] Safe = Array.ConvertAll(SafeHex, Color.FromHtml);

    /// <summary>The dark text for light blocks; white goes on dark ones.</summary>
    public static readonly Color DarkText = Color.FromHtml("12183A");

    /// <summary>The colour-blind-safe palette is chosen (off by default; remembered).</summary>
    public static bool SafeChosen
    {
        get => PrefManager.GetInt(SafePaletteKey, 0) == 1;
        set => PrefManager.SetInt(SafePaletteKey, value ? 1 : 0);
    }

    public static Color[] Current => SafeChosen ? Safe : Normal;

    /// <summary>White or the dark navy, whichever reads better on the block.</summary>
    public static Color TextOn(Color block) =>
        ColorVision.Contrast(block, Color.White) >= ColorVision.Contrast(block, DarkText) ? Color.White : DarkText;
}
