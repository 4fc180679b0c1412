using Engine;

namespace Packer.Bake;

/// <summary>Writes a baked model as files: NAME.mesh, NAME.animtex, NAME.mat.json, NAME.clips.json.</summary>
public static class BakeOutput
{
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
        Put(model.Name + ".mesh", MeshFile.Write(model.Mesh));
        if (model.AnimTexture != null)
        {
            Put(model.Name + ".animtex", FloatTextureFile.Write(model.AnimTexture));
            Put(model.Name + ".clips.json", System.Text.Encoding.UTF8.GetBytes(System.Text.Json.JsonSerializer.Serialize(model.ClipNames)));
        }
        Put(model.Name + ".mat.json", System.Text.Encoding.UTF8.GetBytes(model.Material.ToJson()));
        return written;
    }
}
