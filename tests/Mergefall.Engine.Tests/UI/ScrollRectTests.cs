/*
 * Checks scrolling by wheel, drag, fling and normalized position, and that rows take taps but not
 * drags. The nested List builds a masked view with content larger than itself, and its constructor
 * steps once, so a test can start with input straight away. Tests then compare the content's world
 * rectangle with that of the view.
 */
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall.Engine.Tests;

public class ScrollRectTests
{
    // A 400 × 600 viewport over a list of 20 rows of 100: 1400 units can be hidden below.
    private sealed class List : IDisposable
    {
        public readonly UiFixture F = new();
        public readonly ScrollRect Scroll;
        public readonly RectTransform Content;
        /// <summary>
        /// Read once in the constructor, as the view stays put while the content moves. It spans
        /// -200 to 200 across and -300 to 300 up.
        /// </summary>
        public readonly Rect View;
        public readonly List<int> Clicks = new();

        public List(ScrollMovement movement = ScrollMovement.Elastic, bool horizontal = false)
        {
            var view = F.Box("view", Vector2.Zero, new Vector2(400, 600));
            view.AddComponent<RectMask>();
            var content = GameObject.CreateUI("content", view.Transform);
            // Vertical content hangs from the view's top edge and horizontal content starts at its
            // left edge, so both begin at the start of their range.
            Content = content.RectTransform;
            if (horizontal)
                Content.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(2000, 600), new Vector2(0, 0.5f));
            else
                Content.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(400, 2000), new Vector2(0.5f, 1));
            for (int i = 0; i < 20; i++)
            {
                var row = GameObject.CreateUI($"row{i}", content.Transform);
                if (horizontal) row.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(50 + i * 100, 0), new Vector2(90, 90));
                else row.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -50 - i * 100), new Vector2(380, 90));
                row.AddComponent<Image>();
                // The loop variable is shared by the handlers, so each needs its own copy; without
                // it a click on any row would record 20.
                int n = i;
                row.AddComponent<Button>().OnClick += () => Clicks.Add(n);
            }
            Scroll = view.AddComponent<ScrollRect>();
            Scroll.Content = Content;
            Scroll.Vertical = !horizontal;
            Scroll.Horizontal = horizontal;
            Scroll.MovementType = movement;
            View = view.RectTransform.WorldRect;
            F.Step();
        }

        public Rect ContentRect => Content.WorldRect;

        /// <summary>
        /// In bounds means that the content still covers the view on all four sides, with 0.01
        /// allowed for rounding.
        /// </summary>
        public void AssertInBounds()
        {
            var c = ContentRect;
            Assert.True(c.YMax >= View.YMax - 0.01f && c.YMin <= View.YMin + 0.01f, $"content {c} leaves view {View}");
            Assert.True(c.XMin <= View.XMin + 0.01f && c.XMax >= View.XMax - 0.01f, $"content {c} leaves view {View}");
        }

        public void Dispose() => F.Dispose();
    }

    [Theory]
    [InlineData(ScrollMovement.Elastic)]
    [InlineData(ScrollMovement.Clamped)]
    public void Wheel_past_either_end_stays_in_bounds(ScrollMovement movement)
    {
        using var l = new List(movement);
        l.F.Wheel(0, 0, 3); // up, already at the top
        l.AssertInBounds();
        Assert.Equal(1f, l.Scroll.VerticalNormalizedPosition, 3);

        l.F.Wheel(0, 0, -2);
        // One notch moves 120 units, so two move 240. Ten more would cover the remaining 1160; the
        // loop sends 30 to push well past the end, checking after each that even elastic content
        // does not overshoot.
        Assert.Equal(l.View.YMax + 240, l.ContentRect.YMax, 2);
        for (int i = 0; i < 30; i++) { l.F.Wheel(0, 0, -1); l.AssertInBounds(); }
        Assert.Equal(0f, l.Scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(l.View.YMin, l.ContentRect.YMin, 2);
    }

    [Fact]
    public void Drag_past_the_top_stretches_less_than_the_pointer_moved_and_eases_back()
    {
        using var l = new List();
        l.F.Pointer(0, 0, true);
        for (int i = 1; i <= 10; i++) l.F.Pointer(0, -30 * i, true);
        // The pointer has gone down 300 units with the content already at the top, so the whole
        // gap is overstretch. It has to be visible but smaller than the 300.
        float over = l.View.YMax - l.ContentRect.YMax;
        Assert.InRange(over, 20, 299);
        l.F.Pointer(0, -300, false);
        l.F.Step(60);
        Assert.Equal(l.View.YMax, l.ContentRect.YMax, 1);
    }

    [Fact]
    public void Clamped_drag_never_leaves_bounds_and_a_fling_coasts_then_stops()
    {
        using var l = new List(ScrollMovement.Clamped);
        l.F.Drag(new Vector2(0, 0), new Vector2(0, -300));
        l.AssertInBounds();

        // Three steps of 100 units each make a fast upward drag, which leaves speed for the
        // coasting at release.
        l.F.Drag(new Vector2(0, -200), new Vector2(0, 100), steps: 3);
        float released = l.ContentRect.YMax;
        l.F.Step(10);
        Assert.True(l.ContentRect.YMax > released + 5, "keeps moving after release");
        l.F.Step(300);
        // The velocity must be exactly zero, so the slowdown has to end in a full stop and not
        // just fade.
        Assert.Equal(Vector2.Zero, l.Scroll.Velocity);
        l.AssertInBounds();
    }

    [Fact]
    public void A_tap_clicks_a_row_but_a_drag_that_starts_on_it_scrolls_instead()
    {
        using var l = new List();
        l.F.Click(0, 250);   // row 0: centre 250 below the top of the view at 300
        // Runs 100 units up from the centre of row 1. The press and the release both lie over
        // rows, so only the drag keeps a click from being logged.
        l.F.Drag(new Vector2(0, 150), new Vector2(0, 250)); // on row 1, dragged
        Assert.Equal([0], l.Clicks);
        Assert.True(l.ContentRect.YMax > l.View.YMax + 50);
    }

    [Fact]
    public void Rows_scrolled_out_of_the_mask_take_no_clicks()
    {
        using var l = new List();
        // Row 6 has its centre at 300 - 50 - 600 = -350, and the view ends at -300.
        l.F.Click(0, -350); // below the view, where row 6 sits unmasked
        Assert.Empty(l.Clicks);
    }

    [Fact]
    public void Horizontal_strip_scrolls_with_the_wheel_and_sets_its_normalized_position()
    {
        using var l = new List(horizontal: true);
        float startY = l.ContentRect.Y;
        l.F.Wheel(0, 0, -1);
        Assert.Equal(l.View.XMin - 120, l.ContentRect.XMin, 2);
        Assert.Equal(startY, l.ContentRect.Y);

        // The setters move the content at once, with no frame stepped. The hidden width is 2000 -
        // 400 = 1600, so 0.5 puts the left edge 800 units before the view's.
        l.Scroll.HorizontalNormalizedPosition = 1;
        Assert.Equal(l.View.XMax, l.ContentRect.XMax, 2);
        l.Scroll.NormalizedPosition = new Vector2(0.5f, 0);
        Assert.Equal(l.View.XMin - 800, l.ContentRect.XMin, 2);
        Assert.Equal(0.5f, l.Scroll.HorizontalNormalizedPosition, 3);
    }
}
