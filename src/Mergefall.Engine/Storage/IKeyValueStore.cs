namespace Mergefall.Engine.Storage;

/// <summary>
/// The game's persistent key-value store: ints, floats and texts by key.
/// Reads come from memory; every write is durable before the call returns.
/// A key holds one kind at a time; reading it as another kind gives the default.
/// </summary>
public interface IKeyValueStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes are already committed; kept for callers that flush at known points.</summary>
    void Save();

    /// <summary>
    /// Starts a batch: the writes made until <see cref="KeyValueTransaction.Commit"/> reach the store
    /// together, in one commit, or not at all. Disposing an uncommitted batch undoes its writes, on
    /// disk and in memory. Reads inside the batch see its writes. Batches do not nest.
    /// </summary>
    KeyValueTransaction BeginTransaction();

    /// <summary>
    /// Why changes are kept in memory only for now (the disk is full), or null while every write is saved. The game
    /// goes on meanwhile; the changes are saved together once the disk takes them again.
    /// </summary>
    string? WriteFailure => null;

    /// <summary>Tries again to save the changes kept in memory; true when none is left.</summary>
    bool RetryPendingWrites() => true;
}

/// <summary>An open batch of writes; see <see cref="IKeyValueStore.BeginTransaction"/>.</summary>
public sealed class KeyValueTransaction : IDisposable
{
    private readonly Action<bool> _end;
    private bool _ended;

    internal KeyValueTransaction(Action<bool> end) => _end = end;

    /// <summary>Makes every write of the batch durable at once.</summary>
    public void Commit()
    {
        ObjectDisposedException.ThrowIf(_ended, this);
        _ended = true;
        _end(true);
    }

    /// <summary>Undoes the batch unless it was committed.</summary>
    public void Dispose()
    {
        if (_ended) return;
        _ended = true;
        _end(false);
    }
}
