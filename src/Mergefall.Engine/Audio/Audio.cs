namespace Mergefall.Engine;

/// <summary>A sound: mono samples in -1..1 at a sample rate, or a file the backend loads.</summary>
public sealed class AudioClip
{
    private static int _nextId;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Id = Interlocked.Increment(ref _nextId);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public AudioClip(string name, string path)
    {
        Id = Interlocked.Increment(ref _nextId);
        Name = name;
        Path = path;
    }

    public int Id { get; }
    public string Name { get; }
    public float[]? Samples { get; }
    public int SampleRate { get; }
    public string? Path { get; }
    public float Length => Samples == null ? 0 : Samples.Length / (float)SampleRate;

    /// <summary>A short tone with a quick attack and an exponential decay, sliding in pitch.</summary>
    public static AudioClip Blip(string name, float startHz, float endHz, float seconds, float volume = 0.5f, int sampleRate = 44100)
    {
        int n = Math.Max(1, (int)(seconds * sampleRate));
        var data = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float hz = startHz + (endHz - startHz) * t;
            phase += 2 * Math.PI * hz / sampleRate;
            float env = MathF.Min(1f, i / (sampleRate * 0.004f)) * MathF.Exp(-5f * t);
            data[i] = (float)Math.Sin(phase) * env * volume;
        }
        return new AudioClip(name, data, sampleRate);
    }
}

public readonly record struct SoundRequest(AudioClip Clip, float Volume);

/// <summary>Sound requests of the frame; the backend plays them, headless runs just count them.</summary>
public sealed class AudioQueue
{
    // Without a backend nobody drains: the oldest requests go rather than piling up for good.
    private const int MaxPending = 256;
    private readonly List<SoundRequest> _pending = new();
    private readonly List<AudioClip> _released = new();
    public List<SoundRequest> History { get; } = new();
    public bool KeepHistory { get; set; }

    public void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        var r = new SoundRequest(clip, Math.Clamp(volume, 0, 1));
        if (_pending.Count >= MaxPending) _pending.RemoveAt(0);
        _pending.Add(r);
        if (KeepHistory) History.Add(r);
    }

    /// <summary>Hands the pending requests to the player and forgets them.</summary>
    public void Drain(Action<SoundRequest> play)
    {
        foreach (var r in _pending) play(r);
        _pending.Clear();
    }

    internal void DropPending() => _pending.Clear();

    /// <summary>
    /// Says a clip will not be played again (its owner is gone): the backend frees what it made for it.
    /// Playing it later still works; it is then made again.
    /// </summary>
    public void Release(AudioClip clip)
    {
        if (_released.Count >= MaxPending) _released.RemoveAt(0);
        _released.Add(clip);
    }

    /// <summary>Hands the released clips to the player (after the frame's requests) and forgets them.</summary>
    public void DrainReleased(Action<AudioClip> release)
    {
        foreach (var c in _released) release(c);
        _released.Clear();
    }
}

/// <summary>A sound emitter on an object.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Mute { get; set; }

    public void Play() { if (Clip != null) PlayOneShot(Clip); }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (Mute || !IsActiveAndEnabled) return;
        Runtime.Audio.PlayOneShot(clip, Volume * volumeScale);
    }
}
