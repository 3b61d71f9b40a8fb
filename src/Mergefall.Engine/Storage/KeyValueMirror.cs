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
/// writer first and reaches memory only if the writer succeeded, so memory never runs ahead of disk.
/// </summary>
internal sealed class KeyValueMirror
{
    private readonly Dictionary<string, StoredValue> _values;
    private readonly IKeyValueWriter? _writer;
    private readonly string _ownerName;
    private readonly Lock _gate = new();
    private bool _closed;
    // Values as they were before the open batch first touched them (absent keys as null), to undo it.
    private Dictionary<string, StoredValue?>? _undo;

    public KeyValueMirror(string ownerName, IKeyValueWriter? writer = null, Dictionary<string, StoredValue>? loaded = null)
    {
        _ownerName = ownerName;
        _writer = writer;
        _values = loaded ?? new Dictionary<string, StoredValue>(StringComparer.Ordinal);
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
            _writer?.Put(key, value);
            Remember(key);
            _values[key] = value;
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
            _writer?.Remove(key);
            Remember(key);
            _values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfClosed();
            if (_values.Count == 0)
                return;
            _writer?.RemoveAll();
            foreach (var key in _values.Keys) Remember(key);
            _values.Clear();
        }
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
            _writer?.Begin();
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
            if (commit)
            {
                try { _writer?.Commit(); }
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
