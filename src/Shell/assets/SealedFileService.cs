using Engine.Packages;
using Formats.Codecs;
using Formats.Settings;

namespace Game.Asset;

/// <summary>
/// Opens and seals the data package's code files and script tables for patches made on their content, with
/// the build's script key and bundle storage keys (the same the packer sealed them with).
/// </summary>
public sealed class SealedFileService : ISealedFileService
{
    private readonly XxTeaKey key;
    private readonly BuildSettings build;

    public SealedFileService(BuildSettings build)
    {
        this.build = build;
        key = XxTeaKey.FromText(build.ScriptKey);
    }

    public byte[]? Unseal(ReadOnlySpan<byte> stored, BundleEncryption encryption) => SealedBundle.Unseal(stored, Storage(encryption), key);

    public byte[] Reseal(ReadOnlySpan<byte> unsealed, BundleEncryption encryption, ReadOnlySpan<byte> sourceStored, ReadOnlySpan<byte> sourceUnsealed) =>
        SealedBundle.Reseal(unsealed, Storage(encryption), key, sourceStored, sourceUnsealed);

    private SealedBundle.Storage Storage(BundleEncryption encryption) =>
        SealedBundle.Storage.Of(build, encryption == BundleEncryption.Offset, encryption == BundleEncryption.Stream);
}
