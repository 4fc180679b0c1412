namespace Engine.Packages;

public sealed class AssetHandle : HandleBase<AssetHandle>
{
    internal AssetHandle(LoadOperation operation)
        : base(operation)
    {
    }

    /// <summary>The loaded asset; null while loading, after a failure and after release.</summary>
    public BundleAsset? AssetObject => IsValid && Operation.Assets.Count > 0 ? Operation.Assets[0] : null;

    public T? GetAssetObject<T>()
        where T : BundleAsset => AssetObject as T;
}
