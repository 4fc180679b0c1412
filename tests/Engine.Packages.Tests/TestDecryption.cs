namespace Engine.Packages.Tests;

/// <summary>
/// The filler-prefix scheme: the bundle starts after the filler bytes. It passes the file's hash on to the
/// load (checked while read) unless told not to, as a service written without the check would.
/// </summary>
public sealed class OffsetDecryption(bool passHash = true) : IDecryptionServices
{
    public DecryptResult LoadAssetBundle(DecryptFileInfo fileInfo) =>
        new() { Result = AssetBundle.LoadFromFile(fileInfo.FileLoadPath, fileInfo.FileLoadCrc, PackageTree.FillerBytes, passHash ? fileInfo.FileHash : null) };

    public DecryptResult LoadAssetBundleAsync(DecryptFileInfo fileInfo) =>
        new() { CreateRequest = AssetBundle.LoadFromFileAsync(fileInfo.FileLoadPath, fileInfo.FileLoadCrc, PackageTree.FillerBytes, passHash ? fileInfo.FileHash : null) };

    public DecryptResult LoadAssetBundleFallback(DecryptFileInfo fileInfo) => new();

    public byte[] ReadFileData(DecryptFileInfo fileInfo) => throw new NotImplementedException();

    public string ReadFileText(DecryptFileInfo fileInfo) => throw new NotImplementedException();
}

/// <summary>The XOR scheme: a stream that undoes the key while the bundle is read; it stays open with the bundle.</summary>
public sealed class XorDecryption : IDecryptionServices
{
    public List<Stream> Opened { get; } = [];

    public DecryptResult LoadAssetBundle(DecryptFileInfo fileInfo)
    {
        var s = Open(fileInfo);
        return new() { Result = AssetBundle.LoadFromStream(s, fileInfo.BundleName, fileInfo.FileLoadCrc), ManagedStream = s };
    }

    public DecryptResult LoadAssetBundleAsync(DecryptFileInfo fileInfo)
    {
        var s = Open(fileInfo);
        return new() { CreateRequest = AssetBundle.LoadFromStreamAsync(s, fileInfo.BundleName, fileInfo.FileLoadCrc), ManagedStream = s };
    }

    public DecryptResult LoadAssetBundleFallback(DecryptFileInfo fileInfo) => new();

    public byte[] ReadFileData(DecryptFileInfo fileInfo) => throw new NotImplementedException();

    public string ReadFileText(DecryptFileInfo fileInfo) => throw new NotImplementedException();

    private XorStream Open(DecryptFileInfo info)
    {
        var s = new XorStream(info.FileLoadPath, PackageTree.StreamKey);
        Opened.Add(s);
        return s;
    }

    public sealed class XorStream : FileStream
    {
        private readonly byte key;

        public XorStream(string path, byte key)
            : base(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096)
        {
            this.key = key;
        }

        public bool Closed { get; private set; }

        public override int Read(byte[] array, int offset, int count)
        {
            var n = base.Read(array, offset, count);
            for (var i = 0; i < n; i++)
            {
                array[offset + i] ^= key;
            }
            return n;
        }

        protected override void Dispose(bool disposing)
        {
            Closed = true;
            base.Dispose(disposing);
        }
    }
}
