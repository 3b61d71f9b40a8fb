using System.Collections;
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// What the main board and the tutorial's board share: the 5 × 6 grid, the row of waiting blocks,
/// the fall of the dropping block and the merges. Each board says how two blocks compare and what it
/// does around a drop and a merge.
/// </summary>
public abstract partial class BlockBoardBase : Component
{
    /// <summary>The drop cycle's step; each board's own state enum is numbered the same way.</summary>
    private protected enum DropStep { None = 0, Pending = 1, Confirm = 2, Paused = 3 }

    // The row rules use these numbers directly, whatever the configured grid.
    private protected const int TopRow = 5;
    private protected const int WaitingColumns = 5;
    private protected const int FullCount = 30;
    private protected const float BoosterTimeScale = 10f;
    private protected const float WaitingSlide = 2.034f;

    public event Action? Filled;
    public event Action<Block>? MergedNumber;
    /// <summary>The drops paused for a touch booster, which now waits for its block.</summary>
    public event Action? BoosterArmed;
    /// <summary>A booster acted (or was given up) and the board settled again.</summary>
    public event Action? BoosterSettled;
    /// <summary>A booster acted on the board: whoever owns the coins pays for it.</summary>
    public event Action<BoosterKind>? BoosterUsed;

    private protected void RaiseBoosterArmed() => BoosterArmed?.Invoke();
    private protected void RaiseBoosterSettled() => BoosterSettled?.Invoke();
    private protected void RaiseBoosterUsed(BoosterKind kind) => BoosterUsed?.Invoke(kind);
    /// <summary>A tap on column x that the full column refused; the column shakes.</summary>
    public event Action<int>? ColumnRefused;

    internal Vector2Int _gridSize = new(5, 6);
    internal float _boardWidth = 10f;
    internal float _spacing = 0.1f;
    internal float _padding = 0.2f;
    internal float _bottomOffset;
    internal Func<Vector3, Block>? _blockPrefab;
    internal Transform? _boardTop;
    internal float _pendingBlockDropSpeed = 10f;
    internal float _confirmBlockDropSpeed = 40f;
    internal AudioClip? _mergeClip;
    internal AudioClip? _dropClip;
    internal AudioSource? _audioSource;
    internal SpriteRenderer? _highlightEffect;
    internal int _lastDropIndex = -1;
    internal Block? _lastBlockBeforeDestruction;

    public List<GridHolder> grids = new();
    public List<GameObject> blocks = new();
    public List<Block> pendingBlocksFroMerge = new();
    public Block? firstSelectedBlock;
    public Block? secondSelectedBlock;
    public Vector3 temp_1;
    public Vector3 temp_2;
    public bool mergeHeaderBlocks;

    public float TileSize { get; private set; }
    public Block? DroppingBlock { get; set; }
    public bool Processing { get; private set; }
    public bool IsBoardFilled { get; private protected set; }
    public bool HasStartedDropping { get; private set; }
    public bool CanRemoveBlock { get; set; }
    public Block? LastMergedBlock { get; private protected set; }

    // The waiting block that is merging into a full column: it is placed by the merge, not by the fall.
    private protected Block? _headerMergingBlock;
    // Set from the moment a booster press is taken until the reset has finished: presses meanwhile are
    // ignored, so two resets never work on the same cells.
    private protected bool _boosterResolving;

    // The board's clips are made with its scene: the sound device's copies go with it.
    protected override void OnDestroy()
    {
        if (_mergeClip != null) GameRuntime.CurrentOrNull?.Audio.Release(_mergeClip);
        if (_dropClip != null) GameRuntime.CurrentOrNull?.Audio.Release(_dropClip);
    }

    private protected int Columns => _gridSize.x;
    private protected int Rows => _gridSize.y;
    private protected float Pitch => TileSize + _spacing;

    public GridHolder this[int x, int y] => grids[x + y * Columns];

    // ------------------------------------------------------------------ what differs

    /// <summary>Whether two blocks carry the same value, the rule for merging and for a full column.</summary>
    private protected abstract bool SameValue(Block a, Block b);

    /// <summary>The board's drop state, seen through the shared numbering.</summary>
    private protected abstract DropStep Step { get; set; }

    /// <summary>No booster is acting on the board.</summary>
    private protected abstract bool BoosterIdle { get; }

    /// <summary>The swap booster is acting: its two blocks lead the merge search.</summary>
    private protected abstract bool Swapping { get; }

    /// <summary>The highlight's colour for a block that has no renderer yet.</summary>
    private protected abstract Color HighlightFallback(Block block);

    public abstract IEnumerator DropNextNumber();

    /// <summary>A block has come to rest in a cell, from the drop or from a fall.</summary>
    private protected virtual void OnBlockLanded(Block block) { }

    // ------------------------------------------------------------------ set-up

    /// <summary>Sizes the tiles to the board's width and lays out the cells.</summary>
    private protected void BuildGrid()
    {
        TileSize = (_boardWidth - _spacing * (Columns - 1) - 2 * _padding) / Columns;
        var origin = BottomLeft;
        grids.Clear();
        for (int y = 0; y < Rows; y++)
            for (int x = 0; x < Columns; x++)
                grids.Add(new GridHolder
                {
                    Coordinate = new Vector2Int(x, y),
                    Board = Transform,
                    LocalPosition = new Vector2(origin.X + x * Pitch, origin.Y + y * Pitch),
                });
    }

    /// <summary>The centre of the bottom-left cell, in the board's space.</summary>
    private protected Vector2 BottomLeft =>
        new(-_boardWidth / 2 + _padding + TileSize / 2, _padding - _bottomOffset + TileSize / 2);

    // ------------------------------------------------------------------ lookups

    public int GetNearestXForPosition(Vector3 position)
    {
        float c = (position.X - (Transform.Position.X - _boardWidth / 2 + _padding + TileSize / 2)) / Pitch;
        return (int)MathF.Round(c, MidpointRounding.ToEven);
    }

    public int GetNearestYForPosition(Vector3 position)
    {
        float r = (position.Y - (Transform.Position.Y - _boardWidth + _padding + TileSize)) / Pitch - 2;
        return (int)MathF.Round(r, MidpointRounding.ToEven);
    }

    public GridHolder GetNearestHolder(Vector3 position, out float distance)
    {
        GridHolder best = grids[0];
        float bestSq = float.MaxValue;
        var p = new Vector2(position.X, position.Y);
        for (int i = 0; i < grids.Count; i++)
        {
            float d = Vector2.DistanceSquared(grids[i].WorldPosition, p);
            if (d < bestSq) { bestSq = d; best = grids[i]; }
        }
        distance = MathF.Sqrt(bestSq);
        return best;
    }

    public void SetBlockToHolder(Block? block, GridHolder? holder)
    {
        if (holder != null) holder.Block = block;
        if (block != null) block.Holder = holder;
    }

    private protected static bool Alive(Block? b) => b != null && b.IsAlive;
    private protected static bool Landed(Block? b) => b != null && b.IsAlive && b.IsDrop && b.Holder != null;

    // ------------------------------------------------------------------ keys and pad

    /// <summary>A key press for column <paramref name="x"/>, taken exactly when a tap on that column would be.</summary>
    public abstract bool DropFromKey(int x);

    /// <summary>An armed booster waits for the block it acts on (boards without boosters never do).</summary>
    public virtual bool AwaitsBoosterTarget => false;

    /// <summary>Aims the armed booster at a cell, as a click there would; false when refused.</summary>
    public virtual bool TouchFromKey(int x, int y) => false;

    public int GridColumns => Columns;
    public int GridRows => Rows;

    /// <summary>A landed block stands in the cell: one an armed booster can act on.</summary>
    public bool IsBoosterTarget(int x, int y) =>
        x >= 0 && y >= 0 && x < Columns && y < Rows && Landed(this[x, y].Block);

    /// <summary>Landed blocks on the board.</summary>
    /// <summary>
    /// Merges whose value has passed to the survivor but whose merge event (and its points) has not
    /// been raised yet: the absorbed block is still on its way.
    /// </summary>
    public int MergesInFlight()
    {
        int n = 0;
        foreach (var g in grids)
            if (Landed(g.Block) && g.Block!.IsBeingAbsorbed) n++;
        if (Alive(_headerMergingBlock) && _headerMergingBlock!.IsBeingAbsorbed) n++;
        return n;
    }

    public int LandedCount()
    {
        int n = 0;
        foreach (var g in grids)
            if (Landed(g.Block)) n++;
        return n;
    }

    /// <summary>Landed blocks, and how many of them carry the value of the first one.</summary>
    private protected int CountLanded(out int sameAsFirst)
    {
        int landed = 0;
        sameAsFirst = 0;
        Block? first = null;
        for (int i = 0; i < grids.Count; i++)
        {
            var b = grids[i].Block;
            if (!Landed(b)) continue;
            landed++;
            first ??= b!;
            if (SameValue(b!, first)) sameAsFirst++;
        }
        return landed;
    }

    public bool HasBoardFilled() => LandedCount() >= FullCount;

    public void MarkAsBoardFilled()
    {
        IsBoardFilled = true;
        Filled?.Invoke();
    }

    // ------------------------------------------------------------------ sound and haptics

    public void PlayClipIfCan(AudioClip? clip, float volume)
    {
        if (clip == null || !AudioManager.IsSoundEnable) return;
        (_audioSource ?? GetComponent<AudioSource>())?.PlayOneShot(clip, volume);
    }

    private protected static void LightHaptic()
    {
        if (VibrationManager.IsVibrationEnable) VibrationManager.Haptic(HapticTypes.LightImpact);
    }

}
