/*
 * Shapes settings as JSON through source-generated metadata, with integers and floats in separate
 * maps.
 */
using System.Text.Json.Serialization;

namespace Chopline.Engine;

/// <summary>
/// A map absent from the JSON arrives as null; camel-casing renames the properties, not the
/// dictionary keys.
/// </summary>
internal sealed record StoredSettings(Dictionary<string, int>? Ints, Dictionary<string, float>? Floats);

[JsonSerializable(typeof(StoredSettings))]
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
internal sealed partial class StoredSettingsContext : JsonSerializerContext
{
}
