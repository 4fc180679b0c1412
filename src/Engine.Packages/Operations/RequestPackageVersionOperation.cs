using System.Globalization;
using System.Text;

namespace Engine.Packages;

/// <summary>Asks where the package lives for its current version: the remote version file, or the shipped one offline.</summary>
public sealed class RequestPackageVersionOperation : WorkOperation<string>
{
    private readonly ContentPackage package;
    private readonly bool appendTimeTicks;
    private readonly int timeoutSeconds;

    internal RequestPackageVersionOperation(ContentPackage package, bool appendTimeTicks, int timeoutSeconds)
    {
        this.package = package;
        this.appendTimeTicks = appendTimeTicks;
        this.timeoutSeconds = timeoutSeconds;
    }

    /// <summary>The version text once succeeded; "" otherwise.</summary>
    public string PackageVersion { get; private set; } = "";

    private protected override void OnStartInternal()
    {
        package.RequireInitialized();
        SetRootBudget(timeoutSeconds);
        base.OnStartInternal();
    }

    private protected override string TimeoutMessage(TimeSpan after) =>
        $"package '{package.Name}': the version request timed out after {after.TotalSeconds:0.#} s";

    private protected override async Task<string> Work(CancellationToken cancellation)
    {
        var fileName = PackageLayout.VersionFileName(package.Name);
        if (package.Editor is not null)
        {
            return EditorFileSystem.SimulatedVersion;
        }
        if (package.Cache is { RemoteServices: { } remote } cache)
        {
            // The CDN may cache the version file; a time tick in the query makes every request distinct.
            var query = appendTimeTicks ? "?t=" + PackageSystem.Clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) : "";
            return await RemoteFetch.FromEitherRootAsync(remote, fileName, RootBudget, async (url, ct) =>
            {
                var text = Read((await RemoteFetch.GetAsync(url(fileName) + query, 1024, false, ct).ConfigureAwait(false))!);
                // A root that lags behind (a stale mirror) is refused like a broken one: the other may be current.
                if (cache.RefuseDowngrade(text) is { } refused)
                {
                    throw new PackageException($"{url(fileName)}: {refused}");
                }
                return text;
            }, cancellation).ConfigureAwait(false);
        }
        var path = Path.Combine(package.Builtin!.Root, fileName);
        if (!File.Exists(path))
        {
            throw new PackageException($"package '{package.Name}': no version file '{fileName}' inside the application");
        }
        return Read(await File.ReadAllBytesAsync(path, cancellation).ConfigureAwait(false));
    }

    private string Read(byte[] bytes)
    {
        string version;
        try
        {
            version = new UTF8Encoding(false, true).GetString(bytes).Trim();
        }
        catch (DecoderFallbackException)
        {
            throw new PackageException($"package '{package.Name}': the version file is not text");
        }
        ManifestReader.CheckVersionText(package.Name, version);
        return version;
    }

    private protected override void OnWorkDone(string result)
    {
        PackageVersion = result;
        Finish(true);
    }
}
