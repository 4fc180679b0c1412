using System.Diagnostics;
using System.Security.Cryptography;
using DemoHost;
using Engine;
using Formats.Settings;
using Packer.Build;
using Packer.Keys;

namespace EndToEnd.Update;

/// <summary>
/// The packer's output tree on a plain static web server (nginx) updates the player, patches included:
/// nothing of the tree depends on the dev CDN.
/// </summary>
[Collection(Collections.Runtime)]
public sealed class NginxUpdateTests : IAsyncLifetime
{
    private const int Big = 6 << 20;
    private readonly string root = Directory.CreateTempSubdirectory("e2e-nginx-").FullName;
    private NginxServer main = null!;
    private NginxServer? fallback;

    private string Content => Path.Combine(root, "content");

    private string DataDir => Path.Combine(root, "data");

    /// <summary>The root the player is given; the packer writes the platform folder under it.</summary>
    private string CdnRoot => Path.Combine(root, "cdn");

    public async Task InitializeAsync()
    {
        DemoContent.Copy(Content);
        Pack();
        // 2 MiB/s: the big file of the third start takes a few seconds, long enough to stop it midway.
        main = await NginxServer.StartAsync(Path.Combine(root, "nginx-main"), CdnRoot, rateLimitKb: 2048);
    }

    public async Task DisposeAsync()
    {
        await main.DisposeAsync();
        if (fallback is not null)
        {
            await fallback.DisposeAsync();
        }
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    private void Pack() => PackageTree.PackGame(Content, Path.Combine(CdnRoot, DemoCdn.PlatformFolder(RuntimePlatform.Android)));

    private Task<PlayerSession> StartAsync(string mainRoot, string fallbackRoot) =>
        PlayerSession.WithDemoCdnAsync(Content, DataDir, outsideCdn: (mainRoot, fallbackRoot));

    private static void RunToCode(PlayerSession s) => s.RunUntil(() => s.Reached(PlayerSession.LoadDllLine), "code loading", 90);

    [Fact]
    public async Task The_packed_tree_on_nginx_updates_resumes_with_a_range_and_falls_back_to_a_second_server()
    {
        // First start: everything comes from nginx.
        await using (var first = await StartAsync(main.Url, main.Url))
        {
            RunToCode(first);
            Assert.Contains(first.Lines, l => l.StartsWith("开始下载包", StringComparison.Ordinal));
        }
        var firstFiles = main.FileRequests();
        Assert.Contains(firstFiles, l => l.StartsWith("GET /android/GameData/", StringComparison.Ordinal) && l.Contains(".bundle 200 ", StringComparison.Ordinal));
        Assert.DoesNotContain(main.AccessLog(), l => l.Split(' ')[2] is not ("200" or "304"));

        // Second start: nothing to download.
        await using (var second = await StartAsync(main.Url, main.Url))
        {
            RunToCode(second);
            Assert.DoesNotContain(second.Lines, l => l.StartsWith("开始下载包", StringComparison.Ordinal));
        }
        Assert.Equal(firstFiles.Count, main.FileRequests().Count);

        // A new release with a big file; the start that fetches it stops midway, the next one resumes it.
        File.WriteAllBytes(Path.Combine(Content, "data", "big.bytes"), RandomNumberGenerator.GetBytes(Big));
        Pack();
        var part = Path.Combine(DataDir, "packages", "GameData", "temp");
        long stoppedAt;
        await using (var third = await StartAsync(main.Url, main.Url))
        {
            third.RunUntil(() => PartLength(part) > 1 << 20, "the big file half downloaded", 90);
            stoppedAt = PartLength(part);
        }
        Assert.InRange(stoppedAt, 1 << 20, Big - 1);
        await using (var fourth = await StartAsync(main.Url, main.Url))
        {
            RunToCode(fourth);
        }
        var resumed = main.AccessLog().Where(l => l.Contains("/android/GameData/", StringComparison.Ordinal) && l.Contains(" 206 ", StringComparison.Ordinal)).ToList();
        var range = Assert.Single(resumed);
        Assert.Matches(@" range=bytes=\d+- ", range);
        Assert.True(long.Parse(range.Split("range=bytes=")[1].Split('-')[0], System.Globalization.CultureInfo.InvariantCulture) >= stoppedAt - (1 << 20));
        Assert.Empty(Directory.EnumerateFiles(part, "*.part"));

        // The main server goes down; a second nginx on the same tree serves the next release.
        File.AppendAllText(Directory.EnumerateFiles(Path.Combine(Content, "data", "cfg"), "*", SearchOption.AllDirectories).First(), "\n-- changed\n");
        Pack();
        var mainUrl = main.Url;
        await main.StopAsync();
        fallback = await NginxServer.StartAsync(Path.Combine(root, "nginx-fallback"), CdnRoot);
        await using (var fifth = await StartAsync(mainUrl, fallback.Url))
        {
            RunToCode(fifth);
        }
        // The changed data bundle came as a patch: a static file like any other on the plain server.
        var fetched = fallback.FileRequests().Where(l => l.StartsWith("GET /android/GameData/", StringComparison.Ordinal)).ToList();
        Assert.Contains(fetched, l => l.Contains(".patch 200 ", StringComparison.Ordinal));
        Assert.DoesNotContain(fetched, l => l.Contains(".bundle ", StringComparison.Ordinal));
    }

    private static long PartLength(string folder) =>
        Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*.part").Select(f => new FileInfo(f).Length).DefaultIfEmpty(0).Max() : 0;
}
