using System.Numerics;
using Engine;
using Game.Logic;

namespace Shell.Tests.render;

[Collection(Collections.Runtime)]
public class GPUAnimationUtilityTests : ShellRuntimeTest
{
    [Theory]
    [InlineData("looping, 2.25 s in, wraps to a quarter", true, 2.25f, 1f, 9)]
    [InlineData("not looping, past the end, clamped", false, 2.25f, 1f, 31)]
    [InlineData("just started", true, 0f, 1f, 1)]
    [InlineData("start in the future", true, -0.5f, 1f, 1)]
    [InlineData("double speed, half way", false, 0.25f, 2f, 16)]
    [InlineData("exactly at the end", false, 1f, 1f, 31)]
    public void Current_frame_of_a_clip_on_rows_10_to_40(string name, bool loop, float elapsed, float speed, int frame)
    {
        _ = name;
        Assert.Equal(frame, GPUAnimationUtility.GetAnimationCurrentFrame(10, 40, 1f, loop, 100f - elapsed, speed, 100f));
        Assert.Equal(frame, GPUAnimationUtility.GetAnimationCurrentFrame(new Vector4(10.9f, 40.9f, 1f, loop ? 1 : 0.005f), speed, 100f - elapsed, 100f));
    }

    public static TheoryData<string, float, float, int, int> RemapCases => new()
    {
        { "no remap entry: the id is the slot", 0, 0, 1, 1 },
        { "remapped to slot 5", 5, 1, 1, 5 },
        { "half rounds to even (down)", 2.5f, 1, 0, 2 },
        { "half rounds to even (up)", 3.5f, 1, 0, 4 },
        { "beyond the height: clamped to the last id", 6, 1, 1000, 6 },
        { "negative: clamped to id 0", 7, 1, -3, 7 },
    };

    [Theory]
    [MemberData(nameof(RemapCases))]
    public void Bone_index_of_an_attach_id(string name, float entryR, float entryG, int attachId, int expected)
    {
        _ = name;
        // 7 wide (two bones) by 4 high; write the entry into the row the clamped id reads.
        var clamped = Math.Clamp(attachId, 0, 3);
        var pixels = new Vector4[7 * 4];
        pixels[6 + (3 - clamped) * 7] = new Vector4(entryR, entryG, 0, 0);
        var data = new AnimTexData(pixels, (7, 4));
        Assert.Equal(expected, GPUAnimationUtility.GetBoneIndex(data, attachId));

        var floats = pixels.SelectMany(p => new[] { p.X, p.Y, p.Z, p.W }).ToArray();
        Assert.Equal(expected, GPUAnimationUtility.GetBoneIndex(Texture2D.CreateFloat(7, 4, floats), attachId));
    }

    [Fact]
    public void Pixels_outside_the_array_are_opaque_black_and_rows_run_on()
    {
        var pixels = Enumerable.Range(0, 6).Select(i => new Vector4(i, 0, 0, 0)).ToArray();
        var data = new AnimTexData(pixels, (3, 2));
        Assert.Equal(new Vector4(0, 0, 0, 1), data.GetPixel(0, 2));
        Assert.Equal(new Vector4(0, 0, 0, 1), data.GetPixel(-1, 0));
        Assert.Equal(new Vector4(4, 0, 0, 0), data.GetPixel(4, 0));
        Assert.Equal(5, GPUAnimationUtility.PixelCoord2Index(data.TexSize, 2, 1));
    }

    [Theory]
    [InlineData(1, 0.4f, 7)]
    [InlineData(3, 0.45f, 7)]
    [InlineData(3, 0.45f, 2)]
    [InlineData(2, 0.1f, 0)]
    public void Bone_sampling_matches_the_matrices_the_baker_wrote(int clip, float elapsed, int bone)
    {
        var texture = RenderFixture.AnimTexture;
        var data = GPUAnimationUtility.InitCaches(texture);
        var bones = (texture.Width - 1) / 3;
        var sample = GPUAnimationUtility.GetBoneTransform(data, clip, 10f, 1f, bone, Vector3.One, 10f + elapsed);

        var info = texture.GetPixel(texture.Width - 1, clip);
        var expectedFrame = GPUAnimationUtility.GetAnimationCurrentFrame(info, 1f, 10f, 10f + elapsed);
        Assert.Equal(expectedFrame, sample.CurrentFrame);
        var row = (int)info.X + expectedFrame - 1;
        var r0 = texture.GetPixel(bone, row);
        var r1 = texture.GetPixel(bone + bones, row);
        var r2 = texture.GetPixel(bone + 2 * bones, row);
        // The same matrix in row-vector form, decomposed by the library.
        var m = new Matrix4x4(r0.X, r1.X, r2.X, 0, r0.Y, r1.Y, r2.Y, 0, r0.Z, r1.Z, r2.Z, 0, r0.W, r1.W, r2.W, 1);
        Assert.True(Matrix4x4.Decompose(m, out var scale, out var rotation, out var translation));
        Assert.True(Vector3.Distance(translation, sample.Position) < 1e-5f);
        Assert.True(Vector3.Distance(scale, sample.Scale) < 1e-4f);
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, sample.Rotation)) > 0.9999f, $"{rotation} vs {sample.Rotation}");

        // A point sampled through the pose lands where the baked matrix puts it.
        var p = new Vector3(0.1f, 1.2f, -0.3f);
        Assert.True(Vector3.Distance(Vector3.Transform(p, m), Vector3.Transform(p, sample.ToMatrix())) < 1e-4f);
    }

    [Fact]
    public void Scale_multiplies_position_and_scale()
    {
        var data = GPUAnimationUtility.InitCaches(RenderFixture.AnimTexture);
        var plain = GPUAnimationUtility.GetBoneTransform(data, 1, 0f, 1f, 7, Vector3.One, 0.3f);
        var scaled = GPUAnimationUtility.GetBoneTransform(data, 1, 0f, 1f, 7, new Vector3(2), 0.3f);
        Assert.Equal(plain.Position * 2, scaled.Position);
        Assert.Equal(plain.Scale * 2, scaled.Scale);
    }

    [Fact]
    public void Attach_ids_remap_through_the_texture_and_the_cache_is_built_once()
    {
        using var engine = new RenderFixture();
        engine.Frames(3);
        var texture = RenderFixture.AnimTexture;
        Assert.Same(GPUAnimationUtility.InitCaches(texture), GPUAnimationUtility.InitCaches(texture));
        var start = Time.CurrentTime - 0.3f;
        var material = new Material(RenderFixture.SharedFigureMaterial);
        material.SetVector("_ClipId", new Vector4(1, start, 0, 0));
        material.SetFloat("_AnimSpeed", 1);

        // Attach id 0 is the right hand, slot 7; the direct overload takes slots and reads the texture itself.
        var viaMaterial = GPUAnimationUtility.GetAttachBoneTransform(material, 0, Vector3.One);
        var viaSlot = GPUAnimationUtility.GetAttachBoneTransform(texture, 1, start, 1f, 7, Vector3.One);
        var viaIndex = GPUAnimationUtility.GetAttachBoneTransform(material, 1, start, 0, Vector3.One);
        Assert.Equal(viaSlot.Position, viaMaterial.Position);
        Assert.Equal(viaSlot.Position, viaIndex.Position);
        Assert.Equal(7, GPUAnimationUtility.GetBoneIndex(texture, 0));
        Assert.Equal(2, GPUAnimationUtility.GetBoneIndex(texture, 1));
    }

    [Fact]
    public void Clip_information_needs_an_animation_texture()
    {
        var plain = new Material(Shader.Find("Plov/UnlitTexture")!);
        Assert.Equal(Vector4.Zero, GPUAnimationUtility.GetAnimationClipInfo(plain, 0));

        var animated = new Material(RenderFixture.SharedFigureMaterial);
        Assert.Equal(RenderFixture.AnimTexture.GetPixel(RenderFixture.AnimTexture.Width - 1, 2), GPUAnimationUtility.GetAnimationClipInfo(animated, 2));

        animated.SetTexture("_AnimTex", new RenderTexture(8, 8));
        var e = Assert.Throws<InvalidOperationException>(() => GPUAnimationUtility.GetAttachBoneTransform(animated, 0, Vector3.One));
        Assert.Contains("_AnimTex", e.Message);
    }
}
