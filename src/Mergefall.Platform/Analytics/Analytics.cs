/*
 * Turns the game's analytics calls into records kept on this machine, in one JSON-lines file per
 * service or in memory. The three sinks map their own event methods onto one shared Write, which
 * numbers and stamps the event and then picks the destination. AnalyticsServices builds a sink the
 * first time its property is read and hands it the data folder and a common counter, so numbers
 * run across all three. A file that cannot be written costs the event, not the game: the failure
 * is logged and play goes on.
 */
using System.Globalization;
using System.Text.Json;
using Mergefall.Engine;

namespace Mergefall.Platform.Analytics;

public enum AdAction { Clicked, Show, FailedShow, RewardReceived, Request, Loaded }
public enum AdType { Video, RewardedVideo, Playable, Interstitial, OfferWall, Banner }
public enum ErrorSeverity { Debug, Info, Warning, Error, Critical }

/// <summary>The game analytics service: design, ad, business and error events.</summary>
public interface IGameAnalyticsSdk
{
    bool IsInitialized { get; }
    void Initialize(string gameKey);
    void NewDesignEvent(string eventId);
    void NewDesignEvent(string eventId, float value);
    void NewAdEvent(AdAction action, AdType type, string network, string placement);
    void NewBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType);
    void NewErrorEvent(ErrorSeverity severity, string message);
}

/// <summary>The cloud platform's analytics: events by name, with at most one text parameter.</summary>
public interface ICloudAnalytics
{
    void LogEvent(string name);
    void LogEvent(string name, string parameterName, string parameterValue);
}

/// <summary>The engine's own analytics: custom events by name.</summary>
public interface IEngineAnalytics
{
    void CustomEvent(string name);
}

/// <summary>One recorded event as written to its file.</summary>
public sealed record AnalyticsRecord(long Seq, string Timestamp, string Sink, string Kind, string Name, IReadOnlyDictionary<string, object?> Fields);

/// <summary>
/// Appends one JSON object per line to a file in the data folder, with a timestamp and a run-wide sequence
/// number so the three files can be read back in sending order. With no data folder the events stay in memory.
/// </summary>
public class JsonLinesSink
{
    private readonly string? _path;
    /// <summary>
    /// Also serves as its own lock: Write adds under it and Recorded copies under it, so a reader
    /// gets a snapshot that later events don't change.
    /// </summary>
    private readonly List<AnalyticsRecord> _memory = new();
    private readonly Func<long> _nextSeq;

    protected JsonLinesSink(string sink, string fileName, string dataPath, Func<long> nextSeq)
    {
        SinkName = sink;
        _nextSeq = nextSeq;
        // Only the path is worked out here; the folder and file are touched at the first event. An
        // empty data path leaves _path null, which is what sends events to memory.
        if (!string.IsNullOrEmpty(dataPath)) _path = Path.Combine(dataPath, "analytics", fileName);
    }

    public string SinkName { get; }
    public string? FilePath => _path;

    /// <summary>Events kept in memory (only when there is no data folder).</summary>
    public IReadOnlyList<AnalyticsRecord> Recorded { get { lock (_memory) return _memory.ToArray(); } }

    protected void Write(string kind, string name, params (string key, object? value)[] fields)
    {
        var dict = new Dictionary<string, object?>();
        foreach (var (k, v) in fields) dict[k] = v;
        // The number is taken before the append is tried, so an event that fails to reach its file
        // still uses one up.
        var rec = new AnalyticsRecord(_nextSeq(), DateTimeOffset.Now.ToString("o", CultureInfo.InvariantCulture), SinkName, kind, name, dict);
        if (_path == null)
        {
            lock (_memory) _memory.Add(rec);
            return;
        }
        var line = new Dictionary<string, object?> { ["ts"] = rec.Timestamp, ["seq"] = rec.Seq, ["kind"] = kind, ["name"] = name };
        // Fields share one flat object with ts, seq, kind and name, and would overwrite them on a
        // clash. Keep those four names out of the fields passed to Write.
        foreach (var (k, v) in dict) line[k] = v;
        try
        {
            OwnerOnly.CreateFolder(Path.GetDirectoryName(_path)!);
            OwnerOnly.AppendAllText(_path, JsonSerializer.Serialize(line, PlatformJson.Default.DictionaryStringObject) + "\n");
        }
        catch (IOException ex) { Debug.Log($"Analytics: could not write {Path.GetFileName(_path)}: {ex.Message}"); }
        catch (UnauthorizedAccessException ex) { Debug.Log($"Analytics: could not write {Path.GetFileName(_path)}: {ex.Message}"); }
    }

    /// <summary>Reads back the records of a file written by a sink.</summary>
    public static List<JsonElement> ReadFile(string path)
    {
        var list = new List<JsonElement>();
        if (!File.Exists(path)) return list;
        // A missing file or blank line yields nothing, but a malformed line throws. Clone detaches
        // each element from the document it was parsed from.
        foreach (var line in File.ReadAllLines(path))
            if (line.Length > 0) list.Add(JsonDocument.Parse(line).RootElement.Clone());
        return list;
    }
}

public sealed class GameAnalyticsSink : JsonLinesSink, IGameAnalyticsSdk
{
    public GameAnalyticsSink(string dataPath, Func<long> nextSeq) : base("game", "game-analytics.jsonl", dataPath, nextSeq) { }

    public bool IsInitialized { get; private set; }
    public string GameKey { get; private set; } = "";

    public void Initialize(string gameKey)
    {
        // The first key wins; later calls change nothing.
        if (IsInitialized) return;
        GameKey = gameKey;
        IsInitialized = true;
    }

    public void NewDesignEvent(string eventId) => Write("design", eventId);
    public void NewDesignEvent(string eventId, float value) => Write("design", eventId, ("value", value));
    /// <summary>
    /// The action becomes the event's name and enum members are stored by name, so renaming a
    /// member changes what is recorded. Show with Banner gives name "Show" and adType "Banner".
    /// </summary>
    public void NewAdEvent(AdAction action, AdType type, string network, string placement) =>
        Write("ad", action.ToString(), ("adType", type.ToString()), ("network", network), ("placement", placement));
    public void NewBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType) =>
        Write("business", itemId, ("currency", currency), ("amount", amount), ("itemType", itemType), ("itemId", itemId), ("cartType", cartType));
    public void NewErrorEvent(ErrorSeverity severity, string message) =>
        Write("error", severity.ToString(), ("severity", severity.ToString()), ("message", message));
}

public sealed class CloudAnalyticsSink : JsonLinesSink, ICloudAnalytics
{
    public CloudAnalyticsSink(string dataPath, Func<long> nextSeq) : base("cloud", "cloud-analytics.jsonl", dataPath, nextSeq) { }
    public void LogEvent(string name) => Write("event", name);
    /// <summary>
    /// The parameter's name is stored as a value, not as a key, so callers may choose any name
    /// without hiding a fixed field: ("level", "5") becomes parameter "level", value "5".
    /// </summary>
    public void LogEvent(string name, string parameterName, string parameterValue) =>
        Write("event", name, ("parameter", parameterName), ("value", parameterValue));
}

public sealed class EngineAnalyticsSink : JsonLinesSink, IEngineAnalytics
{
    public EngineAnalyticsSink(string dataPath, Func<long> nextSeq) : base("engine", "engine-analytics.jsonl", dataPath, nextSeq) { }
    public void CustomEvent(string name) => Write("custom", name);
}

/// <summary>The three analytics services of one running game; made on first use, replaceable before it.</summary>
public sealed class AnalyticsServices
{
    private long _seq;
    private IGameAnalyticsSdk? _game;
    private ICloudAnalytics? _cloud;
    private IEngineAnalytics? _engine;

    public static AnalyticsServices Current => GameRuntime.Current.GetState<AnalyticsServices>();

    /// <summary>
    /// The atomic increment gives each event a distinct number even across threads, starting at 1.
    /// Gaps within one file are normal: a game, a cloud and a game event leave 1 and 3 in the game
    /// file and 2 in the cloud file.
    /// </summary>
    private long Next() => Interlocked.Increment(ref _seq);
    private static string DataPath => Application.persistentDataPath;

    /// <summary>
    /// A service set from outside is not given Next, so its events take no numbers from this
    /// counter.
    /// </summary>
    public IGameAnalyticsSdk Game { get => _game ??= new GameAnalyticsSink(DataPath, Next); set => _game = value; }
    public ICloudAnalytics Cloud { get => _cloud ??= new CloudAnalyticsSink(DataPath, Next); set => _cloud = value; }
    public IEngineAnalytics Engine { get => _engine ??= new EngineAnalyticsSink(DataPath, Next); set => _engine = value; }
}
