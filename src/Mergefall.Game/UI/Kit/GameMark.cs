using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The game's mark as shapes on a square tile of size 1 centred on the origin: four small blocks, opposite corners
/// alike, so it reads the same after the splash's half-turn spin. The splash draws it; the desktop icons are made from it.
/// </summary>
public static class GameMark
{
    public static Color Tile => UiPalette.Lighten(UiPalette.Background, 0.12f);

    /// <summary>Corner radius of the tile, as a share of its size.</summary>
    public const float TileRadius = 0.22f;

    /// <summary>Side of each block and its corner radius (a share of the block's side).</summary>
    public const float Cell = 0.4f, CellRadius = BlockPalette.CornerRatio;

    private const float Off = 0.22f;

    /// <summary>Centre (y up) and colour of each block.</summary>
    public static IReadOnlyList<(Vector2 Centre, Color Colour)> Blocks { get; } =
    [
        (new Vector2(-Off, Off), BlockPalette.For(2)),
        (new Vector2(Off, Off), BlockPalette.For(4)),
        (new Vector2(-Off, -Off), BlockPalette.For(4)),
        (new Vector2(Off, -Off), BlockPalette.For(2)),
    ];
}
