using Mergefall.Engine;
using Mergefall.Platform.Push;

namespace Mergefall.Platform.Cloud;

/// <summary>
/// The cloud stand-ins of one running game, made on first use and replaceable before it: the document
/// store (a SQLite file in the data folder, or memory when there is no data folder), the local push
/// service and the queue that brings their completions to the main thread.
/// </summary>
public sealed class CloudServices : IDisposable
{
    public const string StoreFileName = "cloud.db";
    public const string AvatarCollection = "avatar";

    private DocumentStore? _store;
    private IMessagingService? _messaging;

    public static CloudServices Current => GameRuntime.Current.GetState<CloudServices>();

    public MainThreadQueue MainThread { get; } = new();

    /// <summary>Pictures a fresh store starts its avatar catalogue with: id and base64 PNG. By default the
    /// pictures listed in the resource "Avatars/catalogue".</summary>
    public Func<IEnumerable<(string Id, string Base64)>> AvatarSeed { get; set; } = AvatarsFromResources;

    /// <summary>Where the default store keeps its documents; unset, a file in the data folder (memory without one).</summary>
    public IDocumentBackend? Backend { get; set; }

    /// <summary>
    /// The Mergefall server the records are shared on; empty, the embedded store keeps them and nothing
    /// leaves the machine. Only https addresses are used (plain http to this machine only).
    /// </summary>
    public string? ServerAddress { get; set; }

    /// <summary>Time limits and retry pauses of the server backend.</summary>
    public ServerBackendOptions ServerOptions { get; set; } = new();

    /// <summary>How long a document operation may take before it fails.</summary>
    public TimeSpan StoreTimeout { get; set; } = TimeSpan.FromSeconds(8);

    public DocumentStore Store
    {
        get => _store ??= CreateDefaultStore();
        set => _store = value;
    }

    public IMessagingService Messaging
    {
        get => _messaging ??= new LocalMessagingService(MainThread, Application.persistentDataPath);
        set => _messaging = value;
    }

    public bool HasStore => _store != null;

    /// <summary>Closes the store once its pending writes are done; the running game is ending.</summary>
    public void Dispose()
    {
        _store?.Dispose();
        (_messaging as IDisposable)?.Dispose();
    }

    private DocumentStore CreateDefaultStore()
    {
        var dataPath = Application.persistentDataPath;
        IDocumentBackend backend;
        if (Backend != null) backend = Backend;
        else if (!string.IsNullOrWhiteSpace(ServerAddress) && TryServer(ServerAddress) is { } server)
            return new DocumentStore(server, MainThread, StoreTimeout); // the server has its own catalogue
        else if (string.IsNullOrEmpty(dataPath)) backend = new MemoryDocumentBackend();
        else
        {
            // The logger is thread-safe; records are read on the store's worker thread.
            var logger = GameRuntime.Current.Logger;
            try { backend = SqliteDocumentBackend.Open(Path.Combine(dataPath, StoreFileName), line => logger.Write(LogLevel.Warning, line)); }
            catch (Exception ex)
            {
                // The game goes on with records that last for this run; the file is left as it is.
                Debug.Log(LogLevel.Warning, "Document store: could not open " + StoreFileName + " (" + ex.Message + "); records are kept in memory for this run.");
                backend = new MemoryDocumentBackend();
            }
        }
        var store = new DocumentStore(backend, MainThread, StoreTimeout);
        Seed(store);
        return store;
    }

    private ServerDocumentBackend? TryServer(string address)
    {
        if (!ServerDocumentBackend.IsAllowedAddress(address, out _))
        {
            // Records would travel in the clear: the game keeps them on this machine instead.
            // Only the scheme and host are logged: an address can carry a password.
            string shown = Uri.TryCreate(address, UriKind.Absolute, out var u) ? u.Scheme + "://" + u.Host : "(not a web address)";
            Debug.Log("Server: refused address " + shown + " (only https, or http on this machine); records stay on this machine.");
            return null;
        }
        var runtime = GameRuntime.Current;
        // Read here, on the main thread: the resources belong to the running game, not to the store's worker.
        var shipped = AvatarSeed().ToList();
        ServerOptions.FallbackAvatars ??= () => shipped;
        var backend = new ServerDocumentBackend(address, runtime.Prefs, runtime.Logger.Write, ServerOptions);
        Debug.Log("Server: records are shared on " + backend.Address.GetLeftPart(UriPartial.Authority) + ".");
        return backend;
    }

    /// <summary>Gives a store without avatars the catalogue.</summary>
    public void Seed(DocumentStore store)
    {
        try
        {
            store.SeedIfEmpty(AvatarCollection, AvatarSeed().Select(a =>
                (a.Id, new Dictionary<string, object?> { ["id"] = a.Id, ["url"] = a.Base64 })));
        }
        catch (Exception ex) { Debug.Log("Document store: could not add the avatar catalogue (" + ex.Message + ")."); }
    }

    private static IEnumerable<(string, string)> AvatarsFromResources()
    {
        var list = Resources.LoadText("Avatars/catalogue");
        if (list == null) yield break;
        foreach (var line in list.Split('\n'))
        {
            var id = line.Trim();
            if (id.Length == 0) continue;
            var bytes = Resources.LoadBytes("Avatars/avatar_" + id);
            if (bytes != null) yield return (id, Convert.ToBase64String(bytes));
        }
    }
}

/// <summary>Runs the cloud completions waiting for the main thread, once per frame.</summary>
public sealed class CloudDispatcher : Singleton<CloudDispatcher>
{
    protected override void Update() =>
        CloudServices.Current.MainThread.Drain(ex => Debug.Log("Cloud completion failed: " + ex));
}
