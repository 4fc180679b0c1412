using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace EndToEnd.Update;

/// <summary>
/// Debian's nginx serving a folder on loopback as a static CDN root, as the current user: its config, pid,
/// temporary and log files all live in a folder of its own. nginx cannot be given port 0, so a free port
/// is picked by binding and releasing one, and another is tried when nginx finds it taken meanwhile.
/// </summary>
public sealed class NginxServer : IAsyncDisposable
{
    private readonly string folder;
    private Process? process;

    private NginxServer(string folder, string root, int rateLimitKb)
    {
        this.folder = folder;
        Root = root;
        RateLimitKb = rateLimitKb;
    }

    public string Root { get; }

    public int RateLimitKb { get; }

    public int Port { get; private set; }

    public string Url => $"http://127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}";

    private string AccessLogPath => Path.Combine(folder, "access.log");

    /// <summary>The cache headers a CDN origin sets (docs/nginx-cdn.conf), so the suite serves as a team's origin does.</summary>
    public static string CacheHeaders
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "docs", "nginx-cdn.conf");
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
            throw new InvalidOperationException("docs/nginx-cdn.conf was not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The nginx binary installed by scripts/setup.sh.</summary>
    public static string Binary()
    {
        foreach (var candidate in new[] { "/usr/sbin/nginx", "/usr/bin/nginx" })
        {
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new InvalidOperationException("nginx is not installed; scripts/setup.sh installs Debian's package");
    }

    /// <summary>Starts nginx serving <paramref name="root"/>; <paramref name="rateLimitKb"/> slows each response to that many KiB/s (0: no limit).</summary>
    public static async Task<NginxServer> StartAsync(string folder, string root, int rateLimitKb = 0)
    {
        Directory.CreateDirectory(folder);
        var server = new NginxServer(folder, root, rateLimitKb);
        for (var attempt = 0; ; attempt++)
        {
            server.Port = FreePort();
            if (await server.TryStartAsync())
            {
                return server;
            }
            if (attempt == 4 || !File.ReadAllText(Path.Combine(folder, "error.log")).Contains("Address already in use", StringComparison.Ordinal))
            {
                throw new InvalidOperationException("nginx did not start: " + File.ReadAllText(Path.Combine(folder, "error.log")));
            }
        }
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task<bool> TryStartAsync()
    {
        var temp = Path.Combine(folder, "temp");
        Directory.CreateDirectory(temp);
        // Started as root, nginx would hand its workers to an unprivileged user that cannot read a private temp folder.
        var user = Environment.UserName == "root" ? "user root;" : "";
        File.WriteAllText(Path.Combine(folder, "nginx.conf"), $$"""
            {{user}}
            daemon off;
            worker_processes 1;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log info;
            events { worker_connections 64; }
            http {
                log_format cdn '$request_method $uri $status range=$http_range bytes=$body_bytes_sent';
                access_log {{folder}}/access.log cdn;
                client_body_temp_path {{temp}}/body;
                proxy_temp_path {{temp}}/proxy;
                fastcgi_temp_path {{temp}}/fastcgi;
                uwsgi_temp_path {{temp}}/uwsgi;
                scgi_temp_path {{temp}}/scgi;
                default_type application/octet-stream;
                sendfile on;
                server {
                    listen 127.0.0.1:{{Port}};
                    root {{Root}};
                    {{(RateLimitKb > 0 ? $"limit_rate {RateLimitKb}k;" : "")}}
                    include {{CacheHeaders}};
                }
            }
            """);
        File.WriteAllText(Path.Combine(folder, "error.log"), "");
        var info = new ProcessStartInfo(Binary()) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-p", folder, "-c", Path.Combine(folder, "nginx.conf"), "-e", Path.Combine(folder, "error.log") })
        {
            info.ArgumentList.Add(a);
        }
        process = Process.Start(info)!;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (process.HasExited)
            {
                process.Dispose();
                process = null;
                return false;
            }
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, Port);
                return true;
            }
            catch (SocketException)
            {
                await Task.Delay(50);
            }
        }
        throw new TimeoutException("nginx did not start listening on port " + Port);
    }

    /// <summary>The access log's lines ("METHOD /path STATUS range=… bytes=…") so far.</summary>
    public IReadOnlyList<string> AccessLog()
    {
        if (!File.Exists(AccessLogPath))
        {
            return [];
        }
        using var stream = new FileStream(AccessLogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>Requests for bundle and raw files (versions, manifests and signatures left out).</summary>
    public IReadOnlyList<string> FileRequests() => AccessLog()
        .Where(l => !l.Contains(".version ", StringComparison.Ordinal) && !l.Contains(".manifest", StringComparison.Ordinal))
        .ToArray();

    /// <summary>Stops nginx (its fast shutdown) and waits until the port is closed.</summary>
    public async Task StopAsync()
    {
        if (process is null)
        {
            return;
        }
        var stop = Process.Start(Binary(), ["-p", folder, "-c", Path.Combine(folder, "nginx.conf"), "-e", Path.Combine(folder, "error.log"), "-s", "stop"]);
        await stop.WaitForExitAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
        }
        process.Dispose();
        process = null;
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
