namespace Engine.Packages;

/// <summary>Makes a version's manifest the active one; on any failure the previous manifest stays active.</summary>
public sealed class UpdatePackageManifestOperation : WorkOperation<PackageManifest>
{
    private readonly ContentPackage package;
    private readonly string version;
    private readonly int timeoutSeconds;

    internal UpdatePackageManifestOperation(ContentPackage package, string version, int timeoutSeconds)
    {
        this.package = package;
        this.version = version;
        this.timeoutSeconds = timeoutSeconds;
    }

    public string PackageVersion => version;

    private protected override void OnStartInternal()
    {
        package.RequireInitialized();
        SetTimeout(timeoutSeconds);
        base.OnStartInternal();
    }

    private protected override string TimeoutMessage(TimeSpan after) =>
        $"package '{package.Name}': the manifest update to version {version} timed out after {after.TotalSeconds:0.#} s";

    private protected override Task<PackageManifest> Work(CancellationToken cancellation)
    {
        // Whoever names the version (the CDN's version file, the version server), the cache never goes back.
        if (package.Cache?.RefuseDowngrade(version) is { } refused)
        {
            throw new PackageException(refused);
        }
        return ManifestFetch.LoadAsync(package, version, cancellation);
    }

    private protected override void OnWorkDone(PackageManifest result)
    {
        try
        {
            package.Cache?.Accept(result.PackageVersion);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Finish(false, $"package '{package.Name}': version {result.PackageVersion} cannot be recorded in the cache at {package.Cache!.Root}: {e.Message}");
            return;
        }
        package.Activate(result);
        Finish(true);
    }
}
