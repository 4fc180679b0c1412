namespace Engine.Packages;

/// <summary>Opens stored bundle files that are not plain bundles.</summary>
public interface IDecryptionServices
{
    DecryptResult LoadAssetBundle(DecryptFileInfo fileInfo);

    DecryptResult LoadAssetBundleAsync(DecryptFileInfo fileInfo);

    /// <summary>Tried once when the normal load failed; an empty result leaves the bundle unloaded.</summary>
    DecryptResult LoadAssetBundleFallback(DecryptFileInfo fileInfo);

    byte[] ReadFileData(DecryptFileInfo fileInfo);

    string ReadFileText(DecryptFileInfo fileInfo);
}
