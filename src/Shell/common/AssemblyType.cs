namespace Game.Logic;

/// <summary>The game's hot-update assemblies.</summary>
public enum AssemblyType
{
    Bussiness = 0,
    BussinessData = 1,
    GameCore = 2,
    GameAsset = 3,
    GameComponent = 4,
}
