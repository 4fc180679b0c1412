/*
 * Supplies a crowd figure with its clip names, and a sword, each as a mesh with a material. Load
 * chooses between reading baked files and baking in memory by testing for one file, and both
 * routes end in the private constructor, so an instance is complete from the start and its
 * properties cannot be set later.
 */
using Engine;
using Packer.Bake;

namespace Player.Sandbox;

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
        // The character's .animtex stands for the whole set: once it exists, a missing mesh,
        // material or clip file throws from FromFolder instead of falling back to baking.
        if (folder != null && File.Exists(Path.Combine(folder, DemoArt.CharacterName + ".animtex")))
        {
            return FromFolder(folder);
        }
        var options = new BakeOptions { AttachBones = DemoArt.AttachBones };
        var figure = AnimationBaker.Bake(DemoCharacter.CreateCharacter(), DemoArt.CharacterName, options);
        var sword = AnimationBaker.Bake(DemoCharacter.CreateWeapon(), DemoArt.WeaponName, options);
        // The lookup ignores which texture the material asks for and answers with the baked
        // animation texture; FromFolder does the same with the texture it read.
        return new CrowdArt(figure.Mesh, Material.FromData(figure.Material, _ => figure.AnimTexture), figure.ClipNames,
            sword.Mesh, SwordMaterialFrom(sword.Material));
    }

    private static CrowdArt FromFolder(string folder)
    {
        string PathOf(string file) => Path.Combine(folder, file);
        var texture = FloatTextureFile.Read(File.ReadAllBytes(PathOf(DemoArt.CharacterName + ".animtex")));
        var figureMaterial = Material.FromData(MaterialData.FromJson(File.ReadAllText(PathOf(DemoArt.CharacterName + ".mat.json"))), _ => texture);
        // A file holding the JSON word null ends in this exception; an empty array passes and
        // gives a figure without clip names.
        var clips = System.Text.Json.JsonSerializer.Deserialize<string[]>(File.ReadAllText(PathOf(DemoArt.CharacterName + ".clips.json")))
            ?? throw new InvalidDataException("clip name list is empty");
        var swordMaterial = SwordMaterialFrom(MaterialData.FromJson(File.ReadAllText(PathOf(DemoArt.WeaponName + ".mat.json"))));
        return new CrowdArt(MeshFile.Read(File.ReadAllBytes(PathOf(DemoArt.CharacterName + ".mesh"))), figureMaterial, clips,
            MeshFile.Read(File.ReadAllBytes(PathOf(DemoArt.WeaponName + ".mesh"))), swordMaterial);
    }

    /// <summary>
    /// Each texture lookup is answered with null, so the sword needs no texture file on either
    /// route.
    /// </summary>
    private static Material SwordMaterialFrom(MaterialData data) => Material.FromData(data, _ => null);
}
