/*
 * Stores the vibration switch in PlayerPrefs and tells subscribers of changes through an event
 * whose handlers live in the current runtime's state.
 */
using Mergefall.Engine;

namespace Mergefall;

public enum HapticTypes { Selection = 0, Success = 1, Warning = 2, Failure = 3, LightImpact = 4, MediumImpact = 5, HeavyImpact = 6 }

/// <summary>The vibration switch, kept in the store, and the haptic tap (a logged no-op on the desktop).</summary>
public sealed class VibrationManager : Singleton<VibrationManager>
{
    private sealed class Shared { public Action<bool>? VibrationStateChanged; }
    private static Shared S => GameRuntime.Current.GetState<Shared>();

    public static event Action<bool> VibrationStateChanged
    {
        add => S.VibrationStateChanged += value;
        remove => S.VibrationStateChanged -= value;
    }

    public static bool IsVibrationEnable
    {
        // An unset key reads as 1, so vibration starts on. The property's name is the key:
        // renaming it would lose saved choices.
        get => PlayerPrefs.GetInt(nameof(IsVibrationEnable), 1) == 1;
        set
        {
            if (value == IsVibrationEnable) return;
            PlayerPrefs.SetInt(nameof(IsVibrationEnable), value ? 1 : 0);
            // Raised after the write, so a handler reading the property sees the new value.
            S.VibrationStateChanged?.Invoke(value);
        }
    }

    public static void Haptic(HapticTypes type) => Debug.Log("Haptic " + type);
}
