using DemoHost.Sandbox;
using Engine;
using Packer.Bake;

namespace Windowed.Tests.Sandbox;

public sealed class CrowdArtTests
{
    [Fact]
    public void Baked_files_packed_as_bundle_assets_give_the_same_art_as_baking_in_memory()
    {
        var dir = Directory.CreateTempSubdirectory("crowd-art-").FullName;
        try
        {
            DemoArt.Generate(dir);
            var writer = new AssetBundleWriter();
            foreach (var file in Directory.GetFiles(dir))
            {
                writer.Add(Path.GetFileName(file), AssetType.Text, File.ReadAllBytes(file));
            }
            var bundle = AssetBundle.LoadFromMemory(writer.ToArray(), "characters");
            var packed = CrowdArt.FromBundle(bundle);
            var baked = CrowdArt.Load();
            var fromFolder = CrowdArt.Load(dir);

            foreach (var art in new[] { packed, fromFolder })
            {
                Assert.Equal(baked.ClipNames, art.ClipNames);
                Assert.Equal(baked.Figure.Vertices, art.Figure.Vertices);
                Assert.Equal(baked.Figure.BoneWeights, art.Figure.BoneWeights);
                Assert.Equal(baked.Sword.Triangles, art.Sword.Triangles);
                var texture = (Texture2D)art.FigureMaterial.GetTexture("_AnimTex")!;
                Assert.Equal(((Texture2D)baked.FigureMaterial.GetTexture("_AnimTex")!).GetPixels(), texture.GetPixels());
                Assert.Equal("Plov/GPUAnimation", art.FigureMaterial.Shader.Name);
            }

            var partial = new AssetBundleWriter();
            partial.Add("figure.material.bytes", AssetType.Text, File.ReadAllBytes(Path.Combine(dir, "figure.material.bytes")));
            var e = Assert.Throws<InvalidDataException>(() => CrowdArt.FromBundle(AssetBundle.LoadFromMemory(partial.ToArray(), "broken")));
            Assert.Contains("figure.animtex.bytes", e.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
