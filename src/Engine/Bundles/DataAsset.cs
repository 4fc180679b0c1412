/*
 * Keeps a JSON text and parses it anew for each Deserialize or Parse call, so callers share the
 * string but not the objects made from it.
 */
using System.ComponentModel;
using System.Text.Json;

namespace Engine;

/// <summary>JSON-serialised objects, read back into a type of the caller's choice.</summary>
[Description("JSON-serialised objects from a \".json\" file of a bundle; Json is the text; released with its bundle (Json turns empty).")]
public sealed class DataAsset : BundleAsset
{
    private string json;

    public DataAsset(string name, string json)
        : base(name)
    {
        this.json = json;
    }

    public override AssetType Type => AssetType.Data;

    public string Json => json;

    /// <summary>
    /// A JSON null gives null or the type's default; malformed text throws JsonException.
    /// </summary>
    public T? Deserialize<T>(JsonSerializerOptions? options = null) => JsonSerializer.Deserialize<T>(json, options);

    public JsonDocument Parse() => JsonDocument.Parse(json);

    protected override void OnRelease() => json = "";
}
