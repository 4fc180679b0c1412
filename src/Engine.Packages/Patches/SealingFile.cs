using System.Security.Cryptography;

namespace Engine.Packages;

/// <summary>
/// A bundle a patch built on opened content, between the check of that content and its sealed file reaching the
/// cache. The content was checked against the signed manifest's result hash in this process, so the bundle is
/// used from it at once (<see cref="Plain"/>); sealing it again is LZMA compression, the slow part, and runs
/// on a worker. The sealed file must be the manifest's byte for byte before it is renamed into the cache, as
/// any download; until then the cache holds nothing of it, so a quit or a crash leaves a file to patch again.
/// </summary>
internal sealed class SealingFile
{
    private readonly Func<byte[]> seal;
    private readonly CacheFileSystem cache;
    private readonly TimeProvider clock;
    private readonly long ready;
    private long done;
    private volatile bool failed;

    public SealingFile(PackageBundle bundle, BundlePatch patch, byte[] plain, IReadOnlySet<string> opened, Func<byte[]> seal, CacheFileSystem cache)
    {
        Bundle = bundle;
        Patch = patch;
        Plain = plain;
        Opened = opened;
        this.seal = seal;
        this.cache = cache;
        clock = PackageSystem.Clock;
        ready = clock.GetTimestamp();
        // A name of its own: an attempt of another run may seal the same file into the same folder.
        TempPath = Path.Combine(cache.TempFolder, $"{bundle.FileName}.{Guid.NewGuid():N}.sealing");
    }

    public PackageBundle Bundle { get; }

    public BundlePatch Patch { get; }

    /// <summary>The bundle as it is used: its sealed assets as their checked content, named in <see cref="Opened"/>.</summary>
    public byte[] Plain { get; }

    public IReadOnlySet<string> Opened { get; }

    public string TempPath { get; }

    /// <summary>Ends with null once the sealed file is in the cache, or with why it is not (the whole file is then needed).</summary>
    public Task<string?> Task { get; private set; } = System.Threading.Tasks.Task.FromResult<string?>(null);

    /// <summary>The seal failed: the cache has no file for the bundle, and its patches are not used again.</summary>
    public bool Failed => failed;

    /// <summary>From the content's check to the sealed file's rename.</summary>
    public TimeSpan Elapsed => clock.GetElapsedTime(ready, Interlocked.Read(ref done));

    public void Start() => Task = System.Threading.Tasks.Task.Run(Run);

    private string? Run()
    {
        string? refused;
        try
        {
            refused = Write(seal());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the game's sealer or the disk throws, the whole file is still there to download.
            refused = e is IOException or UnauthorizedAccessException ? $"the sealed file cannot be written: {e.Message}" : $"{e.GetType().Name}: {e.Message}";
            File.Delete(TempPath);
        }
        Interlocked.Exchange(ref done, clock.GetTimestamp());
        if (refused is not null)
        {
            failed = true;
            cache.RefusePatches(Bundle);
        }
        return refused;
    }

    private string? Write(byte[] stored)
    {
        if (stored.LongLength != Bundle.FileSize || !Convert.ToHexStringLower(SHA256.HashData(stored)).Equals(Bundle.FileHash, StringComparison.OrdinalIgnoreCase))
        {
            return "the file it builds is not the manifest's";
        }
        // No flush to disk, as for a download: a later process hashes the file again on its first use.
        File.WriteAllBytes(TempPath, stored);
        cache.Commit(Bundle, TempPath);
        return null;
    }
}
