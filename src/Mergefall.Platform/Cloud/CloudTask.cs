using System.Collections.Concurrent;

namespace Mergefall.Platform.Cloud;

/// <summary>
/// Completions waiting for the main thread. Any thread may post; the game's per-frame update drains it,
/// so every completion handler runs on the thread that runs the game.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    /// <summary>Runs what was posted before this call; work posted by a handler waits for the next drain.</summary>
    public int Drain(Action<Exception>? onError = null)
    {
        int n = _queue.Count, ran = 0;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            ran++;
            try { a(); }
            catch (Exception ex) { onError?.Invoke(ex); }
        }
        return ran;
    }
}

public enum CloudTaskStatus { Running, Completed, Faulted, Canceled }

/// <summary>
/// An asynchronous platform operation. It ends once, as completed, faulted or canceled; handlers given
/// to <see cref="ContinueWithOnMainThread"/> run on the main thread, even when added after the end.
/// </summary>
public class CloudTask
{
    private readonly object _lock = new();
    private readonly MainThreadQueue _mainThread;
    private List<Action<CloudTask>>? _continuations = new();
    private CloudTaskStatus _status;

    public CloudTask(MainThreadQueue mainThread) { _mainThread = mainThread; }

    public CloudTaskStatus Status { get { lock (_lock) return _status; } }
    public bool IsCompleted => Status != CloudTaskStatus.Running;
    public bool IsCompletedSuccessfully => Status == CloudTaskStatus.Completed;
    public bool IsFaulted => Status == CloudTaskStatus.Faulted;
    public bool IsCanceled => Status == CloudTaskStatus.Canceled;
    /// <summary>The errors of a faulted task, gathered like a .NET task's.</summary>
    public AggregateException? Exception { get; private set; }

    public void ContinueWithOnMainThread(Action<CloudTask> handler)
    {
        lock (_lock)
        {
            if (_continuations != null) { _continuations.Add(handler); return; }
        }
        _mainThread.Post(() => handler(this));
    }

    public bool TrySetCompleted() => Finish(CloudTaskStatus.Completed, null);
    public bool TrySetFaulted(Exception error) =>
        Finish(CloudTaskStatus.Faulted, error as AggregateException ?? new AggregateException(error));
    public bool TrySetCanceled() => Finish(CloudTaskStatus.Canceled, null);

    protected virtual void OnCompleted() { }

    private protected bool Finish(CloudTaskStatus status, AggregateException? error, Action? before = null)
    {
        List<Action<CloudTask>> handlers;
        lock (_lock)
        {
            if (_status != CloudTaskStatus.Running) return false;
            before?.Invoke();
            Exception = error;
            _status = status;
            handlers = _continuations!;
            _continuations = null;
        }
        foreach (var h in handlers) _mainThread.Post(() => h(this));
        return true;
    }
}

public sealed class CloudTask<T> : CloudTask
{
    private T? _result;

    public CloudTask(MainThreadQueue mainThread) : base(mainThread) { }

    /// <summary>The value of a completed task; reading it otherwise is a programming error.</summary>
    public T Result => IsCompletedSuccessfully ? _result! : throw new InvalidOperationException("The task has no result: " + Status);

    public bool TrySetResult(T value) => Finish(CloudTaskStatus.Completed, null, () => _result = value);

    public void ContinueWithOnMainThread(Action<CloudTask<T>> handler) =>
        base.ContinueWithOnMainThread(t => handler((CloudTask<T>)t));
}
