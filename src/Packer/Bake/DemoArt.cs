namespace Packer.Bake;

/// <summary>The demo's character art: writes the glTF sources and bakes them into one folder.</summary>
public static class DemoArt
{
    public const string CharacterName = "figure";
    public const string WeaponName = "sword";

    /// <summary>Attach ids the demo uses: 0 is the right hand, 1 the head.</summary>
    public static readonly string[] AttachBones = [DemoCharacter.RightHand, DemoCharacter.Head];

    /// <summary>Bakes the demo models into directory; their glTF sources go to sourcesDirectory when one is given.</summary>
    public static IReadOnlyList<string> Generate(string directory, float framesPerSecond = 30, string? sourcesDirectory = null)
    {
        Directory.CreateDirectory(directory);
        var written = new List<string>();
        var character = DemoCharacter.CreateCharacter();
        var weapon = DemoCharacter.CreateWeapon();
        if (sourcesDirectory != null)
        {
            Directory.CreateDirectory(sourcesDirectory);
            var characterPath = Path.Combine(sourcesDirectory, CharacterName + ".glb");
            var weaponPath = Path.Combine(sourcesDirectory, WeaponName + ".glb");
            character.SaveGLB(characterPath);
            weapon.SaveGLB(weaponPath);
            written.Add(characterPath);
            written.Add(weaponPath);
        }
        var options = new BakeOptions { FramesPerSecond = framesPerSecond, AttachBones = AttachBones };
        written.AddRange(BakeOutput.Write(AnimationBaker.Bake(character, CharacterName, options), directory));
        written.AddRange(BakeOutput.Write(AnimationBaker.Bake(weapon, WeaponName, options), directory));
        return written;
    }
}
