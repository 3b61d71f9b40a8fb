/*
 * Holds the stored sound setting and the clips it governs. Code that wants a sound takes a clip
 * from SoundBank and gives it to AudioManager.PlayOneShot, which checks the setting on each call
 * before passing the clip to the runtime's audio. Changing IsSoundEnable saves the new value and
 * then tells SoundStateChanged subscribers.
 */
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The sound switch, kept in the store.</summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    /// <summary>
    /// Handlers live in the runtime's state, so they belong to that runtime and not to the
    /// AudioManager instance.
    /// </summary>
    private sealed class Shared { public Action<bool>? SoundStateChanged; }
    private static Shared S => GameRuntime.Current.GetState<Shared>();

    public static event Action<bool> SoundStateChanged
    {
        add => S.SoundStateChanged += value;
        remove => S.SoundStateChanged -= value;
    }

    public static bool IsSoundEnable
    {
        // Sound is on when nothing is stored yet, as the default is 1.
        get => PlayerPrefs.GetInt(nameof(IsSoundEnable), 1) == 1;
        set
        {
            // Setting the present value again neither writes nor raises the event.
            if (value == IsSoundEnable) return;
            // Stored before the event is raised, so a handler that reads IsSoundEnable sees the
            // new value.
            PlayerPrefs.SetInt(nameof(IsSoundEnable), value ? 1 : 0);
            S.SoundStateChanged?.Invoke(value);
        }
    }

    /// <summary>Plays a clip once, only while sound is on.</summary>
    public static void PlayOneShot(AudioClip? clip, float volume = 1f)
    {
        if (clip == null || !IsSoundEnable) return;
        GameRuntime.Current.Audio.PlayOneShot(clip, volume);
    }
}

/// <summary>The game's sounds, made in code so the game ships no sound files.</summary>
public static class SoundBank
{
    /// <summary>
    /// Each clip is built on first use and the same instance is returned afterwards.
    /// </summary>
    private static readonly Lazy<AudioClip> _drop = new(() => AudioClip.Blip("drop", 320, 170, 0.09f, 0.4f));
    private static readonly Lazy<AudioClip> _merge = new(() => AudioClip.Blip("merge", 520, 880, 0.14f, 0.45f));
    private static readonly Lazy<AudioClip> _click = new(() => AudioClip.Blip("click", 900, 700, 0.05f, 0.3f));
    private static readonly Lazy<AudioClip> _panelOpen = new(() => AudioClip.Blip("panel_open", 440, 660, 0.12f, 0.3f));
    private static readonly Lazy<AudioClip> _panelClose = new(() => AudioClip.Blip("panel_close", 600, 380, 0.1f, 0.25f));
    private static readonly Lazy<AudioClip> _coins = new(() => AudioClip.Blip("coins", 1200, 1600, 0.18f, 0.35f));
    private static readonly Lazy<AudioClip> _booster = new(() => AudioClip.Blip("booster", 200, 900, 0.25f, 0.4f));

    /// <summary>A block lands.</summary>
    public static AudioClip Drop => _drop.Value;
    /// <summary>Two blocks merge.</summary>
    public static AudioClip Merge => _merge.Value;
    public static AudioClip Click => _click.Value;
    public static AudioClip PanelOpen => _panelOpen.Value;
    public static AudioClip PanelClose => _panelClose.Value;
    public static AudioClip Coins => _coins.Value;
    public static AudioClip Booster => _booster.Value;
}
