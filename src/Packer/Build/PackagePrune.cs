using System.Globalization;
using Engine.Packages;

namespace Packer.Build;

/// <summary>
/// Removes old versions from a CDN tree: every version but the newest <c>keep</c> up to the current one loses
/// its manifest and signature, and every stored file (bundle, raw file, patch) that only those versions named
/// goes with them. Whatever a kept manifest names stays, and so does any file no manifest names (it is not
/// this command's to judge). Manifests go first, so no reader finds a version whose files are gone.
/// </summary>
public sealed class PackagePrune
{
    private readonly string outputRoot;

    public PackagePrune(string outputRoot)
    {
        this.outputRoot = outputRoot;
    }

    public sealed record Result(string PackageName, IReadOnlyList<long> Kept, IReadOnlyList<long> Removed, int Files, long Bytes);

    public IReadOnlyList<Result> Prune(IReadOnlyList<string> packages, int keep)
    {
        if (keep < 1)
        {
            throw new BuildException("--keep must be 1 or more: the current version always stays");
        }
        if (packages.Count == 0)
        {
            throw new BuildException($"{outputRoot} holds no package (a folder with a version file)");
        }
        // Everything is read and checked before anything is removed.
        var plans = packages.Select(p => Plan(p, keep)).ToArray();
        return [.. plans.Select(Apply)];
    }

    private sealed record PrunePlan(string Package, string Folder, IReadOnlyList<long> Kept, IReadOnlyList<long> Removed, IReadOnlyList<string> Files);

    private PrunePlan Plan(string package, int keep)
    {
        var folder = Path.Combine(outputRoot, package);
        var versionFile = Path.Combine(folder, PackageLayout.VersionFileName(package));
        if (!File.Exists(versionFile) || !long.TryParse(File.ReadAllText(versionFile).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var current))
        {
            throw new BuildException($"package '{package}': {versionFile} does not hold a version number");
        }
        var prefix = package + "_";
        var versions = Directory.EnumerateFiles(folder, prefix + "*.manifest")
            .Select(p => Path.GetFileName(p)[prefix.Length..^".manifest".Length])
            .Select(v => long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1)
            .Where(v => v >= 0)
            .Order()
            .ToArray();
        if (!versions.Contains(current))
        {
            throw new BuildException($"package '{package}': the current version {current} has no manifest in {folder}");
        }
        // Versions above the current one are what a killed build left; nothing points at them.
        var kept = versions.Where(v => v <= current).TakeLast(keep).ToArray();
        var removed = versions.Except(kept).ToArray();
        var needed = new HashSet<string>(kept.SelectMany(v => Names(folder, package, v, mustRead: true)), StringComparer.Ordinal);
        var files = removed.SelectMany(v => Names(folder, package, v, mustRead: false)).Distinct(StringComparer.Ordinal).Where(n => !needed.Contains(n)).ToArray();
        return new PrunePlan(package, folder, kept, removed, files);
    }

    /// <summary>The stored files a version names: its bundles and raw files and its patches.</summary>
    private static IEnumerable<string> Names(string folder, string package, long version, bool mustRead)
    {
        var name = PackageLayout.ManifestFileName(package, version.ToString(CultureInfo.InvariantCulture));
        PackageManifest manifest;
        try
        {
            manifest = PackageManifest.Parse(File.ReadAllBytes(Path.Combine(folder, name)), name);
        }
        catch (PackageException e)
        {
            // What an unreadable kept version needs cannot be known, so nothing may go; an unreadable old one names nothing.
            if (mustRead)
            {
                throw new BuildException($"package '{package}': {e.Message}; nothing was removed");
            }
            return [];
        }
        return manifest.Bundles.SelectMany(b => b.Patches.Select(p => p.PatchFile).Prepend(b.FileName));
    }

    private static Result Apply(PrunePlan plan)
    {
        foreach (var v in plan.Removed)
        {
            var version = v.ToString(CultureInfo.InvariantCulture);
            File.Delete(Path.Combine(plan.Folder, PackageLayout.SignatureFileName(plan.Package, version)));
            File.Delete(Path.Combine(plan.Folder, PackageLayout.ManifestFileName(plan.Package, version)));
        }
        var count = 0;
        long bytes = 0;
        foreach (var name in plan.Files)
        {
            var file = new FileInfo(Path.Combine(plan.Folder, name));
            if (file.Exists)
            {
                bytes += file.Length;
                count++;
                file.Delete();
            }
        }
        return new Result(plan.Package, plan.Kept, plan.Removed, count, bytes);
    }
}
