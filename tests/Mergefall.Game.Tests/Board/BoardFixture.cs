/*
 * Starts a headless game on the main scene and gives the board tests a short language for it:
 * place blocks, set the waiting ones, tap, settle, then read columns as text. The constructor
 * subscribes to the board's events, waits for the first drop state and hides the menu overlay, so
 * a new fixture is ready for Tap. Coordinates are column first, then row, with row 0 at the
 * bottom. Dispose ends the game, so each test holds its fixture in a using.
 */
using System.Numerics;
using Mergefall.Engine;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Board;

/// <summary>The "Main" scene with hand-placed blocks, played by clicks.</summary>
internal sealed class BoardFixture : IDisposable
{
    public HeadlessGame Game { get; }
    public Mergefall.Board Board { get; }
    /// <summary>
    /// One entry per MergedNumber event, holding the surviving block, so a block that merges twice
    /// appears twice.
    /// </summary>
    public List<Block> Merged { get; } = new();
    public int FilledCount { get; private set; }

    public BoardFixture(int seed = 1) : this(new HeadlessOptions { Seed = seed }) { }

    public BoardFixture(HeadlessOptions options, bool waitForDrop = true)
    {
        Game = HeadlessGame.Start(GameScenes.Main, options);
        Board = Game.Find<Mergefall.Board>()!;
        Board.MergedNumber += b => Merged.Add(b);
        Board.Filled += () => FilledCount++;
        if (waitForDrop) Assert.True(Game.RunUntil(() => Board.CurrentDropBlockState == Mergefall.Board.DropBlockState.Pending, 1));
        // The tap-to-play overlay blocks the board; these tests play the board itself.
        Game.Runtime.MakeCurrent();
        if (Game.Find<MenuPanel>() is { Showing: true } overlay) overlay.Hide(false, null);
    }

    /// <summary>A value of the scale with the colour the game gives it.</summary>
    public static BlockValue V(string display)
    {
        var v = new BlockValue(0, "2", MainScene.Palette[0]);
        // The value is climbed to, not constructed, so it picks up whatever GetNext sets on the
        // way. The cap turns a text that is off the scale into a failed assertion instead of an
        // endless loop.
        for (int i = 0; i < 2000 && v.Display != display; i++) v = GetBlockvalueManager.Instance.GetNext(v);
        Assert.Equal(display, v.Display);
        return v;
    }

    public Block Put(int x, int y, string display)
    {
        Game.Runtime.MakeCurrent();
        return Board.PlaceBlock(Board[x, y], V(display));
    }

    /// <summary>Columns bottom-up, e.g. "4 8"; "." marks an empty cell below a block.</summary>
    public void Fill(params string[] columns)
    {
        for (int x = 0; x < columns.Length; x++)
        {
            if (columns[x].Length == 0) continue;
            var cells = columns[x].Split(' ');
            for (int y = 0; y < cells.Length; y++)
                if (cells[y] != ".") Put(x, y, cells[y]);
        }
    }

    /// <summary>
    /// The list index is the column, which holds while all five waiting blocks are present.
    /// </summary>
    public Block Waiting(int x) => Board.blocks[x].GetComponent<Block>()!;

    public void SetWaiting(int x, string display)
    {
        Game.Runtime.MakeCurrent();
        var b = Waiting(x);
        var v = V(display);
        // Both the value and its text are set, so they cannot disagree.
        b.BlockValue = v;
        b.ValueWithAlpha = v.Display;
    }

    public Vector2 CellCentre(int x, int y) => Board[x, y].WorldPosition;

    public void Tap(int column, int row = 0)
    {
        var c = CellCentre(column, row);
        Game.ClickWorld(c.X, c.Y);
    }

    /// <summary>
    /// Pending alone is not enough: after a merge into a full column the next waiting block arrives
    /// while Processing is still true, and taps are ignored until it ends.
    /// </summary>
    public bool IsWaitingForTap => Board.CurrentDropBlockState == Mergefall.Board.DropBlockState.Pending && !Board.Processing && !Board.IsRestoring;

    /// <summary>Runs until the board waits for the next tap.</summary>
    public void Settle(double timeout = 10) => Assert.True(Game.RunUntil(() => IsWaitingForTap, timeout), "the board never settled");

    public string Column(int x)
    {
        var parts = new List<string>();
        for (int y = 0; y < 6; y++)
        {
            var b = Board[x, y].Block;
            parts.Add(b == null ? "." : b.ValueWithAlpha);
        }
        // Empty cells on top are trimmed, gaps under a block stay as ".", and an empty column
        // gives "".
        return string.Join(" ", parts).TrimEnd(' ', '.').Trim();
    }

    /// <summary>
    /// Blocks placed with Put count as landed too.
    /// </summary>
    public int LandedCount => Board.grids.Count(g => g.Block is { IsDrop: true });

    public void Dispose() => Game.Dispose();
}
