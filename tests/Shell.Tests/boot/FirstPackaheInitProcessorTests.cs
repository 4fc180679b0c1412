/*
 * Exercises the startup step that brings up the initial resource package, against a local CDN with
 * a main and a fallback root. It covers the choice of version and roots, the online start, the
 * offline fallback, and the upgrade that prepares the next start. A test registers an end event,
 * calls Deal and pumps frames until the event or a log line shows the outcome. Preferences carry
 * the version and roots from one step instance to the next, and ServerContext holds the default
 * roots as static state.
 */
using DevServer.Cdn;
using Engine;
using Engine.Packages;
using Game.Asset;
using Game.Logic;
using Shell.Tests.assets;

namespace Shell.Tests.boot;

[Collection(Collections.Runtime)]
public sealed class FirstPackaheInitProcessorTests : IAsyncLifetime
{
    private PackagesFixture f = null!;

    public async Task InitializeAsync()
    {
        f = await PackagesFixture.CreateAsync();
        // The roots are only known once the fixture's server exists. They are static, so
        // DisposeAsync has to clear them again.
        ServerContext.RemotePkgCdn1 = f.MainRoot;
        ServerContext.RemotePkgCdn2 = f.FallbackRoot;
    }

    public async Task DisposeAsync()
    {
        ServerContext.RemotePkgCdn1 = ServerContext.RemotePkgCdn2 = null;
        await f.DisposeAsync();
    }

    /// <summary>
    /// Reads the file anew on each access, so it cannot be used once a test has deleted that file.
    /// </summary>
    private string Shipped => File.ReadAllText(Path.Combine(f.Resources, FirstPackaheInitProcessor.ResourcePackageName)).Trim();

    /// <summary>
    /// A stored text counts only if it parses to at least 1, and it is returned as the number is
    /// written: "0042" becomes "42". Otherwise the version shipped in the resources is used.
    /// </summary>
    [Theory]
    [InlineData("nothing stored", null, null)]
    [InlineData("zero", "0", null)]
    [InlineData("negative", "-5", null)]
    [InlineData("not a number", "abc", null)]
    [InlineData("stored version", "7", "7")]
    [InlineData("canonical form", "0042", "42")]
    public void Requested_version_is_the_stored_one_when_it_is_at_least_one(string _, string? stored, string? expected)
    {
        if (stored is not null)
        {
            Preferences.SetString(FirstPackaheInitProcessor.PackageVersionKey, stored);
        }
        Assert.Equal(expected ?? Shipped, new FirstPackaheInitProcessor(false, true).GetPackageVersion());
        // With true as first argument the stored version is ignored, whatever the row put there.
        Assert.Equal("Simulate", new FirstPackaheInitProcessor(true, true).GetPackageVersion());
    }

    /// <summary>
    /// One stored root alone is ignored, so a stored address is never mixed with a default one.
    /// </summary>
    [Theory]
    [InlineData("nothing stored", null, null, false)]
    [InlineData("only the main root", "http://a", null, false)]
    [InlineData("only the fallback root", null, "http://b", false)]
    [InlineData("both", "http://a", "http://b", true)]
    public void Roots_come_stored_only_as_a_pair(string _, string? cdn1, string? cdn2, bool stored)
    {
        if (cdn1 is not null)
        {
            Preferences.SetString(FirstPackaheInitProcessor.PackageCdnKey1, cdn1);
        }
        if (cdn2 is not null)
        {
            Preferences.SetString(FirstPackaheInitProcessor.PackageCdnKey2, cdn2);
        }
        var roots = new FirstPackaheInitProcessor(false, true).GetPackageRemoteUrl();
        Assert.Equal(stored ? ("http://a", "http://b") : (f.MainRoot, f.FallbackRoot), roots);
    }

    [Fact]
    public void Online_start_updates_to_the_shipped_version_and_fires_once()
    {
        using var log = ShellFixture.CaptureLog();
        var step = new FirstPackaheInitProcessor(false, true);
        var fired = 0;
        step.AddEndEvent(() => fired++);
        step.Deal();
        f.Until(() => fired > 0);
        // Extra frames after the first event give a second one the chance to show up; without them
        // the count of 1 would prove little.
        f.Frames(5);
        Assert.Equal(1, fired);
        Assert.Equal(Shipped, step.Package!.GetPackageVersion());
        Assert.Contains(log.Lines, l => l.message == "初始化包更新版本成功，版本号 " + Shipped);
    }

    [Fact]
    public void Online_failure_falls_back_to_the_copy_inside_the_application_and_fires_once()
    {
        // Both servers are down, so retrying on the other root cannot help and only the files
        // inside the application remain.
        f.Server.Main.Faults = new CdnFaults { Down = true };
        f.Server.Fallback.Faults = new CdnFaults { Down = true };
        using var log = ShellFixture.CaptureLog();
        var step = new FirstPackaheInitProcessor(false, true);
        var fired = 0;
        step.AddEndEvent(() => fired++);
        step.Deal();
        f.Until(() => fired > 0, 30);
        f.Frames(5);
        Assert.Equal(1, fired);
        Assert.Equal(PlayMode.Offline, step.Package!.PlayMode);
        // The text between these two ends is the error itself and is left unchecked; the version
        // and the main root must be in the message.
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.message.StartsWith("初始包更新版本失败 ", StringComparison.Ordinal)
            && l.message.EndsWith("，版本号 " + Shipped + "，地址 " + f.MainRoot + " 使用离线模式初始化", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.message == "离线模式初始化包更新版本成功，版本号 " + Shipped);

        string? text = null;
        // A missing asset turns into an empty string, so the wait still ends and the comparison
        // fails clearly; null means the callback has not come yet.
        step.LoadAssetAsyncAndForgot<TextAsset>("hello", t => text = t?.Text ?? "");
        f.Until(() => text is not null);
        Assert.Equal("init package text", text);
    }

    [Fact]
    public void Without_a_shipped_version_the_offline_fallback_fails_and_the_step_stays_open()
    {
        // Without this file the offline mode has no version to start with. The end event must then
        // stay silent, so the test waits for the final log line instead.
        File.Delete(Path.Combine(f.Resources, FirstPackaheInitProcessor.ResourcePackageName));
        using var log = ShellFixture.CaptureLog();
        var step = new FirstPackaheInitProcessor(false, true);
        var fired = false;
        step.AddEndEvent(() => fired = true);
        step.Deal();
        f.Until(() => log.Lines.Any(l => l.message == "由于初始包无法启动，完蛋了~"), 30);
        Assert.False(fired);
        Assert.Contains(log.Lines, l => l.message == "初始化包本地版本获取失败，没有找到资源 GameInitVersion.txt");
    }

    [Fact]
    public void Upgrade_downloads_the_new_version_remembers_it_with_its_roots_and_uninstalls()
    {
        var step = new FirstPackaheInitProcessor(false, true);
        var fired = false;
        step.AddEndEvent(() => fired = true);
        step.Deal();
        f.Until(() => fired);
        // Changed content and a new build give the server a newer version, while the running step
        // still uses the old one.
        File.WriteAllText(Path.Combine(f.Content, "init/hello.txt"), "second edition");
        f.Build();
        var next = long.Parse(f.CurrentVersion("GameInit"));
        using var log = ShellFixture.CaptureLog();
        step.UpgradePackage(next, f.MainRoot, f.FallbackRoot);
        // Package becomes null once the upgrade has uninstalled the old package, which makes it
        // the signal that everything is done.
        f.Until(() => step.Package is null);

        Assert.Equal(next.ToString(), Preferences.GetString(FirstPackaheInitProcessor.PackageVersionKey));
        Assert.Equal((f.MainRoot, f.FallbackRoot), (Preferences.GetString(FirstPackaheInitProcessor.PackageCdnKey1), Preferences.GetString(FirstPackaheInitProcessor.PackageCdnKey2)));
        Assert.False(PackageSystem.ContainsPackage("GameInit"));
        Assert.Contains(log.Lines, l => l.message == "预下载新版本资源成功，版本号 " + next);
        Assert.Contains(log.Lines, l => l.message == "卸载初始资源完成~~");

        // The next start asks for the remembered version and finds its files already here.
        var again = new FirstPackaheInitProcessor(false, true);
        Assert.Equal(next.ToString(), again.GetPackageVersion());
        fired = false;
        again.AddEndEvent(() => fired = true);
        again.Deal();
        f.Until(() => fired);
        // The servers go down only after the second start has finished, so "second edition" can
        // only come from files the upgrade had already downloaded.
        f.Server.Main.Faults = new CdnFaults { Down = true };
        f.Server.Fallback.Faults = new CdnFaults { Down = true };
        string? text = null;
        again.LoadAssetAsyncAndForgot<TextAsset>("hello", t => text = t?.Text ?? "");
        f.Until(() => text is not null);
        Assert.Equal("second edition", text);
    }

    [Fact]
    public void A_failed_upgrade_keeps_the_stored_values()
    {
        Preferences.SetString(FirstPackaheInitProcessor.PackageVersionKey, "1");
        var step = new FirstPackaheInitProcessor(false, true);
        var fired = false;
        step.AddEndEvent(() => fired = true);
        step.Deal();
        f.Until(() => fired);
        using var log = ShellFixture.CaptureLog();
        // This version cannot be fetched from those roots. The stored "1" survives, no root is
        // written and the package stays loaded, so the preferences change only after a successful
        // download.
        step.UpgradePackage(999999, "http://x", "http://y");
        f.Until(() => log.Lines.Any(l => l.message.StartsWith("预下载新版本资源失败 ", StringComparison.Ordinal)), 30);
        Assert.Equal("1", Preferences.GetString(FirstPackaheInitProcessor.PackageVersionKey));
        Assert.False(Preferences.HasKey(FirstPackaheInitProcessor.PackageCdnKey1));
        Assert.NotNull(step.Package);
    }
}
