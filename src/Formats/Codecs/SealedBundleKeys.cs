using Formats.Settings;

namespace Formats.Codecs;

/// <summary><see cref="SealedBundle"/> with a build's script key and bundle storage: what the packer and the player both open and seal with.</summary>
public sealed class SealedBundleKeys
{
    private readonly BuildSettings build;
    private readonly XxTeaKey key;

    public SealedBundleKeys(BuildSettings build)
    {
        this.build = build;
        key = XxTeaKey.FromText(build.ScriptKey);
    }

    /// <summary>Opens a bundle stored behind the build's filler (<paramref name="filler"/>), XORed with its stream key (<paramref name="xor"/>), or plain.</summary>
    public byte[]? Unseal(ReadOnlySpan<byte> stored, bool filler, bool xor) => SealedBundle.Unseal(stored, Storage(filler, xor), key);

    public byte[] Reseal(ReadOnlySpan<byte> unsealed, bool filler, bool xor, ReadOnlySpan<byte> sourceStored, ReadOnlySpan<byte> sourceUnsealed) =>
        SealedBundle.Reseal(unsealed, Storage(filler, xor), key, sourceStored, sourceUnsealed);

    /// <summary>The bundle of an opened form with its sealed assets as content (see <see cref="SealedBundle.Plain"/>).</summary>
    public static (byte[] Bundle, IReadOnlySet<string> Opened) Plain(ReadOnlySpan<byte> unsealed) => SealedBundle.Plain(unsealed);

    private SealedBundle.Storage Storage(bool filler, bool xor) =>
        filler ? new((int)build.BundleOffset, null) : xor ? new(0, build.StreamKey) : new(0, null);
}
