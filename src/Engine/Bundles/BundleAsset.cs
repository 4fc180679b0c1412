using System.ComponentModel;

namespace Engine;

/// <summary>An asset loaded from a bundle. Unloading the bundle with its objects releases the asset's data.</summary>
[Description("A loaded asset, owned by the bundle and the asset cache; IsAlive turns false once its bundle is unloaded; never keep one past the release of its load.")]
public abstract class BundleAsset
{
    protected BundleAsset(string name)
    {
        Name = name;
    }

    /// <summary>The asset's name inside its bundle.</summary>
    public string Name { get; }

    public abstract AssetType Type { get; }

    /// <summary>False once the owning bundle was unloaded together with its objects.</summary>
    public bool IsAlive { get; private set; } = true;

    internal void Release()
    {
        IsAlive = false;
        OnRelease();
    }

    protected virtual void OnRelease()
    {
    }

    public override string ToString() => $"{Type} '{Name}'";
}
