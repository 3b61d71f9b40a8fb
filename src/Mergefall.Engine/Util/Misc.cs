using System.Text.Json;
using System.Text.Json.Serialization;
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

/// <summary>Plain records to and from JSON: public fields and properties, no type names.</summary>
public static class JsonUtility
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    public static string ToJson(object value) => JsonSerializer.Serialize(value, value.GetType(), Options);

    /// <summary>Parses a record; throws <see cref="JsonException"/> on malformed text.</summary>
    public static T FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options)
        ?? throw new JsonException("The text holds no record.");
}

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
