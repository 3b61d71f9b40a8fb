namespace Mergefall;

public sealed partial class BoardForTuto
{
    public List<BlockMergeData> GetCurrentMerges() => FindMerges().ToList();

    // The next pass searches from where this one merged last.
    private protected override void OnMergePass(List<BlockMergeData> merges) => LastMergedBlock = merges[^1].FirstBlock;

    private protected override void OnMergesSettled()
    {
        if (SwapBlocksUsed && !ScrollBlocksUsed && LandedCount() > 20) RepeatScrollBlocks();
    }
}
