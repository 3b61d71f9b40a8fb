using Mergefall.Engine;

namespace Mergefall;

/// <summary>The instruction card shown while a touch booster waits for its block; filled by the level manager.</summary>
public class HammerPanel : ShowHidable
{
    public Image? _bonusImage;
}
