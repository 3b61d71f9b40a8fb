/*
 * Runs the game headless, frame by frame, and checks what a block shows while it doubles, lands,
 * is removed, swaps or pops in, then how the camera is sized and how followers move. Most tests
 * build a BoardFixture, place blocks by column and row, start an animation coroutine and step the
 * game before reading fields or the draw list. The numbers of steps and seconds between asserts
 * are part of what is tested: they pick the moment inside an animation that is looked at.
 */
using System.Numerics;
using Mergefall.Engine;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Board;

public class PresentationTests
{
    [Theory]
    [InlineData("512", 1, "1024", true)]
    [InlineData("8192", 1, "16K", true)]
    [InlineData("4", 2, "16", false)]
    [InlineData("64", 1, "128", false)]
    public void Doublings_step_the_value_and_big_values_gain_their_frame(string from, int doublings, string to, bool framed)
    {
        using var fx = new BoardFixture();
        var block = fx.Put(2, 0, from);
        fx.Game.Advance(0.3); // let the pop-in finish
        // The doublings start together, before any step, so the two-doubling row checks that
        // overlapping animations both count: 4 goes to 8 and then to 16. The argument is 16 in
        // each row although the results differ, so on this board the outcome follows from the
        // block's own value.
        for (int i = 0; i < doublings; i++) fx.Board.StartCoroutine(block.DoubleTheNumberWithAnim(16));
        fx.Game.Step(6);
        Assert.Equal(to, block.ValueWithAlpha);
        Assert.Equal(to, block._text!.Text);
        Assert.Equal(block.BlockValue.Color, block.Renderer!.Color);
        Assert.Equal(Vector3.One, block.Transform.LocalScale);
        Assert.Equal(framed, block._rounded_corner_box_2!.ActiveSelf);
        Assert.True(block._textEffect!.GameObject.ActiveSelf);
        Assert.Equal("+5", block._textEffect.Text);
        Assert.True(block._doubleHighlighter!.ActiveSelf);
        // Separates the passing effect from the lasting one: the highlight has to go out by
        // itself, while the frame belongs to the value and stays as it was.
        fx.Game.Advance(0.6);
        Assert.False(block._doubleHighlighter.ActiveSelf);
        Assert.Equal(framed, block._rounded_corner_box_2.ActiveSelf);
    }

    [Fact]
    public void Outside_the_main_scene_a_block_carries_a_plain_number()
    {
        Block? block = null;
        // The scene callback has to run inside Start, because the block it builds is used straight
        // afterwards.
        using var game = HeadlessGame.Start("Plain", new HeadlessOptions
        {
            RegisterScenes = r => r.Register("Plain", _ =>
            {
                new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
                block = MainScene.BuildBlock(Vector3.Zero, null, popIn: false, collider: false);
            }),
        });
        block!.Number = 8;
        game.Step();
        Assert.Equal("8", block._text!.Text);
        // The palette index is the power of two less one: 8 is 2 to the 3rd and takes entry 2, and
        // after doubling 16 takes entry 3.
        Assert.Equal(MainScene.Palette[2], block.Renderer!.Color);
        block.StartCoroutine(block.DoubleTheNumberWithAnim(16));
        game.Step(6);
        Assert.Equal(16, block.Number);
        Assert.Equal("16", block._text.Text);
        Assert.Equal(MainScene.Palette[3], block.Renderer.Color);
    }

    [Fact]
    public void Landing_flashes_and_leaves_particles_for_a_second()
    {
        using var fx = new BoardFixture();
        var block = fx.Put(1, 0, "8");
        var flash = block._highlightRenderer!;
        fx.Board.StartCoroutine(block.DropAnim());
        // No step comes before these two asserts, so the flash and the burst must already exist
        // when StartCoroutine returns.
        Assert.True(flash.GameObject.ActiveSelf);
        Assert.Single(fx.Game.FindAll<ParticleBurst>());
        fx.Game.Step(12);
        Assert.Equal(1f, flash.Color.A, 3);
        fx.Game.Advance(0.4);
        Assert.False(flash.GameObject.ActiveSelf);
        fx.Game.Advance(1);
        // The finished burst waits switched off for the next landing.
        Assert.DoesNotContain(fx.Game.FindAll<ParticleBurst>(), p => p.IsActiveAndEnabled);
    }

    [Fact]
    public void Landing_sparks_and_the_removal_flash_are_drawn_inside_the_board()
    {
        using var fx = new BoardFixture();
        var panel = fx.Game.FindAll<SpriteRenderer>().Single(r => r.GameObject.Name == "BoardPanel");
        var top = fx.Put(4, 5, "8"); // a corner block: the flash would reach past two edges
        // Both animations start on the same block in the same frame, so that one draw list, 20
        // steps later, holds the sparks and the flash together.
        fx.Board.StartCoroutine(top.DropAnim());
        fx.Board.StartCoroutine(top.DestroyBlockAnim(1f));
        fx.Game.Step(20);

        var items = fx.Game.DrawList.Items.ToArray();
        var panelRect = items.Single(c => ReferenceEquals(c.Source, panel)).Rect;
        var sparks = items.Where(c => c.Source is ParticleBurst).ToList();
        var flash = items.Where(c => ReferenceEquals(c.Source, top.Renderer)).ToList();
        // Without these two checks the loop below would pass on an empty list and prove nothing.
        Assert.NotEmpty(sparks);
        Assert.NotEmpty(flash);
        foreach (var c in sparks.Concat(flash))
        {
            Assert.True(c.HasClip);
            // The clip is the board panel's box (the mask and the panel are one rectangle).
            Assert.True(c.Clip.X >= panelRect.X - 1 && c.Clip.XMax <= panelRect.XMax + 1 && c.Clip.Y >= panelRect.Y - 1 && c.Clip.YMax <= panelRect.YMax + 1);
        }
    }

    [Theory]
    [InlineData(0)] // the bottom row, as a hammer hits it
    [InlineData(3)]
    public void The_removal_flash_is_never_drawn_over_a_neighbouring_block(int row)
    {
        using var fx = new BoardFixture();
        fx.Game.Runtime.MakeCurrent();
        var left = fx.Put(0, row, "4");
        var hit = fx.Put(1, row, "8");
        var right = fx.Put(2, row, "16");
        fx.Board.StartCoroutine(hit.DestroyBlockAnim(1f));
        int frames = 0;
        // The limit of 200 frames keeps a block that is never destroyed from hanging the test; the
        // last assert then fails because the block is still alive.
        while (hit.IsAlive && frames++ < 200)
        {
            fx.Game.Step();
            var items = fx.Game.DrawList.Items.ToArray();
            foreach (var neighbour in new[] { left, right })
            {
                // Position in the list is drawing order, so only items after the neighbour's body
                // can cover it, and the scan starts one past it. FindIndex gives -1 when the body
                // was not drawn, which would make the scan meaningless, hence the assert.
                int at = Array.FindIndex(items, c => ReferenceEquals(c.Source, neighbour.Renderer));
                Assert.True(at >= 0);
                var body = items[at].Rect;
                for (int i = at + 1; i < items.Length; i++)
                {
                    // A label's rectangle is its layout box, not its glyphs: only shapes are measured.
                    if (items[i].Kind == DrawKind.Text || items[i].Source is not Renderer r || !PartOf(r.Transform, hit.Transform)) continue;
                    // What the clip cuts off is not visible, so only the part inside it counts as
                    // covering the neighbour.
                    var drawn = items[i].HasClip ? items[i].Rect.Intersect(items[i].Clip) : items[i].Rect;
                    var over = drawn.Intersect(body);
                    // Allows an overlap below one hundredth of the body's area. For a body of 100
                    // by 100 that is less than 100 square units, such as a strip under 1 unit wide
                    // along a full side.
                    Assert.True(over.Width * over.Height < 0.01f * body.Width * body.Height,
                        $"frame {frames}: {r.GameObject.Name} of the removed block covers its neighbour");
                }
            }
        }
        Assert.False(hit.IsAlive);
    }

    [Theory]
    [InlineData(1, 0)] // the bottom row, as a hammer hits it
    [InlineData(4, 5)] // a corner
    public void The_removal_flash_stays_inside_its_cell_and_is_rounded_as_a_block(int column, int row)
    {
        using var fx = new BoardFixture();
        fx.Game.Runtime.MakeCurrent();
        var hit = fx.Put(column, row, "8");
        // One step fills the draw list, so the cell's backdrop can be measured before the removal
        // begins.
        fx.Game.Step();
        var backdrop = fx.Game.FindAll<SpriteRenderer>().Single(r => r.GameObject.Name == $"Cell {column},{row}");
        var cell = fx.Game.DrawList.Items.ToArray().Single(c => ReferenceEquals(c.Source, backdrop)).Rect;
        fx.Board.StartCoroutine(hit.DestroyBlockAnim(1f));
        int frames = 0, white = 0;
        while (hit.IsAlive && frames++ < 200)
        {
            fx.Game.Step();
            foreach (var c in fx.Game.DrawList.Items)
            {
                // The flash: the block's white shapes (its body once white, the frame around it).
                if (c.Source is not Renderer r || !PartOf(r.Transform, hit.Transform) || c.Kind == DrawKind.Text) continue;
                // Skips whatever is not close to white in all three channels, such as the body in
                // its own colour, and whatever has faded below 2% opacity. A white shape with
                // alpha 0.01 is ignored, and one with 0.5 is measured.
                if (c.Color.R < 0.99f || c.Color.G < 0.99f || c.Color.B < 0.99f || c.Color.A < 0.02f) continue;
                white++;
                Assert.True(c.Kind == DrawKind.RoundedRect && c.Radius > 0, $"frame {frames}: {r.GameObject.Name} is drawn as {c.Kind}");
                Assert.True(c.Rect.X >= cell.X - 0.5f && c.Rect.XMax <= cell.XMax + 0.5f && c.Rect.Y >= cell.Y - 0.5f && c.Rect.YMax <= cell.YMax + 0.5f,
                    $"frame {frames}: {r.GameObject.Name} at {c.Rect} reaches past its cell {cell}");
            }
        }
        // The checks in the loop run only for white shapes, so a removal that drew no flash would
        // pass them unnoticed; the counter rules that out.
        Assert.True(white > 0, "no white flash drawn");
    }

    /// <summary>
    /// Climbs from t through its parents until it meets root or runs out. The root counts as part
    /// of itself, so the block's own renderer is accepted as well as those on its children.
    /// </summary>
    private static bool PartOf(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }

    [Fact]
    public void A_block_without_particles_or_flash_still_lands_doubles_and_is_destroyed_on_time()
    {
        using var fx = new BoardFixture();
        var block = fx.Put(1, 0, "8");
        // Clears the four optional effects before any animation starts, so both coroutines must
        // get through with each of them null.
        block._dropParticles = null;
        block._highlightRenderer = null;
        block._doubleHighlighter = null;
        block._textEffect = null;
        fx.Board.StartCoroutine(block.DropAnim());
        fx.Board.StartCoroutine(block.DoubleTheNumberWithAnim(16));
        fx.Game.Step(6);
        Assert.Equal("16", block.ValueWithAlpha);
        Assert.Empty(fx.Game.FindAll<ParticleBurst>());
        fx.Board.StartCoroutine(block.DestroyBlockAnim(10));
        // Brackets the moment of removal: still alive after 0.14 seconds, gone after 0.17.
        fx.Game.Advance(0.14);
        Assert.True(block.IsAlive);
        fx.Game.Advance(0.03);
        Assert.False(block.IsAlive);
    }

    [Fact]
    public void Swap_moves_the_block_and_clears_its_selection()
    {
        using var fx = new BoardFixture();
        var block = fx.Put(0, 0, "8");
        block.IsSelected = true;
        fx.Game.Step();
        Assert.True(block._selected_corner_box_content!.ActiveSelf);
        var to = new Vector3(fx.CellCentre(3, 0), 0);
        fx.Board.StartCoroutine(block.SwapBlockAnim(to));
        fx.Game.Advance(0.9);
        Assert.False(block.IsSelected);
        Assert.False(block._selected_corner_box_content.ActiveSelf);
        // Both cells lie in row 0, so X is the coordinate that the swap changes.
        Assert.Equal(to.X, block.Transform.Position.X, 4);
        Assert.Equal(1f, block.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_floating_label_switched_on_twice_starts_each_time_from_its_start()
    {
        using var fx = new BoardFixture();
        var block = fx.Put(0, 0, "8");
        var label = block._textEffect!;
        var anim = label.GetComponent<FloatingTextAnimation>()!;
        label.GameObject.SetActive(true);
        fx.Game.Step(10);
        Assert.NotEqual(anim._startPos, label.Transform.LocalPosition);
        label.GameObject.SetActive(false);
        // Asserted with no step in between: switching the label off puts it back at once, without
        // waiting for the animation to run again.
        Assert.Equal(anim._startPos, label.Transform.LocalPosition);
        label.GameObject.SetActive(true);
        Assert.Equal(anim._startPos, label.Transform.LocalPosition);
        Assert.Equal(1f, label.Color.A);
        // Waits out the label's whole run plus a 0.05 margin. With a _duration of 1 that would be
        // 1 + 0.8 + 0.05 = 1.85 seconds, after which the label must have switched itself off.
        fx.Game.Advance(anim._duration + (anim._duration - 0.2f) + 0.05);
        Assert.False(label.GameObject.ActiveSelf);
        Assert.Equal(anim._startPos, label.Transform.LocalPosition);
    }

    [Fact]
    public void New_waiting_blocks_pop_in()
    {
        using var fx = new BoardFixture();
        fx.SetWaiting(0, "2");
        fx.Tap(4);
        // Stops as soon as the list holds five blocks, to catch the new one while it is still
        // below half its size; a fixed wait could miss the growth.
        fx.Game.RunUntil(() => fx.Board.blocks.Count == 5, 5);
        var fresh = fx.Waiting(0);
        Assert.True(fresh.Transform.LocalScale.X < 0.5f);
        fx.Game.Advance(0.3);
        Assert.Equal(1f, fresh.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_board_draws_coloured_blocks_with_their_numbers()
    {
        using var fx = new BoardFixture();
        // Each string is a column read from the bottom up, so 1024 lands at column 1, row 0, the
        // cell inspected below.
        fx.Fill("2 4", "1024");
        fx.Game.Step();
        var texts = fx.Game.DrawnTexts();
        Assert.Contains("1024", texts);
        Assert.Contains("4", texts);
        var body = fx.Board[1, 0].Block!.Renderer!;
        Assert.Contains(fx.Game.DrawList.Items.ToArray(), c => ReferenceEquals(c.Source, body) && c.Kind == DrawKind.RoundedRect);
    }

    /// <summary>
    /// The size is half the visible height, and the larger of two needs wins: minH / 2, or minW * h
    /// / w / 2. For 1080 by 2400 the width decides: 10 * 2400 / 1080 / 2 = 11.111, against 8 for
    /// the height. For 1536 by 2048 the height decides: 8, against 6.667.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 10f, 16f, 11.111f)]
    [InlineData(1536, 2048, 10f, 16f, 8f)]
    [InlineData(1080, 1920, 11.5f, 20f, 10.222f)]
    public void Camera_shows_at_least_the_reference_rectangle(int w, int h, float minW, float minH, float size)
    {
        Assert.Equal(size, AutoCameraSizer.SizeFor(w, h, minW, minH), 3);
        float visibleH = size * 2, visibleW = visibleH * w / h;
        // The small tolerance is for float rounding, since one of the two sides fits exactly.
        Assert.True(visibleW >= minW - 1e-3 && visibleH >= minH - 1e-3);
    }

    [Fact]
    public void Followers_track_their_target()
    {
        using var game = HeadlessGame.Start(GameScenes.Main);
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(1, 2, 0);
        var plain = new GameObject("Plain").AddComponent<Follower>();
        plain.target = target.Transform;
        plain.offset = new Vector3(0.5f, -1, 0);
        var relative = new GameObject("Relative");
        relative.Transform.Position = new Vector3(7, 0, 3);
        var follower = relative.AddComponent<CameraFollower>();
        follower.target = target.Transform;
        follower.offset = new CameraFollower.Offset { offSetType = CameraFollower.OffSetType.RELATIVE, offset = new Vector3(0, 0.5f, 0) };
        game.Step(3);
        // The plain follower adds its offset to the target on each axis: (1, 2, 0) + (0.5, -1, 0)
        // = (1.5, 1, 0).
        Assert.Equal(new Vector3(1.5f, 1, 0), plain.Transform.Position);
        // A relative offset is a share of the camera's orthographic size, here half of it, added
        // to the target's Y of 2. X and Z keep the follower's own 7 and 3, though the target is at
        // 1 and 0.
        float half = Camera.Main!.OrthographicSize * 0.5f;
        Assert.Equal(new Vector3(7, 2 + half, 3), relative.Transform.Position);
    }
}
