namespace Mergefall;

/// <summary>
/// The five boosters, as the board reports their use. The numbers are stored in game records, where the
/// touch boosters (up to Column) are booster decisions and a skip is a decision of its own.
/// </summary>
public enum BoosterKind : byte { Hammer = 0, Rocket = 1, Swap = 2, Column = 3, Skip = 4 }

/// <summary>Default coin prices of the boosters; the game scene may set its own on the level manager.</summary>
public static class BoosterPrices
{
    public const int Hammer = 150;
    public const int Rocket = 100;
    public const int Swap = 300;
    public const int Skip = 5;
}
