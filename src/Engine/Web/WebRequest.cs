using System.Net.Http.Headers;
using System.Text;

namespace Engine;

/// <summary>
/// An HTTP GET or form POST (or a read of a local file URL) that runs off the main thread and completes on it:
/// <see cref="IsDone"/>, the result and <see cref="Completed"/> change only in the loop's queue step.
/// A routine can yield the request to wait for it.
/// </summary>
public sealed class WebRequest : YieldInstruction, IDisposable
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.All })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    // Requests in flight, so a quit can end them at once instead of leaving them to finish behind the exit.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<WebRequest, byte> Live = new();

    private readonly Dictionary<string, string> headers = [];
    private readonly byte[]? body;
    private CancellationTokenSource? cancel;
    private long downloaded;
    private long expected = -1;
    private bool aborted;

    private WebRequest(string url, string method, byte[]? body)
    {
        Url = url;
        Method = method;
        this.body = body;
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>Seconds before the request gives up; 0 waits for ever.</summary>
    public int Timeout { get; set; }

    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; }

    /// <summary>Error text of a failed request (connection, time-out, or "HTTP/1.1 404 Not Found"); null on success.</summary>
    public string? Error { get; private set; }

    public long ResponseCode { get; private set; }

    public byte[]? Data { get; private set; }

    public string? Text => Data is null ? null : Encoding.UTF8.GetString(Data);

    /// <summary>Bytes of the body received so far; readable from any thread while the request runs.</summary>
    public long DownloadedBytes => Interlocked.Read(ref downloaded);

    /// <summary>0..1 when the length is known; otherwise 0 until done, then 1.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone)
            {
                return 1f;
            }
            var total = Interlocked.Read(ref expected);
            return total > 0 ? Math.Clamp((float)DownloadedBytes / total, 0f, 1f) : 0f;
        }
    }

    public bool IsStarted => cancel is not null;

    public override bool KeepWaiting => !IsDone;

    public event Action<WebRequest>? Completed;

    public static WebRequest Get(string url) => new(url, "GET", null);

    /// <summary>A form POST of postData, escaped as form data; null or empty sends no body.</summary>
    public static WebRequest Post(string url, string? postData) =>
        new(url, "POST", string.IsNullOrEmpty(postData) ? null : Encoding.ASCII.GetBytes(EscapeFormData(postData)));

    /// <summary>
    /// Form-data escaping of a POST body: a space becomes %20; control bytes, bytes above 0x7E and the marks
    /// @&amp;;:&lt;&gt;=?"'/\!#%+$,{}|^[]` become % and two lowercase hex digits; the rest stay as they are.
    /// </summary>
    public static string EscapeFormData(string text)
    {
        const string marks = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";
        var sb = new StringBuilder(text.Length * 2);
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (b == (byte)' ')
            {
                sb.Append("%20");
            }
            else if (b < 0x20 || b > 0x7e || marks.Contains((char)b))
            {
                sb.Append('%').Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append((char)b);
            }
        }
        return sb.ToString();
    }

    public void SetRequestHeader(string name, string value) => headers[name] = value;

    /// <summary>Starts the request; call on the main thread.</summary>
    public WebRequest Send()
    {
        if (cancel is not null)
        {
            throw new InvalidOperationException("the request has already been sent");
        }
        var loop = EngineLoop.Current ?? throw new InvalidOperationException("no engine loop is running");
        cancel = new CancellationTokenSource();
        if (Timeout > 0)
        {
            cancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
        }
        var token = cancel.Token;
        Live[this] = 0;
        _ = Task.Run(async () =>
        {
            Outcome outcome;
            try
            {
                outcome = await RunAsync(token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                outcome = Outcome.Failed(WebRequestResult.ConnectionError, e.Message);
            }
            finally
            {
                Live.TryRemove(this, out _);
            }
            loop.Post(() => Finish(outcome));
        }, CancellationToken.None);
        return this;
    }

    /// <summary>Aborts every request in flight (the application is quitting).</summary>
    internal static void AbortAll()
    {
        foreach (var request in Live.Keys)
        {
            request.Abort();
        }
    }

    public void Abort()
    {
        aborted = true;
        cancel?.Cancel();
    }

    public void Dispose()
    {
        if (!IsDone)
        {
            Abort();
        }
    }

    private async Task<Outcome> RunAsync(CancellationToken token)
    {
        try
        {
            if (TryLocalPath(Url) is { } file)
            {
                var bytes = await File.ReadAllBytesAsync(file, token).ConfigureAwait(false);
                Interlocked.Exchange(ref downloaded, bytes.Length);
                return new Outcome(WebRequestResult.Success, null, 200, bytes);
            }
            using var message = new HttpRequestMessage(new HttpMethod(Method), Url);
            foreach (var (k, v) in headers)
            {
                message.Headers.TryAddWithoutValidation(k, v);
            }
            if (body is not null)
            {
                message.Content = new ByteArrayContent(body);
                message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            }
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            Interlocked.Exchange(ref expected, response.Content.Headers.ContentLength ?? -1);
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                buffer.Write(chunk, 0, n);
                Interlocked.Add(ref downloaded, n);
            }
            var code = (long)response.StatusCode;
            return response.IsSuccessStatusCode
                ? new Outcome(WebRequestResult.Success, null, code, buffer.ToArray())
                : new Outcome(WebRequestResult.ProtocolError, $"HTTP/1.1 {code} {response.ReasonPhrase}", code, buffer.ToArray());
        }
        catch (OperationCanceledException)
        {
            return aborted ? Outcome.Failed(WebRequestResult.Aborted, "Request aborted") : Outcome.Failed(WebRequestResult.ConnectionError, "Request timeout");
        }
        catch (HttpRequestException e)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, e.HttpRequestError == HttpRequestError.NameResolutionError ? "Cannot resolve destination host" : $"Cannot connect to destination host ({e.Message})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, e.Message);
        }
    }

    private static string? TryLocalPath(string url)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            return Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.LocalPath : url["file://".Length..];
        }
        return Path.IsPathRooted(url) && !url.Contains("://", StringComparison.Ordinal) ? url : null;
    }

    private void Finish(Outcome outcome)
    {
        Result = outcome.Result;
        Error = outcome.Error;
        ResponseCode = outcome.Code;
        Data = outcome.Data;
        IsDone = true;
        cancel?.Dispose();
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"completion of {Url}");
        }
    }

    private readonly record struct Outcome(WebRequestResult Result, string? Error, long Code, byte[]? Data)
    {
        public static Outcome Failed(WebRequestResult result, string error) => new(result, error, 0, null);
    }
}
