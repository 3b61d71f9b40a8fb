using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// Reduced motion: decorative motion (pulses, sparks, the floating "+5", shakes, coin flights, pops) is left out or
/// replaced by a fade. Game timings that decide the board never change. On by default when the operating system asks for less motion; remembered once set.
/// </summary>
public static class MotionSettings
{
    public const string ReducedMotionKey = "ReducedMotion";

    public static bool Reduced
    {
        get => PrefManager.GetInt(ReducedMotionKey, LaunchFlags.Current.SystemReducedMotion ? 1 : 0) == 1;
        set => PrefManager.SetInt(ReducedMotionKey, value ? 1 : 0);
    }
}
