namespace Mergefall.Engine;

/// <summary>Waits scaled seconds. Instances hold no state, so one can be cached and yielded many times.</summary>
public sealed class WaitForSeconds
{
    // Shared waits for the durations the animations use again and again; bounded, since a duration can be computed.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<float, WaitForSeconds> Shared = new();
    private const int SharedLimit = 256;

    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }

    /// <summary>A shared wait of <paramref name="seconds"/>: the same instance for the same duration.</summary>
    public static WaitForSeconds Of(float seconds)
    {
        if (Shared.TryGetValue(seconds, out var w)) return w;
        w = new WaitForSeconds(seconds);
        return Shared.Count < SharedLimit ? Shared.GetOrAdd(seconds, w) : w;
    }
}

/// <summary>Waits unscaled (real) seconds.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Resumes in the first frame (after this one) in which the condition holds.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) { Condition = condition; }
    public Func<bool> Condition { get; }
}

public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) { Condition = condition; }
    public Func<bool> Condition { get; }
}

/// <summary>Resumes after this frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
