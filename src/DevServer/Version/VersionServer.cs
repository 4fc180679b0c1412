using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer.Version;

/// <summary>
/// The version server on loopback: "activate.php" answers from <see cref="Settings"/> by the query's
/// gameName and platformChannleId; "echo" answers with the body it got (for checking what a client put on
/// the wire). Every request is recorded. The player hosts this in-process for the demo.
/// </summary>
public sealed class VersionServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentQueue<VersionRequestRecord> requests = new();
    private readonly Action<string>? log;
    private volatile VersionSettings settings;

    private VersionServer(WebApplication app, VersionSettings settings, Action<string>? log)
    {
        this.app = app;
        this.settings = settings;
        this.log = log;
    }

    /// <summary>Base URL, e.g. "http://127.0.0.1:5123", without a trailing slash.</summary>
    public string BaseUrl { get; private set; } = "";

    public int Port { get; private set; }

    /// <summary>Replaced at any time; the next request answers from the new settings.</summary>
    public VersionSettings Settings
    {
        get => settings;
        set => settings = value;
    }

    public IReadOnlyList<VersionRequestRecord> Requests => [.. requests];

    /// <summary>Starts Kestrel on 127.0.0.1; port 0 picks a free one.</summary>
    public static async Task<VersionServer> StartAsync(VersionSettings settings, int port = 0, Action<string>? log = null)
    {
        var app = LoopbackWebHost.Create(port);
        var server = new VersionServer(app, settings, log);
        app.Map("/{**path}", server.HandleAsync);
        await app.StartAsync().ConfigureAwait(false);
        server.Port = LoopbackWebHost.PortOf(app);
        server.BaseUrl = $"http://127.0.0.1:{server.Port}";
        return server;
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        using var body = new MemoryStream();
        await request.Body.CopyToAsync(body, context.RequestAborted).ConfigureAwait(false);
        var record = new VersionRequestRecord(request.Method, request.Path.Value ?? "", request.QueryString.Value ?? "", request.ContentType, body.ToArray());
        requests.Enqueue(record);
        var path = record.Path.TrimStart('/');
        if (path == "echo")
        {
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.Body.WriteAsync(record.Body, context.RequestAborted).ConfigureAwait(false);
            return;
        }
        if (path != "activate.php")
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var reply = settings.Find(record.Query("gameName"), record.Query("platformChannleId"));
        log?.Invoke($"version: {record.Method} /{path}{record.RawQuery} -> {reply.Reply}{(reply.DelayMs > 0 ? $" after {reply.DelayMs} ms" : "")}");
        if (reply.DelayMs > 0)
        {
            try
            {
                await Task.Delay(reply.DelayMs, context.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
        if (reply.Reply == VersionReply.Error)
        {
            context.Response.StatusCode = reply.Status;
            return;
        }
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(reply.BodyText(), context.RequestAborted).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}
