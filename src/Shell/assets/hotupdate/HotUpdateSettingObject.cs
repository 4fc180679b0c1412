using System.Text.Json;
using System.Text.Json.Serialization;

namespace Game.Logic;

/// <summary>The data asset "_hotupdate_setting.asset" of "GameData": which code files to load and in which order.</summary>
public sealed class HotUpdateSettingObject
{
    public const string Address = "_hotupdate_setting.asset";

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public string[] patchAOTAssemblies = [];
    public string[] hotUpdateAssemblies = [];
    public string[] backupAOTAssemblies = [];
    public UpdateAssembly[] updateAssemblies = [];
    public string[] rawSymbolStores = [];

    /// <summary>Reads the asset's JSON; a null list reads as empty, a text that is not the settings object is an error.</summary>
    public static HotUpdateSettingObject Parse(string json)
    {
        HotUpdateSettingObject? setting;
        try
        {
            setting = JsonSerializer.Deserialize<HotUpdateSettingObject>(json, Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{Address} is not a valid settings object: {e.Message}", e);
        }
        if (setting is null)
        {
            throw new InvalidDataException($"{Address} is empty");
        }
        setting.patchAOTAssemblies ??= [];
        setting.hotUpdateAssemblies ??= [];
        setting.backupAOTAssemblies ??= [];
        setting.updateAssemblies ??= [];
        setting.rawSymbolStores ??= [];
        return setting;
    }

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    [JsonIgnore]
    public bool HasCode => hotUpdateAssemblies.Length > 0 && !string.IsNullOrEmpty(hotUpdateAssemblies[0]);
}
