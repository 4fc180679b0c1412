/*
 * Turns a glTF model into a mesh, a material and, when it has a skin, a texture of bone matrices
 * over time. Bake picks one mesh node, has ReadMesh flatten its triangle primitives into single
 * vertex arrays, and for a skinned node calls BakeTexture to sample the animations. Mesh and
 * texture must agree on bone numbering: both use the joint order of the skin. Unusable input
 * raises BakeException, and nothing is written to disk here.
 */
using System.Numerics;
using Engine;
using SharpGLTF.Schema2;
using EngineMesh = Engine.Mesh;

namespace Packer.Bake;

/// <summary>
/// Bakes a skinned glTF model into an animation texture: W = 3B + 1 columns for B bones, one row per
/// baked frame with the clips stacked from the bottom, each bone's 3×4 skinning matrix in pixels
/// (b, y), (b + B, y), (b + 2B, y), and the last column holding clip information (from the bottom)
/// and attach-bone remap entries (from the top).
/// </summary>
public static class AnimationBaker
{
    public static BakedModel Bake(ModelRoot model, string name, BakeOptions options)
    {
        // The negated comparison also rejects NaN, which a plain "<= 0" test would let through.
        if (!(options.FramesPerSecond > 0))
        {
            throw new BakeException($"frames per second must be positive, got {options.FramesPerSecond}");
        }
        // A skinned mesh node wins over an earlier unskinned one; just the first match is baked,
        // and other mesh nodes are ignored.
        var meshNode = model.LogicalNodes.FirstOrDefault(n => n.Mesh != null && n.Skin != null)
            ?? model.LogicalNodes.FirstOrDefault(n => n.Mesh != null)
            ?? throw new BakeException($"model \"{name}\" has no mesh");
        var skin = meshNode.Skin;
        var mesh = ReadMesh(meshNode.Mesh, name, skin != null);
        // Without a skin there is nothing to animate, so the result has a null texture and no clip
        // names, and BakeOutput then skips those two files.
        if (skin == null)
        {
            var material = new MaterialData { Name = name, Shader = options.StaticShader };
            material.Vectors["_BaseColor"] = [1, 1, 1, 1];
            return new BakedModel(name, mesh, null, [], material);
        }

        var texture = BakeTexture(model, skin, options, out var clipNames);
        var animMaterial = new MaterialData { Name = name, Shader = options.SkinnedShader };
        // Must equal the file name BakeOutput gives the texture, because the material refers to it
        // by this name.
        animMaterial.Textures["_AnimTex"] = name + BakeOutput.TextureExtension;
        animMaterial.Floats["_AnimSpeed"] = 1;
        animMaterial.Floats["_AnimTransDuration"] = options.TransitionSeconds;
        animMaterial.Vectors["_BaseColor"] = [1, 1, 1, 1];
        animMaterial.Vectors["_ClipId"] = [0, 0, 0, 0];
        return new BakedModel(name, mesh, texture, clipNames, animMaterial);
    }

    /// <summary>
    /// Lays out the clips first, because the row total fixes the texture height, then samples every
    /// joint for every row. The clip names are returned in the same order as the clip information
    /// pixels.
    /// </summary>
    private static Texture2D BakeTexture(ModelRoot model, Skin skin, BakeOptions options, out string[] clipNames)
    {
        var boneCount = skin.JointsCount;
        // The mesh stores bone indices as single bytes, which bounds the joint count.
        if (boneCount == 0 || boneCount > 255)
        {
            throw new BakeException($"skin has {boneCount} joints; between 1 and 255 are supported");
        }
        var animations = model.LogicalAnimations;
        if (animations.Count == 0)
        {
            throw new BakeException("skinned model has no animation clips");
        }

        var joints = new (Node Node, Matrix4x4 InverseBind)[boneCount];
        for (var j = 0; j < boneCount; j++)
        {
            joints[j] = skin.GetJoint(j);
        }
        // Each slot is a joint index, kept in the order of the options so that its position
        // remains the attach id.
        var attachSlots = options.AttachBones.Select(boneName =>
        {
            var slot = Array.FindIndex(joints, j => j.Node.Name == boneName);
            return slot >= 0 ? slot : throw new BakeException($"attach bone \"{boneName}\" is not a joint of the skin");
        }).ToArray();

        var clips = new List<(string Name, int Start, int End, float Length, bool Loop, Animation Animation)>();
        var row = 0;
        foreach (var animation in animations)
        {
            var length = animation.Duration;
            // A zero-length clip would make every frame computation divide by zero at run time.
            if (!(length > 0))
            {
                throw new BakeException($"clip \"{animation.Name}\" has no length");
            }
            // The extra row holds the clip's last instant: 1 second at 30 rows per second gives 31
            // rows. The minimum of 2 keeps End above Start, which the time division below needs; a
            // 0.01 second clip would otherwise get one row.
            var rows = Math.Max(2, (int)MathF.Round(length * options.FramesPerSecond) + 1);
            // Either side can stop the loop: the flag in the model or the PlayOnce list. The list
            // cannot make a clip loop.
            var loop = ReadLoop(animation) && !options.PlayOnce.Contains(animation.Name);
            // Start and End are both inclusive, so the next clip begins at End + 1.
            clips.Add((animation.Name ?? $"clip{clips.Count}", row, row + rows - 1, length, loop, animation));
            row += rows;
        }

        var width = 3 * boneCount + 1;
        // The last column holds clip entries from the bottom and attach entries from the top, so
        // the height must fit both without overlap even when the clips have few rows.
        var height = Math.Max(row, clips.Count + attachSlots.Length);
        var pixels = new float[width * height * 4];
        void Set(int x, int y, Vector4 c)
        {
            // Pixels are stored row by row with four floats each; those never set stay zero.
            var i = (y * width + x) * 4;
            pixels[i] = c.X;
            pixels[i + 1] = c.Y;
            pixels[i + 2] = c.Z;
            pixels[i + 3] = c.W;
        }

        for (var c = 0; c < clips.Count; c++)
        {
            var clip = clips[c];
            for (var y = clip.Start; y <= clip.End; y++)
            {
                // Spreads the rows evenly from 0 to the full length. With Start 31, End 61 and
                // length 1, row 46 samples 1 * 15 / 30 = 0.5 seconds.
                var time = clip.Length * (y - clip.Start) / (clip.End - clip.Start);
                for (var b = 0; b < boneCount; b++)
                {
                    // Row-vector convention here: vertex × inverse bind × joint world.
                    var m = joints[b].InverseBind * joints[b].Node.GetWorldMatrix(clip.Animation, time);
                    // Each pixel takes a matrix column, so its dot product with (x, y, z, 1)
                    // yields one output coordinate. The fourth column is constant for an affine
                    // matrix and is left out.
                    Set(b, y, new Vector4(m.M11, m.M21, m.M31, m.M41));
                    Set(b + boneCount, y, new Vector4(m.M12, m.M22, m.M32, m.M42));
                    Set(b + 2 * boneCount, y, new Vector4(m.M13, m.M23, m.M33, m.M43));
                }
            }
            Set(width - 1, c, new Vector4(clip.Start, clip.End, clip.Length, clip.Loop ? 1 : 0));
        }
        for (var j = 0; j < attachSlots.Length; j++)
        {
            // Attach id 0 takes the top row and later ids go down: with height 61, ids 0 and 1
            // land in rows 60 and 59.
            Set(width - 1, height - 1 - j, new Vector4(attachSlots[j], 1, 0, 0));
        }

        clipNames = clips.Select(c => c.Name).ToArray();
        var texture = Texture2D.CreateFloat(width, height, pixels);
        // Neighbouring pixels belong to other bones or frames, so filtering would mix unrelated
        // matrices.
        texture.FilterMode = FilterMode.Point;
        return texture;
    }

    /// <summary>
    /// Clips loop unless their extras hold "loop": false; a missing flag or one that is not a
    /// boolean counts as true.
    /// </summary>
    private static bool ReadLoop(Animation animation)
    {
        try
        {
            var flag = animation.Extras?["loop"];
            return flag == null || flag.GetValue<bool>();
        }
        catch (InvalidOperationException)
        {
            return true;
        }
    }

    /// <summary>
    /// Merges the primitives into one vertex list. Each per-vertex list must grow by the same
    /// number of vertices per primitive, so missing normals and colors are filled in; bone lists
    /// stay empty for an unskinned mesh.
    /// </summary>
    private static EngineMesh ReadMesh(SharpGLTF.Schema2.Mesh source, string name, bool skinned)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<byte>();
        var boneIndices = new List<byte>();
        var boneWeights = new List<float>();
        var triangles = new List<ushort>();
        foreach (var primitive in source.Primitives)
        {
            if (primitive.DrawPrimitiveType != PrimitiveType.TRIANGLES)
            {
                continue;
            }
            var baseIndex = positions.Count;
            var pos = primitive.GetVertexAccessor("POSITION")?.AsVector3Array()
                ?? throw new BakeException($"mesh \"{source.Name}\" has a primitive without positions");
            // Checked on the running total, since the merged indices are stored as ushort.
            if (baseIndex + pos.Count > ushort.MaxValue)
            {
                throw new BakeException($"mesh \"{source.Name}\" has more than {ushort.MaxValue} vertices");
            }
            positions.AddRange(pos);
            var nrm = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array();
            normals.AddRange(nrm ?? (IEnumerable<Vector3>)Enumerable.Repeat(new Vector3(0, 1, 0), pos.Count));
            var col = primitive.GetVertexAccessor("COLOR_0")?.AsColorArray(1);
            foreach (var c in col ?? (IEnumerable<Vector4>)Enumerable.Repeat(Vector4.One, pos.Count))
            {
                // Adding 0.5 makes the truncating cast round to nearest: 0.5 becomes 128, and 1
                // becomes 255.5, stored as 255.
                var b = Vector4.Clamp(c, Vector4.Zero, Vector4.One) * 255 + new Vector4(0.5f);
                colors.AddRange([(byte)b.X, (byte)b.Y, (byte)b.Z, (byte)b.W]);
            }
            if (skinned)
            {
                var jointAccessor = primitive.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
                var weightAccessor = primitive.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
                if (jointAccessor == null || weightAccessor == null)
                {
                    throw new BakeException($"skinned mesh \"{source.Name}\" lacks JOINTS_0 or WEIGHTS_0");
                }
                for (var i = 0; i < pos.Count; i++)
                {
                    var j = jointAccessor[i];
                    var w = weightAccessor[i];
                    var sum = w.X + w.Y + w.Z + w.W;
                    // Rescales weights to sum to 1, so (2, 1, 1, 0) becomes (0.5, 0.25, 0.25, 0).
                    // A vertex without weight follows its first joint entirely, avoiding a
                    // division by zero.
                    w = sum > 0 ? w / sum : new Vector4(1, 0, 0, 0);
                    boneIndices.AddRange([(byte)j.X, (byte)j.Y, (byte)j.Z, (byte)j.W]);
                    boneWeights.AddRange([w.X, w.Y, w.Z, w.W]);
                }
            }
            foreach (var index in primitive.GetIndices())
            {
                // Indices count from the start of their own primitive, so they are shifted past
                // the vertices already merged.
                triangles.Add((ushort)(baseIndex + index));
            }
        }
        if (positions.Count == 0)
        {
            throw new BakeException($"mesh \"{source.Name}\" has no triangles");
        }
        var result = new EngineMesh
        {
            Name = name,
            Vertices = [.. positions],
            Normals = [.. normals],
            Colors = [.. colors],
            BoneIndices = [.. boneIndices],
            BoneWeights = [.. boneWeights],
            Triangles = [.. triangles],
        };
        // Outline hulls push vertices out along these, so hard edges stay closed.
        result.ComputeSmoothNormals();
        return result;
    }
}
