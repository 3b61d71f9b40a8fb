namespace Mergefall;

/// <summary>The five boosters, as the board reports their use.</summary>
public enum BoosterKind { Hammer, Rocket, Swap, Column, Skip }

/// <summary>Default coin prices of the boosters; the game scene may set its own on the level manager.</summary>
public static class BoosterPrices
{
    public const int Hammer = 150;
    public const int Rocket = 100;
    public const int Swap = 300;
    public const int Skip = 5;
}
