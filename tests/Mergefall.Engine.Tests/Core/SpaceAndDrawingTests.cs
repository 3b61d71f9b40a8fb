/*
 * Checks coordinate mapping and what ends up in the draw list. Canvas and camera conversions are
 * tried in both directions; cached transform values are read, then changed from above and read
 * again. Drawing tests build renderers or UI objects, step a frame and inspect the commands in the
 * runtime's draw list. Pointer tests set input in screen pixels before each step, since clicks are
 * worked out during the frame. Collider queries and image header parsing are checked directly.
 */
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall.Engine.Tests;

public class SpaceAndDrawingTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 960)] // wide: bars left and right
    [InlineData(540, 1400)] // tall: bars above and below
    public void Canvas_fits_and_centres_and_round_trips(int w, int h)
    {
        var s = ScreenInfo.Of(w, h);
        float k = Canvas.ScaleFor(s);
        // The canvas is 1080 × 1920 units and the smaller ratio wins, so it fits whole. All three
        // cases give 0.5: for 1000 × 960 the ratios are 0.926 and 0.5, for 540 × 1400 they are 0.5
        // and 0.729.
        Assert.Equal(MathF.Min(w / 1080f, h / 1920f), k, 5);
        var centre = Canvas.CanvasToScreen(s, Vector2.Zero);
        Assert.Equal(new Vector2(w / 2f, h / 2f), centre);
        var top = Canvas.CanvasToScreen(s, new Vector2(0, 960));
        // The canvas top is 960 units above its centre, or 480 pixels here: it lands at y 0 on the
        // 960-high screens and at 220 on the 1400-high one, below the bar.
        Assert.Equal(h / 2f - 960 * k, top.Y, 3); // y up on the canvas, y down on screen
        var p = new Vector2(123, -456);
        var back = Canvas.ScreenToCanvas(s, Canvas.CanvasToScreen(s, p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    [Fact]
    public void World_camera_maps_screen_to_world_with_y_up()
    {
        using var f = new EngineFixture();
        f.Runtime.Screen = ScreenInfo.Of(1080, 1920);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 8;
        cam.Transform.Position = new Vector3(1, 2, 0);
        Assert.Equal(new Vector3(1, 2, 0), cam.ScreenToWorldPoint(new Vector2(540, 960)));
        var topLeft = cam.ScreenToWorldPoint(Vector2.Zero);
        // OrthographicSize is half the visible height, so the top edge is 2 + 8 = 10. Half the
        // width is 8 × 1080 / 1920 = 4.5, which puts the left edge at -3.5.
        Assert.Equal(2 + 8f, topLeft.Y, 4);
        Assert.Equal(1 - 8f * 1080 / 1920, topLeft.X, 4);
        var w = new Vector3(-2.5f, 4.25f, 0);
        var back = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(w));
        Assert.Equal(w.X, back.X, 3);
        Assert.Equal(w.Y, back.Y, 3);
    }

    // World values are cached per transform: whatever moves above a transform (a move, a scale, a new parent, a UI
    // parent's resize) must reach what was already read below it.
    [Fact]
    public void Cached_world_values_follow_changes_above_them()
    {
        using var f = new EngineFixture();
        var a = new GameObject("a");
        var b = new GameObject("b", a.Transform);
        var c = new GameObject("c", b.Transform);
        c.Transform.LocalPosition = new Vector3(1, 0, 0);
        // This read matters beyond its own check: it fills the cache that the changes below must
        // invalidate.
        Assert.Equal(new Vector3(1, 0, 0), c.Transform.Position);
        a.Transform.LocalPosition = new Vector3(0, 5, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        // The local offset 1 is doubled by a's scale and then moved by a's position: (1 × 2, 0 +
        // 5). The change sits two levels above c, so it has to pass through b.
        Assert.Equal(new Vector3(2, 5, 0), c.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), c.Transform.LossyScale);
        a.Transform.LocalRotation = 90;
        Assert.Equal(90, c.Transform.Rotation, 4);

        var other = new GameObject("other");
        other.Transform.Position = new Vector3(10, 0, 0);
        // With worldPositionStays false, b keeps its local values and drops the move, scale and
        // rotation of a. c is then at 10 + 1 = 11 with rotation 0.
        b.Transform.SetParent(other.Transform, worldPositionStays: false);
        Assert.Equal(new Vector3(11, 0, 0), c.Transform.Position);
        Assert.Equal(0, c.Transform.Rotation, 4);

        var root = GameObject.CreateUI("root");
        root.RectTransform.SizeDelta = new Vector2(200, 100);
        var panel = GameObject.CreateUI("panel", root.Transform);
        panel.RectTransform.Stretch();
        var item = GameObject.CreateUI("item", panel.Transform);
        // Anchored to the panel's top right corner with no offset. The root is centred on the
        // origin, so that corner is half its size: (100, 50) now and (200, 150) after the resize.
        item.RectTransform.Place(new Vector2(1, 1), Vector2.Zero, new Vector2(10, 10));
        Assert.Equal(new Vector3(100, 50, 0), item.Transform.Position);
        root.RectTransform.SizeDelta = new Vector2(400, 300);
        Assert.Equal(new Vector2(400, 300), panel.RectTransform.Size);
        Assert.Equal(new Vector3(200, 150, 0), item.Transform.Position);
        // The rect starts at its lower corner: the centre (200, 150) less half of the 10 × 10
        // size.
        Assert.Equal(new Rect(195, 145, 10, 10), item.RectTransform.WorldRect);
    }

    // Renderers switched on and off between draws are put into their place without a full sort: the order must stay
    // what a sort would give, ties broken by creation, also for an object renewed from a pool.
    [Fact]
    public void World_order_stays_sorted_through_renderers_switched_on_and_off()
    {
        using var f = new EngineFixture();
        new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        var all = new List<SpriteRenderer>();
        for (int i = 0; i < 24; i++)
        {
            var sr = new GameObject("r" + i).AddComponent<SpriteRenderer>();
            sr.SortingLayer = i % 3 == 0 ? 1 : 0;
            // Two layers and five orders make at most ten different keys for 24 renderers, so ties
            // are certain and creation order has to settle them.
            sr.SortingOrder = (i * 7) % 5;
            all.Add(sr);
        }
        // A fixed seed repeats the same toggles on each run, so a failure can be reproduced.
        var random = new Random(3);
        for (int round = 0; round < 30; round++)
        {
            f.Step();
            var drawn = f.Runtime.DrawList.Items.ToArray().Select(c => c.Source).ToArray();
            // The reference is a full sort of the active renderers, compared by identity with the
            // sources actually drawn.
            var expected = all.Where(r => r.GameObject.ActiveSelf)
                .OrderBy(r => r.SortingLayer).ThenBy(r => r.SortingOrder).ThenBy(r => r.CreationIndex).ToArray();
            Assert.Equal(expected, drawn);
            for (int k = 0; k < 4; k++)
            {
                var go = all[random.Next(all.Count)].GameObject;
                bool on = !go.ActiveSelf;
                // Renew comes before SetActive, so the object already has its new creation index
                // when it is put back among the others.
                if (on && round % 2 == 0) go.Renew(); // back from a pool: now the newest of its ties
                go.SetActive(on);
            }
            // In rounds 3, 10, 17 and 24 a sort key changes too, possibly on a renderer that is
            // switched off at the time.
            if (round % 7 == 3) all[random.Next(all.Count)].SortingOrder += 1;
        }
    }

    [Fact]
    public void Point_query_finds_scaled_colliders_and_skips_inactive_ones()
    {
        using var f = new EngineFixture();
        var a = new GameObject("a");
        a.Transform.Position = new Vector3(0, 0, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 1);
        a.AddComponent<BoxCollider2D>();
        var b = new GameObject("b");
        b.Transform.Position = new Vector3(5, 0, 0);
        b.AddComponent<BoxCollider2D>();
        // At scale 2 this point is only 0.45 from the centre in a's own units, about as far as the
        // 0.4 tested on b at scale 1. Without the scale it would be 0.9 out.
        Assert.Same(a, Physics2D.OverlapPoint(new Vector2(0.9f, -0.9f))?.GameObject);
        Assert.Same(b, Physics2D.OverlapPoint(new Vector2(5.4f, 0.4f))?.GameObject);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(3, 0)));
        b.SetActive(false);
        // The centre of b would hit if it were active, so only its state can explain the null.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(5, 0)));
    }

    [Fact]
    public void Draw_list_orders_world_by_layer_then_order_and_puts_ui_on_top()
    {
        using var f = new EngineFixture();
        new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        SpriteRenderer Sprite(string name, int layer, int order)
        {
            var sr = new GameObject(name).AddComponent<SpriteRenderer>();
            sr.SortingLayer = layer; sr.SortingOrder = order;
            return sr;
        }
        // Created in the reverse of the expected order, so creation order alone cannot pass. "top"
        // has the lowest SortingOrder but the higher layer, which counts first.
        var top = Sprite("top", 1, 0);
        var mid = Sprite("mid", 0, 5);
        var low = Sprite("low", 0, 1);
        var canvas = GameObject.CreateUI("canvas");
        canvas.AddComponent<Canvas>();
        var label = GameObject.CreateUI("label", canvas.Transform);
        label.RectTransform.Size = new Vector2(600, 100);
        var text = label.AddComponent<Text>();
        // The named culture fixes the thousands separator, so the expected "12,345" does not
        // depend on the machine's settings.
        text.Value = 12345.ToString("n0", System.Globalization.CultureInfo.GetCultureInfo("en-GB"));
        f.Step();
        var sources = f.Runtime.DrawList.Items.ToArray().Select(c => c.Source).ToArray();
        Assert.Equal(new object[] { low, mid, top, text }, sources);
        Assert.Equal(new[] { "12,345" }, f.Runtime.DrawList.Texts());
    }

    [Fact]
    public void Canvas_group_fades_its_subtree_and_rect_mask_clips_it()
    {
        using var f = new EngineFixture();
        var canvas = GameObject.CreateUI("canvas");
        canvas.AddComponent<Canvas>();
        var panel = GameObject.CreateUI("panel", canvas.Transform);
        panel.RectTransform.Size = new Vector2(200, 200);
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        panel.AddComponent<RectMask>();
        var img = GameObject.CreateUI("img", panel.Transform);
        img.RectTransform.Size = new Vector2(400, 400);
        img.AddComponent<Image>().Color = new Color(1, 0, 0, 0.8f);
        f.Step();
        var cmd = f.Runtime.DrawList.Items[0];
        // The group's alpha multiplies the image's own: 0.5 × 0.8 = 0.4.
        Assert.Equal(0.4f, cmd.Color.A, 4);
        Assert.True(cmd.HasClip);
        // The image is 400 wide and the masking panel 200. Compared as a ratio, the check does not
        // depend on the screen scale; it also shows that the rect itself is not cut, only given a
        // clip.
        Assert.Equal(cmd.Clip.Width * 2, cmd.Rect.Width, 2);
    }

    [Fact]
    public void Ui_click_reaches_the_topmost_button_only_and_reports_pointer_over_ui()
    {
        using var f = new EngineFixture();
        var canvas = GameObject.CreateUI("canvas");
        canvas.AddComponent<Canvas>();
        int under = 0, over = 0;
        // Both buttons get the same size and place under one parent, so the one created later lies
        // on top.
        Button MakeButton(string name)
        {
            var go = GameObject.CreateUI(name, canvas.Transform);
            go.RectTransform.Size = new Vector2(300, 300);
            go.AddComponent<Image>();
            return go.AddComponent<Button>();
        }
        MakeButton("under").OnClick += () => under++;
        MakeButton("over").OnClick += () => over++;
        var centre = Canvas.CanvasToScreen(f.Runtime.Screen, Vector2.Zero);
        f.Runtime.Input.SetPointer(centre, true);
        // Press and release need a step each, because the frame compares the pointer with its
        // state in the frame before.
        f.Step();
        Assert.True(f.Runtime.UiEvents.IsPointerOverUI);
        f.Runtime.Input.SetPointer(centre, false);
        f.Step();
        Assert.Equal((0, 1), (under, over));

        // Press inside, release outside: no click.
        f.Runtime.Input.SetPointer(centre, true);
        f.Step();
        // The button reaches 150 canvas units from its centre; this release is meant to fall
        // beyond that.
        f.Runtime.Input.SetPointer(centre + new Vector2(400, 0), false);
        f.Step();
        Assert.Equal(1, over);
        Assert.False(f.Runtime.UiEvents.IsPointerOverUI);
    }

    [Fact]
    public void Texture_size_is_read_from_png_and_jpeg_headers()
    {
        // 1×1 PNG and a minimal baseline JPEG header (SOF0 says 3 × 2).
        var png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");
        var t = Texture2D.FromBytes(png)!;
        Assert.Equal((1, 1), (t.Width, t.Height));
        byte[] jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0x00, 0x00, 0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x00, 0x02, 0x00, 0x03, 0x01, 0x01, 0x11, 0x00];
        var j = Texture2D.FromBytes(jpeg)!;
        // Width and height differ, so swapping them would be noticed.
        Assert.Equal((3, 2), (j.Width, j.Height));
        // Bytes that match neither format give null instead of an exception.
        Assert.Null(Texture2D.FromBytes([1, 2, 3, 4]));
    }
}
