/*
 * Builds two glTF models in memory: a skinned figure and a sword. CreateCharacter turns the Bones
 * table into a node tree and a skin, has BuildBoxes mesh the Parts table, then calls AddClip once
 * per clip. AddClip samples a pose function at even time steps and writes the result as rotation
 * channels plus a hip translation. A bone's place in Bones is its number in Bone.Parent,
 * Part.Bone, the vertex joints and the r[...] slots of the poses, so reordering that table means
 * changing the rest as well.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace Packer.Bake;

/// <summary>
/// Writes the demo art's skinned character: a jointed figure of boxes with idle, walk and run
/// (looping) and attack (played once), and a sword to hold in the right hand. Made here so the demo
/// owns all of its art.
/// </summary>
public static class DemoCharacter
{
    public const string RightHand = "hand.R";
    public const string Head = "head";

    private const float KeyStep = 0.05f;

    /// <summary>
    /// Head is the joint's rest position in model space, not relative to the parent. Parent is an
    /// index into Bones, or -1 for the root.
    /// </summary>
    private sealed record Bone(string Name, int Parent, Vector3 Head);

    private sealed record Part(int Bone, Vector3 Center, Vector3 Size, uint Color);

    /// <summary>
    /// A parent must stand before its children, because CreateCharacter makes the nodes in this
    /// order and reads nodes[bone.Parent] straight away.
    /// </summary>
    private static readonly Bone[] Bones =
    [
        new("hips", -1, new(0, 1.0f, 0)),
        new("spine", 0, new(0, 1.12f, 0)),
        new(Head, 1, new(0, 1.55f, 0)),
        new("upperArm.L", 1, new(0.25f, 1.5f, 0)),
        new("lowerArm.L", 3, new(0.25f, 1.22f, 0)),
        new("upperArm.R", 1, new(-0.25f, 1.5f, 0)),
        new("lowerArm.R", 5, new(-0.25f, 1.22f, 0)),
        new(RightHand, 6, new(-0.25f, 0.96f, 0)),
        new("thigh.L", 0, new(0.11f, 0.95f, 0)),
        new("shin.L", 8, new(0.11f, 0.52f, 0)),
        new("thigh.R", 0, new(-0.11f, 0.95f, 0)),
        new("shin.R", 10, new(-0.11f, 0.52f, 0)),
    ];

    private static readonly Part[] Parts =
    [
        new(0, new(0, 1.0f, 0), new(0.32f, 0.16f, 0.2f), 0x3A4A8Cu),
        new(1, new(0, 1.32f, 0), new(0.38f, 0.42f, 0.22f), 0xC0392Bu),
        new(2, new(0, 1.68f, 0), new(0.22f, 0.24f, 0.22f), 0xF2C79Au),
        new(3, new(0.25f, 1.36f, 0), new(0.1f, 0.3f, 0.1f), 0xC0392Bu),
        new(4, new(0.25f, 1.09f, 0), new(0.09f, 0.26f, 0.09f), 0xF2C79Au),
        new(5, new(-0.25f, 1.36f, 0), new(0.1f, 0.3f, 0.1f), 0xC0392Bu),
        new(6, new(-0.25f, 1.09f, 0), new(0.09f, 0.26f, 0.09f), 0xF2C79Au),
        new(7, new(-0.25f, 0.91f, 0), new(0.08f, 0.1f, 0.08f), 0xF2C79Au),
        new(8, new(0.11f, 0.74f, 0), new(0.14f, 0.44f, 0.14f), 0x3A4A8Cu),
        new(9, new(0.11f, 0.28f, 0.02f), new(0.12f, 0.48f, 0.16f), 0x2C2C2Cu),
        new(10, new(-0.11f, 0.74f, 0), new(0.14f, 0.44f, 0.14f), 0x3A4A8Cu),
        new(11, new(-0.11f, 0.28f, 0.02f), new(0.12f, 0.48f, 0.16f), 0x2C2C2Cu),
    ];

    /// <summary>Clip names in the order the model lists them, which is the baked texture's order.</summary>
    public static readonly string[] ClipNames = ["idle", "walk", "run", "attack"];

    public static ModelRoot CreateCharacter()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("character");
        var nodes = new Node[Bones.Length];
        for (var i = 0; i < Bones.Length; i++)
        {
            var bone = Bones[i];
            var parentHead = bone.Parent < 0 ? Vector3.Zero : Bones[bone.Parent].Head;
            nodes[i] = bone.Parent < 0 ? scene.CreateNode(bone.Name) : nodes[bone.Parent].CreateNode(bone.Name);
            // Nodes hold offsets from their parent: lowerArm.L rests at y 1.22 under a parent at
            // 1.5, so it gets (0, -0.28, 0).
            nodes[i].LocalTransform = new AffineTransform(Vector3.One, Quaternion.Identity, bone.Head - parentHead);
        }

        var skin = model.CreateSkin("figure");
        // An inverse bind matrix takes a vertex from model space into the joint's space. The bones
        // rest without rotation or scale, so a move by -Head is the full inverse; a rotated rest
        // pose would need more. The array order sets the joint numbers BuildBoxes writes.
        skin.BindJoints(nodes.Select((n, i) => (n, Matrix4x4.CreateTranslation(-Bones[i].Head))).ToArray());

        var mesh = BuildBoxes(model, "figure", Parts, skinned: true);
        var body = scene.CreateNode("body");
        body.Mesh = mesh;
        body.Skin = skin;

        // The order of these calls must match ClipNames. A looping clip also needs a pose function
        // that gives the same result at phase 0 and 1.
        AddClip(model, nodes, "idle", 2.0f, loop: true, Idle);
        AddClip(model, nodes, "walk", 1.0f, loop: true, Walk);
        AddClip(model, nodes, "run", 0.6f, loop: true, Run);
        AddClip(model, nodes, "attack", 1.2f, loop: false, Attack);
        return model;
    }

    /// <summary>A sword whose grip sits at the origin with the blade along -Y, held by the hand bone.</summary>
    public static ModelRoot CreateWeapon()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("weapon");
        // The bone number 0 goes unused, since skinned is false. The blade spans y -0.10 to -0.74,
        // half of 0.64 either side of its centre.
        Part[] parts =
        [
            new(0, new(0, 0, 0), new(0.04f, 0.14f, 0.04f), 0x5D4037u),
            new(0, new(0, -0.08f, 0), new(0.18f, 0.03f, 0.05f), 0xD4AF37u),
            new(0, new(0, -0.42f, 0), new(0.06f, 0.64f, 0.015f), 0xDDE3EAu),
        ];
        scene.CreateNode("sword").Mesh = BuildBoxes(model, "sword", parts, skinned: false);
        return model;
    }

    /// <summary>
    /// Computes one moment of a clip. t is the phase, not seconds; rotations has one slot per bone
    /// and arrives filled with identity; hipOffset arrives as zero and is added to the root's rest
    /// position.
    /// </summary>
    private delegate void Pose(float t, Span<Quaternion> rotations, ref Vector3 hipOffset);

    private static void AddClip(ModelRoot model, Node[] nodes, string name, float duration, bool loop, Pose pose)
    {
        var animation = model.CreateAnimation(name);
        animation.Extras = new JsonObject { ["loop"] = loop };
        // A clip of 0.6 s has 12 steps and so 13 keys, counting both ends. The duration must round
        // to at least one step, because keys is a divisor below.
        var keys = (int)MathF.Round(duration / KeyStep);
        var rotations = new Dictionary<float, Quaternion>[nodes.Length];
        for (var b = 0; b < nodes.Length; b++)
        {
            rotations[b] = [];
        }
        var hips = new Dictionary<float, Vector3>();
        Span<Quaternion> pose0 = stackalloc Quaternion[nodes.Length];
        for (var k = 0; k <= keys; k++)
        {
            var t = k * duration / keys;
            // A pose sets just the bones it moves. Without this fill the other slots would not
            // hold a valid rotation.
            pose0.Fill(Quaternion.Identity);
            var offset = Vector3.Zero;
            pose(t / duration, pose0, ref offset);
            for (var b = 0; b < nodes.Length; b++)
            {
                rotations[b][t] = pose0[b];
            }
            // A translation channel replaces the node's translation instead of adding to it, so
            // the rest height has to be included.
            hips[t] = Bones[0].Head + offset;
        }
        for (var b = 0; b < nodes.Length; b++)
        {
            animation.CreateRotationChannel(nodes[b], rotations[b], true);
        }
        animation.CreateTranslationChannel(nodes[0], hips, true);
    }

    /// <summary>
    /// Limbs hang along -Y, so a negative angle swings them towards +Z and a positive one towards
    /// -Z; an arm at -90 degrees points along +Z.
    /// </summary>
    private static Quaternion RotX(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);

    private static Quaternion RotY(float degrees) => Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), degrees * MathF.PI / 180f);

    private static Quaternion RotZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    // Poses take the phase 0..1 of the clip; looping clips are periodic in it so the last key meets the first.
    private static void Idle(float p, Span<Quaternion> r, ref Vector3 hip)
    {
        var s = MathF.Sin(p * MathF.Tau);
        r[1] = RotZ(2 * s);
        r[2] = RotX(3 * s);
        r[3] = RotZ(6 + 3 * s);
        r[5] = RotZ(-6 - 3 * s);
        hip = new Vector3(0, 0.01f * s, 0);
    }

    private static void Walk(float p, Span<Quaternion> r, ref Vector3 hip)
    {
        var s = MathF.Sin(p * MathF.Tau);
        r[8] = RotX(-28 * s);
        r[10] = RotX(28 * s);
        // A knee bends from 20 up to 40 degrees while its own thigh is swung towards +Z. Max cuts
        // off the other half of the wave, leaving 20.
        r[9] = RotX(20 + 20 * MathF.Max(0, s));
        r[11] = RotX(20 + 20 * MathF.Max(0, -s));
        r[3] = RotX(22 * s);
        r[5] = RotX(-22 * s);
        r[4] = RotX(-15);
        r[6] = RotX(-15);
        // The absolute value gives two rises per cycle: 0.025 as the legs pass each other (p = 0
        // and 0.5), none at full stride (p = 0.25 and 0.75).
        hip = new Vector3(0, 0.025f * MathF.Abs(MathF.Cos(p * MathF.Tau)), 0);
    }

    private static void Run(float p, Span<Quaternion> r, ref Vector3 hip)
    {
        var s = MathF.Sin(p * MathF.Tau);
        r[1] = RotX(-12);
        r[8] = RotX(-50 * s);
        r[10] = RotX(50 * s);
        r[9] = RotX(35 + 45 * MathF.Max(0, s));
        r[11] = RotX(35 + 45 * MathF.Max(0, -s));
        r[3] = RotX(45 * s);
        r[5] = RotX(-45 * s);
        r[4] = RotX(-70);
        r[6] = RotX(-70);
        // Two rises per cycle as in Walk, from 0.04 below the rest height at full stride to 0.02
        // above it as the legs pass.
        hip = new Vector3(0, 0.06f * MathF.Abs(MathF.Cos(p * MathF.Tau)) - 0.04f, 0);
    }

    private static void Attack(float p, Span<Quaternion> r, ref Vector3 hip)
    {
        // Wind up over the head, strike down in front, recover.
        float arm;
        // The three segments share their end angles: 0 to -160, -160 to 40, then 40 to 0. At p =
        // 0.45 Smooth(0.5) is 0.5, so arm is -160 + 100 = -60. Changing one end angle without its
        // neighbour makes the arm jump.
        if (p < 0.35f)
        {
            arm = -160 * Smooth(p / 0.35f);
        }
        else if (p < 0.55f)
        {
            arm = -160 + 200 * Smooth((p - 0.35f) / 0.2f);
        }
        else
        {
            arm = 40 - 40 * Smooth((p - 0.55f) / 0.45f);
        }
        r[5] = RotX(arm);
        r[6] = RotX(-20);
        // Half a sine wave: 0 at the start, 1 at p = 0.275 and 0 again at 0.55. Min holds it
        // there, so the body stays at rest while the arm recovers.
        var twist = MathF.Sin(MathF.Min(p / 0.55f, 1) * MathF.PI);
        // The right factor applies first: the spine leans about X, then turns about Y.
        r[1] = RotY(-25 * twist) * RotX(10 * twist);
        r[8] = RotX(-20 * twist);
        r[9] = RotX(25 * twist);
        hip = new Vector3(0, -0.05f * twist, 0.05f * twist);
    }

    /// <summary>
    /// Smoothstep: maps 0..1 onto 0..1 with zero slope at both ends, so the arm eases in and out of
    /// each segment.
    /// </summary>
    private static float Smooth(float x) => x * x * (3 - 2 * x);

    /// <summary>
    /// Faces share no vertices, because each needs its own normal: 24 vertices and 36 indices per
    /// box. Indices are 16-bit, so a mesh must stay within 65,536 vertices; the figure's 12 boxes
    /// use 288.
    /// </summary>
    private static Mesh BuildBoxes(ModelRoot model, string name, Part[] parts, bool skinned)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Vector4>();
        var joints = new List<byte>();
        var weights = new List<Vector4>();
        var indices = new List<ushort>();
        Span<Vector3> faceNormals = [Vector3.UnitX, -Vector3.UnitX, new Vector3(0, 1, 0), -new Vector3(0, 1, 0), Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var part in parts)
        {
            var color = new Vector4(((part.Color >> 16) & 255) / 255f, ((part.Color >> 8) & 255) / 255f, (part.Color & 255) / 255f, 1);
            var parentBone = skinned ? Bones[part.Bone].Parent : -1;
            foreach (var n in faceNormals)
            {
                // Two axes spanning the face, chosen so the winding is counter-clockwise seen from outside.
                var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : new Vector3(0, 1, 0);
                // Since u x v equals n, the corner order below runs counter-clockwise. The
                // material is single-sided, so reversing it would hide the outer faces.
                var v = Vector3.Cross(n, u);
                var baseIndex = (ushort)positions.Count;
                foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
                {
                    var corner = (n + u * a + v * b) * 0.5f;
                    var p = part.Center + corner * part.Size;
                    positions.Add(p);
                    normals.Add(n);
                    colors.Add(color);
                    // The top of a limb follows its parent a little so joints bend rather than crack.
                    var blend = parentBone > 0 && corner.Y > 0 ? 0.3f : 0f;
                    // Top corners weigh 0.7 on their own bone and 0.3 on the parent, provided the
                    // parent's index is above 0; the spine and thighs, children of bone 0, stay
                    // wholly on their own. Math.Max is needed because -1 cast to a byte would be
                    // 255, which is no joint of this skin.
                    joints.AddRange([(byte)part.Bone, (byte)Math.Max(parentBone, 0), 0, 0]);
                    weights.Add(new Vector4(1 - blend, blend, 0, 0));
                }
                indices.AddRange([baseIndex, (ushort)(baseIndex + 1), (ushort)(baseIndex + 2), baseIndex, (ushort)(baseIndex + 2), (ushort)(baseIndex + 3)]);
            }
        }

        var mesh = model.CreateMesh(name);
        var primitive = mesh.CreatePrimitive();
        // glTF requires minimum and maximum values on POSITION, so bounds are asked for here and
        // not for the other attributes.
        primitive.SetVertexAccessor("POSITION", VectorAccessor(model, positions.SelectMany(p => new[] { p.X, p.Y, p.Z }).ToArray(), DimensionType.VEC3, true));
        primitive.SetVertexAccessor("NORMAL", VectorAccessor(model, normals.SelectMany(p => new[] { p.X, p.Y, p.Z }).ToArray(), DimensionType.VEC3, false));
        primitive.SetVertexAccessor("COLOR_0", VectorAccessor(model, colors.SelectMany(p => new[] { p.X, p.Y, p.Z, p.W }).ToArray(), DimensionType.VEC4, false));
        if (skinned)
        {
            var jointView = model.UseBufferView(joints.ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
            var jointAccessor = model.CreateAccessor();
            jointAccessor.SetVertexData(jointView, 0, positions.Count, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, false));
            primitive.SetVertexAccessor("JOINTS_0", jointAccessor);
            primitive.SetVertexAccessor("WEIGHTS_0", VectorAccessor(model, weights.SelectMany(p => new[] { p.X, p.Y, p.Z, p.W }).ToArray(), DimensionType.VEC4, false));
        }
        var indexBytes = new byte[indices.Count * 2];
        System.Buffer.BlockCopy(indices.ToArray(), 0, indexBytes, 0, indexBytes.Length);
        var indexView = model.UseBufferView(indexBytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var indexAccessor = model.CreateAccessor();
        indexAccessor.SetIndexData(indexView, 0, indices.Count, IndexEncodingType.UNSIGNED_SHORT);
        primitive.SetIndexAccessor(indexAccessor);
        var material = model.CreateMaterial(name);
        material.DoubleSided = false;
        primitive.Material = material;
        return mesh;
    }

    private static Accessor VectorAccessor(ModelRoot model, float[] data, DimensionType dimensions, bool bounds)
    {
        var bytes = new byte[data.Length * 4];
        System.Buffer.BlockCopy(data, 0, bytes, 0, bytes.Length);
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        // The accessor counts vectors, not floats: 72 floats of VEC3 make 24 elements.
        accessor.SetVertexData(view, 0, data.Length / (dimensions == DimensionType.VEC3 ? 3 : 4), new AttributeFormat(dimensions, EncodingType.FLOAT, false));
        if (bounds)
        {
            accessor.UpdateBounds();
        }
        return accessor;
    }
}
