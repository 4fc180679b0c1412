using System.Text.Json.Serialization;

namespace Engine.Packages;

[JsonSourceGenerationOptions(WriteIndented = false, UseStringEnumConverter = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(PackageManifest))]
internal sealed partial class ManifestJsonContext : JsonSerializerContext
{
}
