using System.Text.Json.Serialization;
using Mergefall.Platform.Purchases;

namespace Mergefall.Platform;

/// <summary>
/// The stand-ins' JSON, described at build time: the sandbox store's catalogue, and the analytics lines with every
/// kind of value their events carry.
/// </summary>
[JsonSerializable(typeof(SandboxPurchaseKit.Catalogue))]
[JsonSerializable(typeof(Dictionary<string, object?>))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(bool))]
internal sealed partial class PlatformJson : JsonSerializerContext;
