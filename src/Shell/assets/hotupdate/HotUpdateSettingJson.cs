using System.Text.Json;
using System.Text.Json.Serialization;

namespace Game.Logic;

/// <summary>
/// The settings asset's JSON contract, generated at build time: reading it by reflection cost the start-up
/// some 60 ms on its first use.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(HotUpdateSettingObject))]
internal sealed partial class HotUpdateSettingJson : JsonSerializerContext;
