using System.Globalization;
using System.Numerics;
using System.Text;

namespace Mergefall.Engine;

/// <summary>
/// A one-line text entry. Pressing on it takes the keyboard focus; pressing anywhere else, or Enter,
/// ends the entry (<see cref="OnEndEdit"/>). Typing and pasting append at the end; Backspace removes the
/// last character and repeats while held. Ctrl+A selects the whole text: what is typed or pasted next
/// replaces it, Backspace or Delete clears it. Line breaks and control characters never get in; in pasted
/// text every run of spaces, tabs and line breaks becomes one space.
/// </summary>
public sealed class InputField : Component, IKeyboardFocusable
{
    private const double RepeatDelay = 0.45;
    private const double RepeatInterval = 0.05;

    private string _text = "";
    private bool _focused;
    private double _blinkStart;
    private double _nextRepeat;
    private readonly StringBuilder _buffer = new();
    private bool _clipWhenIdle;

    public event Action<string>? OnValueChanged;
    public event Action<string>? OnEndEdit;

    public bool Interactable { get; set; } = true;
    /// <summary>Shows the text; its rectangle is where the caret travels.</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }
    /// <summary>A thin image moved to the end of the text and blinked while focused.</summary>
    public Image? Caret { get; set; }
    /// <summary>Shown behind the text, as wide as it, while the whole text is selected.</summary>
    public Image? Selection { get; set; }
    /// <summary>Most characters the text may hold; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>Seconds per on/off cycle of the caret.</summary>
    public float CaretBlinkPeriod { get; set; } = 1.06f;

    public bool IsFocused => _focused;

    /// <summary>True while the whole text is selected (Ctrl+A), until the next edit, arrow key or the end of the entry.</summary>
    public bool AllSelected => _allSelected;

    private bool _allSelected;

    /// <summary>The text; setting it from code applies the same filter and limit as typing.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _buffer.Clear();
            Append(value ?? "");
            SetText(_buffer.ToString(), notify: true);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        _buffer.Clear();
        Append(value ?? "");
        SetText(_buffer.ToString(), notify: false);
    }

    /// <summary>Takes the keyboard focus as a press on the field would.</summary>
    public void Focus() => Runtime.UiEvents.SetFocus(this);

    /// <summary>Drops the focus (raises <see cref="OnEndEdit"/> when it had it).</summary>
    public void EndEdit()
    {
        if (ReferenceEquals(Runtime.UiEvents.Focused, this)) Runtime.UiEvents.SetFocus(null);
    }

    public void OnFocusChanged(bool focused)
    {
        if (focused && !Interactable) { Runtime.UiEvents.SetFocus(null); return; }
        if (_focused == focused) return;
        _focused = focused;
        _allSelected = false;
        // While typing the whole text shows, where the caret is; a cut text comes back when the entry ends.
        if (TextComponent != null)
        {
            if (focused) { _clipWhenIdle = TextComponent.Ellipsis; TextComponent.Ellipsis = false; }
            else TextComponent.Ellipsis = _clipWhenIdle;
        }
        _blinkStart = Runtime.TimeState.UnscaledTime;
        UpdateVisuals();
        if (!focused) OnEndEdit?.Invoke(_text);
    }

    public void OnKeyboard(InputState input)
    {
        if (!_focused) return;
        bool enter = input.GetKeyDown(Key.Enter);
        bool backspace = input.GetKeyDown(Key.Backspace);
        bool delete = input.GetKeyDown(Key.Delete);
        bool control = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool selectAll = control && input.GetKeyDown(Key.A);
        bool moved = input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Home) || input.GetKeyDown(Key.End);
        // The field takes what is typed into it: Enter commits here and presses no button behind the panel,
        // and letters or digits are no game shortcuts meanwhile.
        input.ConsumeTypingKeys();
        if (enter) { EndEdit(); return; }

        string before = _text;
        string current = _text;
        double now = Runtime.TimeState.UnscaledTime;
        bool typed = input.TypedText.Length > 0 || input.PastedText != null;
        if (selectAll)
        {
            SetSelected(_text.Length > 0);
            return;
        }
        if (_allSelected && (backspace || delete || typed))
        {
            // The selection goes as a whole; a held Backspace goes on from the empty field.
            current = "";
            _nextRepeat = now + RepeatDelay;
            SetSelected(false);
        }
        else
        {
            if (moved) SetSelected(false);
            if (backspace)
            {
                current = RemoveLast(current);
                _nextRepeat = now + RepeatDelay;
            }
            else if (input.GetKey(Key.Backspace) && now >= _nextRepeat)
            {
                current = RemoveLast(current);
                _nextRepeat = now + RepeatInterval;
            }
        }

        if (typed)
        {
            _buffer.Clear();
            _buffer.Append(current);
            Append(input.TypedText);
            if (input.PastedText != null) Append(OneLine(input.PastedText));
            current = _buffer.ToString();
        }
        if (!ReferenceEquals(current, before) && current != before) SetText(current, notify: true);
    }

    /// <summary>
    /// Pasted text on one line: the line breaks at its ends go, and every run of whitespace inside (line breaks,
    /// tabs, spaces) becomes one space, so lines copied from elsewhere keep their words apart.
    /// </summary>
    public static string OneLine(string pasted)
    {
        var sb = new StringBuilder(pasted.Length);
        bool space = false;
        foreach (char c in pasted.Trim('\r', '\n'))
        {
            if (char.IsWhiteSpace(c))
            {
                if (!space) sb.Append(' ');
                space = true;
                continue;
            }
            sb.Append(c);
            space = false;
        }
        return sb.ToString();
    }

    private void SetSelected(bool on)
    {
        if (_allSelected == on) return;
        _allSelected = on;
        _blinkStart = Runtime.TimeState.UnscaledTime;
        UpdateVisuals();
    }

    private void SetText(string value, bool notify)
    {
        bool changed = value != _text;
        _text = value;
        _blinkStart = GameObject != null ? Runtime.TimeState.UnscaledTime : 0;
        UpdateVisuals();
        if (changed && notify) OnValueChanged?.Invoke(value);
    }

    // Appends what may go in, up to the limit, whole characters only (a pair of surrogates or a letter
    // with its accents counts as one).
    private void Append(string s)
    {
        if (s.Length == 0) return;
        int count = CharacterLimit > 0 ? new StringInfo(_buffer.ToString()).LengthInTextElements : 0;
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext())
        {
            var element = (string)e.Current;
            if (char.IsControl(element[0])) continue; // newlines, tabs, escapes
            if (CharacterLimit > 0 && count >= CharacterLimit) break;
            _buffer.Append(element);
            count++;
        }
    }

    private static string RemoveLast(string s)
    {
        if (s.Length == 0) return s;
        var indexes = StringInfo.ParseCombiningCharacters(s);
        return s[..indexes[^1]];
    }

    protected override void Start() => UpdateVisuals();

    protected override void OnDisable()
    {
        if (_focused) EndEdit();
    }

    protected override void LateUpdate()
    {
        if (Caret == null) return;
        bool on = _focused && Interactable &&
                  ((Runtime.TimeState.UnscaledTime - _blinkStart) % CaretBlinkPeriod) < CaretBlinkPeriod / 2;
        if (Caret.Enabled != on) Caret.Enabled = on;
        if (on) PlaceCaret();
    }

    private void UpdateVisuals()
    {
        if (GameObject == null) return;
        if (TextComponent != null) TextComponent.Value = _text;
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
        if (Caret != null && !_focused) Caret.Enabled = false;
        if (Selection != null)
        {
            Selection.Enabled = _allSelected;
            if (_allSelected) PlaceSelection();
        }
    }

    // The highlight covers the text as laid out by the text's alignment.
    private void PlaceSelection()
    {
        if (Selection == null || TextExtent() is not var (left, width, y)) return;
        if (Place(Selection.RectTransform, left + width / 2, y) is { } rt) rt.SizeDelta = new Vector2(width + 8, rt.SizeDelta.Y);
    }

    // The caret follows the end of the text, as laid out by the text's alignment.
    private void PlaceCaret()
    {
        if (Caret == null || TextExtent() is not var (left, width, y)) return;
        Place(Caret.RectTransform, left + width + 3, y);
    }

    // Where the text stands in the world: its left edge, its width (no wider than its box) and its middle line.
    private (float Left, float Width, float Y)? TextExtent()
    {
        var label = TextComponent;
        if (label == null) return null;
        var box = label.RectTransform.WorldRect;
        float width = _text.Length == 0 ? 0 : MathF.Min(Runtime.TextMeasurer.Measure(_text, label.FontSize, label.Weight).X, box.Width);
        float left = (label.Align & TextAlign.Right) != 0 ? box.XMax - width
                : (label.Align & TextAlign.Center) != 0 ? box.Center.X - width / 2
                : box.X;
        return (left, width, box.Center.Y);
    }

    // Moves a part of the field to a world point, within its parent; none when it has no rectangle for a parent.
    private static RectTransform? Place(RectTransform rt, float x, float y)
    {
        if (rt.Parent is not RectTransform parent) return null;
        var local = parent.InverseTransformPoint(new Vector3(x, y, 0));
        rt.LocalPosition = new Vector3(local.X, local.Y, rt.LocalPosition.Z);
        return rt;
    }
}
