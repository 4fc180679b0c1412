using Engine;
using Game.Logic;
using Shell.Tests.assets;

namespace Shell.Tests.boot;

[Collection(Collections.Runtime)]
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

    [Fact]
    public async Task Scripts_name_the_result_type_and_an_asset_bundle_comes_back_loaded()
    {
        await using var f = await HttpFixture.StartAsync();
        PathContext.Initialize();
        var writer = new AssetBundleWriter();
        writer.Add("note.txt", AssetType.Text, "来自补丁"u8.ToArray());
        File.WriteAllBytes(PathContext.LocalResPath + "/notes.bundle", writer.ToArray());
        File.WriteAllBytes(PathContext.LocalResPath + "/broken.bundle", [1, 2, 3]);
        var loader = new SceneObject("loads").AddComponent<LoadAsyncContext>();
        using var lua = new Engine.Lua.LuaState();
        lua.Binder = Shell.Tests.lua.ShellTypesBinder.Bind;
        lua.ImportedNamespaces = LuaBinder.ImportedNamespaces;
        lua.Start();
        lua.OpenBaseLibs();
        lua.SetGlobal("loader", loader);
        lua.DoString("""
            loader:ReadFromLocalRes('notes.bundle', 'AssetBundle', function(b) names = b:Contains('note.txt') and b.Name end, function(e) failed = e end)
            loader:ReadFromLocalRes('broken.bundle', 'AssetBundle', function(b) broken = b end, function(e) brokenError = e end)
            loader:ReadFromUrl(url, 'text', function(t) text = t end, nil)
            ok, unknown = pcall(function() loader:ReadFromUrl(url, 'picture', nil, nil) end)
            """.Replace("url", $"'{f.Server.BaseUrl}/activate.php'", StringComparison.Ordinal));
        Assert.True(f.RunUntil(() => lua.GetGlobal("names") is not null && lua.GetGlobal("brokenError") is not null && lua.GetGlobal("text") is not null));
        Assert.Equal("notes.bundle", lua.GetGlobal("names"));
        Assert.Null(lua.GetGlobal("broken"));
        Assert.Contains("broken.bundle", (string)lua.GetGlobal("brokenError")!, StringComparison.Ordinal);
        Assert.Equal("ok", lua.GetGlobal("text"));
        Assert.Equal(false, lua.GetGlobal("ok"));
        Assert.Contains("LoaderContext在加载未知的类型:picture", (string)lua.GetGlobal("unknown")!, StringComparison.Ordinal);
    }
}
