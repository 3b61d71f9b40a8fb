using System.Diagnostics.Tracing;
using System.Globalization;

namespace Mergefall.Bench;

/// <summary>
/// Listens to the runtime's allocation samples (one about every 100 KB allocated) and counts them by type. The
/// frames left out of the figures (game restarts) are left out here too: the samples are switched off meanwhile.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const int AllocationTick = 10;
    private readonly Dictionary<string, int> _byType = new();
    private EventSource? _runtime;
    private bool _paused;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name != "Microsoft-Windows-DotNETRuntime") return;
        _runtime = source;
        EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventId != AllocationTick || e.Payload == null || e.PayloadNames == null) return;
        int ti = e.PayloadNames.IndexOf("TypeName");
        string type = ti >= 0 ? e.Payload[ti] as string ?? "?" : "?";
        lock (_byType) _byType[type] = _byType.GetValueOrDefault(type) + 1;
    }

    /// <summary>Stops sampling (a frame left out of the figures); <see cref="Resume"/> starts again.</summary>
    public void Pause()
    {
        if (_paused || _runtime == null) return;
        _paused = true;
        DisableEvents(_runtime);
        Thread.Sleep(50); // let what was sampled before arrive first
        lock (_byType) { }
    }

    public void Resume()
    {
        if (!_paused || _runtime == null) return;
        _paused = false;
        EnableEvents(_runtime, EventLevel.Verbose, (EventKeywords)0x1);
    }

    public void Clear() { lock (_byType) _byType.Clear(); }

    public void Print(TextWriter w)
    {
        Thread.Sleep(500); // let the last samples arrive
        lock (_byType)
        {
            int total = _byType.Values.Sum();
            if (total == 0) { w.WriteLine("  (no allocation samples)"); return; }
            foreach (var (type, n) in _byType.OrderByDescending(kv => kv.Value).Take(40))
                w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {100.0 * n / total,5:F1}%  {n,5}  {type}"));
        }
    }
}
