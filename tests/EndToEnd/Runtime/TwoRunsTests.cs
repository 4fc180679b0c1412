using System.Reflection;
using Engine;
using Game.Asset;
using Game.Logic;
using Torvi;

namespace EndToEnd.Runtime;

/// <summary>Two whole runs of the player in one process: the second sees its own settings and state, nothing of the first.</summary>
[Collection(Collections.Runtime)]
public sealed class TwoRunsTests : IDisposable
{
    private const string Started = "GameCSharpStart started, version ";

    private readonly string root = Directory.CreateTempSubdirectory("e2e-tworuns-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task A_second_run_with_other_content_data_and_platform_sees_nothing_of_the_first()
    {
        var firstContent = DemoContent.Copy(Path.Combine(root, "content-1"));
        var secondContent = DemoContent.Copy(Path.Combine(root, "content-2"));
        // The second content differs in what its entry script sets (the module ends in a return, so it goes first).
        var entry = Path.Combine(secondContent, "lua", "GameLuaStart.lua");
        File.WriteAllText(entry, "RUN_CONTENT = \"second\"\n" + File.ReadAllText(entry));
        var firstData = Path.Combine(root, "data-1");
        var secondData = Path.Combine(root, "data-2");

        GameContext firstContext;
        Assembly firstAssembly;
        TorviSDK firstSdk;
        string firstRoot;
        await using (var first = await PlayerSession.WithDemoCdnAsync(firstContent, firstData, RuntimePlatform.Android))
        {
            first.RunUntil(() => first.Lines.Any(l => l.StartsWith(Started, StringComparison.Ordinal)), "the first run's game", 60);
            Assert.NotEmpty(first.FetchedFiles());
            Assert.EndsWith("/android", ServerContext.RemotePkgCdn1);
            Assert.Null(first.Context.LuaState!.GetGlobal("RUN_CONTENT"));
            firstContext = first.Context;
            firstAssembly = HotUpdateRuntime.FindAssembly("Bussiness")!;
            firstSdk = TorviSDK._Instance!;
            firstRoot = first.Server.Main.Url.TrimEnd('/');
            // What only the first run sets: a script global and a log threshold; its crash reports go to its own folder.
            first.Context.LuaState.DoString("FIRST_RUN_ONLY = true");
            Log.SetLev(Log.ERROR);
            Assert.StartsWith(firstData, CrashReport.Folder);

            first.Loop.RequestQuit();
            first.RunFrames(1);
            Assert.Contains("GameCSharpStart quit", first.Lines);
        }

        await using var second = await PlayerSession.WithDemoCdnAsync(secondContent, secondData, RuntimePlatform.IPhonePlayer);
        second.RunUntil(() => second.Lines.Any(l => l.StartsWith(Started, StringComparison.Ordinal)), "the second run's game", 60);

        // Its own folders, roots and platform: the downloads came again, from its own CDN, into its own data folder.
        Assert.NotEmpty(second.FetchedFiles());
        Assert.StartsWith(second.Server.Main.Url.TrimEnd('/'), ServerContext.RemotePkgCdn1);
        Assert.EndsWith("/ios", ServerContext.RemotePkgCdn1);
        Assert.StartsWith(secondData, PathContext.LocalResPath);
        Assert.Equal(second.Cdn.BuiltinRoot, AssetPackageManager.BuiltinRootOverride);
        Assert.DoesNotContain(second.Lines, l => l.Contains(firstRoot, StringComparison.Ordinal) || l.Contains(firstData, StringComparison.Ordinal));
        Assert.Equal(1, second.Lines.Count(l => l.StartsWith(Started, StringComparison.Ordinal)));

        // Fresh objects and state: context, SDK bridge, game assembly, Lua state, log level, crash reports.
        Assert.NotSame(firstContext, second.Context);
        Assert.NotSame(firstSdk, TorviSDK._Instance);
        Assert.False(TorviSDK._Instance!.IsDestroyed);
        Assert.NotSame(firstAssembly, HotUpdateRuntime.FindAssembly("Bussiness"));
        var lua = second.Context.LuaState!;
        Assert.Equal("second", lua.GetGlobal("RUN_CONTENT"));
        Assert.Null(lua.GetGlobal("FIRST_RUN_ONLY"));
        Assert.Equal(Log.DEBUG, Log.level);
        Assert.StartsWith(secondData, CrashReport.Folder);
        Assert.DoesNotContain(second.Lines, l => l.Contains("An error occurred", StringComparison.Ordinal) || l.Contains("startup stopped", StringComparison.Ordinal));
    }
}
