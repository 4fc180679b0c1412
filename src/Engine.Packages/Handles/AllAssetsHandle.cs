namespace Engine.Packages;

/// <summary>All assets of the bundle that holds a location, in the bundle's order.</summary>
public sealed class AllAssetsHandle : HandleBase<AllAssetsHandle>
{
    internal AllAssetsHandle(LoadOperation operation)
        : base(operation)
    {
    }

    public IReadOnlyList<BundleAsset> AllAssetObjects => IsValid ? Operation.Assets : [];
}
