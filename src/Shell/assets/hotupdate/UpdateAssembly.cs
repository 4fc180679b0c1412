namespace Game.Logic;

/// <summary>An optional hot-update assembly that only clients of at least <see cref="aotVersion"/> may load.</summary>
public struct UpdateAssembly
{
    public int aotVersion;
    public string assemblyName;

    public UpdateAssembly(int aotVersion, string assemblyName)
    {
        this.aotVersion = aotVersion;
        this.assemblyName = assemblyName;
    }
}
