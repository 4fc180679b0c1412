/*
 * Maps a file name to the asset type its content is loaded as.
 */
namespace Engine.Packages;

/// <summary>The asset type a content file becomes, by its extension.</summary>
public static class AssetTypes
{
    /// <summary>
    /// Case is ignored and only the last extension counts: "a.sprite.JSON" gives Data.
    /// </summary>
    public static AssetType FromFileName(string fileName) => Path.GetExtension(fileName).ToLowerInvariant() switch
    {
        ".png" => AssetType.Texture,
        ".sprite" => AssetType.Sprite,
        ".mat" => AssetType.Material,
        ".shader" => AssetType.Shader,
        ".mesh" => AssetType.Mesh,
        ".prefab" => AssetType.Prefab,
        ".json" => AssetType.Data,
        ".wav" or ".ogg" => AssetType.AudioClip,
        _ => AssetType.Text,
    };
}
