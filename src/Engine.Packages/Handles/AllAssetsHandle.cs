namespace Engine.Packages;

/// <summary>All assets of the bundle that holds a location, in the bundle's order.</summary>
public sealed class AllAssetsHandle : HandleBase
{
    internal AllAssetsHandle(LoadOperation operation)
        : base(operation)
    {
        operation.Completed += _ => completed?.Invoke(this);
    }

    private event Action<AllAssetsHandle>? completed;

    public event Action<AllAssetsHandle> Completed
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

    public IReadOnlyList<BundleAsset> AllAssetObjects => IsValid ? Operation.Assets : [];
}
