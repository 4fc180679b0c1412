using System.ComponentModel;
using System.Text.Json;
using Engine;
using Game.Asset;

namespace Game.Logic;

/// <summary>
/// A texture-baked character read from the art packages through the asset facade: the packer stores the
/// baked files as text assets addressed "{name}.bakedmesh", "{name}.material", "{name}.clips" and the
/// material's textures ("{name}.animtex"). Scripts load it once and instantiate it as often as they like;
/// each instance is a scene object with a renderer of its own material copy (so speed and tint are per
/// object), a <see cref="GPUAnimation"/> and a <see cref="GPUAnimationEventTrigger"/>.
/// </summary>
[Description("A texture-baked character: Load calls back on the main thread (nil on failure, logged); Instantiate makes scene objects the script destroys; the loaded mesh and material stay with the asset cache.")]
public sealed class BakedCharacter
{
    public const string MeshSuffix = ".bakedmesh";
    public const string MaterialSuffix = ".material";
    public const string ClipsSuffix = ".clips";

    private BakedCharacter(string name, Mesh mesh, Material material, string[] clipNames)
    {
        Name = name;
        Mesh = mesh;
        Material = material;
        ClipNames = clipNames;
    }

    public string Name { get; }

    public Mesh Mesh { get; }

    public Material Material { get; }

    public string[] ClipNames { get; }

    /// <summary>
    /// Loads the baked files of <paramref name="name"/> into the asset cache (held <paramref name="holdTime"/>
    /// seconds once unused) and calls back once on the main thread with the character, or with null when a
    /// file is missing or unreadable (the reason is logged). A prop baked without clips loads with none.
    /// </summary>
    public static void Load(string name, int holdTime, Action<BakedCharacter?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var files = new Dictionary<string, byte[]?>(StringComparer.Ordinal);
        // A prop (a sword, a shield) is baked without clips: it has no clip file and plays nothing.
        string[] first = AssetPackageManager.IsAssetVaild(name + ClipsSuffix)
            ? [name + MeshSuffix, name + MaterialSuffix, name + ClipsSuffix]
            : [name + MeshSuffix, name + MaterialSuffix];
        LoadAll(first, holdTime, files, () =>
        {
            try
            {
                var data = MaterialData.FromJson(Utf8(files, name + MaterialSuffix));
                var textures = data.Textures.Values.Distinct().Select(TextureAddress).ToArray();
                LoadAll(textures, holdTime, files, () => callback(Build(name, files, data)));
            }
            catch (Exception e) when (e is InvalidDataException or JsonException or FormatException)
            {
                Log.Error($"baked character '{name}': {e.Message}");
                callback(null);
            }
        });
    }

    /// <summary>A character whose baked mesh, material and clip names were made elsewhere (baked in memory by a tool) rather than loaded from the packages.</summary>
    public static BakedCharacter FromParts(string name, Mesh mesh, Material material, string[] clipNames) => new(name, mesh, material, clipNames);

    /// <summary>A new scene object showing the character, its clips named, the first clip playing.</summary>
    public SceneObject Instantiate(Transform? parent)
    {
        var go = new SceneObject(Name, parent);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh;
        renderer.SharedMaterial = Material;
        go.AddComponent<GPUAnimation>().SetAnimNames(ClipNames);
        go.AddComponent<GPUAnimationEventTrigger>().m_EventData = new GPUAnimationEventData();
        return go;
    }

    /// <summary>
    /// Keeps <paramref name="item"/> on the attach bone <paramref name="attachId"/> of <paramref name="character"/>
    /// (an instance of this class), at <paramref name="bindPosition"/> of the model's bind pose.
    /// </summary>
    public static GPUBoneFollower Attach(SceneObject character, SceneObject item, int attachId, System.Numerics.Vector3 bindPosition)
    {
        var animation = character.GetComponent<GPUAnimation>() ?? throw new ArgumentException($"'{character.Name}' has no GPUAnimation");
        item.Transform.SetParent(character.Transform, false);
        var follower = item.GetComponent<GPUBoneFollower>() ?? item.AddComponent<GPUBoneFollower>();
        follower.Animation = animation;
        follower.AttachId = attachId;
        follower.BindPosition = bindPosition;
        return follower;
    }

    private static string TextureAddress(string textureName) => textureName.EndsWith(".bytes", StringComparison.Ordinal) ? textureName[..^".bytes".Length] : textureName;

    private static void LoadAll(string[] addresses, int holdTime, Dictionary<string, byte[]?> into, Action done)
    {
        var left = addresses.Length;
        if (left == 0)
        {
            done();
            return;
        }
        foreach (var address in addresses)
        {
            AssetPackageManager.LoadAssetAsync<TextAsset>(address, holdTime, asset =>
            {
                into[address] = asset?.Bytes;
                if (--left == 0)
                {
                    done();
                }
            }, 0);
        }
    }

    private static byte[] Bytes(Dictionary<string, byte[]?> files, string address) =>
        files.GetValueOrDefault(address) ?? throw new InvalidDataException($"'{address}' is not in the art packages");

    private static string Utf8(Dictionary<string, byte[]?> files, string address) => System.Text.Encoding.UTF8.GetString(Bytes(files, address));

    private static BakedCharacter? Build(string name, Dictionary<string, byte[]?> files, MaterialData data)
    {
        try
        {
            var textures = data.Textures.Values.Distinct().ToDictionary(n => n, n => FloatTextureFile.Read(Bytes(files, TextureAddress(n))));
            var material = Material.FromData(data, n => textures.GetValueOrDefault(n));
            var clips = !files.ContainsKey(name + ClipsSuffix)
                ? []
                : JsonSerializer.Deserialize<string[]>(Utf8(files, name + ClipsSuffix)) ?? throw new InvalidDataException($"'{name}{ClipsSuffix}' names no clips");
            return new BakedCharacter(name, MeshFile.Read(Bytes(files, name + MeshSuffix)), material, clips);
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or FormatException or ArgumentException)
        {
            Log.Error($"baked character '{name}': {e.Message}");
            return null;
        }
    }
}
