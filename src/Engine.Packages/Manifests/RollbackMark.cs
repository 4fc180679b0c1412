using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Packages;

/// <summary>
/// The team's signed word that a device may go back to an older version of a package: written (and signed
/// with the manifest key) by the packer's rollback command beside the manifests. The version server's reply is
/// unsigned, so a lower version it names is followed only when such a mark names that version. The mark
/// holds only for devices that have not gone past <see cref="UpTo"/> (the release that replaced the bad one),
/// so an old mark cannot pin devices to an old release once a newer one has gone out.
/// </summary>
public sealed record RollbackMark(string PackageName, long Version, long UpTo)
{
    public byte[] ToJsonBytes() => Encoding.UTF8.GetBytes(new JsonObject
    {
        ["packageName"] = PackageName,
        ["version"] = Version.ToString(CultureInfo.InvariantCulture),
        ["upTo"] = UpTo.ToString(CultureInfo.InvariantCulture),
    }.ToJsonString());

    /// <summary>Reads a mark and checks its signature with <paramref name="publicKey"/> (no check when it is empty, as for manifests).</summary>
    public static RollbackMark Read(byte[] mark, byte[]? signature, string source, string publicKey)
    {
        if (publicKey.Length > 0)
        {
            byte[] raw;
            try
            {
                raw = Convert.FromBase64String(Encoding.ASCII.GetString(signature ?? []).Trim());
            }
            catch (FormatException)
            {
                throw new PackageException($"rollback mark '{source}': the signature file is not base64");
            }
            if (raw.Length == 0 || !ManifestSigner.Verify(mark, raw, publicKey))
            {
                throw new PackageException($"rollback mark '{source}': {(raw.Length == 0 ? "not signed" : "the signature does not verify with this build's key")}");
            }
        }
        try
        {
            var root = JsonNode.Parse(mark) as JsonObject ?? throw new PackageException($"rollback mark '{source}' is not a JSON object");
            string Text(string key) => root[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : throw new PackageException($"rollback mark '{source}' lacks \"{key}\"");
            long Number(string key) => long.TryParse(Text(key), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : throw new PackageException($"rollback mark '{source}': \"{key}\" is not a version number");
            return new RollbackMark(Text("packageName"), Number("version"), Number("upTo"));
        }
        catch (JsonException e)
        {
            throw new PackageException($"rollback mark '{source}' is not valid JSON: {e.Message}");
        }
    }
}
