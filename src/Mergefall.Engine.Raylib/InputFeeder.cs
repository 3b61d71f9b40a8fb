/*
 * Polls Raylib once per Feed call and passes what it finds to an InputState: the pointer first,
 * then key edges, typed characters, the gamepad and last a paste. The key and pad tables are built
 * once and shared by all instances. Between calls an instance remembers the gamepad index in use
 * and the X11 tap reader, which the first Feed call with a pointer tries to open. Dispose closes
 * that reader if there is one, so the owner should dispose the feeder when the loop ends.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Mergefall.Engine.Raylib;

/// <summary>Samples Raylib's mouse, touch and keyboard once a frame and hands them to the engine's input.</summary>
public sealed class InputFeeder : IDisposable
{
    // Quick clicks the window library merges away, read from the X server where there is one.
    private X11TapReader? _taps;
    /// <summary>
    /// Set before the attempt, so a null from TryOpen is final and is not tried again each frame.
    /// </summary>
    private bool _tapsOpened;

    /// <summary>
    /// One row per native key; Enter has two rows, so the main and the keypad key both feed it.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Native)[] Keys = BuildKeys();
    private readonly StringBuilder _typed = new();

    /// <summary>
    /// The three loops rely on letters, digits and function keys being numbered in sequence in both
    /// enums: A + 25 must be Z on either side, and D0 + 9 must pair with Nine.
    /// </summary>
    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.D0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter),
            (Key.Escape, KeyboardKey.Escape), (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        ]);
        return list.ToArray();
    }

    private static readonly (PadButton Button, GamepadButton Native)[] PadMap =
    [
        (PadButton.Up, GamepadButton.LeftFaceUp), (PadButton.Down, GamepadButton.LeftFaceDown),
        (PadButton.Left, GamepadButton.LeftFaceLeft), (PadButton.Right, GamepadButton.LeftFaceRight),
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Select, GamepadButton.MiddleLeft),
    ];

    /// <summary>
    /// Raylib's index of the pad in use, 0 to 3, or -1 for none.
    /// </summary>
    private int _pad = -1;

    // The first pad found is used; checked every frame, so one plugged in mid-game works at once and one
    // pulled out lets go of every button.
    private void FeedPad(InputState input)
    {
        // The search runs only when the current pad is gone, so pad 1 stays in use when pad 0 is
        // plugged in later.
        if (_pad < 0 || !R.IsGamepadAvailable(_pad))
        {
            _pad = -1;
            for (int i = 0; i < 4; i++)
                if (R.IsGamepadAvailable(i)) { _pad = i; break; }
        }
        if (_pad < 0) { input.SetPad(false); return; }
        input.SetPad(true);
        foreach (var (button, native) in PadMap) input.SetPadButton(button, R.IsGamepadButtonDown(_pad, native));
        input.SetPadStick(new Vector2(R.GetGamepadAxisMovement(_pad, GamepadAxis.LeftX), R.GetGamepadAxisMovement(_pad, GamepadAxis.LeftY)));
    }

    public Action<string> Log { get; init; } = static _ => { };

    public void Dispose() => _taps?.Dispose();

    /// <summary>Feeds this frame's real input; pointer positions are made relative to the viewport.</summary>
    public void Feed(InputState input, Viewport vp, bool pointer)
    {
        // Without pointer the mouse, touch, missed taps and wheel are all left unread, while keys,
        // text and pad still go in.
        if (pointer)
        {
            Vector2 p;
            bool held;
            // The first touch point wins over the mouse, and counts as held for as long as it
            // exists.
            if (R.GetTouchPointCount() > 0)
            {
                p = R.GetTouchPosition(0);
                held = true;
            }
            else
            {
                p = R.GetMousePosition();
                held = R.IsMouseButtonDown(MouseButton.Left);
            }
            input.SetPointer(new Vector2(p.X - vp.X, p.Y - vp.Y), held);
            if (!_tapsOpened)
            {
                _tapsOpened = true;
                _taps = X11TapReader.TryOpen(Log);
            }
            if (_taps != null && _taps.TakeMissedTap(R.IsMouseButtonPressed(MouseButton.Left), held, out var tap))
            {
                // Fed as a press and its release before one frame, as a scripted tap is.
                var t = new Vector2(tap.X - vp.X, tap.Y - vp.Y);
                input.SetPointer(t, true);
                input.SetPointer(t, false);
            }
            float wheel = R.GetMouseWheelMove();
            if (wheel != 0) input.AddScroll(wheel);
        }

        foreach (var (key, native) in Keys)
        {
            if (R.IsKeyPressed(native)) input.KeyDown(key);
            if (R.IsKeyReleased(native)) input.KeyUp(key);
        }

        int cp;
        // GetCharPressed takes one character off a queue and gives 0 when it is empty, so the loop
        // collects several typed within one frame, in order.
        while ((cp = R.GetCharPressed()) != 0)
        {
            // Drops control characters, 0x00 to 0x1F and 0x7F to 0x9F: a tab (0x09) is skipped, é
            // (0xE9) goes through.
            if (cp < 0x20 || (cp >= 0x7F && cp < 0xA0)) continue;
            // A code point above 0xFFFF does not fit one char: 0x1F600 becomes the surrogate pair
            // D83D DE00.
            if (cp > 0xFFFF) _typed.Append(char.ConvertFromUtf32(cp));
            else _typed.Append((char)cp);
        }
        if (_typed.Length > 0)
        {
            input.Type(_typed.ToString());
            _typed.Clear();
        }

        FeedPad(input);

        bool command = R.IsKeyDown(KeyboardKey.LeftControl) || R.IsKeyDown(KeyboardKey.RightControl)
            || R.IsKeyDown(KeyboardKey.LeftSuper) || R.IsKeyDown(KeyboardKey.RightSuper);
        // IsKeyPressed is true only in the frame the key goes down, so holding V pastes once. The
        // key loop above has already sent V itself as a KeyDown.
        if (command && R.IsKeyPressed(KeyboardKey.V))
        {
            var text = R.GetClipboardText_();
            if (!string.IsNullOrEmpty(text)) input.Paste(text);
        }
    }
}
