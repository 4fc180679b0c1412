/*
 * Describes which code files a start has to load, and turns that description from JSON into an
 * object and back. Parse walks the document by hand, passing each list to Names or Updates, and
 * reports bad content as InvalidDataException. ToJson goes the other way through the serializer.
 * Both directions use the public field names as the JSON keys, so renaming a field changes the
 * file format. LoadDllProcessor checks HasCode before it uses a parsed setting.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Game.Logic;

/// <summary>The data asset "_hotupdate_setting.asset" of "GameData": which code files to load and in which order.</summary>
public sealed class HotUpdateSettingObject
{
    public const string Address = "_hotupdate_setting.asset";

    // Written by tools and tests only, so the serializer's start-up cost does not matter here.
    private static readonly JsonSerializerOptions WriteOptions = new() { IncludeFields = true };

    /// <summary>
    /// The order inside a list matters: LoadDllProcessor loads names in the order they are listed.
    /// A key that the JSON leaves out keeps the empty array set here, so Parse never leaves a list
    /// null.
    /// </summary>
    public string[] patchAOTAssemblies = [];
    public string[] hotUpdateAssemblies = [];
    public string[] backupAOTAssemblies = [];
    public UpdateAssembly[] updateAssemblies = [];
    public string[] rawSymbolStores = [];

    /// <summary>Reads the asset's JSON; a null list reads as empty, a text that is not the settings object is an error.</summary>
    public static HotUpdateSettingObject Parse(string json)
    {
        // Read from the document rather than through the serializer: its first use cost the start-up tens of
        // milliseconds. Names are matched exactly and unknown ones skipped, as the serializer does.
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            // A bare JSON null gets its own message. InvalidDataException is not caught below, so
            // it reaches the caller without the "not a valid settings object" wrapping.
            if (root.ValueKind == JsonValueKind.Null)
            {
                throw new InvalidDataException($"{Address} is empty");
            }
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException($"the settings must be an object, not {root.ValueKind}");
            }
            var setting = new HotUpdateSettingObject();
            // If a key appears twice, the later one replaces the whole earlier list; the two are
            // not merged.
            foreach (var member in root.EnumerateObject())
            {
                switch (member.Name)
                {
                    case nameof(patchAOTAssemblies):
                        setting.patchAOTAssemblies = Names(member);
                        break;
                    case nameof(hotUpdateAssemblies):
                        setting.hotUpdateAssemblies = Names(member);
                        break;
                    case nameof(backupAOTAssemblies):
                        setting.backupAOTAssemblies = Names(member);
                        break;
                    case nameof(rawSymbolStores):
                        setting.rawSymbolStores = Names(member);
                        break;
                    case nameof(updateAssemblies):
                        setting.updateAssemblies = Updates(member);
                        break;
                }
            }
            return setting;
        }
        catch (JsonException e)
        {
            // Syntax errors and the shape errors thrown by Names and Updates all end here as one
            // exception type. LoadDllProcessor.Deal catches only InvalidDataException, so a
            // JsonException let through would escape its refusal path.
            throw new InvalidDataException($"{Address} is not a valid settings object: {e.Message}", e);
        }
    }

    /// <summary>
    /// A null element stays in the array as null instead of being dropped, so ["A.dll", null] gives
    /// two entries and positions are kept. A number or object in the list fails the whole parse.
    /// </summary>
    private static string[] Names(JsonProperty member) => member.Value.ValueKind switch
    {
        JsonValueKind.Null => [],
        JsonValueKind.Array => [.. member.Value.EnumerateArray().Select(e => e.ValueKind switch
        {
            JsonValueKind.String => e.GetString()!,
            JsonValueKind.Null => null!,
            _ => throw new JsonException($"\"{member.Name}\" holds a {e.ValueKind} where a name belongs"),
        })],
        _ => throw new JsonException($"\"{member.Name}\" must be a list of names, not {member.Value.ValueKind}"),
    };

    private static UpdateAssembly[] Updates(JsonProperty member)
    {
        if (member.Value.ValueKind == JsonValueKind.Null)
        {
            return [];
        }
        if (member.Value.ValueKind != JsonValueKind.Array)
        {
            throw new JsonException($"\"{member.Name}\" must be a list, not {member.Value.ValueKind}");
        }
        var list = new List<UpdateAssembly>();
        foreach (var item in member.Value.EnumerateArray())
        {
            // Stricter than Names: a null entry is refused here, because only an object can carry
            // the version and the name.
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException($"an entry of \"{member.Name}\" must be an object, not {item.ValueKind}");
            }
            // Fields the entry omits keep the struct's defaults, so a missing aotVersion reads as
            // 0.
            var update = default(UpdateAssembly);
            foreach (var field in item.EnumerateObject())
            {
                switch (field.Name)
                {
                    // The guarded case must stand before the plain one of the same name, which
                    // catches every value the guard turned down. 7 is taken, while "7", 7.5 and
                    // 3000000000 (beyond int) fall through to the error. The kind is tested first
                    // because TryGetInt32 throws on anything but a number.
                    case nameof(UpdateAssembly.aotVersion) when field.Value.ValueKind == JsonValueKind.Number && field.Value.TryGetInt32(out var version):
                        update.aotVersion = version;
                        break;
                    case nameof(UpdateAssembly.aotVersion):
                        throw new JsonException($"\"aotVersion\" of an entry of \"{member.Name}\" must be a whole number, not {field.Value}");
                    case nameof(UpdateAssembly.assemblyName) when field.Value.ValueKind is JsonValueKind.String or JsonValueKind.Null:
                        update.assemblyName = field.Value.GetString()!;
                        break;
                    case nameof(UpdateAssembly.assemblyName):
                        throw new JsonException($"\"assemblyName\" of an entry of \"{member.Name}\" must be a name, not {field.Value.ValueKind}");
                }
            }
            // UpdateAssembly is a struct, so Add stores a copy; it has to be filled in before this
            // point.
            list.Add(update);
        }
        return [.. list];
    }

    public string ToJson() => JsonSerializer.Serialize(this, WriteOptions);

    /// <summary>
    /// Computed from the list, so it is kept out of the written JSON. Only the first entry is
    /// tested, because LoadDllProcessor derives the bundle location from hotUpdateAssemblies[0].
    /// </summary>
    [JsonIgnore]
    public bool HasCode => hotUpdateAssemblies.Length > 0 && !string.IsNullOrEmpty(hotUpdateAssemblies[0]);
}
