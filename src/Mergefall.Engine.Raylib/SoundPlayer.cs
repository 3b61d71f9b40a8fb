/*
 * Gives each clip a set of native voices and plays every request on one of them. Play asks Voices_
 * for the clip's set, which comes from the dictionary or, the first time, from Load, which builds
 * it from samples in memory or from a sound file. The constructor opens the audio device, and
 * Enabled then gates Play and Dispose. Release frees one clip's voices, Dispose all of them and
 * then the device.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Mergefall.Engine.Raylib;

/// <summary>
/// Plays the game's sound requests. Clips become sounds on first use and are kept by id; a few aliases per clip let
/// one-shots overlap. Without an audio device it plays nothing.
/// </summary>
public sealed unsafe class SoundPlayer : IDisposable
{
    private const int Voices = 4;
    /// <summary>
    /// A null value records a clip that could not be loaded, so later plays skip it without reading
    /// or decoding again until Release removes the entry.
    /// </summary>
    private readonly Dictionary<int, Sound[]?> _sounds = new();
    private readonly Action<string> _log;

    public SoundPlayer(Action<string> log)
    {
        _log = log;
        R.InitAudioDevice();
        Enabled = R.IsAudioDeviceReady();
        if (!Enabled) log("Audio device unavailable; running silent.");
    }

    public bool Enabled { get; private set; }
    public int Played { get; private set; }

    public void Play(SoundRequest request)
    {
        if (!Enabled || request.Volume <= 0) return;
        var voices = Voices_(request.Clip);
        if (voices == null) return;
        // With every voice busy the first one is restarted: a fifth overlapping play of a clip
        // cuts off voice 0.
        var voice = voices[0];
        foreach (var v in voices)
            if (!R.IsSoundPlaying(v)) { voice = v; break; }
        R.SetSoundVolume(voice, request.Volume);
        R.PlaySound(voice);
        Played++;
    }

    private Sound[]? Voices_(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip.Id, out var voices)) return voices;
        voices = Load(clip);
        _sounds[clip.Id] = voices;
        return voices;
    }

    private Sound[]? Load(AudioClip clip)
    {
        Wave wave;
        bool ownsWaveData = false;
        short* pcm = null;
        if (clip.Samples != null)
        {
            int n = clip.Samples.Length;
            if (n == 0) return null;
            pcm = (short*)NativeMemory.Alloc((nuint)n, sizeof(short));
            // Clamping first keeps the scaled value inside a short: 1.7 becomes 1 and gives 32767,
            // -1 gives -32767, 0.5 gives 16383 (the fraction is cut).
            for (int i = 0; i < n; i++) pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
            wave = new Wave { SampleCount = (uint)n, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = pcm };
        }
        else if (clip.Path != null)
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(clip.Path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log($"Could not read sound {clip.Path}: {ex.Message}");
                return null;
            }
            wave = R.LoadWaveFromMemory(Path.GetExtension(clip.Path).ToLowerInvariant(), bytes);
            if (!R.IsWaveValid(wave))
            {
                _log($"Could not decode sound {clip.Path}.");
                return null;
            }
            ownsWaveData = true;
        }
        else return null;

        var sound = R.LoadSoundFromWave(wave);
        // The sound holds its own copy of the samples, so the source can go now. Each buffer
        // returns to its own allocator: UnloadWave for decoded files, NativeMemory.Free for pcm.
        if (ownsWaveData) R.UnloadWave(wave);
        if (pcm != null) NativeMemory.Free(pcm);
        if (!R.IsSoundValid(sound))
        {
            _log($"Could not make a sound of clip '{clip.Name}'.");
            return null;
        }
        var voices = new Sound[Voices];
        voices[0] = sound;
        // Aliases share the samples of voices[0] but keep their own play position, so they must be
        // unloaded before it.
        for (int i = 1; i < Voices; i++) voices[i] = R.LoadSoundAlias(sound);
        return voices;
    }

    /// <summary>Native sounds held now (one per clip played and not released).</summary>
    public int Loaded => _sounds.Count;

    /// <summary>Frees the native sound of a clip that will not be played again.</summary>
    public void Release(AudioClip clip)
    {
        if (!_sounds.Remove(clip.Id, out var voices) || voices == null) return;
        for (int i = 1; i < voices.Length; i++) R.UnloadSoundAlias(voices[i]);
        R.UnloadSound(voices[0]);
    }

    public void Dispose()
    {
        // Without a device Play never loaded anything; after a first Dispose this makes a second
        // one harmless.
        if (!Enabled) return;
        foreach (var voices in _sounds.Values)
        {
            if (voices == null) continue;
            for (int i = 1; i < voices.Length; i++) R.UnloadSoundAlias(voices[i]);
            R.UnloadSound(voices[0]);
        }
        _sounds.Clear();
        R.CloseAudioDevice();
        Enabled = false;
    }
}
