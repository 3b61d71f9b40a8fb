/*
 * Checks which UI element receives a pointer press and release, and when the two count as a click.
 * The scenes stack buttons, panels and modal backdrops, with later siblings lying above earlier
 * ones, and count the click events. Pointer positions are in canvas units with the origin at the
 * centre.
 */
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall.Engine.Tests;

public class PointerRoutingTests
{
    /// <summary>
    /// The button covers x from -100 to 100 and y from -50 to 50, so a point at x = 400 is well
    /// outside.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 1)]      // press and release inside
    [InlineData(0, 0, 400, 0, 0)]    // pressed inside, released outside
    [InlineData(400, 0, 0, 0, 0)]    // pressed outside, released inside
    [InlineData(-90, 40, 90, -40, 1)] // slid across the button, released inside
    public void Button_clicks_only_on_release_inside_after_press_inside(float px, float py, float rx, float ry, int clicks)
    {
        using var f = new UiFixture();
        var go = f.Box("button", Vector2.Zero, new Vector2(200, 100));
        int n = 0;
        go.AddComponent<Button>().OnClick += () => n++;
        f.Step();
        f.Pointer(px, py, true);
        // A held frame halfway makes it a slide and not a jump. In the second row it is at (200,
        // 0), already off the button; in the last it is at (0, 0).
        f.Pointer((px + rx) / 2, (py + ry) / 2, true);
        f.Pointer(rx, ry, false);
        Assert.Equal(clicks, n);
    }

    [Fact]
    public void Modal_backdrop_takes_the_click_meant_for_the_button_under_it()
    {
        using var f = new UiFixture();
        int buttonClicks = 0, backdropClicks = 0;
        f.Box("button", Vector2.Zero, new Vector2(200, 100)).AddComponent<Button>().OnClick += () => buttonClicks++;
        var sheet = GameObject.CreateUI("backdrop", f.Root);
        sheet.AddComponent<ModalBackdrop>().OnBackdropClick += () => backdropClicks++;
        f.Step();

        f.Click(0, 0);
        // The wheel must not count as a click on either one.
        f.Wheel(0, 0, 1);
        Assert.Equal((0, 1), (buttonClicks, backdropClicks));
        Assert.True(f.Runtime.UiEvents.IsPointerOverUI);
        // The backdrop was given no size, yet a point near the corner of the canvas still hits it.
        Assert.Same(sheet, f.Runtime.UiEvents.RaycastScreen(Canvas.CanvasToScreen(f.Runtime.Screen, new Vector2(500, -900))));

        sheet.SetActive(false);
        f.Click(0, 0);
        Assert.Equal((1, 1), (buttonClicks, backdropClicks));
    }

    [Fact]
    public void A_panel_above_the_backdrop_still_gets_its_clicks()
    {
        using var f = new UiFixture();
        GameObject.CreateUI("backdrop", f.Root).AddComponent<ModalBackdrop>();
        var panel = f.Box("panel", Vector2.Zero, new Vector2(600, 600));
        int n = 0;
        f.Box("close", new Vector2(0, -200), new Vector2(200, 100), panel.Transform).AddComponent<Button>().OnClick += () => n++;
        f.Step();
        f.Click(0, -200);
        f.Click(0, 100); // the panel's own face: no button, no click
        Assert.Equal(1, n);
    }
}

public class QuickTapTests
{
    [Theory]
    [InlineData(0, 0, 1)]   // on the button
    [InlineData(400, 0, 0)] // beside it
    public void A_press_and_release_fed_before_one_frame_still_click(float x, float y, int clicks)
    {
        using var f = new UiFixture();
        int n = 0;
        f.Box("button", Vector2.Zero, new Vector2(200, 100)).AddComponent<Button>().OnClick += () => n++;
        f.Step();
        var p = Canvas.CanvasToScreen(f.Runtime.Screen, new Vector2(x, y));
        // Both states are set directly because the fixture's Pointer steps a frame after each one,
        // which would separate press from release.
        f.Runtime.Input.SetPointer(p, true);
        f.Runtime.Input.SetPointer(p, false);
        f.Step();
        Assert.Equal(clicks, n);
        Assert.False(f.Runtime.Input.PointerHeld);
        f.Step(); // no second click from the same tap
        Assert.Equal(clicks, n);
        // The pressed and released flags last for one frame, so they are gone after a further step
        // without input.
        Assert.False(f.Runtime.Input.PointerPressed || f.Runtime.Input.PointerReleased);
    }
}
