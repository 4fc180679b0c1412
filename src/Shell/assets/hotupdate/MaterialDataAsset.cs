namespace Game.Logic;

/// <summary>A material description for the game's code; the shell defines it and never reads it.</summary>
public sealed class MaterialDataAsset
{
    public string type = "Material";
    public string? shaderKey;
    public string? shaderFileName;
    public List<MaterialPropertyEntry> propertyTokenList = [];
}
