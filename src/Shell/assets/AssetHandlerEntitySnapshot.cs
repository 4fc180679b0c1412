namespace Game.Asset;

/// <summary>The asset cache at one moment, most used first.</summary>
public class AssetHandlerEntitySnapshot
{
    public List<AssetHandlerEntityData> Entities { get; } = [];
}
