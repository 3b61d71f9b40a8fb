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

    public Vector2 WorldPosition
    {
        get
        {
            var p = Board.TransformPoint(new Vector3(LocalPosition, 0));
            return new Vector2(p.X, p.Y);
        }
    }

    public override string ToString() => $"Cell({Coordinate.x}, {Coordinate.y})";
}

/// <summary>A merge: the survivor and the block it absorbs.</summary>
public readonly record struct BlockMergeData(Block FirstBlock, Block SecondBlock);
