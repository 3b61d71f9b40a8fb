using Mergefall.Engine;

namespace Mergefall;

public sealed partial class Board
{
    public IEnumerable<BlockMergeData> GetCurrentMerges() => FindMerges();

    private protected override void OnMergesStarting() => Debug.Log("HandleBlockMerge");

    // A restored board resolves its merges without giving up the drop it restored.
    private protected override bool KeepsDropThroughMerges => isLoad;

    private protected override void OnMergesStarted() => isLoad = false;
}
