using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// Stored form of a material: shader name, properties by name, keywords. Textures are named by
/// asset address and resolved when the material is built.
/// </summary>
public sealed class MaterialData
{
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public string Name { get; set; } = "";
    public string Shader { get; set; } = "";

    /// <summary>Render queue; -1 takes the shader's.</summary>
    public int RenderQueue { get; set; } = -1;

    public Dictionary<string, float> Floats { get; set; } = [];
    public Dictionary<string, float[]> Vectors { get; set; } = [];
    public Dictionary<string, string> Textures { get; set; } = [];
    public List<string> Keywords { get; set; } = [];

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    public static MaterialData FromJson(string json)
    {
        try
        {
            var data = JsonSerializer.Deserialize<MaterialData>(json, Options) ?? throw new InvalidDataException("material file is empty");
            foreach (var (name, v) in data.Vectors)
            {
                if (v is not { Length: 4 })
                {
                    throw new InvalidDataException($"material vector \"{name}\" must have four components");
                }
            }
            return data;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("material file is not valid: " + e.Message, e);
        }
    }

    [JsonIgnore]
    public bool IsEmpty => Shader.Length == 0;
}
