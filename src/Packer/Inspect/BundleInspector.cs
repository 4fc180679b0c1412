/*
 * Opens an asset bundle in whichever of three stored forms it loads from, then reports its CRC and
 * one row per asset. Open settles the form and returns it with the loaded bundle; Inspect then
 * loads the assets one by one to describe them. A bundle that opens in no form fails the whole
 * inspection, while an asset that does not load only marks its own row.
 */
using System.Globalization;
using Engine;
using Packer.Common;

namespace Packer.Inspect;

/// <summary>Asset bundles, plain or stored with the filler prefix or the XOR scheme of the settings: the CRC and every asset.</summary>
public sealed class BundleInspector : IInspectHandler
{
    public string Kind => "bundle";

    public int Order => 6;

    public InspectReport Inspect(InspectInput input)
    {
        var name = Path.GetFileName(input.Path);
        var (bundle, stored) = Open(input, name);
        var report = new InspectReport(Kind)
            .Fact("file", input.Path)
            .Fact("stored as", stored)
            .Fact("bytes", input.Bytes.Length)
            .Fact("crc", bundle.Crc.ToString("x8", CultureInfo.InvariantCulture))
            .Fact("assets", bundle.AssetNames.Count);
        report.Columns.AddRange(["asset", "type", "detail"]);
        // Ordinal order keeps the listing the same across machines and cultures, so two reports
        // can be compared.
        foreach (var assetName in bundle.AssetNames.Order(StringComparer.Ordinal))
        {
            string detail;
            // The catch sits inside the loop so that one damaged asset still leaves the others
            // listed.
            try
            {
                detail = bundle.LoadAsset(assetName) switch
                {
                    TextAsset t => $"{t.Bytes.Length} bytes",
                    TextureAsset t => $"{t.Width}x{t.Height}",
                    SpriteAsset s => $"{s.Width}x{s.Height} of {s.Texture.Name}",
                    MaterialAsset m => $"shader {m.Shader}",
                    ShaderAsset s => s.ShaderName,
                    MeshAsset m => $"{m.VertexCount} vertices, {m.Indices.Length / 3} triangles",
                    PrefabAsset p => $"root {p.Root.Name}, {p.Root.Children.Count} children",
                    DataAsset d => $"{d.Json.Length} chars of JSON",
                    _ => "",
                };
            }
            catch (AssetBundleException e)
            {
                detail = "BROKEN: " + e.Message;
            }
            report.Rows.Add([assetName, bundle.GetAssetType(assetName)?.ToString() ?? "?", detail]);
        }
        // Reached only after the rows hold plain strings, so nothing in the report still needs the
        // loaded assets.
        bundle.Unload(true);
        return report;
    }

    /// <summary>
    /// Tries the plain form first because it needs no settings, then the filler prefix, then XOR.
    /// Each AssetBundleException is kept and the next form tried; if none loads, the messages are
    /// joined into a PackerException, a type CommandRunner.IsUserFacing lists, unlike
    /// AssetBundleException.
    /// </summary>
    private static (AssetBundle Bundle, string Stored) Open(InspectInput input, string name)
    {
        var errors = new List<string>();
        try
        {
            return (AssetBundle.LoadFromMemory(input.Bytes, name), "plain bundle");
        }
        catch (AssetBundleException e)
        {
            errors.Add(e.Message);
        }
        if (input.Settings is { } settings)
        {
            // The offset is capped at the file length, so a short file yields an empty slice and
            // not a range error: with an offset of 64 and a 40-byte file the slice starts at 40.
            var offset = (int)Math.Min(settings.BundleOffset, (uint)input.Bytes.Length);
            try
            {
                return (AssetBundle.LoadFromMemory(input.Bytes[offset..], name), $"behind {settings.BundleOffset} filler bytes");
            }
            catch (AssetBundleException e)
            {
                errors.Add(e.Message);
            }
            // XOR is its own inverse, so applying the key again restores the bytes: with key 0x5A,
            // a stored 0x55 becomes 0x0F. It covers the file from its first byte, with no filler
            // skipped.
            var xored = input.Bytes.Select(b => (byte)(b ^ settings.StreamKey)).ToArray();
            try
            {
                return (AssetBundle.LoadFromMemory(xored, name), "XORed with the stream key");
            }
            catch (AssetBundleException e)
            {
                errors.Add(e.Message);
            }
        }
        else
        {
            errors.Add("pass --settings to open bundles stored encrypted");
        }
        // Different attempts often fail with the same words, so repeated messages are shown once.
        throw new PackerException(string.Join("; ", errors.Distinct()));
    }
}
