/*
 * Forwards each call to one KeyValueMirror, built here without the writer and loaded entries that
 * the SQLite store passes to its own, so changes go to no file.
 */
namespace Mergefall.Engine.Storage;

/// <summary>
/// A key-value store that lives only in memory, for tests and headless runs.
/// Behaves exactly like <see cref="SqliteKeyValueStore"/> except that nothing outlives it.
/// </summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly KeyValueMirror _mirror = new(nameof(MemoryKeyValueStore));

    internal int Count => _mirror.Count;

    public int GetInt(string key, int defaultValue = 0) => _mirror.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _mirror.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _mirror.GetString(key, defaultValue);
    /// <summary>
    /// The setters wrap the value in a StoredValue that carries its kind, so ints, floats and texts
    /// go through the same Set.
    /// </summary>
    public void SetInt(string key, int value) => _mirror.Set(key, StoredValue.OfInt(value));
    public void SetFloat(string key, float value) => _mirror.Set(key, StoredValue.OfFloat(value));

    public void SetString(string key, string value)
    {
        // Throws before the mirror is touched, so a null leaves the entry as it was.
        ArgumentNullException.ThrowIfNull(value);
        _mirror.Set(key, StoredValue.OfText(value));
    }

    public bool HasKey(string key) => _mirror.HasKey(key);
    public void DeleteKey(string key) => _mirror.Delete(key);
    public void DeleteAll() => _mirror.DeleteAll();
    /// <summary>
    /// Has nothing to flush, so it only runs the mirror's open check.
    /// </summary>
    public void Save() => _mirror.CheckOpen();
    public KeyValueTransaction BeginTransaction() => _mirror.Begin();
    /// <summary>
    /// Passes no cleanup callback, as there is no connection or statement to release.
    /// </summary>
    public void Dispose() => _mirror.Close();
}
