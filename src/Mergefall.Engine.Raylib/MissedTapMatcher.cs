using System.Numerics;

namespace Mergefall.Engine.Raylib;

/// <summary>
/// Matches the left-button presses the X server sent against those the window library reported, frame by frame, and
/// hands back the ones it never reported once they are released. Each frame: <see cref="BeginFrame"/> with what the
/// window library saw, then the X events read since the last frame, then <see cref="TakeMissed"/>.
/// Either side may see a press a frame before the other (the two connections read at different moments), so a press
/// the window library reported first waits a few frames for its X event, and an X press waits for the window
/// library until it is released. Released unreported, it was merged away: the window library reads the system's
/// events once a frame and keeps only the last state of a button.
/// </summary>
public sealed class MissedTapMatcher
{
    // A reported press whose X event is not in yet is kept this many frames.
    private const int CreditFrames = 3;
    // X presses neither matched nor released; a longer backlog is stale.
    private const int MaxPending = 8;

    private readonly List<Press> _pending = new();
    private readonly List<long> _credits = new();
    private long _frame;

    private sealed class Press
    {
        public Vector2? At;
        public bool Released;
    }

    /// <summary>The next X press is one the window library has reported already.</summary>
    public bool ExpectsPress => _credits.Count > 0;

    /// <param name="reportedPress">The window library reported a press of the button this frame.</param>
    public void BeginFrame(bool reportedPress)
    {
        _frame++;
        _credits.RemoveAll(f => _frame - f > CreditFrames);
        if (!reportedPress) return;
        int i = _pending.FindIndex(p => !p.Released);
        if (i >= 0) _pending.RemoveAt(i);
        else _credits.Add(_frame);
    }

    /// <summary>An X press; <paramref name="at"/> is where it fell in the game's window, null when not on it.</summary>
    public void Pressed(Vector2? at)
    {
        if (_credits.Count > 0) { _credits.RemoveAt(0); return; }
        if (_pending.Count >= MaxPending) _pending.RemoveAt(0);
        _pending.Add(new Press { At = at });
    }

    public void Released()
    {
        foreach (var p in _pending)
            if (!p.Released) { p.Released = true; return; }
    }

    /// <summary>A press the window library missed and that is over, at most one a frame.</summary>
    /// <param name="held">The window library reports the button held now: it finishes that press first.</param>
    public bool TakeMissed(bool held, out Vector2 at)
    {
        at = default;
        if (held) return false;
        int done = _pending.FindIndex(p => p.Released);
        if (done < 0) return false;
        var press = _pending[done];
        _pending.RemoveAt(done);
        if (press.At is not { } point) return false;
        at = point;
        return true;
    }
}
