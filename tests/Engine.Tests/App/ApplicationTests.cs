/*
 * Checks what a game sees of its platform, folders, packaged text and log for the options the
 * engine was started with. The Application and Resources tests start an engine, read those static
 * classes while it lives, and let the using declaration shut it down. The log test builds an
 * EngineLoop directly, because it has to dispose the loop before it reads the log file.
 */
using Engine;

namespace Engine.Tests.App;

[Collection(Collections.Runtime)]
public sealed class ApplicationTests
{
    [Fact]
    public void Emulated_platform_network_and_folders_are_what_the_game_sees()
    {
        var app = Directory.CreateTempSubdirectory("app-").FullName;
        using var engine = new EngineFixture(options: new EngineOptions
        {
            Platform = RuntimePlatform.Android,
            Network = NetworkReachability.ReachableViaCarrierDataNetwork,
            AppPath = app,
        });
        Assert.Equal(RuntimePlatform.Android, Application.Platform);
        Assert.True(Application.IsMobilePlatform);
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Application.InternetReachability);
        // The expected path is absolute with forward slashes, so a Windows folder C:\x gives
        // C:/x/StreamingAssets.
        Assert.Equal(Path.GetFullPath(Path.Combine(app, "StreamingAssets")).Replace('\\', '/'), Application.StreamingAssetsPath);
        Assert.Equal(engine.DataDir.Replace('\\', '/').TrimEnd('/'), Application.PersistentDataPath);
        Assert.True(Application.IsPlaying);
    }

    [Fact]
    public void The_default_is_the_real_desktop()
    {
        using var engine = new EngineFixture();
        Assert.Equal(Application.RealPlatform, Application.Platform);
        Assert.False(Application.IsMobilePlatform);
    }

    [Fact]
    public void Packaged_text_resources_by_name_and_nothing_outside_the_folder()
    {
        var app = Directory.CreateTempSubdirectory("app-").FullName;
        Directory.CreateDirectory(Path.Combine(app, "Resources", "Localization"));
        File.WriteAllText(Path.Combine(app, "Resources", "base_setting.json"), "{\"a\":1}");
        File.WriteAllText(Path.Combine(app, "Resources", "Localization", "zh-cn.txt"), "IDS_A=甲");
        File.WriteAllText(Path.Combine(app, "Resources", "GameInitVersion"), "3");
        // This file really exists one level above Resources, so the null for "../secret" below
        // shows that the folder is not left, not that a file is missing.
        File.WriteAllText(Path.Combine(app, "secret.txt"), "outside");
        using var engine = new EngineFixture(options: new EngineOptions { AppPath = app });
        // Names are given without their extension: "base_setting" finds the .json file,
        // "Localization/zh-cn" the .txt file, and GameInitVersion has none to leave out.
        Assert.Equal("{\"a\":1}", Resources.LoadText("base_setting"));
        Assert.Equal("IDS_A=甲", Resources.LoadText("Localization/zh-cn"));
        Assert.Equal("3", Resources.LoadText("GameInitVersion"));
        Assert.Null(Resources.LoadText("missing"));
        Assert.Null(Resources.LoadText("../secret"));
    }

    [Fact]
    public void Engine_log_lines_carry_time_and_level_and_go_to_the_log_file()
    {
        var dir = Directory.CreateTempSubdirectory("log-").FullName;
        var loop = new EngineLoop(HeadlessPlatform.Create(), new VirtualClock(), new EngineOptions { RealTime = TimeProvider.System, Random = new Random(1), PersistentDataPath = dir });
        try
        {
            EngineLog.Warning("多行\n第二行");
            EngineLog.Info("plain");
        }
        finally
        {
            // The log is read only after this, and the finally ends the loop even when a log call
            // throws.
            loop.Dispose();
        }
        var lines = File.ReadAllLines(Path.Combine(dir, "player.log"));
        // A message of two lines becomes two log lines with a stamp and level on each, and they
        // must be the first in the file. The plain line is searched for anywhere.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[WARN\] 多行$", lines[0]);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[WARN\] 第二行$", lines[1]);
        Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[INFO\] plain$"));
    }
}
