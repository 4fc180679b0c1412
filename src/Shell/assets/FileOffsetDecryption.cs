using Engine;
using Engine.Packages;
using Game.Logic;

namespace Game.Asset;

/// <summary>
/// Opens art bundles stored behind a run of filler bytes: the bundle itself starts at byte <see cref="Key"/>
/// and is read in place, never copied.
/// </summary>
public partial class FileOffsetDecryption : IDecryptionServices
{
    /// <summary>Filler length shared with the packer; set from the build settings at start.</summary>

    public static ulong GetFileOffset() => Key;

    public DecryptResult LoadAssetBundle(DecryptFileInfo fileInfo) =>
        new() { Result = AssetBundle.LoadFromFile(fileInfo.FileLoadPath, fileInfo.FileLoadCrc, GetFileOffset(), fileInfo.FileHash) };

    public DecryptResult LoadAssetBundleAsync(DecryptFileInfo fileInfo) =>
        new() { CreateRequest = AssetBundle.LoadFromFileAsync(fileInfo.FileLoadPath, fileInfo.FileLoadCrc, GetFileOffset(), fileInfo.FileHash) };

    // A bundle that does not open at its offset has nothing else to try: it stays unloaded.
    public DecryptResult LoadAssetBundleFallback(DecryptFileInfo fileInfo) => new();

    public byte[] ReadFileData(DecryptFileInfo fileInfo) =>
        throw new NotImplementedException($"offset-scheme bundle '{fileInfo.BundleName}' cannot be read as raw data");

    public string ReadFileText(DecryptFileInfo fileInfo) =>
        throw new NotImplementedException($"offset-scheme bundle '{fileInfo.BundleName}' cannot be read as text");

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        public uint Key;
    }
}
