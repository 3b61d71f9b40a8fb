using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>A pair of grid coordinates: x = column, y = row.</summary>
public readonly record struct Vector2Int(int x, int y);

/// <summary>One cell of the board.</summary>
public sealed class GridHolder
{
    public Vector2Int Coordinate;
    public Block? Block;
    public Vector2 LocalPosition;
    public Transform Board = null!;

    // Asked for many times a frame (the falling block looks for its nearest cell): kept until the board moves.
    private long _worldAt = -1;
    private Vector2 _worldFor, _world;

    public Vector2 WorldPosition
    {
        get
        {
            long at = Board.WorldStamp;
            if (at != _worldAt || _worldFor != LocalPosition)
            {
                var p = Board.TransformPoint(new Vector3(LocalPosition, 0));
                _world = new Vector2(p.X, p.Y);
                _worldAt = at;
                _worldFor = LocalPosition;
            }
            return _world;
        }
    }

    public override string ToString() => $"Cell({Coordinate.x}, {Coordinate.y})";
}

/// <summary>A merge: the survivor and the block it absorbs.</summary>
public readonly record struct BlockMergeData(Block FirstBlock, Block SecondBlock);
