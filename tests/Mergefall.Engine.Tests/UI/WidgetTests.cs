/*
 * Checks the toggle, the slider and the text input field through scripted clicks, drags, keys and
 * typing. Each test wires the parts a widget moves, such as a knob, fill, handle or caret, steps a
 * frame and then compares the widget's state, its parts and its reported changes. The input field
 * tests share Field for the scene and Type, Press and Chord for the keys. Text reaches a field
 * once a click has focused it, so most of them click at the origin first.
 */
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall.Engine.Tests;

public class WidgetTests
{
    [Fact]
    public void Toggle_flips_on_click_and_slides_its_knob_over()
    {
        using var f = new UiFixture();
        var go = f.Box("toggle", Vector2.Zero, new Vector2(160, 80));
        var knob = f.Box("knob", Vector2.Zero, new Vector2(60, 60), go.Transform);
        var toggle = go.AddComponent<Toggle>();
        toggle.Knob = knob.RectTransform;
        var changes = new List<bool>();
        toggle.OnValueChanged += changes.Add;
        // The knob is put in its off position by this frame; it was created at the centre.
        f.Step();
        Assert.Equal(toggle.KnobOffX, knob.RectTransform.AnchoredPosition.X);

        f.Click(0, 0);
        // Gives the slide time to finish, since the comparison with the end position is exact.
        f.Step(20);
        Assert.Equal(toggle.KnobOnX, knob.RectTransform.AnchoredPosition.X);
        toggle.Interactable = false;
        f.Click(0, 0);
        // One entry proves that the click on the disabled toggle neither flipped it nor raised the
        // event.
        Assert.Equal([true], changes);
        Assert.True(toggle.IsOn);
    }

    /// <summary>
    /// The value is min + (x + 200) / 400 of the range. For x = 100 that is 0.75 of 10, so 7.5; for
    /// x = 30 it is 0.575 of 10, so 5.75 before rounding.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, -200f, 0f)]   // left end of the 400-wide track
    [InlineData(0f, 10f, false, 100f, 7.5f)]
    [InlineData(0f, 10f, true, 30f, 6f)]      // 5.75 rounds to 6
    [InlineData(-1f, 1f, false, 900f, 1f)]    // outside the track clamps
    public void Slider_press_jumps_to_the_pointer(float min, float max, bool whole, float x, float expected)
    {
        using var f = new UiFixture();
        var track = f.Box("track", Vector2.Zero, new Vector2(400, 40));
        var slider = track.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        f.Step();
        if (x > 200)
        {
            // Presses start on the track; a drag past its end is what reaches outside.
            f.Drag(new Vector2(150, 0), new Vector2(x, 0));
        }
        else f.Click(x, 0);
        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void Slider_follows_a_drag_moves_its_fill_and_handle_and_ignores_input_when_not_interactable()
    {
        using var f = new UiFixture();
        var track = f.Box("track", Vector2.Zero, new Vector2(400, 40));
        var fill = f.Box("fill", Vector2.Zero, new Vector2(400, 40), track.Transform).GetComponent<Image>()!;
        fill.Fill = ImageFill.Horizontal;
        var handle = f.Box("handle", Vector2.Zero, new Vector2(60, 60), track.Transform);
        var slider = track.AddComponent<Slider>();
        slider.Fill = fill;
        slider.Handle = handle.RectTransform;
        var seen = new List<float>();
        slider.OnValueChanged += seen.Add;
        f.Step();

        // Goes from the left end to the middle of the track, which is half of the default range;
        // fill and handle have to agree with that value.
        f.Drag(new Vector2(-200, 0), new Vector2(0, 0));
        Assert.Equal(0.5f, slider.Value, 3);
        Assert.True(seen.Count >= 2, "value reported along the drag");
        Assert.Equal(0.5f, fill.FillAmount, 3);
        Assert.Equal(0f, handle.RectTransform.WorldRect.Center.X, 2);

        slider.Interactable = false;
        // On a working slider this press would give 350 / 400 = 0.875.
        f.Click(150, 0);
        Assert.Equal(0.5f, slider.Value, 3);
    }

    /// <summary>
    /// Builds a field with its text and caret, and returns it with two logs: the text after each
    /// change and the text at each end of entry. A limit of 0 lets text of any length in. The frame
    /// stepped at the end makes the field ready for the first click.
    /// </summary>
    private static (InputField field, List<string> changes, List<string> ends) Field(UiFixture f, int limit = 0)
    {
        var go = f.Box("field", Vector2.Zero, new Vector2(600, 100));
        var label = GameObject.CreateUI("text", go.Transform).AddComponent<Text>();
        label.RectTransform.Stretch(20, 20);
        label.Align = TextAlign.MiddleLeft;
        var caret = f.Box("caret", Vector2.Zero, new Vector2(4, 60), go.Transform).GetComponent<Image>()!;
        var field = go.AddComponent<InputField>();
        field.TextComponent = label;
        field.Caret = caret;
        field.CharacterLimit = limit;
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged += changes.Add;
        field.OnEndEdit += ends.Add;
        f.Step();
        return (field, changes, ends);
    }

    private static void Type(UiFixture f, string s) { f.Runtime.Input.Type(s); f.Step(); }
    /// <summary>
    /// The second frame lets the release register, so that repeated calls are separate presses and
    /// key repeat does not start.
    /// </summary>
    private static void Press(UiFixture f, Key k) { f.Runtime.Input.KeyDown(k); f.Step(); f.Runtime.Input.KeyUp(k); f.Step(); }

    [Fact]
    public void Input_field_types_only_while_focused_and_enter_ends_the_entry()
    {
        using var f = new UiFixture();
        var (field, changes, ends) = Field(f);
        // Text typed without focus is dropped and not kept for later: it is also missing after the
        // click below.
        Type(f, "lost");
        Assert.Equal("", field.Text);

        f.Click(0, 0);
        Assert.True(field.IsFocused);
        Type(f, "Zoë ");
        // Typed tabs and newlines are left out, and the typed newline does not end the entry as
        // the Enter key does.
        Type(f, "Ünal\t\n");
        Assert.Equal("Zoë Ünal", field.Text);
        Assert.Equal("Zoë Ünal", field.TextComponent!.Value);
        // One report for each frame of typing, with the whole text and not just the new letters.
        Assert.Equal(["Zoë ", "Zoë Ünal"], changes);

        Press(f, Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Null(f.Runtime.UiEvents.Focused);
        Assert.Equal(["Zoë Ünal"], ends);
        Type(f, "x");
        Assert.Equal("Zoë Ünal", field.Text);
    }

    [Fact]
    public void Input_field_backspace_removes_whole_characters_and_repeats_while_held()
    {
        using var f = new UiFixture();
        var (field, _, _) = Field(f);
        f.Click(0, 0);
        // The thumb is two UTF-16 units and the last letter is an e plus a combining accent. Each
        // must go in one press; removing a single unit would leave half a character or a bare e.
        Type(f, "abcdefghij👍e\u0301");
        Press(f, Key.Backspace);
        Assert.Equal("abcdefghij👍", field.Text);
        Press(f, Key.Backspace);
        Assert.Equal("abcdefghij", field.Text);

        f.Runtime.Input.KeyDown(Key.Backspace);
        f.Step(15); // a quarter second: only the first press so far
        Assert.Equal("abcdefghi", field.Text);
        // One second in all is enough for the delay and the nine repeats that clear the rest.
        f.Step(60); // past the delay the key repeats until nothing is left
        f.Runtime.Input.KeyUp(Key.Backspace);
        f.Step();
        Assert.Equal("", field.Text);
        // Backspace in an empty field has to do nothing.
        Press(f, Key.Backspace);
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void Input_field_limit_cuts_typing_and_paste_and_paste_loses_its_newlines()
    {
        using var f = new UiFixture();
        var (field, changes, _) = Field(f, limit: 8);
        f.Click(0, 0);
        // The line break becomes a single space, giving "Jean Paul-Éric", and the first eight
        // characters of that are "Jean Pau".
        f.Runtime.Input.Paste("Jean\r\nPaul-Éric");
        f.Step();
        Assert.Equal("Jean Pau", field.Text);
        Type(f, "x");
        Assert.Equal("Jean Pau", field.Text);
        // The letter typed into the full field changed nothing, so the paste is the sole report.
        Assert.Single(changes);

        // The limit also holds for text set from code.
        field.Text = "0123456789";
        Assert.Equal("01234567", field.Text);
    }

    /// <summary>
    /// Runs of whitespace, including the no-break and em spaces, shrink to one space, and those at
    /// either end vanish. The bell character in the last row is a control character but no
    /// whitespace, so it goes without leaving a space.
    /// </summary>
    [Theory]
    [InlineData("Line1\nLine2\tTab", "Line1 Line2 Tab")]
    [InlineData("Ann\r\n\r\n  \t Bo  Cy\r\n", "Ann Bo Cy")]
    [InlineData("\nZoë\u00A0\u2003Ünal\n", "Zoë Ünal")]
    [InlineData("a\u0007b", "ab")]
    public void Input_field_pastes_on_one_line_with_one_space_for_each_run_of_whitespace(string pasted, string expected)
    {
        using var f = new UiFixture();
        var (field, _, _) = Field(f);
        f.Click(0, 0);
        f.Runtime.Input.Paste(pasted);
        f.Step();
        Assert.Equal(expected, field.Text);
    }

    /// <summary>
    /// Both keys go down before the same frame and the modifier comes up last, so the key is
    /// pressed while the modifier is held.
    /// </summary>
    private static void Chord(UiFixture f, Key modifier, Key k)
    {
        f.Runtime.Input.KeyDown(modifier);
        f.Runtime.Input.KeyDown(k);
        f.Step();
        f.Runtime.Input.KeyUp(k);
        f.Runtime.Input.KeyUp(modifier);
        f.Step();
    }

    [Fact]
    public void Input_field_Ctrl_A_selects_the_whole_text_which_the_next_edit_replaces()
    {
        using var f = new UiFixture();
        var (field, changes, ends) = Field(f);
        // Starts with no width, so a width above 20 later on can only come from the field sizing
        // it to the text.
        var selection = f.Box("selection", Vector2.Zero, new Vector2(0, 60), field.Transform).GetComponent<Image>()!;
        field.Selection = selection;
        f.Click(0, 0);
        Type(f, "Guest-1234");

        // Replaced by what is typed.
        Chord(f, Key.LeftControl, Key.A);
        Assert.True(field.AllSelected);
        Assert.True(selection.Enabled);
        Assert.True(selection.RectTransform.SizeDelta.X > 20, "the highlight covers the text");
        Assert.Equal("Guest-1234", field.Text);
        Type(f, "Zoë");
        Assert.Equal("Zoë", field.Text);
        Assert.False(field.AllSelected);
        Assert.False(selection.Enabled);

        // Cleared by Backspace (with the right Ctrl too), then by Delete; pasting replaces it as typing does.
        Chord(f, Key.RightControl, Key.A);
        Press(f, Key.Backspace);
        Assert.Equal("", field.Text);
        Type(f, "Ann");
        Chord(f, Key.LeftControl, Key.A);
        Press(f, Key.Delete);
        Assert.Equal("", field.Text);
        Type(f, "Bo");
        Chord(f, Key.LeftControl, Key.A);
        f.Runtime.Input.Paste("Cy\nDee");
        f.Step();
        Assert.Equal("Cy Dee", field.Text);

        // An arrow key drops the selection: Backspace removes one character again. A plain A just types.
        Chord(f, Key.LeftControl, Key.A);
        // The caret is already at the end, so the arrow's visible effect is to drop the selection.
        Press(f, Key.Right);
        Assert.False(field.AllSelected);
        Press(f, Key.Backspace);
        Assert.Equal("Cy De", field.Text);
        // Replacing a selection is one change: "Guest-1234" is followed directly by "Zoë" with no
        // empty text between. Selecting and the arrow key report nothing.
        Assert.Equal(["Guest-1234", "Zoë", "", "Ann", "", "Bo", "Cy Dee", "Cy De"], changes);
        Assert.Empty(ends);

        // Ending the entry drops the selection too; an empty field has nothing to select.
        Chord(f, Key.LeftControl, Key.A);
        Press(f, Key.Enter);
        Assert.False(field.AllSelected);
        Assert.False(selection.Enabled);
        f.Click(0, 0);
        // The field keeps its focus here, so it is the empty text that leaves Ctrl+A without
        // effect.
        field.Text = "";
        Chord(f, Key.LeftControl, Key.A);
        Assert.False(field.AllSelected);
    }

    [Fact]
    public void Input_field_loses_focus_on_a_press_elsewhere_and_shows_a_blinking_caret_while_focused()
    {
        using var f = new UiFixture();
        var (field, _, ends) = Field(f);
        var caret = field.Caret!;
        Assert.False(caret.Enabled);
        f.Click(0, 0);
        Type(f, "ab");
        Assert.True(caret.Enabled);
        float textLeft = field.TextComponent!.RectTransform.WorldRect.X;
        Assert.True(caret.RectTransform.WorldRect.Center.X > textLeft + 10, "caret after the text");

        var seen = new HashSet<bool>();
        // The 80 frames are about 1.3 seconds. The set holds two values only if the caret was seen
        // both on and off in that time.
        for (int i = 0; i < 80; i++) { f.Step(); seen.Add(caret.Enabled); }
        Assert.Equal(2, seen.Count);

        // The field reaches from -50 to 50 in height, so this press is far outside it and must end
        // the entry just as Enter would, reporting the text once.
        f.Click(0, 700); // empty canvas
        Assert.False(field.IsFocused);
        Assert.False(caret.Enabled);
        Assert.Equal(["ab"], ends);
    }
}
