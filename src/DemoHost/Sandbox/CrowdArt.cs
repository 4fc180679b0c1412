using Engine;
using Packer.Bake;

namespace DemoHost.Sandbox;

/// <summary>
/// The crowd's baked character and sword. Read from a folder of baked files when one is given (what
/// `Packer bake --demo` writes), else baked in memory from the generated models.
/// </summary>
public sealed class CrowdArt
{
    private CrowdArt(Mesh figure, Material figureMaterial, string[] clipNames, Mesh sword, Material swordMaterial)
    {
        Figure = figure;
        FigureMaterial = figureMaterial;
        ClipNames = clipNames;
        Sword = sword;
        SwordMaterial = swordMaterial;
    }

    public Mesh Figure { get; }
    public Material FigureMaterial { get; }
    public string[] ClipNames { get; }
    public Mesh Sword { get; }
    public Material SwordMaterial { get; }

    /// <summary>Where the sword's grip sits on the figure in its bind pose (the right hand).</summary>
    public static System.Numerics.Vector3 GripInBindPose => new(-0.25f, 0.91f, 0);

    public static CrowdArt Load(string? folder = null)
    {
        if (folder != null && File.Exists(Path.Combine(folder, DemoArt.CharacterName + BakeOutput.TextureExtension)))
        {
            return FromFiles(name => File.ReadAllBytes(Path.Combine(folder, name)));
        }
        var options = new BakeOptions { AttachBones = DemoArt.AttachBones };
        var figure = AnimationBaker.Bake(DemoCharacter.CreateCharacter(), DemoArt.CharacterName, options);
        var sword = AnimationBaker.Bake(DemoCharacter.CreateWeapon(), DemoArt.WeaponName, options);
        return new CrowdArt(figure.Mesh, Material.FromData(figure.Material, _ => figure.AnimTexture), figure.ClipNames,
            sword.Mesh, SwordMaterialFrom(sword.Material));
    }

    /// <summary>The art from the "characters" art bundle, where the packer stores the baked files as they are.</summary>
    public static CrowdArt FromBundle(AssetBundle bundle) =>
        FromFiles(name => bundle.LoadAsset<TextAsset>(name)?.Bytes ?? throw new InvalidDataException($"bundle '{bundle.Name}' has no '{name}'"));

    /// <summary>The art loaded from the "characters" bundle of an opened package; addresses drop the files' ".bytes".</summary>
    public static CrowdArt FromPackage(Engine.Packages.ContentPackage package) => FromFiles(name =>
    {
        var address = name.EndsWith(".bytes", StringComparison.Ordinal) ? name[..^".bytes".Length] : name;
        var handle = package.LoadAssetSync<TextAsset>(address);
        try
        {
            return handle.GetAssetObject<TextAsset>()?.Bytes ?? throw new InvalidDataException($"package '{package.Name}' has no '{address}': {handle.LastError}");
        }
        finally
        {
            handle.Release();
        }
    });

    private static CrowdArt FromFiles(Func<string, byte[]> read)
    {
        string Text(string name) => System.Text.Encoding.UTF8.GetString(read(name));
        var figure = DemoArt.CharacterName;
        var sword = DemoArt.WeaponName;
        var figureData = MaterialData.FromJson(Text(figure + BakeOutput.MaterialExtension));
        var textures = figureData.Textures.Values.Distinct().ToDictionary(n => n, n => FloatTextureFile.Read(read(n)));
        var figureMaterial = Material.FromData(figureData, name => textures.GetValueOrDefault(name));
        var clips = System.Text.Json.JsonSerializer.Deserialize<string[]>(Text(figure + BakeOutput.ClipsExtension))
            ?? throw new InvalidDataException("clip name list is empty");
        var swordMaterial = SwordMaterialFrom(MaterialData.FromJson(Text(sword + BakeOutput.MaterialExtension)));
        return new CrowdArt(MeshFile.Read(read(figure + BakeOutput.MeshExtension)), figureMaterial, clips,
            MeshFile.Read(read(sword + BakeOutput.MeshExtension)), swordMaterial);
    }

    private static Material SwordMaterialFrom(MaterialData data) => Material.FromData(data, _ => null);
}
