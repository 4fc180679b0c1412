using Packer.LuaApi;
using Packer.Tests.Common;

namespace Packer.Tests.LuaApi;

public sealed class LuaApiReferenceTests
{
    private static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Shell.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("Shell.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The demo's game assembly of this build's configuration (the project reference builds it first).</summary>
    private static string GameAssembly()
    {
        var config = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
        var dll = Path.Combine(Repository(), "artifacts", "hotupdate", "bin", config, "net10.0", "Bussiness.dll");
        Assert.True(File.Exists(dll), dll + " is missing; build demo/hotupdate first");
        return dll;
    }

    [Fact]
    public void The_committed_reference_matches_the_games_binding()
    {
        var expected = LuaApiReference.Write(GameAssembly());
        var path = Path.Combine(Repository(), "docs", "lua-api.md");
        var actual = File.Exists(path) ? File.ReadAllText(path).ReplaceLineEndings("\n") : "";
        Assert.True(expected == actual,
            "docs/lua-api.md is stale: run `dotnet run --project src/Packer -- lua-api --assembly " + Path.GetRelativePath(Repository(), GameAssembly()) + " --out docs/lua-api.md`");
    }

    [Theory]
    [InlineData("SDK manager", "- `GameSdkManager.SdkPay(jsonStr: string)`")]
    [InlineData("asset facade", "- `obj:GetSprite(path: string, holdTime: integer, callback: function(SpriteAsset), [priority: integer], [loadMode: integer])`")]
    [InlineData("loads by type name", "- `AssetPackageManager.LoadAssetAsync(path: string, typeName: string, holdTime: integer, callback: function(BundleAsset), [priority: integer])`")]
    [InlineData("auto-release", "### Game.Asset.AutoReleaseManager")]
    [InlineData("signed HTTP", "- `obj:GetSign(channelId: string, dateTime: integer, account: string)` → string")]
    [InlineData("alert window", "- `obj:Show(onSumbit: function())`")]
    [InlineData("language texts", "- `T.TI18N(key: string)` → string")]
    [InlineData("platform features", "- `PlatformFeature.GetClipboardText()` → string")]
    [InlineData("Loom", "- `Loom.QueueOnMainThread(action: function(any), param: any, time: number)`")]
    [InlineData("GPU animation", "- `obj:PlayAnimation(animName: string, loopName: string)`")]
    [InlineData("animation events", "- `obj:AddListener(listener: function(integer, integer, string))`")]
    [InlineData("blur feature", "### Game.Logic.WLBlurFeature")]
    [InlineData("outline feature", "### Game.Logic.WLOutlineFeature")]
    [InlineData("render objects", "### Game.Logic.WLRenderFeature")]
    [InlineData("contract globals", "| `__G__OnApplicationQuit()` | function |")]
    public void The_reference_covers_every_shell_service(string service, string line)
    {
        _ = service;
        Assert.Contains(line, LuaApiReference.Write(GameAssembly()), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("an assembly without a binding", false, "no LuaBinderWrapper.LuaApiReference")]
    [InlineData("a file that is not an assembly", true, "is not a .NET assembly")]
    public void A_file_without_a_binding_is_a_clear_error(string name, bool text, string expected)
    {
        using var folder = new TempFolder();
        var path = text ? folder.Write("notes.dll", "# not an assembly\n") : typeof(LuaApiReference).Assembly.Location;
        var e = Assert.Throws<InvalidDataException>(() => LuaApiReference.Write(path));
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{name}: {e.Message}");
    }
}
