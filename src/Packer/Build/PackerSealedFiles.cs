using Engine.Packages;
using Formats.Codecs;
using Formats.Settings;

namespace Packer.Build;

/// <summary>The packer's side of opening and sealing files for patches: the same steps, keys and storage the player uses.</summary>
public sealed class PackerSealedFiles : ISealedFileService
{
    private readonly BuildSettings build;
    private readonly XxTeaKey key;

    public PackerSealedFiles(BuildSettings build)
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
