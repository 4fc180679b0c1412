/*
 * Tests the baking of animated models into a mesh, a material and a float texture that stores bone
 * matrices by frame. Most tests share one bake of the demo character and read the texture
 * directly: matrix columns first, then a last column with clip information from row 0 up and
 * attach-bone entries from the top row down. The others bake variants, or run the bake command and
 * compare its files with the shared bake or the committed art.
 */
using System.Numerics;
using Engine;
using Packer.Bake;
using Packer.Tests.Common;
using SharpGLTF.Schema2;

namespace Packer.Tests.Bake;

public class AnimationBakerTests
{
    private static readonly BakeOptions Options = new() { FramesPerSecond = 30, AttachBones = DemoArt.AttachBones };

    /// <summary>
    /// Parsed and baked once, on first use, then shared by the tests, which only read it. The model
    /// is kept beside the result so that joints and animations can be compared with what was baked.
    /// </summary>
    private static readonly Lazy<(ModelRoot Model, BakedModel Baked)> Demo = new(() =>
    {
        // Through GLB bytes, so the test bakes what the file holds rather than the in-memory model.
        var model = ModelRoot.ParseGLB(DemoCharacter.CreateCharacter().WriteGLB());
        return (model, AnimationBaker.Bake(model, "figure", Options));
    });

    /// <summary>
    /// At 30 frames per second, a clip takes its length times 30 steps plus one row, as both ends
    /// are stored. Idle lasts 2 seconds and fills rows 0 to 60, so walk starts at 61 and ends 30
    /// steps later at 91.
    /// </summary>
    [Theory]
    [InlineData("idle", 0, 0, 60, 2.0f, true)]
    [InlineData("walk", 1, 61, 91, 1.0f, true)]
    [InlineData("run", 2, 92, 110, 0.6f, true)]
    [InlineData("attack", 3, 111, 147, 1.2f, false)]
    public void Clip_information_column_lists_each_clip_from_the_bottom(string name, int index, int start, int end, float length, bool loop)
    {
        var tex = Demo.Value.Baked.AnimTexture!;
        Assert.Equal(name, Demo.Value.Baked.ClipNames[index]);
        // The texel holds the first row, the last row, the length in seconds and a loop flag, in
        // that order.
        var info = tex.GetPixel(tex.Width - 1, index);
        Assert.Equal(start, info.X);
        Assert.Equal(end, info.Y);
        Assert.Equal(length, info.Z, 4);
        Assert.Equal(loop, info.W > 0.01f);
    }

    [Fact]
    public void Layout_has_three_columns_per_bone_plus_the_information_column()
    {
        var tex = Demo.Value.Baked.AnimTexture!;
        var joints = Demo.Value.Model.LogicalSkins[0].JointsCount;
        Assert.Equal(TextureFormat.RgbaFloat, tex.Format);
        // Each joint needs three columns, one per matrix row, and the information column adds one.
        // The last clip ends at row 147, which makes the height 148.
        Assert.Equal(3 * joints + 1, tex.Width);
        Assert.Equal(148, tex.Height);
    }

    /// <summary>
    /// Attach ids count down from the top row: id 0 is in row 147 and id 1 in row 146, clear of the
    /// clip entries at the bottom.
    /// </summary>
    [Theory]
    [InlineData(0, DemoCharacter.RightHand)]
    [InlineData(1, DemoCharacter.Head)]
    public void Remap_rows_from_the_top_name_the_attach_bones_slot(int attachId, string bone)
    {
        var tex = Demo.Value.Baked.AnimTexture!;
        var skin = Demo.Value.Model.LogicalSkins[0];
        // The slot is the joint's index in the skin, the same index that selects its matrix
        // columns.
        var slot = Enumerable.Range(0, skin.JointsCount).Single(j => skin.GetJoint(j).Joint.Name == bone);
        var entry = tex.GetPixel(tex.Width - 1, tex.Height - 1 - attachId);
        Assert.Equal(slot, entry.X);
        Assert.NotEqual(0, entry.Y);
    }

    /// <summary>
    /// The chosen times fall on stored frames, so the baked matrix can be compared with the model's
    /// own pose without interpolation.
    /// </summary>
    [Theory]
    [InlineData(0, 0.0f)]
    [InlineData(1, 0.5f)]
    [InlineData(3, 0.7f)]
    [InlineData(3, 1.2f)]
    public void Baked_matrix_moves_each_bind_pose_joint_to_its_animated_place(int clip, float time)
    {
        var (model, baked) = Demo.Value;
        var tex = baked.AnimTexture!;
        // Undoes the width formula: the information column is taken off and the rest shared among
        // three columns per bone.
        var bones = (tex.Width - 1) / 3;
        var info = tex.GetPixel(tex.Width - 1, clip);
        // Maps the time to a row in the clip's range. For clip 3 at 0.7 seconds this is 111 + 36 *
        // 0.7 / 1.2 = 132, and at 1.2 seconds it is the last row, 147.
        var row = (int)info.X + (int)MathF.Round((info.Y - info.X) * time / info.Z);
        var skin = model.LogicalSkins[0];
        for (var b = 0; b < bones; b++)
        {
            var (joint, inverseBind) = skin.GetJoint(b);
            // Inverting the inverse bind matrix gives the joint's place in the bind pose, which
            // the baked matrix must carry to the animated place.
            Matrix4x4.Invert(inverseBind, out var bind);
            var head = new Vector4(bind.Translation, 1);
            // A bone's three matrix rows lie a full bone count apart, not side by side: with 4
            // bones, bone 1 uses columns 1, 5 and 9. The w of 1 in head makes the translation
            // count.
            var moved = new Vector3(
                Vector4.Dot(tex.GetPixel(b, row), head),
                Vector4.Dot(tex.GetPixel(b + bones, row), head),
                Vector4.Dot(tex.GetPixel(b + 2 * bones, row), head));
            var expected = joint.GetWorldMatrix(model.LogicalAnimations[clip], time).Translation;
            Assert.True(Vector3.Distance(expected, moved) < 1e-4f, $"bone {joint.Name}: {moved} vs {expected}");
        }
    }

    [Fact]
    public void Mesh_keeps_normalised_weights_and_valid_bone_slots()
    {
        var mesh = Demo.Value.Baked.Mesh;
        var bones = Demo.Value.Model.LogicalSkins[0].JointsCount;
        Assert.True(mesh.IsSkinned);
        Assert.All(mesh.BoneIndices, i => Assert.InRange(i, 0, bones - 1));
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            // Weights are stored flat, four to a vertex, and must add up to 1 within four
            // decimals.
            Assert.Equal(1f, mesh.BoneWeights[v * 4] + mesh.BoneWeights[v * 4 + 1] + mesh.BoneWeights[v * 4 + 2] + mesh.BoneWeights[v * 4 + 3], 4);
        }
        Assert.Equal(0, mesh.Triangles.Length % 3);
        Assert.Equal("_AnimTex", Assert.Single(Demo.Value.Baked.Material.Textures).Key);
    }

    [Fact]
    public void Weapon_bakes_as_a_plain_mesh_without_texture()
    {
        // The weapon has no skin to animate, so the same call must fall back to an unskinned mesh
        // and a different shader.
        var baked = AnimationBaker.Bake(DemoCharacter.CreateWeapon(), "sword", Options);
        Assert.Null(baked.AnimTexture);
        Assert.False(baked.Mesh.IsSkinned);
        Assert.Equal("Plov/UnlitTexture", baked.Material.Shader);
    }

    [Fact]
    public void Unknown_attach_bone_is_refused()
    {
        // The with expression copies the options, so the shared instance keeps its own attach
        // bones.
        var e = Assert.Throws<BakeException>(() => AnimationBaker.Bake(DemoCharacter.CreateCharacter(), "figure", Options with { AttachBones = ["tail"] }));
        Assert.Contains("tail", e.Message);
    }

    [Fact]
    public void Play_once_overrides_the_models_loop_flag()
    {
        var baked = AnimationBaker.Bake(DemoCharacter.CreateCharacter(), "figure", Options with { PlayOnce = ["walk"] });
        var tex = baked.AnimTexture!;
        // Row 1 is walk, which loops by default and must now be cleared; row 0 is idle, which was
        // not named and must keep its flag.
        Assert.Equal(0, tex.GetPixel(tex.Width - 1, 1).W);
        Assert.Equal(1, tex.GetPixel(tex.Width - 1, 0).W);
    }

    [Fact]
    public void The_demo_bake_reproduces_the_committed_art_byte_for_byte()
    {
        // The art is committed and packed into the characters bundle: a bake that drifts (even in the sign of a
        // zero) would hand every player a new bundle after the documented regeneration.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test output to the folder holding Shell.slnx, and throws once there is
        // no parent left.
        while (!File.Exists(Path.Combine(repo.FullName, "Shell.slnx")))
        {
            repo = repo.Parent ?? throw new DirectoryNotFoundException("Shell.slnx not found above " + AppContext.BaseDirectory);
        }
        var committed = Path.Combine(repo.FullName, "demo", "art", "characters");
        using var temp = new TempFolder();
        Assert.Equal(0, PackerCli.Run("bake", "--demo", "--out", temp.Path).Code);
        var baked = Directory.GetFiles(temp.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        // Comparing the sorted names first catches a missing or additional file, which the byte
        // comparison of baked names alone would not fully cover.
        Assert.Equal(Directory.GetFiles(committed, "*.bytes").Select(Path.GetFileName).Order(StringComparer.Ordinal), baked);
        Assert.All(baked, name => Assert.True(
            File.ReadAllBytes(Path.Combine(committed, name!)).AsSpan().SequenceEqual(File.ReadAllBytes(temp.At(name!))),
            $"{name} differs from the committed demo art"));
    }

    [Fact]
    public void Command_writes_the_demo_files_and_reports_bad_input()
    {
        var dir = Directory.CreateTempSubdirectory("bake").FullName;
        try
        {
            var sources = Path.Combine(dir, "sources");
            Assert.Equal(0, Program.BuildRoot().Parse(["bake", "--demo", "--out", dir, "--sources", sources]).Invoke());
            var texture = FloatTextureFile.Read(File.ReadAllBytes(Path.Combine(dir, "figure.animtex.bytes")));
            // The command's own demo settings must give exactly the pixels that Options gave in
            // the shared bake.
            Assert.Equal(Demo.Value.Baked.AnimTexture!.GetPixels(), texture.GetPixels());
            Assert.True(MeshFile.Read(File.ReadAllBytes(Path.Combine(dir, "sword.bakedmesh.bytes"))).VertexCount > 0);
            Assert.Equal(["idle", "walk", "run", "attack"], System.Text.Json.JsonSerializer.Deserialize<string[]>(File.ReadAllText(Path.Combine(dir, "figure.clips.bytes")))!);
            Assert.Equal("figure.animtex.bytes", MaterialData.FromJson(File.ReadAllText(Path.Combine(dir, "figure.material.bytes"))).Textures["_AnimTex"]);

            // The glTF sources bake to the same texture when given back as input.
            Assert.Equal(0, Program.BuildRoot().Parse(["bake", "--input", Path.Combine(sources, "figure.glb"), "--out", Path.Combine(dir, "again"), "--attach", DemoCharacter.RightHand, DemoCharacter.Head]).Invoke());
            // The frame rate is not passed here, so equal pixels also show that the command's
            // default matches the demo's rate.
            Assert.Equal(texture.GetPixels(), FloatTextureFile.Read(File.ReadAllBytes(Path.Combine(dir, "again", "figure.animtex.bytes"))).GetPixels());

            var bad = Path.Combine(dir, "broken.glb");
            // Five arbitrary bytes are too short for even a GLB header, so loading has to fail.
            File.WriteAllBytes(bad, [1, 2, 3, 4, 5]);
            var error = new StringWriter();
            var parse = Program.BuildRoot().Parse(["bake", "--input", bad, "--out", dir]);
            // Redirects this invocation's error output to the writer, so the message can be
            // checked along with the exit code.
            parse.InvocationConfiguration.Error = error;
            Assert.Equal(1, parse.Invoke());
            Assert.StartsWith("bake: ", error.ToString());

            // A mistyped model path is named, and nothing is baked for the models before it.
            var (code, _, message) = PackerCli.Run("bake", "--input", Path.Combine(sources, "figure.glb"), Path.Combine(dir, "missing.glb"), "--out", Path.Combine(dir, "none"));
            Assert.Equal(1, code);
            Assert.Equal($"bake: model {Path.Combine(dir, "missing.glb")} does not exist", message.Trim());
            // The valid model comes first in the list, so an absent output folder shows that the
            // paths were checked before any output was written.
            Assert.False(Directory.Exists(Path.Combine(dir, "none")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
