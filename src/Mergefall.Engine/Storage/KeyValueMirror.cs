namespace Mergefall.Engine.Storage;

/// <summary>What a key currently holds. The numbers are written to disk, so never renumber them.</summary>
internal enum StoredKind
{
    Int = 1,
    Float = 2,
    Text = 3,
}

internal readonly struct StoredValue
{
    private StoredValue(StoredKind kind, int intValue, float floatValue, string? text)
    {
        Kind = kind;
        Int = intValue;
        Float = floatValue;
        Text = text;
    }

    public StoredKind Kind { get; }
    public int Int { get; }
    public float Float { get; }
    public string? Text { get; }

    public static StoredValue OfInt(int value) => new(StoredKind.Int, value, 0f, null);

    // Every NaN comes back from disk as the plain one, so keep only that one in memory too.
    public static StoredValue OfFloat(float value) => new(StoredKind.Float, 0, float.IsNaN(value) ? float.NaN : value, null);

    public static StoredValue OfText(string value) => new(StoredKind.Text, 0, 0f, value);

    /// <summary>
    /// Same kind and same value. Floats compare by bits: 0 and -0 differ (both must reach disk),
    /// NaN equals NaN (rewriting it would change nothing).
    /// </summary>
    public bool SameAs(in StoredValue other) => Kind == other.Kind && Kind switch
    {
        StoredKind.Int => Int == other.Int,
        StoredKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
        _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
    };
}

/// <summary>Where a mirror sends its changes before it applies them to itself.</summary>
internal interface IKeyValueWriter
{
    void Put(string key, in StoredValue value);
    void Remove(string key);
    void RemoveAll();
    void Begin();
    void Commit();
    void Rollback();
}

/// <summary>
/// The in-memory side of a key-value store, shared by every store so they behave alike: reads,
/// kind checks, skipping unchanged writes, locking and the closed state. A change goes to the
/// writer first and reaches memory only if the writer succeeded, so memory never runs ahead of disk,
/// with one exception: when the writer cannot write at all (the disk is full), the game goes on with
/// the changes held here and the writer gets them later, all in one commit, so the file only ever
/// holds a state the game really had.
/// </summary>
internal sealed class KeyValueMirror
{
    private readonly Dictionary<string, StoredValue> _values;
    private readonly IKeyValueWriter? _writer;
    private readonly string _ownerName;
    private readonly Lock _gate = new();
    private readonly Func<Exception, string?> _cannotWrite;
    private readonly Action<string>? _log;
    private readonly string _logName;
    private bool _closed;

    // While writes fail: the keys whose memory value has not reached the writer (a key absent from
    // memory is written as a delete), and whether everything was deleted before them.
    private HashSet<string>? _pending;
    private bool _pendingRemoveAll;
    private string? _failure;
    private long _nextRetry;
    // A batch that runs in memory only, because writes failed before or during it.
    private bool _batchInMemory;
    private const int RetryMilliseconds = 1000;
    // Values as they were before the open batch first touched them (absent keys as null), to undo it.
    private Dictionary<string, StoredValue?>? _undo;

    /// <param name="cannotWrite">Why an exception of the writer means it cannot write now (the disk is full),
    /// or null when it means something else; those are thrown to the caller as before.</param>
    public KeyValueMirror(string ownerName, IKeyValueWriter? writer = null, Dictionary<string, StoredValue>? loaded = null,
        Func<Exception, string?>? cannotWrite = null, Action<string>? log = null, string? logName = null)
    {
        _ownerName = ownerName;
        _logName = logName ?? ownerName;
        _writer = writer;
        _values = loaded ?? new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        _cannotWrite = cannotWrite ?? (_ => null);
        _log = log;
    }

    /// <summary>Why changes are held in memory only (the disk is full), or null while every write reaches the writer.</summary>
    public string? WriteFailure
    {
        get { lock (_gate) return _failure; }
    }

    public int Count
    {
        get
        {
            lock (_gate)
            {
                ThrowIfClosed();
                return _values.Count;
            }
        }
    }

    public int GetInt(string key, int defaultValue) =>
        TryGet(key, out StoredValue value) && value.Kind == StoredKind.Int ? value.Int : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        TryGet(key, out StoredValue value) && value.Kind == StoredKind.Float ? value.Float : defaultValue;

    public string GetString(string key, string defaultValue) =>
        TryGet(key, out StoredValue value) && value.Kind == StoredKind.Text ? value.Text! : defaultValue;

    public bool HasKey(string key) => TryGet(key, out _);

    public void Set(string key, in StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfClosed();
            if (_values.TryGetValue(key, out StoredValue current) && current.SameAs(value))
                return;
            WriteOrHold(key, value);
            Remember(key);
            _values[key] = value;
            AfterHeldWrite();
        }
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfClosed();
            if (!_values.ContainsKey(key))
                return;
            WriteOrHold(key, null);
            Remember(key);
            _values.Remove(key);
            AfterHeldWrite();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfClosed();
            if (_values.Count == 0)
                return;
            if (_writer != null && (Holding || !TryWrite(_writer.RemoveAll)))
            {
                _pendingRemoveAll = true;
                _pending!.Clear();
            }
            foreach (var key in _values.Keys) Remember(key);
            _values.Clear();
            AfterHeldWrite();
        }
    }

    /// <summary>Writes held in memory, on this call or the next attempt (outside a batch); the writer is skipped.</summary>
    private bool Holding => _writer != null && (_batchInMemory || (_pending != null && _undo == null));

    /// <summary>
    /// Hands one change (a value, or none to remove the key) to the writer, or holds it: while changes are held
    /// already, or when the writer cannot take it for want of space (from then on changes are held, this one first).
    /// </summary>
    private void WriteOrHold(string key, StoredValue? value)
    {
        if (!Holding)
            try
            {
                if (value is { } v) _writer?.Put(key, v);
                else _writer?.Remove(key);
                return;
            }
            catch (Exception ex) when (_cannotWrite(ex) is { } why) { StartHolding(why); }
        _pending!.Add(key);
    }

    /// <summary>Runs one write; false (and holding from now on) when it failed for want of space.</summary>
    private bool TryWrite(Action write)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception ex) when (_cannotWrite(ex) is { } why)
        {
            StartHolding(why);
            return false;
        }
    }

    private void StartHolding(string why)
    {
        if (_failure == null)
            _log?.Invoke($"{_logName} cannot write ({why}); the game goes on and keeps its changes in memory until they can be saved.");
        _failure = why;
        _pending ??= new HashSet<string>(StringComparer.Ordinal);
        _nextRetry = Environment.TickCount64 + RetryMilliseconds;
        if (_undo != null && !_batchInMemory)
        {
            // The open batch cannot reach the file whole: drop what it wrote there and finish it in memory.
            _batchInMemory = true;
            try { _writer?.Rollback(); }
            catch (Exception) { }
            foreach (var key in _undo.Keys) _pending.Add(key);
        }
    }

    /// <summary>Outside a batch, held changes are tried again now and then as the game keeps writing.</summary>
    private void AfterHeldWrite()
    {
        if (_pending != null && _undo == null && Environment.TickCount64 >= _nextRetry) Flush();
    }

    /// <summary>
    /// Tries to write the changes held in memory, all in one commit. True when nothing is held any more.
    /// </summary>
    public bool RetryPendingWrites()
    {
        lock (_gate)
        {
            if (_closed || _pending == null) return _pending == null;
            if (_undo != null) return false;
            return Flush();
        }
    }

    private bool Flush()
    {
        _nextRetry = Environment.TickCount64 + RetryMilliseconds;
        var writer = _writer!;
        try
        {
            writer.Begin();
            try
            {
                if (_pendingRemoveAll)
                {
                    writer.RemoveAll();
                    foreach (var (key, value) in _values) writer.Put(key, value);
                }
                else
                {
                    foreach (var key in _pending!)
                    {
                        if (_values.TryGetValue(key, out var value)) writer.Put(key, value);
                        else writer.Remove(key);
                    }
                }
                writer.Commit();
            }
            catch
            {
                try { writer.Rollback(); }
                catch (Exception) { }
                throw;
            }
        }
        catch (Exception ex)
        {
            // Still no room, or the file refuses for another reason: the changes stay held either way, since the
            // game (which wrote them long before) has no one to hand this error to.
            _failure = _cannotWrite(ex) ?? ex.Message.ReplaceLineEndings(" ");
            return false;
        }
        _log?.Invoke($"{_logName} can write again; the changes kept in memory are saved.");
        _pending = null;
        _pendingRemoveAll = false;
        _failure = null;
        return true;
    }

    /// <summary>
    /// Opens a batch. The gate stays held by this thread until the batch ends, so no other thread
    /// sees or interleaves with a half-written batch.
    /// </summary>
    public KeyValueTransaction Begin()
    {
        _gate.Enter();
        try
        {
            ThrowIfClosed();
            if (_undo != null) throw new InvalidOperationException("A batch is already open; batches do not nest.");
            _batchInMemory = _writer != null && _pending != null;
            if (!_batchInMemory)
            {
                try { _writer?.Begin(); }
                catch (Exception ex) when (_cannotWrite(ex) is { } why)
                {
                    StartHolding(why);
                    _batchInMemory = true;
                }
            }
            // Games save a batch after every move: the undo table and the end callback are reused.
            _undo = _spareUndo ?? new Dictionary<string, StoredValue?>(StringComparer.Ordinal);
            _spareUndo = null;
            return new KeyValueTransaction(_end ??= End);
        }
        catch
        {
            _gate.Exit();
            throw;
        }
    }

    private void End(bool commit)
    {
        try
        {
            var undo = _undo!;
            _undo = null;
            _lastUndo = undo;
            if (_closed) return; // closing rolled the file back already
            if (_batchInMemory)
            {
                _batchInMemory = false;
                foreach (var key in undo.Keys) _pending!.Add(key);
                if (!commit) Undo(undo);
                // The batch is whole in memory now: it goes to the file with the other held changes, or later.
                else if (Environment.TickCount64 >= _nextRetry) Flush();
                return;
            }
            if (commit)
            {
                try { _writer?.Commit(); }
                catch (Exception ex) when (_cannotWrite(ex) is { } why)
                {
                    // Kept in memory whole; the file still holds the state before the batch.
                    StartHolding(why);
                    try { _writer?.Rollback(); }
                    catch (Exception) { }
                    foreach (var key in undo.Keys) _pending!.Add(key);
                }
                catch
                {
                    // A failed COMMIT can leave the transaction open; end it so the next write stands alone.
                    try { _writer?.Rollback(); }
                    catch (Exception) { }
                    Undo(undo);
                    throw;
                }
            }
            else
            {
                _writer?.Rollback();
                Undo(undo);
            }
        }
        finally
        {
            if (_spareUndo == null && _lastUndo is { } used && used.Count <= SpareUndoLimit)
            {
                used.Clear();
                _spareUndo = used;
            }
            _lastUndo = null;
            _gate.Exit();
        }
    }

    // A batch far larger than a game's save gives its table back to the collector.
    private const int SpareUndoLimit = 256;
    private Dictionary<string, StoredValue?>? _spareUndo, _lastUndo;
    private Action<bool>? _end;

    private void Undo(Dictionary<string, StoredValue?> undo)
    {
        foreach (var (key, old) in undo)
        {
            if (old is StoredValue v) _values[key] = v;
            else _values.Remove(key);
        }
    }

    private void Remember(string key)
    {
        if (_undo == null || _undo.ContainsKey(key)) return;
        _undo[key] = _values.TryGetValue(key, out var v) ? v : null;
    }

    public void CheckOpen()
    {
        lock (_gate)
            ThrowIfClosed();
    }

    /// <summary>Marks the mirror closed and runs <paramref name="release"/> once, under the lock.</summary>
    public void Close(Action? release = null)
    {
        lock (_gate)
        {
            if (_closed)
                return;
            _closed = true;
            release?.Invoke();
        }
    }

    private bool TryGet(string key, out StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfClosed();
            return _values.TryGetValue(key, out value);
        }
    }

    private void ThrowIfClosed() => ObjectDisposedException.ThrowIf(_closed, _ownerName);
}
