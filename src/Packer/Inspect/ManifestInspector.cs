/*
 * Turns a package manifest into a report: Inspect parses the bytes, adds totals as facts, then
 * writes one table row per bundle. Signature looks for the signature file in the manifest's folder
 * and returns its state as text, so a missing or failing signature is one more fact and the report
 * still comes out. No state is kept between calls.
 */
using System.Globalization;
using System.Text;
using Engine.Packages;
using Packer.Common;

namespace Packer.Inspect;

/// <summary>Package manifests: package, version, whether the signature beside it verifies, and every file with its tags.</summary>
public sealed class ManifestInspector : IInspectHandler
{
    public string Kind => "manifest";

    /// <summary>
    /// Lower than the script table handler's 10, so without --kind a manifest is tried first.
    /// </summary>
    public int Order => 5;

    public InspectReport Inspect(InspectInput input)
    {
        PackageManifest manifest;
        try
        {
            manifest = PackageManifest.Parse(input.Bytes, Path.GetFileName(input.Path));
        }
        catch (PackageException e)
        {
            // Inspector moves on to the next handler only for exceptions that
            // CommandRunner.IsUserFacing accepts, so the parse failure is rethrown as the packer's
            // own type.
            throw new PackerException(e.Message);
        }
        var report = new InspectReport(Kind)
            .Fact("file", input.Path)
            .Fact("package", manifest.PackageName)
            .Fact("version", manifest.PackageVersion)
            .Fact("signature", Signature(input, manifest))
            .Fact("files", manifest.Bundles.Count)
            .Fact("assets", manifest.Assets.Count)
            .Fact("bytes", manifest.Bundles.Sum(b => b.FileSize))
            .Fact("patches", $"{manifest.Bundles.Sum(b => b.Patches.Length)} ({manifest.Bundles.Sum(b => b.Patches.Sum(p => p.PatchSize))} bytes)");
        report.Columns.AddRange(["bundle", "file", "size", "crc", "stored", "tags", "depends on", "assets", "patches (from file: bytes)"]);
        foreach (var b in manifest.Bundles)
        {
            // Cells follow the order of Columns. Dependencies are indexes into manifest.Bundles,
            // and a patch shows at most eight characters of its source file: "ab12cd34ef" with
            // 2048 bytes gives "ab12cd34: 2048".
            report.Rows.Add([
                b.BundleName,
                b.FileName,
                b.FileSize.ToString(CultureInfo.InvariantCulture),
                b.IsRaw ? "-" : b.Crc.ToString("x8", CultureInfo.InvariantCulture),
                b.IsRaw ? "raw" : b.Encryption.ToString().ToLowerInvariant(),
                string.Join(",", b.Tags),
                string.Join(",", b.Dependencies.Select(d => manifest.Bundles[d].BundleName)),
                manifest.GetAssetsOfBundle(b).Count.ToString(CultureInfo.InvariantCulture),
                string.Join(", ", b.Patches.Select(p => $"{p.SourceFile[..Math.Min(8, p.SourceFile.Length)]}: {p.PatchSize}{(p.Form == PatchForm.Unsealed ? " unsealed" : "")}")),
            ]);
        }
        return report;
    }

    private static string Signature(InspectInput input, PackageManifest manifest)
    {
        // The name is built from the package and version inside the manifest, so a renamed
        // manifest still finds its signature.
        var sigPath = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(input.Path))!, PackageLayout.SignatureFileName(manifest.PackageName, manifest.PackageVersion));
        if (!File.Exists(sigPath))
        {
            return "none";
        }
        if (input.Settings is not { VerifiesManifests: true } settings)
        {
            return "present (pass --settings to verify it)";
        }
        try
        {
            var raw = Convert.FromBase64String(Encoding.ASCII.GetString(File.ReadAllBytes(sigPath)).Trim());
            // Checked over the file's bytes as read, not over the parsed manifest.
            return ManifestSigner.Verify(input.Bytes, raw, settings.ManifestPublicKey) ? "verifies" : "DOES NOT VERIFY";
        }
        catch (FormatException)
        {
            return "DOES NOT VERIFY (not base64)";
        }
    }
}
