using System.Numerics;

namespace Mergefall.Engine;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, Escape, Backspace, Tab, Delete, Home, End, Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Gamepad buttons in the usual layout: A bottom, B right, X left, Y top of the face buttons.</summary>
public enum PadButton
{
    Up, Down, Left, Right, A, B, X, Y, LeftShoulder, RightShoulder, Start, Select,
}

/// <summary>
/// This frame's input, fed by the backend or the headless host before the frame runs.
/// Pointer positions are screen pixels of the game's viewport (origin top-left, y down).
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private readonly HashSet<Key> _nextDown = new();
    private readonly HashSet<Key> _nextUp = new();
    private readonly System.Text.StringBuilder _nextTyped = new();
    private bool _nextPointerDown;
    // A press fed since the last frame, and a release after it: a tap the frame would not see from the state alone.
    private bool _pressFed;
    private bool _tapFed;
    private Vector2 _nextPointer;
    private float _nextScroll;
    private string? _nextPaste;
    private const int PadButtons = (int)PadButton.Select + 1;
    // Pad state as fed (buttons, stick) and as seen this frame; the stick counts as the D-pad past its dead zone.
    private readonly bool[] _padFed = new bool[PadButtons];
    private readonly bool[] _padHeld = new bool[PadButtons];
    private readonly bool[] _padDown = new bool[PadButtons];
    private readonly bool[] _padPressFed = new bool[PadButtons];
    private System.Numerics.Vector2 _nextStick;
    private bool _nextPadConnected;
    /// <summary>How far the stick must lean before it counts as a D-pad press.</summary>
    public const float StickThreshold = 0.5f;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public bool PointerMoved { get; private set; }
    public float ScrollDelta { get; private set; }
    /// <summary>Characters typed this frame.</summary>
    public string TypedText { get; private set; } = "";
    /// <summary>Text pasted this frame (clipboard), if any.</summary>
    public string? PastedText { get; private set; }

    /// <summary>A gamepad is plugged in (the first one the backend found).</summary>
    public bool PadConnected { get; private set; }
    /// <summary>The player's last input came from the pad (cleared by a key, a click or unplugging it).</summary>
    public bool PadInUse { get; private set; }
    public System.Numerics.Vector2 PadStick { get; private set; }

    public bool GetPadButton(PadButton b) => _padHeld[(int)b];
    public bool GetPadButtonDown(PadButton b) => _padDown[(int)b];
    /// <summary>Takes a pad press for the caller: nothing else sees it down this frame.</summary>
    public void ConsumePadButtonDown(PadButton b) => _padDown[(int)b] = false;

    /// <summary>Any key or pad button pressed this frame.</summary>
    public bool AnyDown
    {
        get
        {
            if (_down.Count > 0) return true;
            foreach (var d in _padDown) if (d) return true;
            return false;
        }
    }

    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k);
    public bool GetKeyUp(Key k) => _up.Contains(k);

    /// <summary>Takes a key press for the caller: nothing else sees it down this frame.</summary>
    public void ConsumeKeyDown(Key k) => _down.Remove(k);

    /// <summary>
    /// Takes this frame's presses of typing keys (letters, digits, Enter, Space, Backspace...) for a focused
    /// text field, so no shortcut or main button behind it also acts. Escape and Tab stay for the panel and navigation.
    /// </summary>
    public void ConsumeTypingKeys() => _down.RemoveWhere(static k => k is not (Key.Escape or Key.Tab));

    // Feeding side: calls between frames describe what happens before the next frame.
    /// <summary>
    /// The pointer's state now; call it for every change the backend sees. A press and its release fed
    /// before the same frame still make a press and a release in that frame (a quick touchpad tap).
    /// </summary>
    public void SetPointer(Vector2 position, bool held)
    {
        if (held && !_nextPointerDown) _pressFed = true;
        else if (!held && _nextPointerDown && _pressFed) _tapFed = true;
        _nextPointer = position;
        _nextPointerDown = held;
    }
    public void AddScroll(float delta) => _nextScroll += delta;
    public void KeyDown(Key k) { _nextDown.Add(k); }
    public void KeyUp(Key k) { _nextUp.Add(k); }
    public void Type(string text) => _nextTyped.Append(text);

    /// <summary>
    /// The pad's state now. Unplugging (connected false) lets go of every button, so nothing stays held.
    /// A press and its release fed before one frame still count as a press in that frame.
    /// </summary>
    public void SetPad(bool connected)
    {
        _nextPadConnected = connected;
        if (connected) return;
        Array.Clear(_padFed);
        _nextStick = default;
    }

    public void SetPadButton(PadButton b, bool held)
    {
        if (held && !_padFed[(int)b]) _padPressFed[(int)b] = true;
        _padFed[(int)b] = held;
        if (held) _nextPadConnected = true;
    }

    /// <summary>Left stick, each axis −1..1, y down as the pads report it.</summary>
    public void SetPadStick(System.Numerics.Vector2 stick) => _nextStick = stick;
    public void Paste(string text) => _nextPaste = text;
    /// <summary>Takes back a press the next frame has not seen yet (the backend keeps its window shortcuts).</summary>
    public bool TakeKeyDown(Key k) => _nextDown.Remove(k);
    /// <summary>Whether the key will be held in the next frame, as fed so far.</summary>
    public bool HeldNext(Key k) => (_held.Contains(k) || _nextDown.Contains(k)) && !_nextUp.Contains(k);

    internal void BeginFrame()
    {
        bool tap = _tapFed && !_nextPointerDown;
        PointerPressed = (_nextPointerDown && !PointerHeld) || tap;
        PointerReleased = (!_nextPointerDown && PointerHeld) || tap;
        _pressFed = _tapFed = false;
        PointerHeld = _nextPointerDown;
        PointerMoved = _nextPointer != PointerPosition;
        PointerPosition = _nextPointer;
        ScrollDelta = _nextScroll;
        _nextScroll = 0;
        _down.Clear(); _up.Clear();
        foreach (var k in _nextDown) { if (_held.Add(k)) _down.Add(k); }
        foreach (var k in _nextUp) { if (_held.Remove(k)) _up.Add(k); }
        _nextDown.Clear(); _nextUp.Clear();
        if (_nextTyped.Length > 0) { TypedText = _nextTyped.ToString(); _nextTyped.Clear(); }
        else if (TypedText.Length > 0) TypedText = "";
        PastedText = _nextPaste;
        _nextPaste = null;
        BeginPadFrame();
        if (_down.Count > 0 || PointerPressed) PadInUse = false;
    }

    private void BeginPadFrame()
    {
        PadConnected = _nextPadConnected;
        PadStick = _nextStick;
        bool any = false;
        for (int i = 0; i < PadButtons; i++)
        {
            bool held = _padFed[i] || StickHolds((PadButton)i, _nextStick);
            _padDown[i] = (held && !_padHeld[i]) || _padPressFed[i];
            _padHeld[i] = held;
            _padPressFed[i] = false;
            any |= _padDown[i];
        }
        if (any) PadInUse = true;
        if (!PadConnected) PadInUse = false;
    }

    private static bool StickHolds(PadButton b, System.Numerics.Vector2 s) => b switch
    {
        PadButton.Left => s.X <= -StickThreshold,
        PadButton.Right => s.X >= StickThreshold,
        PadButton.Up => s.Y <= -StickThreshold,
        PadButton.Down => s.Y >= StickThreshold,
        _ => false,
    };
}

/// <summary>Static view of this frame's input.</summary>
public static class Input
{
    private static InputState S => GameRuntime.Current.Input;
    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool GetPointerDown() => S.PointerPressed;
    public static bool GetPointerUp() => S.PointerReleased;
    public static bool GetPointer() => S.PointerHeld;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static float ScrollDelta => S.ScrollDelta;
    public static bool GetPadButtonDown(PadButton b) => S.GetPadButtonDown(b);
    public static bool GetPadButton(PadButton b) => S.GetPadButton(b);
    public static bool PadConnected => S.PadConnected;
    public static bool PadInUse => S.PadInUse;
    /// <summary>True when the pointer is over a UI element that takes input.</summary>
    public static bool IsPointerOverUI => GameRuntime.Current.UiEvents.IsPointerOverUI;
}
