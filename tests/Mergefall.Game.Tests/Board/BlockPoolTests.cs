using System.Numerics;
using Mergefall.Engine;

namespace Mergefall.Game.Tests.Board;

/// <summary>The board's blocks go back to the object pool and come out again as new.</summary>
public class BlockPoolTests
{
    // Removes a placed block from its cell as a booster would, and lets it rest until the pool may hand it out.
    private static void RemoveAndRest(BoardFixture fx, Block block)
    {
        fx.Game.Runtime.MakeCurrent();
        var holder = block.Holder;
        block.Remove();
        fx.Board.SetBlockToHolder(null, holder);
        if (ReferenceEquals(fx.Board._lastBlockBeforeDestruction, block)) fx.Board._lastBlockBeforeDestruction = null;
        fx.Game.Advance(Mergefall.Board.ReuseAfter + 0.5);
    }

    private static Block Take(BoardFixture fx)
    {
        fx.Game.Runtime.MakeCurrent();
        return fx.Board.PlaceBlock(fx.Board[4, 0], BoardFixture.V("2"));
    }

    [Fact]
    public void A_returned_block_comes_back_as_built_whatever_its_last_life_did()
    {
        using var fx = new BoardFixture();
        var fresh = Take(fx);
        fx.Game.Step(30);
        var built = Snapshot(fresh);
        RemoveAndRest(fx, fresh);

        var block = fx.Put(1, 0, "64");
        // A removal half done, a doubling under way, the selection frame up, a tween still running.
        block.IsSelected = true;
        fx.Game.Step(2);
        block.StartCoroutine(block.DestroyBlockAnim(1));
        fx.Board.StartCoroutine(block.DoubleTheNumberWithAnim(16));
        block.Transform.TweenLocalMove(new Vector3(9, 9, 0), 5);
        fx.Game.Advance(1.35);
        Assert.True(block.IsAlive);
        RemoveAndRest(fx, block);
        Assert.False(block.GameObject.ActiveSelf);

        // The pool hands out the oldest copy first: take until this one comes back.
        Block again;
        int guard = 0;
        do { again = Take(fx); fx.Board.SetBlockToHolder(null, again.Holder); } while (!ReferenceEquals(again, block) && ++guard < 100);
        Assert.Same(block, again);
        fx.Game.Step(30);
        Assert.True(again.IsAlive);
        Assert.Equal(0, again._pendingValueSteps);
        Assert.False(again.IsSelected);
        Assert.False(again.IsBeingAbsorbed);
        Assert.Equal(built, Snapshot(again));
        // The old life's routine and tween are over: nothing moves the block or steps its value any more.
        var at = again.Transform.Position;
        fx.Game.Advance(6);
        Assert.Equal(at, again.Transform.Position);
        Assert.Equal("2", again.ValueWithAlpha);
        Assert.Equal(0, again._pendingValueSteps);
    }

    [Fact]
    public void A_removed_block_the_board_still_names_is_not_handed_out_again()
    {
        using var fx = new BoardFixture();
        var block = fx.Put(1, 0, "8");
        fx.Game.Step(2);
        fx.Board.blockBonus = block; // the milestone panel still shows this one
        block.Remove();
        Assert.False(block.IsAlive);
        fx.Game.Advance(Mergefall.Board.ReuseAfter * 2);
        for (int i = 0; i < 6; i++)
        {
            var b = Take(fx);
            Assert.NotSame(block, b);
            fx.Board.SetBlockToHolder(null, b.Holder);
        }
        Assert.False(block.IsAlive);
        Assert.Equal("8", fx.Board.blockBonus.ValueWithAlpha);
    }

    [Fact]
    public void A_new_game_puts_the_boards_blocks_back_and_takes_them_again()
    {
        using var fx = new BoardFixture();
        var placed = fx.Put(2, 0, "4");
        fx.Game.Step(2);
        var oldScene = placed.GameObject.Scene;
        fx.Game.LoadScene(GameScenes.Main);
        fx.Game.Step(5);
        // Back in the pool, or already taken again by the new board (which restores the saved game from it).
        Assert.False(placed.IsDestroyed);
        var board = fx.Game.Find<Mergefall.Board>()!;
        if (placed.GameObject.ActiveSelf)
        {
            Assert.NotSame(oldScene, placed.GameObject.Scene);
            Assert.True(placed.GameObject.Scene.IsLoaded);
            Assert.True(board.Names(placed));
        }
        else Assert.Equal("DontDestroyOnLoad", placed.GameObject.Scene.Name);
    }

    private static string Snapshot(Block b)
    {
        var sb = new System.Text.StringBuilder();
        Walk(b.GameObject.Transform, sb);
        sb.Append(b.Size).Append(b.IsDrop).Append(string.Join(",", b.Colors));
        return sb.ToString();

        static void Walk(Transform t, System.Text.StringBuilder sb)
        {
            sb.Append(t.GameObject.Name).Append(t.GameObject.ActiveSelf).Append(t.LocalScale).Append(t.LocalRotation);
            if (t.Parent != null) sb.Append(t.LocalPosition);
            foreach (var c in t.GameObject.Components)
            {
                sb.Append(c.GetType().Name).Append(c.Enabled);
                if (c is SpriteRenderer r) sb.Append(r.SortingLayer).Append(r.SortingOrder).Append(r.MaskInteraction).Append(r.Mask != null).Append(r is { } && !ReferenceEquals(r, b_renderer(t)) ? r.Color.ToString() : "");
                if (c is TextLabel l) sb.Append(l.SortingOrder).Append(l.MaskInteraction).Append(l.Mask != null).Append(l.Text.Length > 0 && l.GameObject.Name == "PlusFive" ? l.Text : "").Append(l.FontSize);
            }
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), sb);
        }

        // The body's colour is the value's own; the other parts keep their built colours.
        static SpriteRenderer? b_renderer(Transform t) => t.GameObject.Name == "Block" ? t.GameObject.GetComponent<SpriteRenderer>() : null;
    }
}
