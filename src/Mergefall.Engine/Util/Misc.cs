using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Mergefall.Engine.Storage;

namespace Mergefall.Engine;

/// <summary>The persistent key-value store of the running game.</summary>
public static class PlayerPrefs
{
    private static IKeyValueStore S => GameRuntime.Current.Prefs;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
    public static KeyValueTransaction BeginTransaction() => S.BeginTransaction();
}

/// <summary>
/// Plain records to and from JSON: public fields and properties, no type names. Each assembly describes its records
/// in a generated context with the settings of <see cref="EngineJson"/>, so reading them needs no reflection and the
/// game can be compiled ahead of time.
/// </summary>
public static class JsonUtility
{
    public static string ToJson<T>(T value, JsonTypeInfo<T> type) => JsonSerializer.Serialize(value, type);

    /// <summary>Parses a record; throws <see cref="JsonException"/> on malformed text.</summary>
    public static T FromJson<T>(string json, JsonTypeInfo<T> type) => JsonSerializer.Deserialize(json, type)
        ?? throw new JsonException("The text holds no record.");

    /// <summary>
    /// Runs the serializer once on a sample record, so its first real use (the settings and texts the first scene
    /// reads) does not pay for the serializer's own start. Touches no game state: safe on any thread.
    /// </summary>
    public static void Warm()
    {
        const string sample = """{"name":"a","on":true,"count":"2","ratio":0.5,"big":1e3,"tags":["x"],"items":[{"name":"b"}],"map":{"k":"v"}}""";
        var record = FromJson(sample, EngineJson.Default.WarmRecord);
        _ = ToJson(record, EngineJson.Default.WarmRecord);
    }
}

#pragma warning disable CS0649 // filled by the serializer
internal sealed class WarmRecord
{
    public string name = "";
    public bool on;
    public int count;
    public float ratio;
    public double big;
    public string[] tags = [];
    public List<WarmRecord> items = [];
    public Dictionary<string, string> map = [];
    public string Name { get; set; } = "";
}
#pragma warning restore CS0649

/// <summary>The settings every record context of the game uses: public fields too, numbers also from strings.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = JsonNumberHandling.AllowReadingFromString)]
[JsonSerializable(typeof(WarmRecord))]
internal sealed partial class EngineJson : JsonSerializerContext;

/// <summary>The game's random numbers: one seeded generator per running game.</summary>
public static class Rng
{
    private static System.Random R => GameRuntime.Current.Random;
    /// <summary>Integer in [min, maxExclusive).</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : R.Next(min, maxExclusive);
    /// <summary>Float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)R.NextDouble() * (max - min);
    public static float Value => (float)R.NextDouble();
}
