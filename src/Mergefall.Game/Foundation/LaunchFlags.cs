using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// What the command line asked of this game. Kept with the game's own state, so two games in one
/// process (the tests) never see each other's flags.
/// </summary>
public sealed class LaunchFlags
{
    public static LaunchFlags Current => GameRuntime.Current.GetState<LaunchFlags>();

    /// <summary>Start with advertisements off.</summary>
    public bool NoAds { get; set; }

    /// <summary>The development aids: C saves a screenshot (for players C arms a booster), the demo scenes.</summary>
    public bool DevTools { get; set; }

    /// <summary>The operating system asks for less motion (read at start where it can be); the default of the game's setting.</summary>
    public bool SystemReducedMotion { get; set; }

    /// <summary>This game only shows a recorded one: the board and its panels take no keys of the player.</summary>
    public bool Watching { get; set; }
}
