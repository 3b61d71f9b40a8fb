namespace Mergefall.Engine;

/// <summary>Switches given on the command line that the game reads (the desktop program sets them before the first scene).</summary>
public static class LaunchFlags
{
    /// <summary>Start with advertisements off.</summary>
    public static bool NoAds { get; set; }

    /// <summary>The development aids on the keyboard (C saves a screenshot). Off for players: C arms a booster.</summary>
    public static bool DevTools { get; set; }

    /// <summary>The operating system asks for less motion (read at start where it can be); the default of the game's setting.</summary>
    public static bool SystemReducedMotion { get; set; }
}
