using System.Collections.Concurrent;

namespace Mergefall.Server;

/// <summary>
/// The global top lists as last answered, for at most a second. A write made here drops them when it can change
/// them: the player is on a cached list, or now stands within the longest list served. Writes elsewhere (other
/// servers on the same database) show within the second. A list missing from the cache is read once for all the
/// requests that ask for it meanwhile, rather than once by each (every second, all the clients at once).
/// </summary>
public sealed class TopListCache
{
    public const long MaxAgeMs = 1000;

    private sealed record Entry(byte[] Json, HashSet<string> Ids, long At);

    private readonly ConcurrentDictionary<int, Entry> _entries = new();
    private long _version;

    public long Version => Interlocked.Read(ref _version);

    public byte[]? Get(int limit) =>
        _entries.TryGetValue(limit, out var e) && Environment.TickCount64 - e.At < MaxAgeMs ? e.Json : null;

    /// <summary>Keeps a list computed since <paramref name="versionBefore"/>, unless a write landed meanwhile.</summary>
    public void Store(int limit, long versionBefore, byte[] json, IEnumerable<string> ids)
    {
        if (Version != versionBefore) return; // nor may it push out a list read after that write
        var entry = new Entry(json, new HashSet<string>(ids, StringComparer.Ordinal), Environment.TickCount64);
        _entries[limit] = entry;
        if (Version != versionBefore) _entries.TryRemove(new KeyValuePair<int, Entry>(limit, entry));
    }

    private sealed record Loading(long Version, Lazy<Task<byte[]>> Json);

    private readonly ConcurrentDictionary<int, Loading> _loading = new();

    /// <summary>
    /// The list of this length: read by <paramref name="load"/>, or taken from a read already under way that began
    /// after the last write here (so a player who wrote and then asks always sees its write), and kept.
    /// </summary>
    public async Task<byte[]> LoadAsync(int limit, Func<Task<(byte[] Json, IEnumerable<string> Ids)>> load)
    {
        while (true)
        {
            long version = Version;
            if (_loading.TryGetValue(limit, out var running) && running.Version == version) return await running.Json.Value.ConfigureAwait(false);
            var mine = new Loading(version, new Lazy<Task<byte[]>>(async () =>
            {
                var (json, ids) = await load().ConfigureAwait(false);
                Store(limit, version, json, ids);
                return json;
            }));
            bool added = running == null ? _loading.TryAdd(limit, mine) : _loading.TryUpdate(limit, mine, running);
            if (!added) continue; // another request started one just now: join it
            try { return await mine.Json.Value.ConfigureAwait(false); }
            finally { _loading.TryRemove(new KeyValuePair<int, Loading>(limit, mine)); }
        }
    }

    /// <summary>Called after every committed record write, with the player's global rank.</summary>
    public void Written(string id, long globalRank)
    {
        Interlocked.Increment(ref _version);
        if (globalRank <= Routes.MaxLeaderboard || _entries.Values.Any(e => e.Ids.Contains(id))) _entries.Clear();
    }
}
