using Engine.Packages;
using Formats.Codecs;
using Formats.Settings;

namespace Game.Asset;

/// <summary>Opens and seals the data package's code files and script tables for patches made on their content, with the build's keys.</summary>
public sealed class SealedFileService(BuildSettings build) : ISealedFileService
{
    private readonly SealedBundleKeys keys = new(build);

    public byte[]? Unseal(ReadOnlySpan<byte> stored, BundleEncryption encryption) =>
        keys.Unseal(stored, encryption == BundleEncryption.Offset, encryption == BundleEncryption.Stream);

    public byte[] Reseal(ReadOnlySpan<byte> unsealed, BundleEncryption encryption, ReadOnlySpan<byte> sourceStored, ReadOnlySpan<byte> sourceUnsealed) =>
        keys.Reseal(unsealed, encryption == BundleEncryption.Offset, encryption == BundleEncryption.Stream, sourceStored, sourceUnsealed);

    public byte[]? Plain(ReadOnlySpan<byte> unsealed, out IReadOnlySet<string> opened)
    {
        (var bundle, opened) = SealedBundleKeys.Plain(unsealed);
        return bundle;
    }
}
