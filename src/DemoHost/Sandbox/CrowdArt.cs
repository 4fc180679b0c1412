using Engine;
using Game.Asset;
using Game.Logic;
using Packer.Bake;

namespace DemoHost.Sandbox;

/// <summary>The crowd's baked character and its sword, loaded through the asset facade as the game loads them.</summary>
public sealed class CrowdArt(BakedCharacter figure, Mesh sword, Material swordMaterial)
{
    /// <summary>Seconds the facade keeps the art cached once nothing uses it.</summary>
    public const int HoldTime = 30;

    public BakedCharacter Figure { get; } = figure;
    public Mesh Sword { get; } = sword;
    public Material SwordMaterial { get; } = swordMaterial;

    /// <summary>Where the sword's grip sits on the figure in its bind pose (the right hand).</summary>
    public static System.Numerics.Vector3 GripInBindPose => new(-0.25f, 0.91f, 0);

    /// <summary>The art baked in memory from the generated models, with no packages (benchmarks, and tests that build the crowd alone).</summary>
    public static CrowdArt Bake()
    {
        var options = new BakeOptions { AttachBones = DemoArt.AttachBones };
        var figure = AnimationBaker.Bake(DemoCharacter.CreateCharacter(), DemoArt.CharacterName, options);
        var sword = AnimationBaker.Bake(DemoCharacter.CreateWeapon(), DemoArt.WeaponName, options);
        var character = BakedCharacter.FromParts(figure.Name, figure.Mesh, Material.FromData(figure.Material, _ => figure.AnimTexture), figure.ClipNames);
        return new CrowdArt(character, sword.Mesh, Material.FromData(sword.Material, _ => null));
    }

    /// <summary>Loads the figure and the sword from the default package; calls back on the main thread, with null when a file is missing or unreadable (logged).</summary>
    public static void Load(Action<CrowdArt?> done)
    {
        BakedCharacter.Load(DemoArt.CharacterName, HoldTime, figure =>
        {
            if (figure is null)
            {
                done(null);
                return;
            }
            var meshAddress = DemoArt.WeaponName + BakedCharacter.MeshSuffix;
            var materialAddress = DemoArt.WeaponName + BakedCharacter.MaterialSuffix;
            AssetPackageManager.LoadAssetAsync<TextAsset>(meshAddress, HoldTime, mesh =>
                AssetPackageManager.LoadAssetAsync<TextAsset>(materialAddress, HoldTime, material =>
                {
                    try
                    {
                        var swordMesh = MeshFile.Read(mesh?.Bytes ?? throw new InvalidDataException($"'{meshAddress}' is not in the art packages"));
                        var swordMaterial = Material.FromData(MaterialData.FromJson(System.Text.Encoding.UTF8.GetString(
                            material?.Bytes ?? throw new InvalidDataException($"'{materialAddress}' is not in the art packages"))), _ => null);
                        done(new CrowdArt(figure, swordMesh, swordMaterial));
                    }
                    catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException or FormatException)
                    {
                        EngineLog.Error("sandbox: the sword did not load: " + e.Message);
                        done(null);
                    }
                }, 0), 0);
        });
    }
}
