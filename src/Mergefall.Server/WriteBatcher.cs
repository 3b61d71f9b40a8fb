using System.Threading.Channels;

namespace Mergefall.Server;

/// <summary>
/// Writes of concurrent requests, taken a batch at a time: a batch commits in one transaction (one
/// sync to disk, and on PostgreSQL a few round trips, for all of its writes), and no write is answered before
/// that commit. A batch holds one write per key (a later write of the same key waits for the next batch, so
/// each sees the one before it). When a batch fails for any reason but an unreachable database, its writes run
/// again one by one, so that one bad write does not sink the others.
/// </summary>
internal sealed class WriteBatcher<TWrite, TResult>
{
    private readonly Channel<Item> _queue = Channel.CreateUnbounded<Item>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Func<IReadOnlyList<TWrite>, Task<IReadOnlyList<TResult>>> _run;
    private readonly Func<TWrite, string> _key;
    private readonly int _max;
    private readonly SemaphoreSlim _slots;
    private readonly Func<IReadOnlyList<TWrite>, IReadOnlyList<TResult>, Task<IReadOnlyList<TResult>>>? _after;

    /// <param name="concurrency">Batches in flight at once: while one waits on its round trips and its sync to
    /// disk, the next can run. Two writes of one player in batches in flight at the same time are ordered by the
    /// database's row lock, as two requests sent without waiting for each other are.</param>
    /// <param name="after">Runs on a committed batch once its slot is free again: reads that need no write
    /// slot, such as the ranks the writes answer, so the next batch need not wait for them.</param>
    public WriteBatcher(Func<IReadOnlyList<TWrite>, Task<IReadOnlyList<TResult>>> run, Func<TWrite, string> key, int maxBatch, int concurrency,
        Func<IReadOnlyList<TWrite>, IReadOnlyList<TResult>, Task<IReadOnlyList<TResult>>>? after = null)
    {
        _run = run;
        _after = after;
        _key = key;
        _max = maxBatch;
        _slots = new SemaphoreSlim(concurrency, concurrency);
        _ = Task.Run(LoopAsync);
    }

    public Task<TResult> WriteAsync(TWrite write)
    {
        var item = new Item(write);
        if (!_queue.Writer.TryWrite(item)) throw new InvalidOperationException("The write queue is closed.");
        return item.Done.Task;
    }

    private sealed class Item(TWrite write)
    {
        public TWrite Write { get; } = write;
        public TaskCompletionSource<TResult> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private async Task LoopAsync()
    {
        var waiting = new List<Item>(); // put off from an earlier batch, in arrival order
        while (waiting.Count > 0 || await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            // Writes that come while every slot is busy gather into the next batch.
            await _slots.WaitAsync().ConfigureAwait(false);
            var batch = new List<Item>();
            var keys = new HashSet<string>(StringComparer.Ordinal);
            var later = new List<Item>();
            void Take(Item it)
            {
                if (batch.Count < _max && keys.Add(_key(it.Write))) batch.Add(it);
                else later.Add(it);
            }
            foreach (var it in waiting) Take(it);
            while (batch.Count < _max && _queue.Reader.TryRead(out var next)) Take(next);
            waiting = later;
            _ = Task.Run(async () =>
            {
                IReadOnlyList<TResult>? done;
                try { done = await RunAsync(batch).ConfigureAwait(false); }
                finally { _slots.Release(); }
                if (done != null) await FinishAsync(batch, done).ConfigureAwait(false);
            });
        }
    }

    // The batch's results once committed, or null when its writes were answered here (failed, or run one by one).
    private async Task<IReadOnlyList<TResult>?> RunAsync(List<Item> batch)
    {
        try
        {
            return await _run(batch.Select(b => b.Write).ToList()).ConfigureAwait(false);
        }
        catch (Exception ex) when (batch.Count > 1 && ex is not DatabaseUnavailableException)
        {
            foreach (var it in batch)
            {
                var one = await RunAsync([it]).ConfigureAwait(false);
                if (one != null) await FinishAsync([it], one).ConfigureAwait(false);
            }
            return null;
        }
        catch (Exception ex)
        {
            foreach (var it in batch) it.Done.TrySetException(ex);
            return null;
        }
    }

    // Committed. Should the step after fail, the writes are answered with its error (a retry writes the same again).
    private async Task FinishAsync(List<Item> batch, IReadOnlyList<TResult> results)
    {
        if (_after != null)
            try { results = await _after(batch.Select(b => b.Write).ToList(), results).ConfigureAwait(false); }
            catch (Exception ex)
            {
                foreach (var it in batch) it.Done.TrySetException(ex);
                return;
            }
        for (int i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(results[i]);
    }
}
