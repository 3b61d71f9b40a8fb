using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The calendar time the game reads for its dates (the daily gift). The machine's local time unless a
/// running game is given its own, so flows that span days can be played in a moment.
/// </summary>
public static class GameClock
{
    private sealed class State
    {
        public DateTime? Frozen;
        public TimeSpan Offset;
    }

    /// <summary>Local date and time.</summary>
    public static DateTime Now
    {
        get
        {
            var runtime = GameRuntime.CurrentOrNull;
            if (runtime == null) return DateTime.Now;
            var s = runtime.GetState<State>();
            return (s.Frozen ?? DateTime.Now) + s.Offset;
        }
    }

    /// <summary>Stops this game's clock at <paramref name="now"/> (local time).</summary>
    public static void Freeze(GameRuntime runtime, DateTime now)
    {
        var s = runtime.GetState<State>();
        s.Frozen = DateTime.SpecifyKind(now, DateTimeKind.Local);
        s.Offset = TimeSpan.Zero;
    }

    /// <summary>Moves this game's clock on (or back) by <paramref name="by"/>.</summary>
    public static void Advance(GameRuntime runtime, TimeSpan by) => runtime.GetState<State>().Offset += by;

    /// <summary>Back to the machine's clock.</summary>
    public static void Reset(GameRuntime runtime)
    {
        var s = runtime.GetState<State>();
        s.Frozen = null;
        s.Offset = TimeSpan.Zero;
    }
}
