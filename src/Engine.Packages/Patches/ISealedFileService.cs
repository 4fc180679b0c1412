namespace Engine.Packages;

/// <summary>
/// Opens and closes the sealed parts of a stored file for patches made in <see cref="PatchForm.Unsealed"/>
/// form. The game supplies it (it holds the keys); without one, such patches are not used and the whole
/// file is downloaded.
/// </summary>
public interface ISealedFileService
{
    /// <summary>The file with its sealed parts opened, or null when it holds none (or cannot be rebuilt exactly).</summary>
    byte[]? Unseal(ReadOnlySpan<byte> stored, BundleEncryption encryption);

    /// <summary>
    /// The stored file rebuilt from its opened form. Sealed parts whose content equals that of a sealed part
    /// of <paramref name="sourceStored"/> (a stored file; <paramref name="sourceUnsealed"/> is its opened form) are taken from it as they are.
    /// </summary>
    byte[] Reseal(ReadOnlySpan<byte> unsealed, BundleEncryption encryption, ReadOnlySpan<byte> sourceStored, ReadOnlySpan<byte> sourceUnsealed);

    /// <summary>
    /// The bundle an opened form stands for, its sealed parts as their content (named in <paramref name="opened"/>),
    /// so that what a patch built is used as soon as it is checked while the file is sealed again in the
    /// background. Null when the service cannot; the file is then sealed before it is used.
    /// </summary>
    byte[]? Plain(ReadOnlySpan<byte> unsealed, out IReadOnlySet<string> opened)
    {
        opened = new HashSet<string>();
        return null;
    }
}
