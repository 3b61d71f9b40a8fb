/*
 * Turns a text script into timed steps and plays them into a running game. InputScript.Parse
 * checks the whole text up front, throws a FormatException naming the first bad line, and returns
 * the steps sorted by time. ScriptPlayer walks that list once, forwards: Step fires what is due,
 * sending keys, text and window changes on at once, while pointer steps only change fields that
 * FeedPointer later hands to the input. Both methods are meant to run once a frame, since holds
 * and key releases are counted in calls of Step, not in seconds.
 */
using System.Globalization;
using System.Numerics;

namespace Mergefall.Engine.Raylib;

public enum ScriptAction { Click, Tap, Down, Up, Move, Key, Type, Paste, Scroll, Screenshot, Minimize, Restore, Unfocus, Focus, Resize, Position, Close }

/// <summary>
/// Which fields are filled depends on the action: Point is a pointer position, but the size for
/// Resize and the window's place for Position; Text serves Type, Paste and Screenshot, Amount only
/// Scroll. Line is the script's line number, counted from 1.
/// </summary>
public readonly record struct ScriptStep(double At, ScriptAction Action, Vector2 Point = default, Key Key = Key.None, string Text = "", float Amount = 0, int Line = 0, Key Modifier = Key.None);

/// <summary>
/// Scripted input for tests and look checks, one step a line: <c>at SECONDS ACTION ARGS</c>.
/// Times are seconds of unscaled game time; points are window pixels. Blank lines and lines starting with # are skipped.
/// </summary>
public static class InputScript
{
    /// <summary>
    /// Describes every verb the switch in ParseLine accepts; a new verb needs an entry in both.
    /// </summary>
    public const string Help =
        "  at T click X Y        press and release at window pixel X Y (held for a few frames)\n" +
        "  at T tap X Y          press and release at X Y inside one frame (a quick touchpad tap)\n" +
        "  at T down X Y | up X Y | move X Y   pointer press, release, move (drags)\n" +
        "  at T key NAME         press and release a key (A..Z, D0..D9, Enter, Escape, Backspace, Space, Left...)\n" +
        "  at T key Ctrl+NAME    the same with Ctrl held (or Shift+NAME, Alt+NAME)\n" +
        "  at T type TEXT        type the rest of the line, as it is written\n" +
        "  at T paste TEXT       paste the rest of the line (\\n a line break, \\t a tab, \\\\ a backslash)\n" +
        "  at T scroll N         mouse wheel notches (positive = up)\n" +
        "  at T screenshot FILE  save the window's picture as PNG\n" +
        "  at T minimize | restore | unfocus | focus   pretend the window changed state\n" +
        "  at T resize W H | position X Y   size or move the window as the player would (desktop pixels)\n" +
        "  at T close            close the window (pause, then quit)\n";

    public static List<ScriptStep> Parse(string text)
    {
        var steps = new List<ScriptStep>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            // The number counts blank and comment lines too, so an error names the line an editor
            // shows.
            steps.Add(ParseLine(line, i + 1));
        }
        // OrderBy is stable: steps at the same time keep their order in the file.
        return steps.OrderBy(s => s.At).ToList();
    }

    private static ScriptStep ParseLine(string line, int n)
    {
        // At most four parts, so the last keeps the rest of the line with its inner spaces: "at 2
        // type a  b" leaves "a  b" as the text. Only spaces separate the parts, tabs do not.
        var parts = line.Split(' ', 4, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 3 || !parts[0].Equals("at", StringComparison.OrdinalIgnoreCase) || !TryNumber(parts[1], out double at) || at < 0)
            throw Error(n, "expected 'at SECONDS ACTION ...'");
        string verb = parts[2].ToLowerInvariant();
        string rest = parts.Length > 3 ? parts[3].Trim() : "";
        switch (verb)
        {
            case "click": return new(at, ScriptAction.Click, Point(rest, n), Line: n);
            case "tap": return new(at, ScriptAction.Tap, Point(rest, n), Line: n);
            case "down": return new(at, ScriptAction.Down, Point(rest, n), Line: n);
            case "up": return new(at, ScriptAction.Up, Point(rest, n), Line: n);
            case "move": return new(at, ScriptAction.Move, Point(rest, n), Line: n);
            case "key":
            {
                var modifier = Key.None;
                string name = rest;
                // Only the first plus splits, so one modifier is the limit: "Ctrl+V" gives
                // LeftControl and V, while "Ctrl+Shift+A" looks for a key called "Shift+A" and
                // fails. A plus at the very start is taken as part of the key name.
                int plus = rest.IndexOf('+', StringComparison.Ordinal);
                if (plus > 0)
                {
                    modifier = rest[..plus].ToUpperInvariant() switch
                    {
                        "CTRL" or "CONTROL" => Key.LeftControl,
                        "SHIFT" => Key.LeftShift,
                        "ALT" => Key.LeftAlt,
                        _ => throw Error(n, $"unknown modifier '{rest[..plus]}'"),
                    };
                    name = rest[(plus + 1)..];
                }
                // Enum.TryParse also accepts plain numbers, even ones no member has; IsDefined
                // turns those away.
                if (!Enum.TryParse<Key>(name, ignoreCase: true, out var key) || key == Key.None || !Enum.IsDefined(key))
                    throw Error(n, $"unknown key '{name}'");
                return new(at, ScriptAction.Key, Key: key, Line: n, Modifier: modifier);
            }
            case "type":
                if (rest.Length == 0) throw Error(n, "type needs text");
                return new(at, ScriptAction.Type, Text: rest, Line: n);
            case "paste":
                if (rest.Length == 0) throw Error(n, "paste needs text");
                return new(at, ScriptAction.Paste, Text: Unescape(rest), Line: n);
            case "scroll":
                if (!TryNumber(rest, out double amount)) throw Error(n, "scroll needs a number");
                return new(at, ScriptAction.Scroll, Amount: (float)amount, Line: n);
            case "screenshot":
                if (rest.Length == 0) throw Error(n, "screenshot needs a file name");
                return new(at, ScriptAction.Screenshot, Text: rest, Line: n);
            case "minimize": return new(at, ScriptAction.Minimize, Line: n);
            case "restore": return new(at, ScriptAction.Restore, Line: n);
            case "unfocus": return new(at, ScriptAction.Unfocus, Line: n);
            case "focus": return new(at, ScriptAction.Focus, Line: n);
            case "resize": return new(at, ScriptAction.Resize, Point(rest, n), Line: n);
            case "position": return new(at, ScriptAction.Position, Point(rest, n), Line: n);
            case "close": return new(at, ScriptAction.Close, Line: n);
            default: throw Error(n, $"unknown action '{parts[2]}'");
        }
    }

    /// <summary>
    /// Exactly two finite numbers, decimals allowed; a missing or a third one is an error. Resize
    /// and Position read their pair here too.
    /// </summary>
    private static Vector2 Point(string rest, int n)
    {
        var p = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (p.Length != 2 || !TryNumber(p[0], out double x) || !TryNumber(p[1], out double y))
            throw Error(n, "expected two numbers X Y");
        return new Vector2((float)x, (float)y);
    }

    /// <summary>
    /// Double backslashes are parked as a NUL character first, so their second half cannot join a
    /// following n or t. Two backslashes and an n thus end as one backslash and an n, while a
    /// single backslash and an n become a line break.
    /// </summary>
    private static string Unescape(string s) =>
        s.Replace("\\\\", "\0", StringComparison.Ordinal).Replace("\\n", "\n", StringComparison.Ordinal)
         .Replace("\\t", "\t", StringComparison.Ordinal).Replace("\0", "\\", StringComparison.Ordinal);

    /// <summary>
    /// The invariant culture reads "1.5" alike on every system, whatever its decimal sign. NaN and
    /// infinity are refused, as no time or position could be compared with them.
    /// </summary>
    private static bool TryNumber(string s, out double v) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && double.IsFinite(v);

    private static FormatException Error(int line, string what) => new($"script line {line}: {what}");
}

/// <summary>
/// Plays a script into the engine's input, one frame at a time: presses held for a few frames (input is
/// sampled per frame), keys released two frames later, window changes passed to the window.
/// </summary>
internal sealed class ScriptPlayer
{
    /// <summary>
    /// Must be sorted by time, as Parse returns it: Step stops at the first step that is not yet
    /// due.
    /// </summary>
    private readonly IReadOnlyList<ScriptStep> _steps;
    private readonly OverridableWindowState _windowState;
    private readonly WindowController _window;
    private readonly Action<string> _screenshot;
    private readonly Action _close;
    /// <summary>
    /// Keys waiting for their KeyUp, with the calls of Step left until then.
    /// </summary>
    private readonly List<(Key Key, int Frames)> _keyReleases = new();
    private int _index;
    /// <summary>
    /// Calls of Step during which no further script step may start.
    /// </summary>
    private int _holdFrames;
    /// <summary>
    /// Set only by a click, whose release comes from the hold running out instead of from a step of
    /// its own.
    /// </summary>
    private bool _releaseAfterHold;
    /// <summary>
    /// In window pixels; FeedPointer subtracts the viewport's corner on each call, so a resized
    /// window is followed.
    /// </summary>
    private Vector2 _pointer;
    private bool _held;
    private bool _tap;

    public ScriptPlayer(IReadOnlyList<ScriptStep> steps, OverridableWindowState windowState, WindowController window,
        Action<string> screenshot, Action close)
    {
        _steps = steps;
        _windowState = windowState;
        _window = window;
        _screenshot = screenshot;
        _close = close;
    }

    /// <summary>The scripted pointer, in the game's viewport.</summary>
    public void FeedPointer(InputState input, Viewport viewport)
    {
        var p = new Vector2(_pointer.X - viewport.X, _pointer.Y - viewport.Y);
        // Tap leaves _held false, so the call below sends the release right after this press.
        if (_tap) { input.SetPointer(p, true); _tap = false; } // its release follows before the frame
        input.SetPointer(p, _held);
    }

    /// <summary>
    /// Key releases come first and run even during a pointer hold; then the hold is counted down,
    /// and only when it is over are new steps started.
    /// </summary>
    public void Step(GameRuntime runtime)
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited. It also lets
        // go of the key before its modifier, which was added first.
        for (int i = _keyReleases.Count - 1; i >= 0; i--)
        {
            var (key, frames) = _keyReleases[i];
            if (frames <= 1) { runtime.Input.KeyUp(key); _keyReleases.RemoveAt(i); }
            else _keyReleases[i] = (key, frames - 1);
        }
        if (_holdFrames > 0)
        {
            // Input is sampled per frame: a press lasts a few frames before its release.
            if (--_holdFrames > 0) return;
            // The release gets a hold of its own, so the game sees the pointer up before the next
            // step can press again.
            if (_releaseAfterHold) { _held = false; _releaseAfterHold = false; _holdFrames = 2; return; }
        }
        // Unscaled time keeps the script running while the game's own time is slowed or stopped.
        double now = runtime.TimeState.UnscaledTime;
        // The small slack absorbs rounding in summed frame times: ten frames of 0.1 add up to
        // 0.9999999999999999, and a step at 1 still fires. Steps that fell due during a hold are
        // late, not lost; they fire once it ends.
        while (_index < _steps.Count && _steps[_index].At <= now + 1e-9)
        {
            var s = _steps[_index++];
            switch (s.Action)
            {
                case ScriptAction.Click:
                    // If this is call N, the pointer stays down through N+2, is released in N+3,
                    // and the next step can start in N+5.
                    _pointer = s.Point; _held = true; _holdFrames = 3; _releaseAfterHold = true;
                    return;
                case ScriptAction.Tap:
                    _pointer = s.Point; _held = false; _tap = true; _holdFrames = 2;
                    return;
                case ScriptAction.Down:
                    // Stays down after the hold until an Up, Click or Tap changes it, so Move
                    // steps in between make a drag. The next step can start two calls later.
                    _pointer = s.Point; _held = true; _holdFrames = 2;
                    return;
                case ScriptAction.Up:
                    _pointer = s.Point; _held = false; _holdFrames = 2;
                    return;
                case ScriptAction.Move:
                    _pointer = s.Point;
                    // Ends this call but lets the next one go on, so moves due together are spread
                    // one per frame and a drag passes through each point.
                    _holdFrames = 1;
                    return;
                case ScriptAction.Key:
                    if (s.Modifier != Key.None)
                    {
                        // The modifier goes down before the key, so it already counts when the key
                        // arrives.
                        runtime.Input.KeyDown(s.Modifier);
                        _keyReleases.Add((s.Modifier, 2));
                    }
                    runtime.Input.KeyDown(s.Key);
                    _keyReleases.Add((s.Key, 2));
                    // Leaves the switch but not the loop: further due steps, such as text after a
                    // key, go in during the same call.
                    break;
                // The text goes in as written, capitals and all: the letter keys are not pressed for it.
                case ScriptAction.Type: runtime.Input.Type(s.Text); break;
                case ScriptAction.Paste: runtime.Input.Paste(s.Text); break;
                case ScriptAction.Scroll: runtime.Input.AddScroll(s.Amount); break;
                case ScriptAction.Screenshot:
                    _screenshot(s.Text);
                    return; // one picture per frame
                case ScriptAction.Minimize: _windowState.MinimizedOverride = true; break;
                case ScriptAction.Restore: _windowState.MinimizedOverride = false; break;
                case ScriptAction.Unfocus: _windowState.FocusedOverride = false; break;
                case ScriptAction.Focus: _windowState.FocusedOverride = true; break;
                // The casts cut off decimals, so 800.9 becomes 800. Returning leaves later steps
                // to the next call, after the window was asked to change.
                case ScriptAction.Resize: _window.Resize((int)s.Point.X, (int)s.Point.Y); return;
                case ScriptAction.Position: _window.Move((int)s.Point.X, (int)s.Point.Y); return;
                case ScriptAction.Close: _close(); return;
            }
        }
    }
}
