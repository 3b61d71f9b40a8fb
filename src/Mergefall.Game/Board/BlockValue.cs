using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// A value of the main board: a primary text ("2" … "537M") when <see cref="Number"/> is 0,
/// otherwise a small number followed by a letter suffix (1a, 64az, 8zz).
/// </summary>
public struct BlockValue
{
    public int Number;
    public string Alpha;
    public Color Color;

    public BlockValue(int number, string alpha, Color color = default)
    {
        Number = number;
        Alpha = alpha;
        Color = color;
    }

    /// <summary>The text that identifies the value everywhere.</summary>
    public readonly string Display => Number != 0
        ? string.Concat(Number.ToString(System.Globalization.CultureInfo.InvariantCulture), Alpha ?? "")
        : Alpha ?? "";

    public override readonly string ToString() => Display;
}
