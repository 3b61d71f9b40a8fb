using System.Diagnostics.Tracing;
using System.Globalization;

namespace Mergefall.Bench;

/// <summary>
/// Listens to the runtime's allocation samples (one about every 100 KB allocated) and counts them by type, for
/// the frames being measured only.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const int AllocationTick = 10;
    private readonly List<(DateTime At, string Type)> _samples = new();
    private readonly List<(DateTime From, DateTime To)> _counted = new();
    private readonly ulong _thread = MainThreadId();
    private DateTime _from;
    private bool _counting;

    private static ulong MainThreadId() => OperatingSystem.IsLinux() ? (ulong)Gettid() : 0;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int Gettid();

    /// <summary>Marks when the measured frames run (the samples arrive later, on the listener's thread).</summary>
    public bool Counting
    {
        set
        {
            if (value == _counting) return;
            _counting = value;
            if (value) _from = DateTime.UtcNow;
            else _counted.Add((_from, DateTime.UtcNow));
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventId != AllocationTick || e.Payload == null || e.PayloadNames == null) return;
        if (_thread != 0 && (ulong)e.OSThreadId != _thread) return; // the game runs on the main thread
        int ti = e.PayloadNames.IndexOf("TypeName");
        string type = ti >= 0 ? e.Payload[ti] as string ?? "?" : "?";
        lock (_samples) _samples.Add((e.TimeStamp.ToUniversalTime(), type));
    }

    public void Clear()
    {
        lock (_samples) _samples.Clear();
        _counted.Clear();
    }

    public void Print(TextWriter w)
    {
        Thread.Sleep(1000); // let the last samples arrive
        var byType = new Dictionary<string, int>();
        int total = 0, j = 0;
        lock (_samples)
        {
            foreach (var (at, type) in _samples.OrderBy(s => s.At))
            {
                while (j < _counted.Count && _counted[j].To < at) j++;
                if (j == _counted.Count || at < _counted[j].From) continue;
                byType[type] = byType.GetValueOrDefault(type) + 1;
                total++;
            }
        }
        if (total == 0) { w.WriteLine("  (no allocation samples)"); return; }
        foreach (var (type, n) in byType.OrderByDescending(kv => kv.Value).Take(40))
            w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {100.0 * n / total,5:F1}%  {n,5}  {type}"));
    }
}
