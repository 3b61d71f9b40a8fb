using System.Text.Json.Serialization;

namespace Mergefall;

/// <summary>The records the game reads and writes as JSON, described at build time.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = JsonNumberHandling.AllowReadingFromString)]
[JsonSerializable(typeof(BlockData))]
[JsonSerializable(typeof(List<BlockData>))]
[JsonSerializable(typeof(OnlineSettings))]
[JsonSerializable(typeof(ServiceSettings))]
[JsonSerializable(typeof(StudioSettings))]
[JsonSerializable(typeof(Lingvane.LocalizationSettings.Record), TypeInfoPropertyName = "LocalizationSettingsRecord")]
[JsonSerializable(typeof(Lingvane.LocalizationAssetReader.AssetRecord), TypeInfoPropertyName = "LocalizationAssetRecord")]
internal sealed partial class GameJson : JsonSerializerContext;
