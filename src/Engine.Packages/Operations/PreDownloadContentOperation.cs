/*
 * Runs ManifestFetch.LoadAsync as background work and keeps the result without activating it, so
 * the package goes on using its current manifest. Once the operation has succeeded, the caller
 * creates a downloader from it to fill the cache for the coming version. A separate
 * UpdatePackageManifestOperation makes the switch.
 */
namespace Engine.Packages;

/// <summary>Fetches the manifest of a version that is not active, so its files can be downloaded ahead of the switch.</summary>
public sealed class PreDownloadContentOperation : WorkOperation<PackageManifest>
{
    private readonly ContentPackage package;
    private readonly string version;
    private readonly int timeoutSeconds;

    internal PreDownloadContentOperation(ContentPackage package, string version, int timeoutSeconds)
    {
        this.package = package;
        this.version = version;
        this.timeoutSeconds = timeoutSeconds;
    }

    public string PackageVersion => version;

    /// <summary>The verified manifest of the version once succeeded.</summary>
    public PackageManifest? Manifest { get; private set; }

    private protected override void OnStartInternal()
    {
        package.RequireInitialized();
        // Must precede the base start, because Work hands RootBudget to the fetch.
        SetRootBudget(timeoutSeconds);
        base.OnStartInternal();
    }

    private protected override string TimeoutMessage(TimeSpan after) =>
        $"package '{package.Name}': fetching the manifest of version {version} timed out after {after.TotalSeconds:0.#} s";

    private protected override Task<PackageManifest> Work(CancellationToken cancellation) => ManifestFetch.LoadAsync(package, version, RootBudget, cancellation);

    private protected override void OnWorkDone(PackageManifest result)
    {
        // Set before Finish, so that whoever is told of completion already finds the manifest.
        Manifest = result;
        Finish(true);
    }

    public PackageDownloader CreateResourceDownloader(int downloadingMaxNumber, int failedTryAgain) =>
        package.CreateDownloaderFor(RequireManifest(), null, downloadingMaxNumber, failedTryAgain);

    public PackageDownloader CreateResourceDownloader(string[] tags, int downloadingMaxNumber, int failedTryAgain) =>
        package.CreateDownloaderFor(RequireManifest(), tags, downloadingMaxNumber, failedTryAgain);

    /// <summary>
    /// Manifest is set only on success, so asking for a downloader while the fetch runs, or after
    /// it failed, throws here instead of building one from nothing.
    /// </summary>
    private PackageManifest RequireManifest() =>
        Manifest ?? throw new InvalidOperationException($"package '{package.Name}': the manifest of version {version} is not fetched yet");
}
