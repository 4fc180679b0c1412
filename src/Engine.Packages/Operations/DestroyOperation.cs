namespace Engine.Packages;

/// <summary>Ends a package's play mode: releases its handles, stops its downloads and unloads its bundles.</summary>
public sealed class DestroyOperation : PackageOperation
{
    private readonly ContentPackage package;

    internal DestroyOperation(ContentPackage package)
    {
        this.package = package;
    }

    private protected override void OnStartInternal()
    {
        package.DestroyNow();
        Finish(true);
    }

    private protected override void OnUpdateInternal()
    {
    }
}
