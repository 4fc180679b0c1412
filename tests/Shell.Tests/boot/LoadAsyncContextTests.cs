/*
 * Runs LoadAsyncContext against the fixture's HTTP server and a file in the local resource folder.
 * Requests are started together, and RunUntil drives the engine until their callbacks have filled
 * the results list.
 */
using Engine;
using Game.Logic;
using Shell.Tests.assets;

namespace Shell.Tests.boot;

public sealed class LoadAsyncContextTests
{
    [Fact]
    public async Task Loads_bytes_text_and_reports_failures_and_unknown_types()
    {
        await using var f = await HttpFixture.StartAsync();
        PathContext.Initialize();
        var loader = new SceneObject("loads").AddComponent<LoadAsyncContext>();
        // PathContext.Initialize has to come first, because it sets LocalResPath and creates the
        // folder written to here.
        File.WriteAllText(PathContext.LocalResPath + "/patch.txt", "本地补丁");
        var results = new List<string>();
        loader.ReadFromUrl<string>(f.Server.BaseUrl + "/activate.php", t => results.Add("text " + t), e => results.Add("fail " + e));
        loader.ReadFromLocalRes<byte[]>("patch.txt", b => results.Add("bytes " + System.Text.Encoding.UTF8.GetString(b)), e => results.Add("fail " + e));
        loader.ReadFromUrl<string>(f.Server.BaseUrl + "/missing", t => results.Add("text " + t), e => results.Add("fail " + e));
        // Each request reports exactly once, so three results mean all have ended; Contains leaves
        // their order open.
        Assert.True(f.RunUntil(() => results.Count == 3));
        Assert.Contains("text ok", results);
        Assert.Contains("bytes 本地补丁", results);
        Assert.Contains($"fail {f.Server.BaseUrl}/missing HTTP/1.1 404 Not Found", results);

        using var log = ShellFixture.CaptureLog();
        // The type argument selects the conversion. For int the loader logs the type name and
        // leaves the success callback uncalled.
        loader.ReadFromUrl<int>(f.Server.BaseUrl + "/activate.php", _ => results.Add("int"), null);
        Assert.True(f.RunUntil(() => log.Lines.Any(l => l.message.Contains("LoaderContext在加载未知的类型:Int32", StringComparison.Ordinal))));
        Assert.DoesNotContain("int", results);
    }
}
