namespace Engine.Packages;

public sealed class AssetHandle : HandleBase
{
    internal AssetHandle(LoadOperation operation)
        : base(operation)
    {
        operation.Completed += _ => completed?.Invoke(this);
    }

    private event Action<AssetHandle>? completed;

    /// <summary>Called once on the main thread when the load is done; added later it is called at once.</summary>
    public event Action<AssetHandle> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
            }
            else
            {
                completed += value;
            }
        }
        remove => completed -= value;
    }

    /// <summary>The loaded asset; null while loading, after a failure and after release.</summary>
    public BundleAsset? AssetObject => IsValid ? Operation.Assets.FirstOrDefault() : null;

    public T? GetAssetObject<T>()
        where T : BundleAsset => AssetObject as T;
}
