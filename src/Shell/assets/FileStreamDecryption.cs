/*
 * Loads XOR-masked bundles by handing the engine a BundleStream, which unmasks bytes as they are
 * read. Both stream loads return that stream beside the bundle or request, so the receiver can
 * keep it open while the engine reads and close it afterwards. The key is looked up on each read,
 * so it must be set before loading and stay unchanged.
 */
using Engine;
using Engine.Packages;

namespace Game.Asset;

/// <summary>Opens bundles whose every byte is XORed with <see cref="BundleStream.KEY"/>, unmasking them while the engine streams them.</summary>
public class FileStreamDecryption : IDecryptionServices
{
    private const int StreamBufferSize = 4096;
    /// <summary>
    /// Read size given to the engine; sequential reads of 1024 bytes let one 4096-byte file buffer
    /// serve four of them.
    /// </summary>
    private const int ReadBufferSize = 1024;

    public DecryptResult LoadAssetBundle(DecryptFileInfo fileInfo)
    {
        var stream = Open(fileInfo);
        try
        {
            return new() { Result = AssetBundle.LoadFromStream(stream, fileInfo.BundleName, fileInfo.FileLoadCrc, ReadBufferSize), ManagedStream = stream };
        }
        catch
        {
            // No bundle holds the stream, so nobody else would close the file.
            stream.Dispose();
            throw;
        }
    }

    public DecryptResult LoadAssetBundleAsync(DecryptFileInfo fileInfo)
    {
        var stream = Open(fileInfo);
        // The request may still be reading after this returns, so the stream must not be disposed
        // here.
        return new() { CreateRequest = AssetBundle.LoadFromStreamAsync(stream, fileInfo.BundleName, fileInfo.FileLoadCrc, ReadBufferSize), ManagedStream = stream };
    }

    public DecryptResult LoadAssetBundleFallback(DecryptFileInfo fileInfo)
    {
        var bytes = File.ReadAllBytes(fileInfo.FileLoadPath);
        return new() { Result = AssetBundle.LoadFromMemory(bytes, fileInfo.BundleName, fileInfo.FileLoadCrc) };
    }

    public byte[] ReadFileData(DecryptFileInfo fileInfo) =>
        throw new NotImplementedException($"stream-scheme bundle '{fileInfo.BundleName}' cannot be read as raw data");

    public string ReadFileText(DecryptFileInfo fileInfo) =>
        throw new NotImplementedException($"stream-scheme bundle '{fileInfo.BundleName}' cannot be read as text");

    /// <summary>
    /// Shared for reading, so the same file can be opened again while a bundle still streams from
    /// it.
    /// </summary>
    private static BundleStream Open(DecryptFileInfo fileInfo) =>
        new(fileInfo.FileLoadPath, FileMode.Open, FileAccess.Read, FileShare.Read, StreamBufferSize);
}
