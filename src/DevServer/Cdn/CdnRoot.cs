/*
 * Serves the files of one folder through an in-process web host and makes the answers slow, wrong
 * or incomplete on demand. StartAsync is the way in: it builds the root, starts the host and only
 * then learns the port. HandleAsync takes each request and passes the control path to ControlAsync
 * and the rest to ServeAsync, which settles status and headers before SendAsync streams the body.
 * Requests run concurrently and share the faults, the request log and the in-flight counters,
 * hence the volatile reference, the concurrent queue and the interlocked integers. DisposeAsync
 * stops the host.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer.Cdn;

/// <summary>
/// One CDN root: a folder served over HTTP on a loopback port with Range, Content-Length and ETag, and the
/// faults set for it. "/_faults" reads (GET) or replaces (POST, fault text as body) the faults at run time.
/// </summary>
public sealed class CdnRoot : IAsyncDisposable
{
    private const int ChunkSize = 64 * 1024;
    private readonly ConcurrentQueue<CdnRequest> requests = new();
    private WebApplication? app;
    /// <summary>
    /// Swapped as one reference to a record with init-only properties, so a reader gets the old set
    /// or the new one, never a mix of both.
    /// </summary>
    private volatile CdnFaults faults;
    private int inFlight;
    private int peakInFlight;

    private CdnRoot(string name, string folder, CdnFaults faults)
    {
        Name = name;
        // Made absolute because Resolve compares full paths against this prefix.
        Folder = Path.GetFullPath(folder);
        this.faults = faults;
    }

    public string Name { get; }

    public string Folder { get; }

    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string Url => $"http://127.0.0.1:{Port}";

    /// <summary>
    /// A new value reaches requests that enter ServeAsync afterwards; one already past its snapshot
    /// keeps the old faults until its body ends.
    /// </summary>
    public CdnFaults Faults
    {
        get => faults;
        set => faults = value;
    }

    /// <summary>The clock that latency and bandwidth faults wait on; a test steps a fake one instead of waiting.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Requests answered so far (oldest first), the control endpoint excluded.</summary>
    public IReadOnlyList<CdnRequest> Requests => requests.ToArray();

    public void ClearRequests() => requests.Clear();

    /// <summary>File requests being answered right now.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    /// <summary>The most file requests answered at once since the last <see cref="ResetPeak"/>.</summary>
    public int PeakInFlight => Volatile.Read(ref peakInFlight);

    /// <summary>
    /// Restarts from the current count rather than zero, since running requests belong to the new
    /// period too: with 3 in flight the peak becomes 3.
    /// </summary>
    public void ResetPeak() => Interlocked.Exchange(ref peakInFlight, InFlight);

    public static async Task<CdnRoot> StartAsync(string name, string folder, int port = 0, CdnFaults? faults = null, CancellationToken cancellation = default)
    {
        var root = new CdnRoot(name, folder, faults ?? CdnFaults.None);
        var app = LoopbackWebHost.Create(port, k =>
        {
            // Kestrel would otherwise cut off a client that drains a response too slowly, which
            // would look like a fault nobody set.
            k.Limits.MaxConcurrentConnections = null;
            k.Limits.MinResponseDataRate = null;
        });
        app.Run(root.HandleAsync);
        await app.StartAsync(cancellation).ConfigureAwait(false);
        // Read after the start because port 0 is turned into a real port only when listening
        // begins.
        root.Port = LoopbackWebHost.PortOf(app);
        root.app = app;
        return root;
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        var path = Uri.UnescapeDataString(request.Path.Value ?? "/").TrimStart('/');
        // Checked before the counters and the faults, so the endpoint still answers while the root
        // is down and does not show in the peak.
        if (path == "_faults")
        {
            await ControlAsync(context).ConfigureAwait(false);
            return;
        }
        var now = Interlocked.Increment(ref inFlight);
        int peak;
        // Raises the peak without a lock: the swap succeeds only if no other request changed the
        // peak since it was read, otherwise the loop compares again and stops once the peak is at
        // least this request's count.
        while (now > (peak = Volatile.Read(ref peakInFlight)) && Interlocked.CompareExchange(ref peakInFlight, now, peak) != peak)
        {
        }
        try
        {
            await ServeAsync(context, path).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref inFlight);
        }
    }

    private async Task ServeAsync(HttpContext context, string path)
    {
        var request = context.Request;
        var response = context.Response;
        // One snapshot serves the whole request, so a change made meanwhile cannot mix two fault
        // sets in one response.
        var f = faults;
        var range = request.Headers.Range.ToString();
        if (f.Down)
        {
            Log(context, path, range, 0);
            context.Abort();
            return;
        }
        // Waits before the method and file checks, so refusals are delayed as well. A client that
        // leaves during the wait cancels it, and that request is not logged.
        if (f.LatencyMilliseconds > 0)
        {
            await Task.Delay(TimeSpan.FromMilliseconds(f.LatencyMilliseconds), Time, context.RequestAborted).ConfigureAwait(false);
        }
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            await Reply(path, range, response, StatusCodes.Status405MethodNotAllowed).ConfigureAwait(false);
            return;
        }
        var file = Resolve(path);
        if (CdnFaults.Matches(f.NotFound, path) || file is null || !File.Exists(file))
        {
            await Reply(path, range, response, StatusCodes.Status404NotFound).ConfigureAwait(false);
            return;
        }
        if (CdnFaults.Matches(f.ServerError, path))
        {
            await Reply(path, range, response, StatusCodes.Status500InternalServerError).ConfigureAwait(false);
            return;
        }
        var info = new FileInfo(file);
        var length = info.Length;
        // Halving the length here makes ranges, headers and body agree on the short size: a
        // 1001-byte file is served as 500 bytes.
        var truncated = CdnFaults.Matches(f.Truncated, path);
        if (truncated)
        {
            length /= 2;
        }
        // Built from the size on disk and the write time, so truncation and corruption leave the
        // tag unchanged.
        var etag = $"\"{info.Length:x}-{info.LastWriteTimeUtc.Ticks:x}\"";
        response.Headers.ETag = etag;
        response.Headers.AcceptRanges = "bytes";
        response.ContentType = "application/octet-stream";
        if (request.Headers.IfNoneMatch.ToString() == etag)
        {
            await Reply(path, range, response, StatusCodes.Status304NotModified).ConfigureAwait(false);
            return;
        }
        // Both ends are inclusive, as in the Range header, so the byte count is end - start + 1;
        // an empty file gives end -1 and count 0.
        long start = 0, end = length - 1;
        var status = StatusCodes.Status200OK;
        if (range.Length > 0 && TryParseRange(range, length, out var s, out var e))
        {
            if (s < 0)
            {
                response.Headers.ContentRange = $"bytes */{length}";
                await Reply(path, range, response, StatusCodes.Status416RangeNotSatisfiable).ConfigureAwait(false);
                return;
            }
            start = s;
            end = e;
            status = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange = $"bytes {start}-{end}/{length}";
        }
        response.StatusCode = status;
        response.ContentLength = end - start + 1;
        // Logged before the body is sent, so a response later dropped or stalled still appears
        // with 200 or 206.
        Log(context, path, range, status);
        if (HttpMethods.IsHead(request.Method))
        {
            return;
        }
        // An offset in the file, not in the response: a ranged request gets the flipped byte only
        // if its range covers the middle. -1 matches no position.
        var corruptAt = CdnFaults.Matches(f.Corrupted, path) ? length / 2 : -1;
        await SendAsync(context, file, start, end - start + 1, corruptAt, f).ConfigureAwait(false);
    }

    private async Task SendAsync(HttpContext context, string file, long start, long count, long corruptAt, CdnFaults f)
    {
        var token = context.RequestAborted;
        // Buffer size 1 turns off FileStream's own buffering; the reads below already fill a
        // larger array.
        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        stream.Position = start;
        // About a twentieth of a second of data per piece keeps a limited transfer even: 100,000
        // bytes per second gives pieces of 5,000.
        var chunk = f.BandwidthBytesPerSecond > 0 ? (int)Math.Clamp(f.BandwidthBytesPerSecond / 20, 1, ChunkSize) : ChunkSize;
        var buffer = new byte[chunk];
        long sent = 0;
        var time = Time;
        var begun = time.GetTimestamp();
        try
        {
            while (sent < count)
            {
                var want = (int)Math.Min(buffer.Length, count - sent);
                // The nearer of the two limits wins: with drop-after=100 and stall-after=200 the
                // response drops at 100, and with the values exchanged it stalls at 100.
                var cut = Math.Min(f.DropAfterBytes > 0 ? f.DropAfterBytes : long.MaxValue, f.StallAfterBytes > 0 ? f.StallAfterBytes : long.MaxValue);
                if (sent >= cut)
                {
                    await context.Response.Body.FlushAsync(token).ConfigureAwait(false);
                    if (f.StallAfterBytes > 0 && sent >= f.StallAfterBytes)
                    {
                        // Ends only when the request is aborted; the cancellation is then
                        // swallowed below.
                        await Task.Delay(Timeout.Infinite, token).ConfigureAwait(false);
                    }
                    await DropAsync(context).ConfigureAwait(false);
                    return;
                }
                // Shortens the read so that sent lands exactly on the cut: for a cut at 100,000
                // the unthrottled reads are at most 65,536 and then 34,464.
                want = (int)Math.Min(want, cut - sent);
                var n = await stream.ReadAsync(buffer.AsMemory(0, want), token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }
                var at = start + sent;
                if (corruptAt >= at && corruptAt < at + n)
                {
                    buffer[corruptAt - at] ^= 0xFF;
                }
                await context.Response.Body.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                sent += n;
                if (f.BandwidthBytesPerSecond > 0)
                {
                    // Compares the total sent with the time since the start, so a late piece is
                    // made up for by shorter waits instead of adding to the delay.
                    var due = TimeSpan.FromSeconds((double)sent / f.BandwidthBytesPerSecond);
                    var ahead = due - time.GetElapsedTime(begun);
                    if (ahead > TimeSpan.Zero)
                    {
                        await context.Response.Body.FlushAsync(token).ConfigureAwait(false);
                        await Task.Delay(ahead, time, token).ConfigureAwait(false);
                    }
                }
            }
            if (f.DropAfterBytes > 0 && sent >= f.DropAfterBytes && sent < count)
            {
                await DropAsync(context).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Ends a response short. Aborting at once resets the connection, and a reset can overtake the bytes still
    /// in flight, so the client would see none of them; a moment's pause lets them arrive first.
    /// </summary>
    private static async Task DropAsync(HttpContext context)
    {
        // Waits in real time rather than on Time, so a stopped fake clock cannot hold up the drop.
        await Task.Delay(200, CancellationToken.None).ConfigureAwait(false);
        context.Abort();
    }

    private async Task ControlAsync(HttpContext context)
    {
        if (HttpMethods.IsPost(context.Request.Method))
        {
            using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
            var text = await reader.ReadToEndAsync(context.RequestAborted).ConfigureAwait(false);
            try
            {
                // Parse starts from no faults, so the posted text replaces the current set rather
                // than adding to it, and an empty body clears it. If it throws, the assignment is
                // skipped and the old faults stay.
                faults = CdnFaults.Parse(text);
            }
            catch (FormatException e)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                await context.Response.WriteAsync(e.Message, context.RequestAborted).ConfigureAwait(false);
                return;
            }
        }
        // Echoes the faults in normal form: posting "latency=50;down" answers "down;latency=50".
        await context.Response.WriteAsync(faults.ToString(), context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// Ends a request without a body; logging here gives each refusal and each 304 its entry.
    /// </summary>
    private async Task Reply(string path, string range, HttpResponse response, int status)
    {
        Log(response.HttpContext, path, range, status);
        response.StatusCode = status;
        response.ContentLength = 0;
        await Task.CompletedTask.ConfigureAwait(false);
    }

    private void Log(HttpContext context, string path, string range, int status) =>
        requests.Enqueue(new CdnRequest(path, context.Request.QueryString.Value ?? "", range, status));

    /// <summary>The file under the root a request path names, or null when the path would leave the root.</summary>
    private string? Resolve(string relative)
    {
        if (relative.Length == 0 || relative.Contains('\0', StringComparison.Ordinal))
        {
            return null;
        }
        // GetFullPath resolves ".." before the comparison, and the added separator keeps a sibling
        // such as "cdn-old" from passing as part of "cdn".
        var full = Path.GetFullPath(Path.Combine(Folder, relative));
        return full.StartsWith(Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>One "bytes=" range; start -1 when it cannot be satisfied. Multiple ranges are answered with the whole file.</summary>
    internal static bool TryParseRange(string header, long length, out long start, out long end)
    {
        // False means the header is ignored and the whole file is sent with 200; true with start
        // -1 becomes a 416.
        start = 0;
        end = length - 1;
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || header.Contains(','))
        {
            return false;
        }
        var spec = header[6..].Trim();
        var dash = spec.IndexOf('-');
        if (dash < 0)
        {
            return false;
        }
        var a = spec[..dash].Trim();
        var b = spec[(dash + 1)..].Trim();
        // No first number means a suffix, the last bytes of the file: "bytes=-10" of 100 bytes
        // gives 90 to 99, and a suffix longer than the file gives all of it.
        if (a.Length == 0)
        {
            if (!long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out var suffix) || suffix == 0)
            {
                start = -1;
                return true;
            }
            start = Math.Max(0, length - suffix);
            return true;
        }
        if (!long.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out start))
        {
            return false;
        }
        if (b.Length > 0)
        {
            // A reversed range such as "5-2" is ignored, while an end past the file is pulled
            // back: "90-500" of 100 bytes gives 90 to 99.
            if (!long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out end) || end < start)
            {
                return false;
            }
            end = Math.Min(end, length - 1);
        }
        if (start >= length)
        {
            start = -1;
        }
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        if (app is not null)
        {
            // A client still downloading must not hold the stop for the host's default 30 s.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            try
            {
                await app.StopAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
            await app.DisposeAsync().ConfigureAwait(false);
            // Makes a second dispose do nothing.
            app = null;
        }
    }
}
