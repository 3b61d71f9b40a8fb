using System.Globalization;
using Mergefall.Engine;

namespace Mergefall;

public sealed partial class Board
{
    /// <summary>The smallest plain number that counts as a milestone.</summary>
    public const long FirstMilestone = 1024;

    /// <summary>A block greater than any celebrated so far landed (its display value).</summary>
    public event Action<string>? MilestoneReached;

    /// <summary>
    /// Reports a milestone when the board shows a block greater than any this scene and
    /// this game have celebrated. Runs every frame; it can only fire again for a still greater value.
    /// </summary>
    private string? _maxParsedFor;
    private bool _maxPlain;
    private long _maxNumber;

    private void ShowCollectCoinsPopup()
    {
        // The greatest display value in the cells, kept as FindMaxValue picks it: the first of equals.
        string? maxValue = null;
        for (int i = 0; i < grids.Count; i++)
        {
            var b = grids[i].Block;
            if (!Alive(b)) continue;
            if (maxValue == null || IsGreater(b!.ValueWithAlpha, maxValue)) maxValue = b!.ValueWithAlpha;
        }
        if (maxValue == null) return;

        string highestOfGame = GameManager.HasInstance ? GameManager.Instance.highestBlockOfGame : "0";
        // The greatest value rarely changes between frames: it is read as a number again only when it did.
        if (!ReferenceEquals(maxValue, _maxParsedFor))
        {
            _maxPlain = long.TryParse(maxValue, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _maxNumber);
            _maxParsedFor = maxValue;
        }
        bool plain = _maxPlain;
        long number = _maxNumber;
        if (plain && number < FirstMilestone) return;
        if (!IsGreater(maxValue, actualMaxValue) || !IsGreater(maxValue, highestOfGame)) return;

        Block? bonus = null;
        for (int i = 0; i < grids.Count; i++)
        {
            var b = grids[i].Block;
            if (Landed(b) && b!.ValueWithAlpha == maxValue) { bonus = b; break; }
        }
        // Still falling or merging into place: the check comes back next frame.
        if (bonus == null) return;

        blockBonus = bonus;
        if (plain) bonus.Color = bonus.BlockValue.Color;
        actualMaxValue = maxValue;
        if (GameManager.HasInstance) GameManager.Instance.highestBlockOfGame = maxValue;
        GameManager.HIGHEST_BLOCK_COLOR_INDEX = ColorCycleManager.HasInstance ? ColorCycleManager.Instance.GetColorIndex(bonus.Color) : -1;
        MilestoneReached?.Invoke(maxValue);
    }
}
