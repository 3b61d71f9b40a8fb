using System.Collections;

namespace Mergefall.Engine;

/// <summary>Small routine building blocks shared by the game's animations.</summary>
public static class Routines
{
    /// <summary>
    /// A value moving from 0 to 1 at <paramref name="rate"/> per second, from timestamps (scaled time).
    /// Calls back every frame after the start with the value below 1, then once more with exactly 1.
    /// At rate 8 and 60 fps it ends in the 8th frame.
    /// </summary>
    public static IEnumerator Value01(float rate, Action<float> onValue)
    {
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(rate));
        double start = GameRuntime.Current.TimeState.Time;
        while (true)
        {
            yield return null;
            double n = (GameRuntime.Current.TimeState.Time - start) * rate;
            if (n + 1e-6 >= 1) break;
            onValue((float)n);
        }
        onValue(1f);
    }

    /// <summary>Starts every routine on <paramref name="owner"/> at once and waits until all have finished.</summary>
    public static IEnumerator WhenAll(Component owner, IEnumerable<IEnumerator> routines)
    {
        var started = new List<Coroutine>();
        foreach (var r in routines) started.Add(owner.StartCoroutine(r));
        foreach (var c in started)
            if (c.IsRunning) yield return c;
    }

    public static IEnumerator WhenAll(Component owner, params IEnumerator[] routines) => WhenAll(owner, (IEnumerable<IEnumerator>)routines);

    /// <summary>
    /// <see cref="WhenAll(Component, IEnumerable{IEnumerator})"/> for a list, read by index (no enumerator object).
    /// The routines are started at the first step, so the caller may refill the list once this has finished.
    /// </summary>
    public static IEnumerator WhenAll(Component owner, List<IEnumerator> routines)
    {
        var started = new List<Coroutine>(routines.Count);
        for (int i = 0; i < routines.Count; i++) started.Add(owner.StartCoroutine(routines[i]));
        for (int i = 0; i < started.Count; i++)
            if (started[i].IsRunning) yield return started[i];
    }

    /// <summary>Runs an action after a delay in scaled seconds.</summary>
    public static IEnumerator Delay(float seconds, Action action)
    {
        yield return WaitForSeconds.Of(seconds);
        action();
    }
}
