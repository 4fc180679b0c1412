using Engine;

namespace Packer.Bake;

/// <summary>
/// Writes a baked model as files: NAME.bakedmesh.bytes, NAME.animtex.bytes, NAME.material.bytes and
/// NAME.clips.bytes. The packer stores .bytes files in art bundles as they are, each under its own
/// address (the name up to ".bytes"), and the game reads them back with <see cref="MeshFile"/>,
/// <see cref="FloatTextureFile"/> and <see cref="MaterialData"/>.
/// </summary>
public static class BakeOutput
{
    public const string MeshExtension = ".bakedmesh.bytes";
    public const string TextureExtension = ".animtex.bytes";
    public const string MaterialExtension = ".material.bytes";
    public const string ClipsExtension = ".clips.bytes";

    public static IReadOnlyList<string> Write(BakedModel model, string directory)
    {
        Directory.CreateDirectory(directory);
        var written = new List<string>();
        void Put(string file, byte[] bytes)
        {
            var path = Path.Combine(directory, file);
            // Write aside and rename so a packer run never sees half a file.
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            written.Add(path);
        }
        Put(model.Name + MeshExtension, MeshFile.Write(model.Mesh));
        if (model.AnimTexture != null)
        {
            Put(model.Name + TextureExtension, FloatTextureFile.Write(model.AnimTexture));
            Put(model.Name + ClipsExtension, System.Text.Encoding.UTF8.GetBytes(System.Text.Json.JsonSerializer.Serialize(model.ClipNames)));
        }
        Put(model.Name + MaterialExtension, System.Text.Encoding.UTF8.GetBytes(model.Material.ToJson()));
        return written;
    }
}
