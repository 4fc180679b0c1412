using System.Security.Cryptography;

namespace Engine.Packages;

/// <summary>
/// One attempt at bringing a bundle in through a patch: the patch file is downloaded like any file (resumable,
/// checked by size and SHA-256), then applied on the download's worker to the cached source, which was hashed
/// and opened while the patch downloaded; what the patch builds is checked against the signed manifest's result hash. A patch on stored files
/// built the file itself, which is checked against the bundle's own size and hash and committed by the cache's
/// rename. A patch on opened content built what the game reads: the bundle is used from it at once and sealed
/// again in the background (<see cref="SealingFile"/>), unless the game's service cannot serve it that way.
/// <see cref="Refused"/> tells a patch that cannot work (bad source, bad result) from one whose transfer failed
/// and may be tried again.
/// </summary>
internal sealed class PatchAttempt
{
    private readonly PackageBundle bundle;
    private readonly BundlePatch patch;
    private readonly CacheFileSystem cache;
    private readonly ISealedFileService? sealedFiles;
    private Task<(byte[] Stored, byte[] Basis)>? opening;

    public PatchAttempt(PackageBundle bundle, BundlePatch patch, CacheFileSystem cache, string url, int attempt)
    {
        this.bundle = bundle;
        this.patch = patch;
        this.cache = cache;
        sealedFiles = PackageSystem.Options.SealedFiles;
        Download = new FileDownload(patch.PatchRecord, bundle, cache, url, attempt, ApplyAsync);
    }

    public FileDownload Download { get; }

    /// <summary>The bundle's sealing once the patch built content that is used before its sealed file is written.</summary>
    public SealingFile? Sealing { get; private set; }

    /// <summary>Why the patch itself is no good (as opposed to its transfer); null while it may still work.</summary>
    public string? Refused { get; private set; }

    /// <summary>The smallest usable patch of the bundle: its source is in the cache and its form can be rebuilt here.</summary>
    public static BundlePatch? Choose(PackageBundle bundle, CacheFileSystem cache)
    {
        BundlePatch? best = null;
        if (cache.PatchesRefused(bundle))
        {
            return null;
        }
        foreach (var p in bundle.Patches)
        {
            if ((p.Form == PatchForm.Stored || PackageSystem.Options.SealedFiles is not null)
                && p.PatchSize < bundle.FileSize && cache.Exists(p.SourceRecord) && cache.HasFile(p.SourceRecord) && (best is null || p.PatchSize < best.PatchSize))
            {
                best = p;
            }
        }
        return best;
    }

    /// <summary>Starts the transfer; the cached source is read, checked and opened meanwhile, as none of that waits for the patch.</summary>
    public void Start()
    {
        opening = Task.Run(OpenSource);
        // A transfer that fails leaves the opening unawaited: its refusal is read from Refused, not lost to the crash report.
        _ = opening.ContinueWith(static t => t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        Download.Start();
    }

    private async Task ApplyAsync(string partPath)
    {
        try
        {
            var (sourceBytes, basis) = await (opening ?? throw new InvalidOperationException("the patch attempt was not started")).ConfigureAwait(false);
            if (Build(await File.ReadAllBytesAsync(partPath).ConfigureAwait(false), sourceBytes, basis) is not { } result)
            {
                cache.BeginSeal(Sealing!);
                Sealing!.Start();
                return;
            }
            var built = partPath + ".built";
            try
            {
                // No flush to disk, as for a download: a later process hashes the file again on its first use.
                await File.WriteAllBytesAsync(built, result).ConfigureAwait(false);
                cache.Commit(bundle, built);
            }
            catch
            {
                // A full disk or a failed rename leaves nothing half-written behind.
                File.Delete(built);
                throw;
            }
        }
        finally
        {
            // Applied or refused, this patch is done with: a retry fetches the whole file.
            File.Delete(partPath);
            File.Delete(partPath + ".meta");
        }
    }

    /// <summary>The cached source as stored, checked against its hash, and the form the patch was made on.</summary>
    private (byte[] Stored, byte[] Basis) OpenSource()
    {
        var source = patch.SourceRecord;
        if (!cache.VerifySize(source))
        {
            throw Refuse($"the cached source '{source.FileName}' is gone");
        }
        var sourceBytes = File.ReadAllBytes(cache.GetFilePath(source));
        if (!Hash(sourceBytes).Equals(source.FileHash, StringComparison.OrdinalIgnoreCase))
        {
            cache.Discard(source, "its SHA-256 does not match the manifest that named it");
            throw Refuse($"the cached source '{source.FileName}' is damaged");
        }
        cache.MarkVerified(source);
        return Guarded(() => (sourceBytes, patch.Form == PatchForm.Stored
            ? sourceBytes
            : sealedFiles?.Unseal(sourceBytes, bundle.Encryption) ?? throw Refuse($"the cached source '{source.FileName}' does not open")));
    }

    /// <summary>The checked file to commit; null when the content is used at once and sealed in the background (<see cref="Sealing"/>).</summary>
    private byte[]? Build(byte[] patchBytes, byte[] sourceBytes, byte[] basis) => Guarded(() =>
    {
        var result = BinaryPatch.Apply(basis, patchBytes, patch.ResultSize);
        if (!Hash(result).Equals(patch.ResultHash, StringComparison.OrdinalIgnoreCase))
        {
            throw Refuse("it builds other content than the manifest names");
        }
        if (patch.Form == PatchForm.Unsealed)
        {
            var content = result;
            if (sealedFiles!.Plain(content, out var opened) is { } plain)
            {
                Sealing = new SealingFile(bundle, patch, plain, opened, () => sealedFiles.Reseal(content, bundle.Encryption, sourceBytes, basis), cache);
                return null;
            }
            result = sealedFiles.Reseal(content, bundle.Encryption, sourceBytes, basis);
        }
        if (result.LongLength != bundle.FileSize || !Hash(result).Equals(bundle.FileHash, StringComparison.OrdinalIgnoreCase))
        {
            throw Refuse("the file it builds is not the manifest's");
        }
        return result;
    });

    /// <summary>Runs a step of the patch: whatever the patch or the game's opener and sealer throw refuses the patch, not the download.</summary>
    private T Guarded<T>(Func<T> step)
    {
        try
        {
            return step();
        }
        catch (PackageException e) when (Refused is null)
        {
            throw Refuse(e.Message);
        }
        catch (Exception e) when (e is not (PackageException or IOException or OperationCanceledException or OutOfMemoryException))
        {
            // Whatever the opener or sealer of the game throws, the whole file is still there to download.
            throw Refuse($"{e.GetType().Name}: {e.Message}");
        }
    }

    private PackageException Refuse(string reason)
    {
        Refused = reason;
        return new PackageException($"patch '{patch.PatchFile}' for '{bundle.FileName}' refused: {reason}");
    }

    private static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
