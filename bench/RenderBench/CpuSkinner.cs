/*
 * Deforms a copy of a mesh on the CPU, once per LateUpdate, from bone matrices stored in an
 * animation texture. Init must run first and Animation must be set, or LateUpdate returns without
 * touching the mesh. Each update starts from the untouched source mesh, so deformation never
 * builds up from frame to frame.
 */
using System.Numerics;
using Engine;
using Game.Logic;

namespace RenderBench;

/// <summary>
/// The reference path: skins the character's mesh on the CPU every frame from the same baked
/// matrices the shader reads, into the object's own mesh, which the device then uploads.
/// </summary>
public sealed class CpuSkinner : Behaviour
{
    private Mesh? source;
    private Mesh? target;
    private AnimTexData? data;
    private Matrix4x4[] palette = [];

    public GPUAnimation? Animation { get; set; }

    public void Init(Mesh bindPose, MeshRenderer renderer, Texture2D animTexture)
    {
        source = bindPose;
        target = new Mesh
        {
            Name = bindPose.Name + " (skinned)",
            Vertices = (Vector3[])bindPose.Vertices.Clone(),
            Normals = (Vector3[])bindPose.Normals.Clone(),
            Colors = bindPose.Colors,
            Triangles = bindPose.Triangles,
        };
        renderer.Mesh = target;
        data = GPUAnimationUtility.InitCaches(animTexture);
        palette = new Matrix4x4[(data.TexSize.Width - 1) / 3];
    }

    protected override void LateUpdate()
    {
        var material = Animation?.GPUAnimMaterial;
        if (source == null || target == null || data == null || material == null)
        {
            return;
        }
        var clip = material.GetVector("_ClipId");
        var speed = material.GetFloat("_AnimSpeed");
        var info = GPUAnimationUtility.GetAnimClipData(data, (int)clip.X);
        var row = (int)info.X + GPUAnimationUtility.GetAnimationCurrentFrame(info, speed, clip.Y) - 1;
        var bones = palette.Length;
        for (var b = 0; b < bones; b++)
        {
            var r0 = data.GetPixel(b, row);
            var r1 = data.GetPixel(b + bones, row);
            var r2 = data.GetPixel(b + 2 * bones, row);
            // The pixels are matrix rows for column vectors, while System.Numerics uses row
            // vectors, hence the transpose: r0 = (1, 0, 0, 5) puts 5 in M41 and moves x by 5.
            palette[b] = new Matrix4x4(r0.X, r1.X, r2.X, 0, r0.Y, r1.Y, r2.Y, 0, r0.Z, r1.Z, r2.Z, 0, r0.W, r1.W, r2.W, 1);
        }
        var ids = source.BoneIndices;
        var weights = source.BoneWeights;
        for (var v = 0; v < source.Vertices.Length; v++)
        {
            // Four influences per vertex; an index must be within the palette even where its
            // weight is 0, since it is looked up before Blend.
            var m = Blend(palette[ids[v * 4]], weights[v * 4]) + Blend(palette[ids[v * 4 + 1]], weights[v * 4 + 1])
                + Blend(palette[ids[v * 4 + 2]], weights[v * 4 + 2]) + Blend(palette[ids[v * 4 + 3]], weights[v * 4 + 3]);
            target.Vertices[v] = Vector3.Transform(source.Vertices[v], m);
            // Blended matrices can change a normal's length, so it is normalised again.
            target.Normals[v] = Vector3.Normalize(Vector3.TransformNormal(source.Normals[v], m));
        }
        target.MarkChanged();
    }

    private static Matrix4x4 Blend(in Matrix4x4 m, float w) => w == 0 ? default : m * w;
}
