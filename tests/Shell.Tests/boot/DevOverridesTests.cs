/*
 * Checks the development overrides, which rewrite the packaged settings text before it is parsed.
 * Apply takes that text and the debug flag and returns the text to use, so the tests feed its
 * result to BaseSetting and look at the parsed values and the log. The last test follows a
 * platform folder from the settings into the static download root of ServerContext.
 */
using Engine;
using Game.Logic;

namespace Shell.Tests.boot;

[Collection(Collections.Runtime)]
public sealed class DevOverridesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one gets its own folder and deletes
    /// it with its contents afterwards.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("overrides-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    private static readonly DevOverrides Servers = new() { Cdn = "http://127.0.0.1:9/a", CdnFallback = "http://127.0.0.1:9/b", VersionServer = "http://127.0.0.1:9/v" };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Servers_are_replaced_only_with_the_debug_switch_on_and_each_change_is_logged(bool debug)
    {
        var packaged = BaseSettingTests.Complete.Replace("\"debug\": \"true\"", debug ? "\"debug\": \"true\"" : "\"debug\": \"false\"", StringComparison.Ordinal);
        using var log = new LogCapture();

        // The settings are parsed twice: once as packaged, only to learn the debug switch, and
        // once more after the overrides. The packaged file therefore decides whether overrides
        // count.
        var s = new BaseSetting(Servers.Apply(packaged, new BaseSetting(packaged).IsDebug));

        // With debug on, the one CDN override lands in both the normal and the kelvo main root.
        // With debug off, all four values stay as packaged.
        var expected = debug
            ? ("http://127.0.0.1:9/a", "http://127.0.0.1:9/b", "http://127.0.0.1:9/a", "http://127.0.0.1:9/v")
            : ("http://c1", "http://c2", "http://k1", "http://127.0.0.1:1/v");
        Assert.Equal(expected, (s.CdnPathPkg1, s.CdnPathPkg2, s.KelvoCdnPathPkg1, s.CheckApkPath));
        if (debug)
        {
            Assert.Contains(log.Lines, l => l.message == "development override: CDN http://127.0.0.1:9/a, fallback http://127.0.0.1:9/b");
            Assert.Contains(log.Lines, l => l.message == "development override: version server http://127.0.0.1:9/v");
        }
        else
        {
            // Exactly one line may mention an override here, and it must be a warning; a second
            // line or another level fails the comparison.
            Assert.Equal([LogLevel.Warning], log.Lines.Where(l => l.message.Contains("override", StringComparison.Ordinal)).Select(l => l.level));
            Assert.Contains(log.Lines, l => l.message.Contains("ignored: this is a release build", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_settings_file_replaces_the_packaged_one_and_an_unreadable_one_keeps_it()
    {
        var file = Path.Combine(folder, "mine.json");
        File.WriteAllText(file, BaseSettingTests.Complete.Replace("http://c1", "http://mine", StringComparison.Ordinal));
        Assert.Equal("http://mine", new BaseSetting(new DevOverrides { SettingsFile = file }.Apply(BaseSettingTests.Complete, true)).CdnPathPkg1);

        // The file was never written. The packaged text must come back unchanged, so startup can
        // go on, and the error has to name the missing file.
        using var log = new LogCapture();
        var kept = new DevOverrides { SettingsFile = Path.Combine(folder, "gone.json") }.Apply(BaseSettingTests.Complete, true);
        Assert.Equal(BaseSettingTests.Complete, kept);
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.message.Contains("gone.json", StringComparison.Ordinal));
    }

    /// <summary>
    /// The same setting, "linux", is used in both rows: the desktop player appends it to the root,
    /// while Android keeps its own folder name.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "http://c1/linux")]
    [InlineData(RuntimePlatform.Android, "http://c1/android")]
    public void A_platform_folder_names_the_desktop_folder_under_the_roots(RuntimePlatform platform, string expected)
    {
        using var startup = ShellFixture.Create().Options(new EngineOptions { Platform = platform }).Build();
        var text = BaseSettingTests.Complete.Replace("\"nocheck_time\"", "\"platform_folder\": \"linux\", \"nocheck_time\"", StringComparison.Ordinal);
        startup.Context.ConvertLocalBaseSetting(new BaseSetting(text));
        Assert.Equal(expected, ServerContext.RemotePkgCdn1);
    }
}
