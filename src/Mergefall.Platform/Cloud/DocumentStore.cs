namespace Mergefall.Platform.Cloud;

/// <summary>
/// The cloud document store as the game uses it: collections of documents made of named fields.
/// Every operation answers with a <see cref="CloudTask"/> whose handlers run on the main thread, and
/// every operation ends within <see cref="Timeout"/>: a backend that takes longer fails it as timed out.
/// Fields whose names start with "_" are the store's: a write carrying one is refused, and a whole-document
/// set leaves them in place.
/// </summary>
public sealed class DocumentStore : IDisposable
{
    private readonly IDocumentBackend _backend;
    private readonly object _chainLock = new();
    private Task _chain = Task.CompletedTask;

    public DocumentStore(IDocumentBackend backend, MainThreadQueue mainThread, TimeSpan? timeout = null)
    {
        _backend = backend;
        MainThread = mainThread;
        Timeout = timeout ?? TimeSpan.FromSeconds(8);
    }

    public MainThreadQueue MainThread { get; }
    public TimeSpan Timeout { get; set; }
    public IDocumentBackend Backend => _backend;

    public CollectionReference Collection(string path)
    {
        DocumentValues.CheckName(path, "collection name");
        return new CollectionReference(this, path);
    }

    /// <summary>Adds documents to a collection that has none yet (the catalogue a fresh store starts with).</summary>
    public void SeedIfEmpty(string collection, IEnumerable<(string Id, Dictionary<string, object?> Fields)> documents)
    {
        if (_backend.Query(collection, null, false, 1).Count > 0) return;
        foreach (var (id, fields) in documents) _backend.Set(collection, id, DocumentValues.Normalize(fields));
    }

    internal CloudTask Run(Action<IDocumentBackend> work) =>
        Run<bool>(b => { work(b); return true; });

    internal CloudTask<T> Run<T>(Func<IDocumentBackend, T> work)
    {
        var task = new CloudTask<T>(MainThread);
        if (_backend.CompletesInline)
        {
            Execute(task, work);
            return task;
        }
        // One operation at a time, in the order asked, off the main thread.
        lock (_chainLock)
            _chain = _chain.ContinueWith(_ => Execute(task, work), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        var timeout = Timeout;
        _ = Task.Delay(timeout).ContinueWith(_ =>
            task.TrySetFaulted(new DocumentStoreException(DocumentErrorCode.DeadlineExceeded, $"The document store did not answer within {timeout.TotalSeconds:0.#} s.")),
            TaskScheduler.Default);
        return task;
    }

    private void Execute<T>(CloudTask<T> task, Func<IDocumentBackend, T> work)
    {
        if (task.IsCompleted) return; // timed out while waiting its turn
        try { task.TrySetResult(work(_backend)); }
        catch (DocumentStoreException ex) { task.TrySetFaulted(ex); }
        catch (Exception ex) { task.TrySetFaulted(new DocumentStoreException(DocumentErrorCode.Unavailable, ex.Message, ex)); }
    }

    /// <summary>Lets the operations already asked for finish (a few seconds at most), then closes the backend.</summary>
    public void Dispose()
    {
        Task last;
        lock (_chainLock) last = _chain;
        try { last.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { } // each failure went to its own task already
        _backend.Dispose();
    }
}

/// <summary>An ordered, limited read of a collection.</summary>
public class Query
{
    private protected Query(DocumentStore store, string collection, string? orderBy, bool descending, int limit)
    {
        Store = store;
        CollectionId = collection;
        OrderField = orderBy;
        Descending = descending;
        LimitCount = limit;
    }

    internal DocumentStore Store { get; }
    internal string CollectionId { get; }
    public string? OrderField { get; }
    public bool Descending { get; }
    public int LimitCount { get; }

    public Query OrderBy(string field) { DocumentValues.CheckName(field, "field name"); return new Query(Store, CollectionId, field, false, LimitCount); }
    public Query OrderByDescending(string field) { DocumentValues.CheckName(field, "field name"); return new Query(Store, CollectionId, field, true, LimitCount); }
    public Query Limit(int count) => new(Store, CollectionId, OrderField, Descending, Math.Max(0, count));

    public CloudTask<QuerySnapshot> GetSnapshotAsync()
    {
        var store = Store;
        string collection = CollectionId;
        string? order = OrderField;
        bool desc = Descending;
        int limit = LimitCount;
        return store.Run(b =>
        {
            var coll = new CollectionReference(store, collection);
            var docs = b.Query(collection, order, desc, limit, out var readAt);
            return new QuerySnapshot(docs.Select(d => new DocumentSnapshot(coll.Document(d.Id), d.Fields)).ToList(), readAt);
        });
    }
}

public sealed class CollectionReference : Query
{
    internal CollectionReference(DocumentStore store, string id) : base(store, id, null, false, 0) { }

    public string Id => CollectionId;

    public DocumentReference Document(string id)
    {
        DocumentValues.CheckName(id, "document id");
        return new DocumentReference(this, id);
    }

    /// <summary>A new document whose id the store makes up.</summary>
    public DocumentReference Document() => new(this, Guid.NewGuid().ToString("N")[..20]);
}

public sealed class DocumentReference
{
    internal DocumentReference(CollectionReference parent, string id)
    {
        Parent = parent;
        Id = id;
    }

    public CollectionReference Parent { get; }
    public string Id { get; }
    private DocumentStore Store => Parent.Store;

    /// <summary>The document becomes exactly these fields (the store's own fields stay).</summary>
    public CloudTask SetAsync(IReadOnlyDictionary<string, object?> fields)
    {
        if (!TryCheck(fields, out var clean, out var refused)) return refused!;
        string coll = Parent.Id, id = Id;
        return Store.Run(b => b.Set(coll, id, clean!));
    }

    /// <summary>The listed fields are replaced, others stay; fails when the document does not exist.</summary>
    public CloudTask UpdateAsync(IReadOnlyDictionary<string, object?> fields)
    {
        if (!TryCheck(fields, out var clean, out var refused)) return refused!;
        string coll = Parent.Id, id = Id;
        return Store.Run(b =>
        {
            if (!b.Update(coll, id, clean!))
                throw new DocumentStoreException(DocumentErrorCode.NotFound, $"No document to update: {coll}/{id}.");
        });
    }

    public CloudTask<DocumentSnapshot> GetSnapshotAsync()
    {
        string coll = Parent.Id, id = Id;
        return Store.Run(b =>
        {
            var d = b.Get(coll, id);
            return new DocumentSnapshot(this, d?.Fields);
        });
    }

    // Writes are checked before they reach a backend: store-owned fields and unstorable values are refused.
    private bool TryCheck(IReadOnlyDictionary<string, object?> fields, out Dictionary<string, object?>? clean, out CloudTask? refused)
    {
        clean = null;
        refused = null;
        try
        {
            foreach (var k in fields.Keys)
                if (DocumentValues.IsStoreField(k))
                    throw new DocumentStoreException(DocumentErrorCode.PermissionDenied, $"The field '{k}' belongs to the store and cannot be written.");
            clean = DocumentValues.Normalize(fields);
            return true;
        }
        catch (DocumentStoreException ex)
        {
            var t = new CloudTask(Store.MainThread);
            t.TrySetFaulted(ex);
            refused = t;
            return false;
        }
    }
}

/// <summary>One document as read: whether it exists and its fields (64-bit integers, texts, numbers, time stamps).</summary>
public sealed class DocumentSnapshot
{
    private readonly Dictionary<string, object?>? _fields;

    internal DocumentSnapshot(DocumentReference reference, Dictionary<string, object?>? fields)
    {
        Reference = reference;
        _fields = fields;
    }

    public DocumentReference Reference { get; }
    public string Id => Reference.Id;
    public bool Exists => _fields != null;

    /// <summary>A copy of the fields; empty for a missing document.</summary>
    public Dictionary<string, object?> ToDictionary() => _fields == null ? new() : new(_fields, StringComparer.Ordinal);

    public bool TryGetValue(string field, out object? value)
    {
        value = null;
        return _fields != null && _fields.TryGetValue(field, out value);
    }
}

public sealed class QuerySnapshot
{
    internal QuerySnapshot(IReadOnlyList<DocumentSnapshot> documents, DateTimeOffset readAt)
    {
        Documents = documents;
        ReadAt = readAt;
    }

    public IReadOnlyList<DocumentSnapshot> Documents { get; }
    /// <summary>When the store gave out this list (earlier than now when it came from a list kept while offline).</summary>
    public DateTimeOffset ReadAt { get; }
    public int Count => Documents.Count;
}
