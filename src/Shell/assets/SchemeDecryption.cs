using Engine;
using Engine.Packages;

namespace Game.Asset;

/// <summary>
/// Opens a package's bundles by the scheme its manifest records for each (the offset or the stream scheme), so any
/// package the packer encrypted, art, data or raw, opens with the build's keys.
/// </summary>
public sealed class SchemeDecryption : IDecryptionServices
{
    private readonly FileOffsetDecryption offset = new();
    private readonly FileStreamDecryption stream = new();

    public DecryptResult LoadAssetBundle(DecryptFileInfo fileInfo) => For(fileInfo).LoadAssetBundle(fileInfo);

    public DecryptResult LoadAssetBundleAsync(DecryptFileInfo fileInfo) => For(fileInfo).LoadAssetBundleAsync(fileInfo);

    public DecryptResult LoadAssetBundleFallback(DecryptFileInfo fileInfo) => For(fileInfo).LoadAssetBundleFallback(fileInfo);

    public byte[] ReadFileData(DecryptFileInfo fileInfo) => For(fileInfo).ReadFileData(fileInfo);

    public string ReadFileText(DecryptFileInfo fileInfo) => For(fileInfo).ReadFileText(fileInfo);

    private IDecryptionServices For(DecryptFileInfo fileInfo) => fileInfo.Encryption switch
    {
        BundleEncryption.Offset => offset,
        BundleEncryption.Stream => stream,
        _ => throw new PackageException($"bundle '{fileInfo.BundleName}' names no encryption scheme this player reads ({fileInfo.Encryption})"),
    };
}
