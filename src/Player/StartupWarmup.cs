using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Formats.Settings;
using Game.Logic;

namespace Player;

/// <summary>
/// First uses that the start-up pays for on its path (the crypto library, the engine's HTTP client and the HTTP
/// stack's first request, the JSON reader, the build settings' reader, the process's start time, the index of
/// component types the first scene names, the Lua library), made once on workers while the window opens.
/// </summary>
internal static class StartupWarmup
{
    // Long enough for a loaded machine; the warm-up never holds anything up, it only gives up.
    private static readonly TimeSpan HttpWarmupLimit = TimeSpan.FromSeconds(5);

    /// <param name="resources">The app's Resources folder, whose build settings the shell reads first thing.</param>
    public static void Begin(string resources)
    {
        ThreadPool.QueueUserWorkItem(static folder => Run(folder), resources, preferLocal: false);
        _ = Task.Run(WarmHttpAsync);
    }

    private static void Run(string resources)
    {
#pragma warning disable CA1031 // warming up is only ever an advance on work the start-up does anyway; a failure shows there
        try
        {
            _ = SystemInfo.DeviceUniqueIdentifier;
            using (ECDsa.Create())
            {
            }
            RuntimeHelpers.RunClassConstructor(typeof(Engine.WebRequest).TypeHandle);
            _ = JsonNode.Parse("""{ "a": [1, "b"] }""");
            _ = ComponentTypes.Find(nameof(GameEnter));
            // What the start-up log line reads when the first scene has loaded.
            using (var process = System.Diagnostics.Process.GetCurrentProcess())
            {
                _ = process.StartTime;
            }
            // Read again, for real, by the shell's context; a bad file is reported there.
            _ = BuildSettings.Load(Path.Combine(resources, BuildSettings.FileName));
            // The Lua library, its wrapper and the binding's native calls are first used by the Lua stage: a
            // state made and dropped here pays for loading and compiling them. The game's state is made there.
            using (new Engine.Lua.LuaState())
            {
            }
        }
        catch (Exception)
        {
        }
#pragma warning restore CA1031
    }

    /// <summary>
    /// The first request of the process sets up the HTTP stack (handler chain, connection pool, header parsing):
    /// over a hundred milliseconds of workers' time on a loaded machine, which the version check would wait for.
    /// One request to a listener of our own on loopback pays it here instead; no other host is contacted.
    /// </summary>
    private static async Task WarmHttpAsync()
    {
#pragma warning disable CA1031 // as above: a warm-up that fails leaves the work to the real request
        try
        {
            using var limit = new CancellationTokenSource(HttpWarmupLimit);
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start(1);
            var url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
            using var client = new System.Net.Http.HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All });
            var get = FetchAsync(client, url, limit.Token);
            using (var peer = await listener.AcceptSocketAsync(limit.Token).ConfigureAwait(false))
            {
                await AnswerAsync(peer, limit.Token).ConfigureAwait(false);
            }
            await get.ConfigureAwait(false);
        }
        catch (Exception)
        {
        }
#pragma warning restore CA1031
    }

    // The engine's request the same way: headers first, then the body read as a stream.
    private static async Task FetchAsync(System.Net.Http.HttpClient client, string url, CancellationToken token)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, url);
        using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[64];
        while (await stream.ReadAsync(buffer, token).ConfigureAwait(false) > 0)
        {
        }
    }

    private static async Task AnswerAsync(Socket peer, CancellationToken token)
    {
        var request = new byte[4096];
        var received = 0;
        while (received < request.Length)
        {
            var n = await peer.ReceiveAsync(request.AsMemory(received), token).ConfigureAwait(false);
            if (n == 0)
            {
                return;
            }
            received += n;
            if (request.AsSpan(0, received).IndexOf("\r\n\r\n"u8) >= 0)
            {
                break;
            }
        }
        await peer.SendAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"), token).ConfigureAwait(false);
    }
}
