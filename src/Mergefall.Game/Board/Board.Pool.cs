using System.Collections;
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The board's blocks come from the object pool and go back to it: a drop or a merge then makes no new objects.
/// A block that leaves the board is switched off at the end of its frame (when a destroy would take effect) and
/// waits before it goes back: until no routine of the board can still hold it (the board settled, a few seconds
/// passed) and no field of the board names it. So a stale reference only ever sees a block that is gone.
/// </summary>
public sealed partial class Board
{
    /// <summary>Seconds a removed block waits before the pool may hand it out again.</summary>
    internal const float ReuseAfter = 6f;

    private readonly List<Block> _taken = new();
    private readonly List<Block> _leaving = new();
    private readonly List<(Block Block, float Since)> _resting = new();
    private Action<Block>? _retireBlock;
    private Coroutine? _parking;

    /// <summary>The pool's template: a block as the main scene builds it, switched off.</summary>
    internal static ObjectPoolManager.PoolObjSet BlockPoolSet() => new()
    {
        poolObjPrefab = () => MainScene.BuildBlock(Vector3.Zero, particles: null, popIn: true, collider: true, activate: false).GameObject,
        startCount = 0,
    };

    /// <summary>A block for the board at a world point: from the pool when the game has one, else made new.</summary>
    internal Block TakeBlock(Vector3 position, ParticleBurstTemplate? particles, SpriteMask? mask)
    {
        var pool = ObjectPoolManager.instance;
        if (pool == null || !pool.typeVsPoolObjDict.ContainsKey(PoolObjType.BLOCK))
            return MainScene.BuildBlock(position, particles, popIn: true, collider: true, mask);
        var block = (Block)ObjectPoolManager.InstantiatePoolObj(PoolObjType.BLOCK, position);
        block._dropParticles = particles;
        block._effectsMask = mask;
        block._retire = _retireBlock ??= Retire;
        _taken.Add(block);
        return block;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ReturnAll();
    }

    // The scene goes: every block the board took goes back at once (whatever could hold one goes with the scene).
    private void ReturnAll()
    {
        _resting.Clear();
        _leaving.Clear();
        var pool = ObjectPoolManager.instance;
        foreach (var b in _taken)
        {
            if (pool == null || b.IsDestroyed || b.GameObject.IsDestroyedOrPending) continue;
            b.GameObject.SetActive(false);
            ObjectPoolManager.DestroyPoolObj(b);
        }
        _taken.Clear();
    }

    private void Retire(Block block)
    {
        if (!IsActiveAndEnabled)
        {
            // No routine of the board can run to take it back: it goes as before the pool.
            _taken.Remove(block);
            Destroy(block.GameObject);
            return;
        }
        _leaving.Add(block);
        if (_parking is not { IsRunning: true }) _parking = StartCoroutine(Parking());
    }

    // Runs while blocks are on their way back: switches the leaving ones off after the frame is drawn, and hands
    // the rested ones to the pool.
    private IEnumerator Parking()
    {
        while (_leaving.Count > 0 || _resting.Count > 0)
        {
            yield return WaitForEndOfFrame.Instance;
            float now = Time.time;
            for (int i = 0; i < _leaving.Count; i++)
            {
                var b = _leaving[i];
                if (b.IsDestroyed || b.GameObject.IsDestroyedOrPending) continue;
                b.GameObject.SetActive(false);
                _resting.Add((b, now));
            }
            _leaving.Clear();
            if (Processing || IsRestoring || _boosterResolving) continue;
            for (int i = _resting.Count - 1; i >= 0; i--)
            {
                var (b, since) = _resting[i];
                if (b.IsDestroyed || b.GameObject.IsDestroyedOrPending) { _resting.RemoveAt(i); continue; }
                if (now - since < ReuseAfter || Names(b)) continue;
                _resting.RemoveAt(i);
                _taken.Remove(b);
                if (ObjectPoolManager.instance != null) ObjectPoolManager.DestroyPoolObj(b);
                else Destroy(b.GameObject);
            }
        }
    }

    /// <summary>Whether the board still refers to the block anywhere.</summary>
    internal bool Names(Block b)
    {
        for (int i = 0; i < grids.Count; i++) if (ReferenceEquals(grids[i].Block, b)) return true;
        for (int i = 0; i < blocks.Count; i++) if (ReferenceEquals(blocks[i], b.GameObject)) return true;
        for (int i = 0; i < pendingBlocksFroMerge.Count; i++) if (ReferenceEquals(pendingBlocksFroMerge[i], b)) return true;
        return ReferenceEquals(DroppingBlock, b) || ReferenceEquals(DroppingBlock2, b) || ReferenceEquals(DroppingBlock3, b)
            || ReferenceEquals(DroppingBlock4, b) || ReferenceEquals(DroppingBlock5, b) || ReferenceEquals(_nextBlock, b)
            || ReferenceEquals(blockBonus, b) || ReferenceEquals(firstSelectedBlock, b) || ReferenceEquals(secondSelectedBlock, b)
            || ReferenceEquals(LastMergedBlock, b) || ReferenceEquals(_lastBlockBeforeDestruction, b)
            || ReferenceEquals(_headerMergingBlock, b) || ReferenceEquals(_scriptedTouch, b);
    }
}
