namespace Engine.Packages;

/// <summary>Makes a version's manifest the active one; on any failure the previous manifest stays active.</summary>
public sealed class UpdatePackageManifestOperation : WorkOperation<PackageManifest>
{
    private readonly ContentPackage package;
    private readonly string version;
    private readonly int timeoutSeconds;
    private readonly bool allowRollback;

    internal UpdatePackageManifestOperation(ContentPackage package, string version, int timeoutSeconds, bool allowRollback)
    {
        this.package = package;
        this.version = version;
        this.timeoutSeconds = timeoutSeconds;
        this.allowRollback = allowRollback;
    }

    public string PackageVersion => version;

    private protected override void OnStartInternal()
    {
        package.RequireInitialized();
        SetRootBudget(timeoutSeconds);
        base.OnStartInternal();
    }

    private protected override string TimeoutMessage(TimeSpan after) =>
        $"package '{package.Name}': the manifest update to version {version} timed out after {after.TotalSeconds:0.#} s";

    private protected override async Task<PackageManifest> Work(CancellationToken cancellation)
    {
        // The cache never goes back on a version file's or an ordinary caller's word. The version server's
        // word is unsigned too, so it is followed down only to a version the team marked, signed, as a
        // rollback target (and the manifest it names is still verified like any other).
        if (package.Cache?.RefuseDowngrade(version) is { } refused)
        {
            if (!allowRollback)
            {
                throw new PackageException(refused);
            }
            var floor = package.Cache.HighestAcceptedVersion!.Value;
            await RollbackMarkFetch.RequireAsync(package, version, floor, RootBudget, cancellation).ConfigureAwait(false);
            PackageSystem.Warn($"package '{package.Name}': rolled back to version {version} (the floor was {floor}), as the team's signed rollback mark allows");
        }
        return await ManifestFetch.LoadAsync(package, version, RootBudget, cancellation).ConfigureAwait(false);
    }

    private protected override void OnWorkDone(PackageManifest result)
    {
        try
        {
            package.Cache?.Accept(result.PackageVersion, allowRollback);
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
