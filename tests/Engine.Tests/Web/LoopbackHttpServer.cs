/*
 * Serves canned HTTP answers on a loopback port so that web tests need no outside network. The
 * constructor finds a port and starts the accept loop in the background; each accepted request is
 * then handled in its own task, which records it in Received and answers from the route table.
 * Disposing stops the listener, and that is what ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Web;

/// <summary>A real HTTP server on 127.0.0.1; each route answers with a status, a body and an optional delay.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener listener;
    private readonly Dictionary<string, (int status, byte[] body, int delayMs)> routes = [];
    private readonly Task loop;

    public LoopbackHttpServer()
    {
        // The listener cannot take a port from the test, so a free one is picked and, should another program
        // take it first, picked again.
        for (var attempt = 1; ; attempt++)
        {
            // Binding to port 0 makes the system choose a free port. The probe must be stopped
            // before the listener can bind that number, which leaves a short gap for another
            // program to take it.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
        loop = Task.Run(Serve);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public List<(string method, string path, string body, string? contentType)> Received { get; } = [];

    /// <summary>
    /// Setting a path again replaces its answer.
    /// </summary>
    public void Route(string path, int status, string body, int delayMs = 0) => routes[path] = (status, Encoding.UTF8.GetBytes(body), delayMs);

    public void Route(string path, int status, byte[] body, int delayMs = 0) => routes[path] = (status, body, delayMs);

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                // Stopping the listener makes this pending call throw, which is the loop's normal
                // way out.
                ctx = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // Not awaited, so a route with a long delay does not keep other requests waiting.
            _ = Task.Run(async () =>
            {
                using var reader = new StreamReader(ctx.Request.InputStream);
                var body = await reader.ReadToEndAsync();
                // The path carries no query string, so routes are matched without one.
                var path = ctx.Request.Url!.AbsolutePath;
                // Handlers run at the same time, and List is not safe for concurrent adds.
                lock (Received)
                {
                    Received.Add((ctx.Request.HttpMethod, path, body, ctx.Request.ContentType));
                }
                var (status, bytes, delay) = routes.TryGetValue(path, out var r) ? r : (404, Encoding.UTF8.GetBytes("missing"), 0);
                // A client may give up during the delay, as a timed-out request does; writing to
                // it then fails, and that failure is ignored.
                try
                {
                    if (delay > 0)
                    {
                        await Task.Delay(delay);
                    }
                    ctx.Response.StatusCode = status;
                    // The length counts encoded bytes, not characters, and has to be set before
                    // the body is written.
                    ctx.Response.ContentLength64 = bytes.Length;
                    await ctx.Response.OutputStream.WriteAsync(bytes);
                    ctx.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException)
                {
                }
            });
        }
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        loop.Wait(TimeSpan.FromSeconds(5));
    }
}
