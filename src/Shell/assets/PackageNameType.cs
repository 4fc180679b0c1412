namespace Game.Asset;

/// <summary>The content packages of the game.</summary>
public static class PackageNameType
{
    /// <summary>First package, brought up on its own before everything else; can fall back to the copy inside the application.</summary>
    public static readonly string Init = "GameInit";

    /// <summary>Scripts, schemas, hot-update assemblies and language data; always from the network location.</summary>
    public static readonly string Data = "GameData";

    /// <summary>Art, stored encrypted; the default package of loads that name none.</summary>
    public static readonly string Art = "GameArt";

    /// <summary>Files used by path rather than as engine assets.</summary>
    public static readonly string Raw = "GameRaw";

    /// <summary>Declared for the game's code; the shell never loads it.</summary>
    public static readonly string Mini = "GameMini";
}
