using Engine;
using Game.Logic;

namespace Shell.Tests.boot;

[Collection(Collections.Runtime)]
public sealed class PathContextTests : IDisposable
{
    private readonly ShellFixture engine = ShellFixture.Create().Options(new EngineOptions { Platform = RuntimePlatform.Android }).Build();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void A_fresh_install_gets_its_folders_and_the_log_line()
    {
        using var capture = new LogCapture();
        PathContext.Initialize();
        var p = Application.PersistentDataPath;
        Assert.Equal(p + "/res", PathContext.LocalResPath);
        Assert.Equal(p + "/tmp", PathContext.TmpPath);
        Assert.Equal(p + "/res/lua_patch", PathContext.LuaPatchPath);
        Assert.True(Directory.Exists(PathContext.TmpPath));
        Assert.True(Directory.Exists(PathContext.LuaPatchPath));
        Assert.True(Directory.Exists(PathContext.LocalResPath));
        Assert.Equal(Application.StreamingAssetsPath, PathContext.StreamingAssetPath);
        // The parent step stays in the path as "/../"; it is not resolved to a shorter form.
        Assert.Equal(Directory.GetCurrentDirectory().Replace("\\", "/") + "/../release/android", PathContext.EditorResPath);
        Assert.Contains(capture.Lines, l => l.message == $"游戏使用的streamingAssetsPath[{Application.StreamingAssetsPath}]");
    }

    [Fact]
    public void A_stored_flavour_flag_changes_the_folders_only_on_a_later_initialise()
    {
        Preferences.SetString(ServerContext.kelvoKey, "1");
        // The flag is static, so it is emptied to make the first Initialize see no flavour despite
        // the stored preference.
        ServerContext.kelvoFlag = "";
        var p = Application.PersistentDataPath;
        try
        {
            // Start-up order: the paths first, then the server context reads the flag.
            PathContext.Initialize();
            ServerContext.Initialize();
            // Reading the flag does not move paths that were already computed.
            Assert.Equal(p + "/res", PathContext.LocalResPath);
            Assert.Equal(p + "/tmp", PathContext.TmpPath);
            Assert.Same(GameContext.GetInstance(), PathContext.ctx);

            // Now the flag is set, so this run adds _kelvo to both folder names and creates them,
            // with lua_patch inside the resource folder.
            PathContext.Initialize();
            Assert.Equal(p + "/res_kelvo", PathContext.LocalResPath);
            Assert.Equal(p + "/tmp_kelvo", PathContext.TmpPath);
            Assert.True(Directory.Exists(p + "/res_kelvo/lua_patch"));
            Assert.True(Directory.Exists(p + "/tmp_kelvo"));
        }
        finally
        {
            // The flag outlives the fixture and would change the folders of later tests.
            ServerContext.kelvoFlag = "";
        }
    }

    /// <summary>
    /// Backslashes become forward slashes, then "/../release/" and the platform name are appended.
    /// So C:\game\bin with pc becomes C:/game/bin/../release/pc.
    /// </summary>
    [Theory]
    [InlineData(@"C:\game\bin", "pc", "C:/game/bin/../release/pc")]
    [InlineData("/home/dev/game", "mac", "/home/dev/game/../release/mac")]
    public void The_editor_folder_uses_forward_slashes(string cwd, string platform, string expected) =>
        Assert.Equal(expected, PathContext.EditorPathFor(cwd, platform));
}
