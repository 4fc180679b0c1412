/*
 * Lets PatchMaker open and seal stored files through SealedBundleKeys, turning the one encryption
 * value into the two flags the keys take. PatchMaker unseals source and target, then reseals the
 * patched result and keeps the patch only if that equals the published file.
 */
using Engine.Packages;
using Formats.Codecs;
using Formats.Settings;

namespace Packer.Build;

/// <summary>The packer's side of opening and sealing files for patches: the player's steps with the same keys.</summary>
public sealed class PackerSealedFiles(BuildSettings build) : ISealedFileService
{
    private readonly SealedBundleKeys keys = new(build);

    /// <summary>
    /// With None both flags are false; PatchMaker takes null as no opened form to patch.
    /// </summary>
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
