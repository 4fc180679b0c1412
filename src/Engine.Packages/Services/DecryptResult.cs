namespace Engine.Packages;

/// <summary>
/// What a decryption service hands back: the bundle (synchronous loads), the creation request (asynchronous
/// loads), and a stream that must stay open while the bundle is in use; the package system closes it on unload.
/// </summary>
public sealed class DecryptResult
{
    public AssetBundle? Result { get; init; }

    public AssetBundleCreateRequest? CreateRequest { get; init; }

    public Stream? ManagedStream { get; init; }
}
