using Mergefall.Engine.Storage;

namespace Mergefall.Engine.Tests.Storage;

/// <summary>A scratch folder that is removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "mergefall-tests", Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// Runs one test against each store. "sqlite+reopen" closes and reopens the file on every
/// <see cref="Reload"/>, so whatever the test reads back has been through the disk.
/// </summary>
internal sealed class StoreHarness : IDisposable
{
    public const string Memory = "memory", Sqlite = "sqlite", SqliteReopened = "sqlite+reopen";

    public static TheoryData<string> Modes => new(Memory, Sqlite, SqliteReopened);

    private readonly TempFolder _folder = new();
    private readonly string _mode;
    private readonly string _file;

    public StoreHarness(string mode)
    {
        _mode = mode;
        // A folder that does not exist yet: opening has to create it.
        _file = _folder.File(Path.Combine("data", "prefs.db"));
        Store = mode == Memory ? new MemoryKeyValueStore() : SqliteKeyValueStore.Open(_file, FailOnLog);
    }

    public IKeyValueStore Store { get; private set; }

    public IKeyValueStore Reload()
    {
        if (_mode == SqliteReopened)
        {
            Store.Dispose();
            Store = SqliteKeyValueStore.Open(_file, FailOnLog);
        }
        return Store;
    }

    public void Dispose()
    {
        Store.Dispose();
        _folder.Dispose();
    }

    private static void FailOnLog(string line) => Assert.Fail($"a sound store logged: {line}");
}
