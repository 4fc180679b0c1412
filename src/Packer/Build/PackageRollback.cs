using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine.Packages;

namespace Packer.Build;

/// <summary>
/// Puts an earlier release back out as a new version: its manifest, with the next version number, signed
/// again and published with its version file. The bundles are the ones already in the tree (stored names
/// follow the content); the only new files are patches toward them from the newest versions (the ones
/// clients hold), made as a build makes them. Clients, which never go back on a CDN's word, move forward
/// to the old content. Beside it goes a signed rollback mark for the old version, the one word that lets a
/// version server send devices back to that version itself.
/// </summary>
public sealed class PackageRollback
{
    private readonly string outputRoot;
    private readonly ECDsa? signingKey;
    private readonly string publicKey;
    private readonly PatchMaker? patches;

    public PackageRollback(string outputRoot, ECDsa? signingKey, string publicKey, PatchMaker? patches = null)
    {
        this.outputRoot = outputRoot;
        this.signingKey = signingKey;
        this.publicKey = publicKey;
        this.patches = patches;
    }

    private byte[] Sign(byte[] bytes) => Encoding.ASCII.GetBytes(Convert.ToBase64String(ManifestSigner.Sign(bytes, signingKey!)));

    /// <summary>Every package of the tree (a folder with a version file), in name order.</summary>
    public IReadOnlyList<string> Packages() => Directory.Exists(outputRoot)
        ? [.. Directory.EnumerateDirectories(outputRoot).Select(Path.GetFileName).OfType<string>()
            .Where(p => File.Exists(Path.Combine(outputRoot, p, PackageLayout.VersionFileName(p)))).Order(StringComparer.Ordinal)]
        : [];

    public IReadOnlyList<PackageBuildResult> RollBack(IReadOnlyList<string> packages, long toVersion)
    {
        if (packages.Count == 0)
        {
            throw new BuildException($"{outputRoot} holds no package (a folder with a version file)");
        }
        // Everything is checked before anything is written.
        var releases = packages.Select(p => Prepare(p, toVersion)).ToArray();
        new ReleasePublisher(outputRoot).Publish(releases);
        return [.. releases.Select(r => r.Result(0))];
    }

    private PackageRelease Prepare(string package, long toVersion)
    {
        var folder = Path.Combine(outputRoot, package);
        var versionFile = Path.Combine(folder, PackageLayout.VersionFileName(package));
        if (!File.Exists(versionFile) || !long.TryParse(File.ReadAllText(versionFile).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var current))
        {
            throw new BuildException($"package '{package}': {versionFile} does not hold a version number");
        }
        if (toVersion >= current)
        {
            throw new BuildException($"package '{package}': version {toVersion} is not older than the current version {current}");
        }
        var old = PackageLayout.ManifestFileName(package, toVersion.ToString(CultureInfo.InvariantCulture));
        var oldPath = Path.Combine(folder, old);
        if (!File.Exists(oldPath))
        {
            throw new BuildException($"package '{package}': version {toVersion} has no manifest {oldPath}");
        }
        var bytes = File.ReadAllBytes(oldPath);
        if (publicKey.Length > 0)
        {
            // Only content this team signed goes back out under a new signature.
            var sigPath = Path.Combine(folder, PackageLayout.SignatureFileName(package, toVersion.ToString(CultureInfo.InvariantCulture)));
            if (!File.Exists(sigPath) || !ManifestSigner.Verify(bytes, Convert.FromBase64String(File.ReadAllText(sigPath).Trim()), publicKey))
            {
                throw new BuildException($"package '{package}': the manifest of version {toVersion} does not verify with the settings' public key");
            }
        }
        PackageManifest manifest;
        try
        {
            manifest = PackageManifest.Parse(bytes, old);
        }
        catch (PackageException e)
        {
            throw new BuildException($"package '{package}': {e.Message}");
        }
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var b in manifest.Bundles)
        {
            var file = new FileInfo(Path.Combine(folder, b.FileName));
            if (!file.Exists || file.Length != b.FileSize)
            {
                throw new BuildException($"package '{package}': version {toVersion} needs '{b.FileName}' ({b.FileSize} bytes), which the tree no longer holds whole; build that content again instead");
            }
            if (patches is not null)
            {
                files[b.FileName] = File.ReadAllBytes(file.FullName);
            }
        }
        var version = (current + 1).ToString(CultureInfo.InvariantCulture);
        manifest.PackageVersion = version;
        // The old release's patches start from versions before it; the clients to serve now hold the newest ones.
        foreach (var b in manifest.Bundles)
        {
            b.Patches = [];
        }
        var patchFiles = patches?.AddPatches(folder, manifest, files) ?? [];
        var manifestBytes = manifest.ToJsonBytes();
        var documents = new List<(string FileName, byte[] Bytes)> { (PackageLayout.ManifestFileName(package, version), manifestBytes) };
        // The mark lets a version server send devices back to the old version itself; it holds for devices up to
        // the version published here, never for ones that later take a newer release.
        var target = toVersion.ToString(CultureInfo.InvariantCulture);
        var markBytes = new RollbackMark(package, toVersion, current + 1).ToJsonBytes();
        documents.Add((PackageLayout.RollbackMarkFileName(package, target), markBytes));
        if (signingKey is not null)
        {
            documents.Add((PackageLayout.SignatureFileName(package, version), Sign(manifestBytes)));
            documents.Add((PackageLayout.RollbackMarkSignatureFileName(package, target), Sign(markBytes)));
        }
        return new PackageRelease(new PackageRule { Name = package }, version, patchFiles, documents) { PatchCount = patchFiles.Count };
    }
}
