namespace Packer.Bake;

/// <summary>The demo's character art: writes the glTF sources and bakes them into one folder.</summary>
public static class DemoArt
{
    public const string CharacterName = "figure";
    public const string WeaponName = "sword";

    /// <summary>Attach ids the demo uses: 0 is the right hand, 1 the head.</summary>
    public static readonly string[] AttachBones = [DemoCharacter.RightHand, DemoCharacter.Head];

    public static IReadOnlyList<string> Generate(string directory, float framesPerSecond = 30)
    {
        Directory.CreateDirectory(directory);
        var written = new List<string>();
        var character = DemoCharacter.CreateCharacter();
        var weapon = DemoCharacter.CreateWeapon();
        var characterPath = Path.Combine(directory, CharacterName + ".glb");
        var weaponPath = Path.Combine(directory, WeaponName + ".glb");
        character.SaveGLB(characterPath);
        weapon.SaveGLB(weaponPath);
        written.Add(characterPath);
        written.Add(weaponPath);
        var options = new BakeOptions { FramesPerSecond = framesPerSecond, AttachBones = AttachBones };
        written.AddRange(BakeOutput.Write(AnimationBaker.Bake(character, CharacterName, options), directory));
        written.AddRange(BakeOutput.Write(AnimationBaker.Bake(weapon, WeaponName, options), directory));
        return written;
    }
}
