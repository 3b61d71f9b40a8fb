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
}
