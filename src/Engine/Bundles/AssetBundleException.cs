namespace Engine;

/// <summary>A bundle that cannot be read: missing, truncated, corrupted or of an unknown format. The message names the file.</summary>
public sealed class AssetBundleException : Exception
{
    public AssetBundleException(string message)
        : base(message)
    {
    }

    public AssetBundleException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public AssetBundleException(string message, bool fileHashMismatch)
        : base(message)
    {
        FileHashMismatch = fileHashMismatch;
    }

    /// <summary>The file's SHA-256 is not the expected one: the bytes on disk are not the ones published.</summary>
    public bool FileHashMismatch { get; }
}
