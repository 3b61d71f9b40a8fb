/*
 * Checks how keys and gamepad input move the navigation focus between UI elements, press the
 * focused one and show its ring. The tests build a scene in a UiFixture, usually through Screen,
 * then feed input, step frames and read the focused name, the click log or the draw list. Input
 * takes effect when a frame is stepped, so feeding and stepping go together. Screen has already
 * stepped once with its pop-up hidden, so a test that uses it begins with the focus on the middle
 * button and no ring.
 */
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall.Engine.Tests;

public class NavigationTests
{
    /// <summary>
    /// Holds the key for one frame and leaves it up for the next, so two calls with the same key
    /// count as two presses and not as one long hold.
    /// </summary>
    private static void Key(UiFixture f, Key k)
    {
        f.Runtime.Input.KeyDown(k);
        f.Step();
        f.Runtime.Input.KeyUp(k);
        f.Step();
    }

    /// <summary>
    /// The handler writes the button's name to the log, so the log tells which buttons were pressed
    /// and in what order. Siblings are created in call order, and that is the tree order Tab
    /// follows.
    /// </summary>
    private static Button Btn(UiFixture f, string name, Vector2 at, List<string> log, Transform? parent = null)
    {
        var b = f.Box(name, at, new Vector2(200, 100), parent).AddComponent<Button>();
        b.OnClick += () => log.Add(name);
        return b;
    }

    /// <summary>
    /// Gives null when nothing holds the focus, which the blocked-screen test relies on.
    /// </summary>
    private static string? Focused(UiFixture f) => f.Runtime.UiEvents.NavFocus?.GameObject.Name;

    // A screen of three buttons in a row (the middle one main) and a pop-up with two buttons and a back button.
    private static (GameObject popup, Button b) Screen(UiFixture f, List<string> log)
    {
        Btn(f, "left", new Vector2(-300, 0), log);
        var mid = Btn(f, "middle", new Vector2(0, 0), log);
        mid.GameObject.AddComponent<MainButton>();
        var b = Btn(f, "right", new Vector2(300, 0), log);
        var popup = GameObject.CreateUI("popup", f.Root);
        popup.RectTransform.Stretch();
        f.Box("sheet", Vector2.Zero, new Vector2(1080, 1920), popup.Transform).AddComponent<ModalBackdrop>();
        Btn(f, "ok", new Vector2(0, 200), log, popup.Transform).GameObject.AddComponent<MainButton>();
        Btn(f, "other", new Vector2(0, -200), log, popup.Transform);
        var close = Btn(f, "close", new Vector2(400, 700), log, popup.Transform);
        close.GameObject.AddComponent<BackButton>();
        // Subscribed after the handler from Btn, so a press first logs "close" and then hides the
        // pop-up.
        close.OnClick += () => popup.SetActive(false);
        // The pop-up has to be hidden before the first frame, or its own main button would take
        // the focus from the middle one.
        popup.SetActive(false);
        f.Step();
        return (popup, b);
    }

    [Fact]
    public void Focus_starts_on_the_main_button_moves_by_arrows_and_tab_and_Enter_presses_it()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        Screen(f, log);
        Assert.Equal("middle", Focused(f));
        Assert.False(f.Runtime.UiEvents.FocusVisible);

        // The enum is written Engine.Key because plain Key in an expression binds to the helper
        // method of this class.
        Key(f, Engine.Key.Right);
        Assert.Equal("right", Focused(f));
        Assert.True(f.Runtime.UiEvents.FocusVisible);
        Key(f, Engine.Key.Right); // nothing further right: stays
        Assert.Equal("right", Focused(f));
        Key(f, Engine.Key.Tab); // tree order wraps round
        Assert.Equal("left", Focused(f));
        // Shift stays down through both frames of the Tab press, which turns the step round: from
        // left, first in the tree, it wraps back to right, the last.
        f.Runtime.Input.KeyDown(Engine.Key.LeftShift);
        Key(f, Engine.Key.Tab);
        f.Runtime.Input.KeyUp(Engine.Key.LeftShift);
        Assert.Equal("right", Focused(f));
        // Space and Enter each press the focused button, which gives the two log entries.
        Key(f, Engine.Key.Space);
        Key(f, Engine.Key.Enter);
        Assert.Equal(["right", "right"], log);
    }

    [Fact]
    public void A_pop_up_takes_the_keys_alone_and_focus_comes_back_when_it_closes()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var (popup, _) = Screen(f, log);
        // Moves off the main button first, so that the later return to "left" shows the old focus
        // was remembered and not chosen afresh.
        Key(f, Engine.Key.Left);
        Assert.Equal("left", Focused(f));

        popup.SetActive(true);
        f.Step();
        Assert.Equal("ok", Focused(f));
        // Five Tabs are more than the pop-up's three elements, so the focus has to wrap inside it.
        // An escape to the screen's buttons below would show up as "left", "middle" or "right".
        for (int i = 0; i < 5; i++)
        {
            Key(f, Engine.Key.Tab);
            Assert.Contains(Focused(f), new[] { "ok", "other", "close" });
        }
        Key(f, Engine.Key.Escape); // the pop-up's back button
        Assert.False(popup.ActiveSelf);
        Assert.Equal("left", Focused(f));
        Assert.Equal(["close"], log);
        Key(f, Engine.Key.Escape); // the screen has no back button: Esc is left for the game
        Assert.Equal(["close"], log);
    }

    [Fact]
    public void Blocked_or_disabled_buttons_are_skipped_and_a_disabled_main_gives_no_press()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var (_, right) = Screen(f, log);
        var mid = f.Runtime.UiEvents.NavFocus as Button;
        // Disables the button while it holds the focus; the frame after it lets the event system
        // notice before Enter arrives.
        mid!.Interactable = false;
        f.Step();
        Key(f, Engine.Key.Enter);
        Assert.Empty(log);
        // The block comes from a CanvasGroup this time, not from the button's own flag. With
        // middle disabled and the pop-up hidden, left is the one button that can still take the
        // focus.
        right.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        Key(f, Engine.Key.Tab);
        Key(f, Engine.Key.Tab);
        Assert.Equal("left", Focused(f));
    }

    [Fact]
    public void The_ring_is_drawn_round_the_focused_element_after_a_key_and_goes_at_a_pointer_press()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        Screen(f, log);
        // Recognises a ring by three marks together: an item with no source component, drawn as an
        // outline, in the ring colour. The middle button already has the focus at the first count,
        // yet zero rings are expected, because no key has been used.
        int Rings() => f.Runtime.DrawList.Items.ToArray().Count(c => c.Source == null && c.LineWidth > 0 && c.Color == UiEventSystem.RingColor);
        Assert.Equal(0, Rings());
        Key(f, Engine.Key.Tab);
        Assert.Equal(1, Rings());
        var ring = f.Runtime.DrawList.Items.ToArray().Last(c => c.Source == null);
        // Draw items are in screen units and WorldRect is in canvas units, so the box is converted
        // before the two are compared. The ring must lie outside it on the left and on the right.
        var box = Canvas.CanvasToScreen(f.Runtime.Screen, f.Runtime.UiEvents.NavFocus!.GameObject.RectTransform.WorldRect);
        Assert.True(ring.Rect.X < box.X && ring.Rect.XMax > box.XMax);
        // This point is clear of the three buttons, so the ring goes because of the press itself
        // and not because another element was chosen.
        f.Click(-500, 900);
        Assert.Equal(0, Rings());
    }

    [Fact]
    public void A_moving_ring_changes_the_picture_and_a_still_one_does_not()
    {
        using var f = new UiFixture();
        Screen(f, new List<string>());
        f.Runtime.Input.KeyDown(Engine.Key.Tab);
        f.Step();
        Assert.True(f.Runtime.FrameChanged); // the ring appears
        f.Runtime.Input.KeyUp(Engine.Key.Tab);
        // FrameChanged is read after the last of these frames, when the key is up and the ring has
        // come to rest.
        f.Step(3);
        Assert.False(f.Runtime.FrameChanged); // nothing moves: the window may keep its picture
        f.Runtime.Input.KeyDown(Engine.Key.Left);
        f.Step();
        Assert.True(f.Runtime.FrameChanged); // the ring moved on
    }

    [Fact]
    public void Pad_D_pad_stick_and_A_work_like_the_keys_and_unplugging_leaves_nothing_held()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        Screen(f, log);
        var input = f.Runtime.Input;
        input.SetPadButton(PadButton.Left, true);
        f.Step();
        input.SetPadButton(PadButton.Left, false);
        f.Step();
        Assert.Equal("left", Focused(f));
        Assert.True(input.PadInUse);
        // The stick leans mostly right, so the small upward part is ignored and the focus moves
        // one step, from left to middle. Centring it again ends the push.
        input.SetPadStick(new Vector2(0.9f, 0.1f));
        f.Step();
        input.SetPadStick(Vector2.Zero);
        f.Step();
        Assert.Equal("middle", Focused(f));
        input.SetPadButton(PadButton.A, true);
        input.SetPadButton(PadButton.A, false); // pressed and let go before one frame: still a press
        f.Step();
        Assert.Equal(["middle"], log);

        input.SetPadButton(PadButton.Right, true);
        f.Step();
        input.SetPad(false); // pulled out while held
        f.Step(60);
        Assert.False(input.GetPadButton(PadButton.Right));
        Assert.False(input.PadInUse);
        Assert.Equal("right", Focused(f)); // one press, no repeat after the unplug
    }

    [Fact]
    public void A_held_arrow_repeats_after_a_delay()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        Screen(f, log);
        // Tab stays down from here. At 60 frames a second the checks fall at 1, 11 and 31 frames,
        // about 0.02, 0.18 and 0.52 s, so the second is before the 0.4 s delay and the third after
        // it. The first press goes from middle to right and one repeat wraps to left; a second
        // repeat would have reached middle.
        f.Runtime.Input.KeyDown(Engine.Key.Tab);
        f.Step();
        Assert.Equal("right", Focused(f));
        f.Step(10);
        Assert.Equal("right", Focused(f));
        f.Step(20); // past 0.4 s: one more step
        Assert.Equal("left", Focused(f));
        f.Runtime.Input.KeyUp(Engine.Key.Tab);
        f.Step(30);
        Assert.Equal("left", Focused(f));
    }

    [Fact]
    public void Tab_out_of_a_field_being_typed_in_ends_the_entry_so_the_letters_and_Enter_follow_the_ring()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var go = f.Box("field", new Vector2(0, 300), new Vector2(600, 100));
        GameObject.CreateUI("text", go.Transform).AddComponent<Text>();
        var field = go.AddComponent<InputField>();
        field.TextComponent = go.Transform.Children[0].GameObject.GetComponent<Text>();
        // The marker also works on an input field, so the focus starts there without a key or
        // click.
        go.AddComponent<MainButton>();
        Btn(f, "ok", new Vector2(0, -300), log);
        f.Step();

        // Navigation focus and typing focus are separate states: the field already has the first,
        // and Enter gives it the second.
        Key(f, Engine.Key.Enter); // the focused field takes the typing
        Assert.True(field.IsFocused);
        f.Runtime.Input.Type("ab");
        f.Step();
        Key(f, Engine.Key.Tab);
        Assert.Equal("ok", Focused(f));
        Assert.False(field.IsFocused);
        // Typed with the entry ended, so these letters must be dropped; the text is still "ab" at
        // the end.
        f.Runtime.Input.Type("cd");
        f.Step();
        Key(f, Engine.Key.Enter); // presses the button the ring is on, first time
        Assert.Equal("ab", field.Text);
        Assert.Equal(["ok"], log);
    }

    [Fact]
    public void A_pop_up_without_a_main_button_opened_by_keys_starts_on_its_first_element_and_Enter_presses_it()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var (popup, _) = Screen(f, log);
        // The pop-up is hidden at this point, so its markers are found only with inactive objects
        // included.
        foreach (var main in popup.GetComponentsInChildren<MainButton>(includeInactive: true)) main.Enabled = false;
        // A key before the opening makes the ring visible, which is the state the pop-up has to
        // carry on from.
        Key(f, Engine.Key.Tab);
        popup.SetActive(true);
        f.Step();
        Assert.Equal("ok", Focused(f)); // first in the tree: the ring does not vanish with the screen's focus
        Key(f, Engine.Key.Enter);
        Assert.Equal(["ok"], log);
    }

    [Fact]
    public void Keys_pressed_while_the_screen_grows_in_leave_the_focus_to_follow_its_main_button()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        Screen(f, log);
        // A group on the root blocks the buttons below it together, so no element is left that
        // could take the focus.
        var growing = f.Root.GameObject.AddComponent<CanvasGroup>();
        growing.Interactable = false; // nothing can be pressed yet
        f.Step();
        foreach (var k in new[] { Engine.Key.Right, Engine.Key.Tab, Engine.Key.Enter }) Key(f, k);
        Assert.Null(Focused(f));
        Assert.Empty(log);

        growing.Interactable = true;
        f.Step();
        // Were the earlier Right or Tab remembered, the focus would now be somewhere other than
        // the main button.
        Assert.Equal("middle", Focused(f));
        Key(f, Engine.Key.Enter);
        Assert.Equal(["middle"], log);
    }

    [Fact]
    public void The_ring_of_an_element_larger_than_the_screen_is_drawn_along_the_screen_edge()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var backdrop = Btn(f, "backdrop", Vector2.Zero, log);
        // Negative insets push each edge 200 units beyond the canvas, so a ring drawn round the
        // element itself could not be seen.
        backdrop.GameObject.RectTransform.Stretch(-200, -200, -200, -200); // a tap anywhere plays
        backdrop.GameObject.AddComponent<MainButton>();
        f.Step();
        // With a single element Tab has nowhere to go; it is pressed to make the ring visible.
        Key(f, Engine.Key.Tab);
        Assert.Equal("backdrop", Focused(f));
        var ring = f.Runtime.DrawList.Items.ToArray().Last(c => c.Source == null && c.Color == UiEventSystem.RingColor);
        var screen = f.Runtime.Screen;
        Assert.True(ring.Rect.X > 0 && ring.Rect.Y > 0 && ring.Rect.XMax < screen.Width && ring.Rect.YMax < screen.Height, $"{ring.Rect} is off the screen");
    }
}
