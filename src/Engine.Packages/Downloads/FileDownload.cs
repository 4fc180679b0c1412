using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;

namespace Engine.Packages;

/// <summary>
/// One attempt at one file: streams into "temp/{name}.part", hashing as the bytes arrive, resuming with a Range
/// request when "temp/{name}.part.meta" notes the part as written for the same expected hash and size; checks
/// size and SHA-256, then renames into the cache.
/// </summary>
internal sealed class FileDownload
{
    private const int BufferSize = 128 * 1024;

    // Parts of larger files are noted for a resume before their first byte, so even a killed process resumes
    // them; smaller ones only when an attempt stops short. The note is a file written and removed per download,
    // which costs more than a killed process re-fetching under a mebibyte.
    private const long ResumeNoteSize = 1 << 20;

    // A cancelled attempt may still be closing its part file when the next attempt for the same file starts.
    private static readonly ConcurrentDictionary<string, Task> PartWriters = new(StringComparer.Ordinal);

    private readonly CancellationTokenSource cancel = new();
    private readonly Func<string, Task>? commit;
    private long received;
    private long lastByte;
    private volatile bool firstByte;

    public FileDownload(PackageBundle bundle, CacheFileSystem cache, string url, int attempt)
        : this(bundle, bundle, cache, url, attempt, null)
    {
    }

    /// <summary>
    /// A download of <paramref name="file"/> on behalf of <paramref name="target"/> (a patch for a bundle);
    /// <paramref name="commit"/> takes the verified part file instead of the cache.
    /// </summary>
    public FileDownload(PackageBundle file, PackageBundle target, CacheFileSystem cache, string url, int attempt, Func<string, Task>? commit)
    {
        Bundle = file;
        Target = target;
        this.commit = commit;
        Cache = cache;
        Url = url;
        Attempt = attempt;
        lastByte = PackageSystem.Clock.GetTimestamp();
        StartedTimestamp = lastByte;
    }

    public long StartedTimestamp { get; }

    /// <summary>Whether a byte of the body has arrived; until then the request waits under the first-byte time-out, not the watchdog.</summary>
    public bool HasFirstByte => firstByte;

    /// <summary>The file this attempt transfers.</summary>
    public PackageBundle Bundle { get; }

    /// <summary>The manifest's file this attempt brings into the cache: <see cref="Bundle"/> itself, or the bundle a patch builds.</summary>
    public PackageBundle Target { get; }

    public CacheFileSystem Cache { get; }

    public string Url { get; }

    public int Attempt { get; }

    public Task Task { get; private set; } = Task.CompletedTask;

    /// <summary>Bytes of the file on disk so far (resumed bytes included).</summary>
    public long Received => Interlocked.Read(ref received);

    public long LastByteTimestamp => Interlocked.Read(ref lastByte);

    /// <summary>Where the current rate window began: its time and the bytes received by then (set by the watchdog).</summary>
    public (long Timestamp, long Received)? RateMark { get; set; }

    /// <summary>
    /// Stays null after an exception that Start does not catch; the downloader then takes its text
    /// from Task.Exception.
    /// </summary>
    public string? Error { get; private set; }

    public bool DiskFull { get; private set; }

    public bool Succeeded { get; private set; }

    /// <summary>Bytes that were already in a matching part file when the attempt began.</summary>
    public long Resumed { get; private set; }

    /// <summary>A file found in the cache when its turn came: counted as done without a request.</summary>
    public static FileDownload AlreadyCached(PackageBundle bundle, CacheFileSystem cache)
    {
        // Never started, so Task remains the completed default; the full byte count makes it look
        // like a finished download.
        var d = new FileDownload(bundle, cache, "", 0) { Succeeded = true };
        Interlocked.Exchange(ref d.received, bundle.FileSize);
        return d;
    }

    public void Start()
    {
        var part = Cache.PartPath(Bundle);
        // Taken before this attempt registers itself under the same key, otherwise it would wait
        // for itself.
        var previous = PartWriters.TryGetValue(part, out var p) ? p : Task.CompletedTask;
        Task = Task.Run(async () =>
        {
            try
            {
                // Only the end of the earlier attempt matters, not its result: its part file must
                // be closed before this one opens it with FileShare.None.
                await previous.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
                await RunAsync(part, cancel.Token).ConfigureAwait(false);
                Succeeded = true;
            }
            catch (OperationCanceledException)
            {
                // Keeps the reason Cancel recorded; the plain word remains for a cancellation that
                // did not come through Cancel.
                Error ??= "cancelled";
            }
            catch (Exception e) when (IsDiskFull(e))
            {
                // This filter has to stand before the IOException handler, which would swallow the
                // case; the downloader gives up on a full disk instead of retrying.
                DiskFull = true;
                Error = $"disk full while writing '{Bundle.FileName}' into the cache at {Cache.Root}: {e.Message}";
            }
            catch (HttpRequestException e)
            {
                Error = $"{Url}: {e.Message}";
            }
            catch (IOException e)
            {
                Error = $"{Url}: {e.Message}";
            }
            catch (PackageException e)
            {
                Error = e.Message;
            }
            catch (UnauthorizedAccessException e)
            {
                Error = $"the cache at {Cache.Root} cannot be written: {e.Message}";
            }
        });
        PartWriters[part] = Task;
        // Removes the entry only while it still holds this task, so a later attempt that has
        // replaced it stays registered.
        _ = Task.ContinueWith(t => PartWriters.TryRemove(new KeyValuePair<string, Task>(part, t)), TaskScheduler.Default);
    }

    public void Cancel(string reason)
    {
        // The reason is stored before the token fires, so the handler in Start finds it; the first
        // reason given wins.
        Error ??= reason;
        cancel.Cancel();
    }

    private async Task RunAsync(string part, CancellationToken cancellation)
    {
        if (Cache.Exists(Target) && Cache.VerifySize(Target))
        {
            // The attempt this one waited for brought the file in.
            Interlocked.Exchange(ref received, Bundle.FileSize);
            return;
        }
        var p = new PartFile(part, $"{Bundle.FileHash} {Bundle.FileSize}");
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var have = await ResumableBytesAsync(p, sha, cancellation).ConfigureAwait(false);
        Resumed = have;
        Interlocked.Exchange(ref received, have);
        if (have < Bundle.FileSize)
        {
            have = await FetchAsync(p, have, sha, cancellation).ConfigureAwait(false);
        }
        ThrowIfTruncated(have, Bundle.FileSize);
        await VerifyAndCommitAsync(p, sha).ConfigureAwait(false);
    }

    /// <summary>
    /// How much of a part left by an earlier attempt can be kept (hashed into <paramref name="sha"/>); 0 when
    /// there is none, or when no note vouches for it, in which case it is removed.
    /// </summary>
    private async Task<long> ResumableBytesAsync(PartFile p, IncrementalHash sha, CancellationToken cancellation)
    {
        // One look at the part's name (a link counts as there, even a dangling one): most downloads find
        // nothing and spend no more on it.
        if (!new FileInfo(p.Path).Exists)
        {
            p.IsNew = true;
            return 0;
        }
        // The cache is the player's: a link in a part's place would have the download write into some other file.
        RemoveLink(p.Path);
        RemoveLink(p.Meta);
        if (File.Exists(p.Path) && await VouchedLengthAsync(p, cancellation).ConfigureAwait(false) is { } have)
        {
            p.MetaWritten = true;
            await HashPartAsync(p.Path, sha, cancellation).ConfigureAwait(false);
            return have;
        }
        p.IsNew = true;
        return 0;
    }

    /// <summary>The part's length when its note names this file's hash and size; otherwise the part is removed (and a note for other content with it).</summary>
    private async Task<long?> VouchedLengthAsync(PartFile p, CancellationToken cancellation)
    {
        var noted = File.Exists(p.Meta);
        if (noted && (await File.ReadAllTextAsync(p.Meta, cancellation).ConfigureAwait(false)).Trim() == p.Expected
            && new FileInfo(p.Path).Length is var length && length <= Bundle.FileSize)
        {
            return length;
        }
        // A part written for other bytes (another version of the file), or one no note vouches for: start clean.
        if (noted)
        {
            PackageSystem.Warn($"discarding partial download of '{Bundle.FileName}': it belongs to other content");
            File.Delete(p.Meta);
        }
        File.Delete(p.Path);
        return null;
    }

    private static async Task HashPartAsync(string path, IncrementalHash sha, CancellationToken cancellation)
    {
        await using var existing = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            int n;
            while ((n = await existing.ReadAsync(buffer.AsMemory(0, BufferSize), cancellation).ConfigureAwait(false)) > 0)
            {
                sha.AppendData(buffer, 0, n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Requests the bytes from <paramref name="have"/> on and streams them into the part; returns the part's length.</summary>
    private async Task<long> FetchAsync(PartFile p, long have, IncrementalHash sha, CancellationToken cancellation)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Url);
        if (have > 0)
        {
            request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(have, null);
        }
        using var response = await PackageSystem.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
        Touch();
        have = CheckResponse(response, p, have, sha);
        await using var body = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        if (!p.MetaWritten && Bundle.FileSize >= ResumeNoteSize)
        {
            RemoveLink(p.Meta);
            await File.WriteAllTextAsync(p.Meta, p.Expected, cancellation).ConfigureAwait(false);
            p.MetaWritten = true;
        }
        try
        {
            have = await ReceiveAsync(body, p, have, sha, cancellation).ConfigureAwait(false);
            ThrowIfTruncated(have, Bundle.FileSize);
            return have;
        }
        catch when (!p.MetaWritten && Received > 0)
        {
            // A small file's part is noted only when an attempt stops short, so the next one resumes it.
            RememberPart(p);
            throw;
        }
    }

    /// <summary>Where the body starts: <paramref name="have"/> when the server resumed there, 0 when it sent the whole file; throws on a refusal.</summary>
    private long CheckResponse(HttpResponseMessage response, PartFile p, long have, IncrementalHash sha)
    {
        if (have > 0 && response.StatusCode == HttpStatusCode.OK)
        {
            // The server ignored the range: take the whole file from the start.
            have = 0;
            sha.GetHashAndReset();
            Interlocked.Exchange(ref received, 0);
        }
        else if (have > 0 && response.StatusCode == HttpStatusCode.PartialContent)
        {
            if (response.Content.Headers.ContentRange?.From != have)
            {
                throw new PackageException($"{Url}: the server resumed at {response.Content.Headers.ContentRange?.From} instead of byte {have}");
            }
        }
        else if (!response.IsSuccessStatusCode)
        {
            if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                // The server's file is shorter than our part: the part cannot be right, the retry starts clean.
                File.Delete(p.Path);
                File.Delete(p.Meta);
            }
            throw new PackageException($"{Url}: HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
        }
        if (response.Content.Headers.ContentLength is long length && have + length != Bundle.FileSize)
        {
            throw new PackageException($"'{Bundle.FileName}' from {Url}: wrong size, the server offers {have + length} bytes but the manifest says {Bundle.FileSize}");
        }
        return have;
    }

    /// <summary>
    /// Streams the body into the part from byte <paramref name="have"/>, hashing as it arrives; returns the
    /// part's length. A part this attempt starts is created anew, so nothing in its place is followed.
    /// The part is not flushed to the disk: the cache hashes every file again on its first use in a process,
    /// so one a power cut left short is found and fetched again, and a flush per file held the download to the
    /// disk's own speed.
    /// </summary>
    private async Task<long> ReceiveAsync(Stream body, PartFile p, long have, IncrementalHash sha, CancellationToken cancellation)
    {
        var size = Bundle.FileSize;
        await using var file = new FileStream(p.Path, p.IsNew ? FileMode.CreateNew : FileMode.OpenOrCreate, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        p.IsNew = false;
        // Only a part cut to other bytes is truncated: a truncate of a file being written has the file system
        // start writing it out at its close.
        if (file.Length != have)
        {
            file.SetLength(have);
        }
        if (have > 0)
        {
            file.Position = have;
        }
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            int n;
            while ((n = await body.ReadAsync(buffer.AsMemory(0, BufferSize), cancellation).ConfigureAwait(false)) > 0)
            {
                if (have + n > size)
                {
                    throw new PackageException($"'{Bundle.FileName}' from {Url}: wrong size, more than the {size} bytes of the manifest");
                }
                await file.WriteAsync(buffer.AsMemory(0, n), cancellation).ConfigureAwait(false);
                sha.AppendData(buffer, 0, n);
                have += n;
                Interlocked.Exchange(ref received, have);
                Touch();
                firstByte = true;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return have;
    }

    /// <summary>Checks the whole file's SHA-256 and hands the part over (to the cache, or to the patch that waits for it).</summary>
    private async Task VerifyAndCommitAsync(PartFile p, IncrementalHash sha)
    {
        var hash = Convert.ToHexStringLower(sha.GetHashAndReset());
        if (!string.Equals(hash, Bundle.FileHash, StringComparison.OrdinalIgnoreCase))
        {
            File.Delete(p.Path);
            File.Delete(p.Meta);
            throw new PackageException($"'{Bundle.FileName}' from {Url}: corrupted, its SHA-256 does not match the manifest");
        }
        if (commit is null)
        {
            Cache.Commit(Bundle, p.Path);
        }
        else
        {
            await commit(p.Path).ConfigureAwait(false);
        }
        if (p.MetaWritten)
        {
            File.Delete(p.Meta);
        }
    }

    private static void RemoveLink(string own)
    {
        if (new FileInfo(own).LinkTarget is not null)
        {
            PackageSystem.Warn($"removing the link {own} in the download cache; it is not followed");
            File.Delete(own);
        }
    }

    private void ThrowIfTruncated(long have, long size)
    {
        if (have != size)
        {
            throw new PackageException($"'{Bundle.FileName}' from {Url}: truncated, {have} of {size} bytes");
        }
    }

    private void RememberPart(PartFile p)
    {
        try
        {
            RemoveLink(p.Meta);
            File.WriteAllText(p.Meta, p.Expected);
        }
        catch (IOException e)
        {
            PackageSystem.Warn($"the partial download of '{Bundle.FileName}' cannot be noted for a resume: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            PackageSystem.Warn($"the partial download of '{Bundle.FileName}' cannot be noted for a resume: {e.Message}");
        }
    }

    private void Touch() => Interlocked.Exchange(ref lastByte, PackageSystem.Clock.GetTimestamp());

    internal static bool IsDiskFull(Exception e)
    {
        if (e is not IOException io)
        {
            return false;
        }
        // ENOSPC and EDQUOT on Unix; ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
        var code = io.HResult & 0xFFFF;
        // A Windows HResult carries the error code in its low 16 bits: 0x80070070 gives 0x70,
        // which is 112.
        return OperatingSystem.IsWindows() ? code is 112 or 39 : code is 28 or 122 || io.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The part file of one attempt and its resume note, with what the note must say.</summary>
    private sealed class PartFile(string path, string expected)
    {
        public string Path { get; } = path;

        public string Meta { get; } = path + ".meta";

        public string Expected { get; } = expected;

        /// <summary>No part was there (or it was removed): the attempt creates it.</summary>
        public bool IsNew { get; set; }

        /// <summary>The note stands for the part on disk and is removed when the file is committed.</summary>
        public bool MetaWritten { get; set; }
    }
}
