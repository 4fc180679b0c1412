namespace Engine.Packages;

/// <summary>Unloads bundles nobody holds; each loop can free bundles that only the previous loop's bundles held.</summary>
public sealed class UnloadUnusedAssetsOperation : PackageOperation
{
    private readonly ContentPackage package;
    private readonly int loopCount;

    internal UnloadUnusedAssetsOperation(ContentPackage package, int loopCount)
    {
        this.package = package;
        this.loopCount = Math.Max(1, loopCount);
    }

    /// <summary>Bundles unloaded, once done.</summary>
    public int UnloadedBundles { get; private set; }

    private protected override void OnStartInternal()
    {
        for (var i = 0; i < loopCount; i++)
        {
            var n = package.UnloadUnusedBundles();
            UnloadedBundles += n;
            if (n == 0)
            {
                break;
            }
        }
        Finish(true);
    }

    private protected override void OnUpdateInternal()
    {
    }
}
