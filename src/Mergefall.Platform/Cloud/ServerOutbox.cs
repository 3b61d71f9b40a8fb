using System.Text.Json;
using System.Text.Json.Nodes;
using Mergefall.Engine.Storage;

namespace Mergefall.Platform.Cloud;

/// <summary>One write waiting for the server: a whole-document set or a merge of some fields.</summary>
public sealed record OutboxEntry(bool IsSet, string Collection, string Id, JsonObject Fields);

/// <summary>
/// Writes the server has not taken yet, kept in the key-value store so they survive a closed game. One
/// entry per document: a later write to the same document is folded into the waiting one (a set replaces
/// it, an update merges into it), so a player offline for a week leaves one record to send, not hundreds.
/// Not thread-safe: its owner serialises access.
/// </summary>
public sealed class ServerOutbox
{
    public const string Key = "server_outbox";
    /// <summary>Room for the player record and a handful of push tokens; the oldest tokens go first beyond it.</summary>
    public const int MaxEntries = 32;

    private readonly IKeyValueStore _prefs;
    private readonly Action<string> _log;
    private readonly List<OutboxEntry> _entries;

    public ServerOutbox(IKeyValueStore prefs, Action<string> log)
    {
        _prefs = prefs;
        _log = log;
        _entries = Load();
    }

    public int Count => _entries.Count;
    public IReadOnlyList<OutboxEntry> Entries => _entries;

    public void Add(OutboxEntry entry)
    {
        int i = _entries.FindIndex(e => e.Collection == entry.Collection && e.Id == entry.Id);
        if (i < 0) _entries.Add(entry);
        else if (entry.IsSet) _entries[i] = entry;
        else
        {
            var merged = (JsonObject)_entries[i].Fields.DeepClone();
            foreach (var (k, v) in entry.Fields) merged[k] = v?.DeepClone();
            _entries[i] = _entries[i] with { Fields = merged };
        }
        while (_entries.Count > MaxEntries)
        {
            int drop = _entries.FindIndex(e => e.Collection != PlayerRanking.Collection);
            _log("Server: outbox full; dropped the oldest waiting write to " + _entries[drop < 0 ? 0 : drop].Collection + ".");
            _entries.RemoveAt(drop < 0 ? 0 : drop);
        }
        Save();
    }

    public void Remove(OutboxEntry entry)
    {
        if (_entries.Remove(entry)) Save();
    }

    public void Replace(OutboxEntry old, OutboxEntry now)
    {
        int i = _entries.IndexOf(old);
        if (i < 0) return;
        _entries[i] = now;
        Save();
    }

    /// <summary>Moves the waiting writes of one player record to another id (the first id was taken on the server).</summary>
    public void Retarget(string collection, string fromId, string toId)
    {
        bool changed = false;
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].Collection == collection && _entries[i].Id == fromId)
            {
                // The record under the new id does not exist yet: it is written whole.
                _entries[i] = _entries[i] with { Id = toId, IsSet = true };
                changed = true;
            }
        if (changed) Save();
    }

    public bool HasFor(string collection, string? id = null) =>
        _entries.Exists(e => e.Collection == collection && (id == null || e.Id == id));

    private void Save()
    {
        var list = new JsonArray();
        foreach (var e in _entries)
            list.Add((JsonNode)new JsonObject
            {
                ["kind"] = e.IsSet ? "set" : "update",
                ["collection"] = e.Collection,
                ["id"] = e.Id,
                ["fields"] = e.Fields.DeepClone(),
            });
        if (_entries.Count == 0) _prefs.DeleteKey(Key);
        else _prefs.SetString(Key, list.ToJsonString());
    }

    private List<OutboxEntry> Load()
    {
        var list = new List<OutboxEntry>();
        var text = _prefs.GetString(Key, "");
        if (text.Length == 0) return list;
        try
        {
            if (JsonNode.Parse(text) is not JsonArray items) throw new JsonException("not a list");
            foreach (var item in items)
            {
                if (item is not JsonObject o
                    || o["collection"]?.GetValueKind() != JsonValueKind.String || o["id"]?.GetValueKind() != JsonValueKind.String
                    || o["fields"] is not JsonObject fields)
                    continue; // one damaged entry does not cost the others
                list.Add(new OutboxEntry(o["kind"]?.GetValueKind() == JsonValueKind.String && (string)o["kind"]! == "set",
                    (string)o["collection"]!, (string)o["id"]!, (JsonObject)fields.DeepClone()));
            }
        }
        catch (JsonException ex)
        {
            _log("Server: the waiting writes could not be read (" + ex.Message + "); starting with none.");
            list.Clear();
        }
        return list;
    }
}
