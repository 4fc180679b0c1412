namespace Engine.Packages;

/// <summary>A bundle being opened: either already open, or a request to poll; with the stream to close on unload.</summary>
internal sealed class BundleOpening
{
    public BundleOpening(string name, AssetBundleCreateRequest? request, AssetBundle? bundle, Stream? stream)
    {
        Name = name;
        Request = request;
        Bundle = bundle;
        Stream = stream;
    }

    public string Name { get; }

    public AssetBundleCreateRequest? Request { get; }

    public AssetBundle? Bundle { get; }

    public Stream? Stream { get; }

    public Func<DecryptResult>? Fallback { get; init; }
}
