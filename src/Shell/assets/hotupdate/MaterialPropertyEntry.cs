namespace Game.Logic;

/// <summary>One property of a <see cref="MaterialDataAsset"/>, as tokens.</summary>
public sealed class MaterialPropertyEntry
{
    public string[] tokens = [];
}
