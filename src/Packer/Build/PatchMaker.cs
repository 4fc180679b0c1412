using System.Globalization;
using System.Security.Cryptography;
using Engine.Packages;
using Formats.Settings;

namespace Packer.Build;

/// <summary>
/// Writes, for each file of a new release that a recent version of the same bundle did not have, a patch from
/// each of those versions' files that the tree still holds: on the stored bytes, and on the opened form when
/// the file holds sealed assets; the smaller one that builds the new file exactly is kept, if it is smaller
/// than the rules' share of the file. Each patch is listed in the new manifest with its source, its own and
/// its result's size and hash.
/// </summary>
public sealed class PatchMaker
{
    private readonly PatchRules rules;
    private readonly PackerSealedFiles sealedFiles;

    public PatchMaker(PatchRules rules, BuildSettings settings)
    {
        this.rules = rules;
        sealedFiles = new PackerSealedFiles(settings);
    }

    /// <summary>Adds patches to <paramref name="manifest"/>'s bundles and returns the patch files to publish beside them.</summary>
    public IReadOnlyList<(string FileName, byte[] Bytes)> AddPatches(string packageFolder, PackageManifest manifest, IReadOnlyDictionary<string, byte[]> files)
    {
        var written = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var version = long.Parse(manifest.PackageVersion, NumberStyles.None, CultureInfo.InvariantCulture);
        var older = OlderManifests(packageFolder, manifest.PackageName, version).ToArray();
        foreach (var bundle in manifest.Bundles)
        {
            var target = files[bundle.FileName];
            var patches = new List<BundlePatch>();
            var seen = new HashSet<string>(StringComparer.Ordinal) { bundle.FileName };
            byte[]? targetForm = null;
            var opened = false;
            foreach (var old in older)
            {
                if (old.FindBundle(bundle.BundleName) is not { } previous || !seen.Add(previous.FileName) || previous.Encryption != bundle.Encryption
                    || ReadSource(packageFolder, previous) is not { } source)
                {
                    continue;
                }
                if (!opened)
                {
                    targetForm = sealedFiles.Unseal(target, bundle.Encryption);
                    opened = true;
                }
                if (Make(bundle, target, targetForm, previous, source) is { } made)
                {
                    patches.Add(made.Patch);
                    written[made.Patch.PatchFile] = made.Bytes;
                }
            }
            bundle.Patches = [.. patches];
        }
        return [.. written.Select(w => (w.Key, w.Value))];
    }

    private (BundlePatch Patch, byte[] Bytes)? Make(PackageBundle bundle, byte[] target, byte[]? targetForm, PackageBundle previous, byte[] source)
    {
        var limit = (long)Math.Floor(bundle.FileSize * rules.MaxRatio);
        (BundlePatch, byte[])? best = null;
        var stored = BinaryPatch.Create(source, target);
        if (stored.Length < limit && BinaryPatch.Apply(source, stored, target.Length).AsSpan().SequenceEqual(target))
        {
            best = (Describe(previous, stored, target, PatchForm.Stored), stored);
        }
        if (targetForm is not null && sealedFiles.Unseal(source, bundle.Encryption) is { } sourceForm)
        {
            var unsealed = BinaryPatch.Create(sourceForm, targetForm);
            // Kept only when the client's own steps (apply, seal again) give the published file byte for byte.
            if (unsealed.Length < Math.Min(limit, best?.Item2.Length ?? long.MaxValue)
                && sealedFiles.Reseal(BinaryPatch.Apply(sourceForm, unsealed, targetForm.Length), bundle.Encryption, source, sourceForm).AsSpan().SequenceEqual(target))
            {
                best = (Describe(previous, unsealed, targetForm, PatchForm.Unsealed), unsealed);
            }
        }
        return best;
    }

    private static BundlePatch Describe(PackageBundle previous, byte[] patch, byte[] result, PatchForm form) => new()
    {
        SourceFile = previous.FileName,
        SourceSize = previous.FileSize,
        SourceHash = previous.FileHash,
        PatchFile = Convert.ToHexStringLower(SHA256.HashData(patch))[..32] + PackageLayout.PatchExtension,
        PatchSize = patch.Length,
        PatchHash = Convert.ToHexStringLower(SHA256.HashData(patch)),
        ResultSize = result.Length,
        ResultHash = Convert.ToHexStringLower(SHA256.HashData(result)),
        Form = form,
    };

    /// <summary>The manifests of the newest earlier versions the tree holds, newest first.</summary>
    private IEnumerable<PackageManifest> OlderManifests(string folder, string package, long version)
    {
        var found = 0;
        for (var v = version - 1; v >= 1 && found < rules.Versions; v--)
        {
            var name = PackageLayout.ManifestFileName(package, v.ToString(CultureInfo.InvariantCulture));
            var path = Path.Combine(folder, name);
            if (!File.Exists(path))
            {
                continue;
            }
            PackageManifest manifest;
            try
            {
                manifest = PackageManifest.Parse(File.ReadAllBytes(path), name);
            }
            catch (PackageException)
            {
                continue;
            }
            found++;
            yield return manifest;
        }
    }

    /// <summary>The older file as its manifest describes it, or null when the tree no longer holds it whole.</summary>
    private static byte[]? ReadSource(string folder, PackageBundle previous)
    {
        var path = Path.Combine(folder, previous.FileName);
        if (!File.Exists(path) || new FileInfo(path).Length != previous.FileSize)
        {
            return null;
        }
        var bytes = File.ReadAllBytes(path);
        return Convert.ToHexStringLower(SHA256.HashData(bytes)).Equals(previous.FileHash, StringComparison.OrdinalIgnoreCase) ? bytes : null;
    }
}
