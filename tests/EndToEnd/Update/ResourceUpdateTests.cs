using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using DemoHost;
using DevServer.Cdn;
using Engine;
using Game.Asset;
using Game.Logic;

namespace EndToEnd.Update;

/// <summary>The resource update of the startup, from the first scene to the code loading, against the dev CDN on loopback.</summary>
[Collection(Collections.Runtime)]
public sealed class ResourceUpdateTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("e2e-update-").FullName;

    private string Content => Path.Combine(root, "content");

    private string DataDir => Path.Combine(root, "data");

    /// <summary>
    /// Field initializers run before the constructor body, so root already exists here. Tests edit
    /// this copy of the content, which keeps one test's changes out of another's.
    /// </summary>
    public ResourceUpdateTests() => DemoContent.Copy(Content);

    public void Dispose()
    {
        try
        {
            // A file that is still held open can make the delete fail; the folder is then left
            // behind and the test result stands.
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Looks expected texts up by key, as the assertions are about which message appears and not
    /// about its wording.
    /// </summary>
    private static string Text(string key) => T.TI18N(key);

    [Fact]
    public async Task First_start_downloads_everything_then_a_second_start_downloads_nothing()
    {
        await using (var first = await PlayerSession.WithDemoCdnAsync(Content, DataDir))
        {
            first.RunUntil(() => first.Reached(PlayerSession.LoadDllLine), "code loading");
            Assert.Equal(["初始化SDK", "加载php配置", "完成初始化资源包", "获取资源包版本完成"], first.TimingSteps().Take(4));
            Assert.NotEmpty(first.FetchedFiles());
            var ctx = first.Context;
            Assert.Equal((ctx.RemoteResVersion, ctx.RemoteDataVersion), (ctx.ResVersion, ctx.DataVersion));
            Assert.NotEqual(0, ctx.ResVersion);
            Assert.Contains("开始下载包 GameData 数量 ：5", first.Lines);
            // The code loading takes the page over from the clean-up.
            Assert.Equal(Text("IDS_CSHARP_LOAD_DLL"), first.Context.LoadingPage!.LblMessage!.Content);
        }

        await using var second = await PlayerSession.WithDemoCdnAsync(Content, DataDir);
        Assert.Empty(second.Cdn.Packed);
        second.RunUntil(() => second.Reached(PlayerSession.LoadDllLine), "code loading");
        Assert.Empty(second.FetchedFiles());
        Assert.DoesNotContain(second.Lines, l => l.StartsWith("开始下载包", StringComparison.Ordinal));
    }

    [Fact]
    public async Task On_the_web_nothing_downloads_and_code_loading_starts_before_the_clean_up_finishes()
    {
        await using var s = await PlayerSession.WithDemoCdnAsync(Content, DataDir, RuntimePlatform.WebGLPlayer);
        s.RunUntil(() => s.Reached("清理无用资源完成"), "clean-up");
        // The code stage runs on beside the clean-up, so later steps may follow these.
        Assert.Equal(["初始化SDK", "加载php配置", "完成初始化资源包", "获取资源包版本完成", "完成资源包版本更新"], s.TimingSteps().Take(5));
        // Position in the log stands for order in time: the code loading line must come before the
        // line that ends the clean-up.
        Assert.True(s.Lines.ToList().IndexOf(PlayerSession.LoadDllLine) < s.Lines.ToList().IndexOf("清理无用资源完成"));
        // No download step: the only files fetched are the data the code stage loads on demand.
        Assert.DoesNotContain(s.Lines, l => l.StartsWith("开始下载包", StringComparison.Ordinal));
        // Which data files are fetched is left open; what matters is that none comes from another
        // package.
        Assert.All(s.FetchedFiles(), p => Assert.Contains("/GameData/", p, StringComparison.Ordinal));
        Assert.Equal((s.Context.RemoteResVersion, s.Context.RemoteDataVersion), (s.Context.ResVersion, s.Context.DataVersion));
    }

    [Fact]
    public async Task An_alert_without_retry_confirms_with_a_restart()
    {
        await using var s = await PlayerSession.WithDemoCdnAsync(Content, DataDir);
        // The startup is taken past its own update first, so the only alert in play is the one
        // raised by hand below.
        s.RunUntil(() => s.Reached(PlayerSession.LoadDllLine), "code loading");
        // The null is the missing retry action. It makes the button read as a confirmation, and
        // submitting then quits instead of repeating a step.
        s.Context.ShowErrorAlert(Text("IDS_CSHARP_INIT_FAILURE"), null);
        Assert.Equal(Text("IDS_COMMON_CONFIRM"), s.Alert.SureText!.Content);
        Assert.Equal(Text("IDS_CSHARP_INIT_FAILURE"), s.Alert.TipsText!.Content);
        s.Alert.OnSubmitButClick();
        s.RunFrames(3);
        // A restart on the desktop ends the process.
        Assert.False(s.Loop.IsRunning);
    }

    [Fact]
    public async Task The_first_package_option_runs_the_upgrade_beside_the_startup_and_remembers_the_version()
    {
        await using var s = await PlayerSession.WithDemoCdnAsync(Content, DataDir);
        FirstPackageTrial.Start("upgrade");
        // The upgrade and the startup run side by side and either may end first, so the wait needs
        // both lines.
        s.RunUntil(() => s.Lines.Any(l => l.StartsWith("预下载新版本资源成功，版本号 ", StringComparison.Ordinal)) && s.Reached("卸载初始资源完成~~"), "first-package upgrade");
        var stored = Preferences.GetString(FirstPackaheInitProcessor.PackageVersionKey);
        // The expected version is read from the file the CDN published under DataDir, so the check
        // holds whatever number the release got; Trim drops surrounding white space.
        Assert.Equal(File.ReadAllText(Path.Combine(DataDir, DemoCdn.CdnFolder, DemoCdn.PlatformFolder(RuntimePlatform.Android), "GameInit", "GameInit.version")).Trim(), stored);
        Assert.Equal(s.Server.Main.Url + "/android", Preferences.GetString(FirstPackaheInitProcessor.PackageCdnKey1));
    }

    [Fact]
    public async Task A_bare_ok_from_the_version_server_on_mobile_asks_the_cdn_for_the_versions()
    {
        // With bareOk the version server's answer carries no versions, so a version other than
        // zero has to come from somewhere else. The request for GameArt.version shows that it was
        // the CDN.
        await using var s = await PlayerSession.WithDemoCdnAsync(Content, DataDir, bareOk: true);
        s.RunUntil(() => s.Reached(PlayerSession.LoadDllLine), "code loading");
        Assert.NotEqual(0, s.Context.ResVersion);
        Assert.Contains(s.Server.Main.Requests, r => r.Path.EndsWith("GameArt.version", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_new_build_with_one_changed_bundle_downloads_exactly_that_bundle()
    {
        await using (var first = await PlayerSession.WithDemoCdnAsync(Content, DataDir))
        {
            first.RunUntil(() => first.Reached(PlayerSession.LoadDllLine), "code loading");
        }
        // It doesn't matter which file comes first in the enumeration, as the test needs just one
        // changed file.
        var cfg = Directory.EnumerateFiles(Path.Combine(Content, "data", "cfg"), "*", SearchOption.AllDirectories).First();
        File.AppendAllText(cfg, "\n-- changed\n");

        var cachedData = Path.Combine(DataDir, "packages", "GameData", "bundles");
        // Listed before the second start, because that start's update and clean-up change this
        // folder.
        var before = Directory.GetFiles(cachedData).Select(Path.GetFileName).ToArray();

        await using var second = await PlayerSession.WithDemoCdnAsync(Content, DataDir);
        // Confirms the premise: the edit produced one new file in GameData, so a single fetch is
        // the exact answer expected below.
        Assert.Contains(second.Cdn.Packed, r => r.PackageName == "GameData" && r.NewFileCount == 1);
        second.RunUntil(() => second.Reached(PlayerSession.LoadDllLine), "code loading");
        var fetched = Assert.Single(second.FetchedFiles());
        Assert.Contains("/GameData/", fetched, StringComparison.Ordinal);
        // The clean-up drops the bundle that no version in use lists any more.
        var after = Directory.GetFiles(cachedData).Select(Path.GetFileName).ToArray();
        // An equal count together with one unknown name means one bundle came and one went: {A, B}
        // becomes {A, C}. A clean-up that removed nothing would leave {A, B, C} and fail here.
        Assert.Equal(before.Length, after.Length);
        Assert.Single(after, name => !before.Contains(name));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_version_server_rolling_back_is_followed_only_to_a_release_the_team_marked(bool marked)
    {
        var notice = Path.Combine(Content, "data", "cfg", "notice.txt");
        var releaseOne = File.ReadAllText(notice);
        var cachedData = Path.Combine(DataDir, "packages", "GameData", "bundles");
        (long Art, long Data, long Raw) one;
        string[] releaseOneFiles;
        await using (var first = await PlayerSession.WithDemoCdnAsync(Content, DataDir))
        {
            first.RunUntil(() => first.Reached(PlayerSession.LoadDllLine), "code loading");
            one = (first.Context.ResVersion, first.Context.DataVersion, first.Context.RemoteRawVersion);
            releaseOneFiles = Directory.GetFiles(cachedData).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        }

        File.AppendAllText(notice, "\nrelease two\n");
        await using (var second = await PlayerSession.WithDemoCdnAsync(Content, DataDir))
        {
            second.RunUntil(() => second.Reached(PlayerSession.LoadDllLine), "code loading");
            Assert.Equal((one.Art + 1, one.Data + 1), (second.Context.ResVersion, second.Context.DataVersion));
            Assert.EndsWith("release two\n", Encoding.UTF8.GetString(AssetPackageManager.LoadDataTextSync("cfg_notice", true)!), StringComparison.Ordinal);
        }

        // The team rolls the bad release back on the version server; the CDN still serves both releases, and
        // with `packer rollback` the team's signed mark for the old versions is on it too.
        await using var s = await PlayerSession.WithDemoCdnAsync(Content, DataDir, beforeStart: cdn =>
        {
            if (marked)
            {
                var tree = Path.Combine(cdn.Server!.Main.Folder, DemoCdn.PlatformFolder(RuntimePlatform.Android));
                var settings = Formats.Settings.BuildSettings.Load(Path.Combine(Content, Formats.Settings.BuildSettings.FileName));
                using var key = Packer.Keys.SigningKeyFile.Load(Packer.Keys.SigningKeyFile.PathIn(Content));
                var rollback = new Packer.Build.PackageRollback(tree, key, settings.ManifestPublicKey);
                foreach (var (package, version) in new[] { (PackageNameType.Art, one.Art), (PackageNameType.Data, one.Data), (PackageNameType.Raw, one.Raw) })
                {
                    rollback.RollBack([package], version);
                }
            }
            cdn.ExtraSettings["resVer"] = one.Art.ToString(CultureInfo.InvariantCulture);
            cdn.ExtraSettings["dataVer"] = one.Data.ToString(CultureInfo.InvariantCulture);
            cdn.ExtraSettings["rawVer"] = one.Raw.ToString(CultureInfo.InvariantCulture);
        });
        Assert.Empty(s.Cdn.Packed);
        s.RunUntil(() => s.Reached(PlayerSession.LoadDllLine) || s.Alert.IsShown, "code loading or the alert");
        Assert.Contains($"php设置版本号: {one.Art} {one.Data} {one.Raw}", s.Lines);
        if (!marked)
        {
            // An unsigned word cannot pin the device to an old release: the update fails and says how a team marks one.
            Assert.True(s.Alert.IsShown);
            Assert.Contains(s.Lines, l => l.Contains($"the version server names version {one.Data}, lower than version {one.Data + 1} already in use", StringComparison.Ordinal)
                && l.Contains("`packer rollback --to", StringComparison.Ordinal));
            return;
        }
        Assert.False(s.Alert.IsShown, s.Alert.TipsText?.Content);
        Assert.Equal((one.Art, one.Data), (s.Context.ResVersion, s.Context.DataVersion));
        Assert.Equal(one.Raw, AssetPackageManager.GetPackageVersion(PackageNameType.Raw));
        Assert.Equal(releaseOne, Encoding.UTF8.GetString(AssetPackageManager.LoadDataTextSync("cfg_notice", true)!));
        // Each package's mark was read; only the bundle the clean-up had dropped after release two comes
        // again, and the clean-up (done before the code loading) takes release two's away.
        Assert.Equal(3, s.FetchedFiles().Count(f => f.EndsWith(".rollback", StringComparison.Ordinal)));
        var fetched = Assert.Single(s.FetchedFiles(), f => !f.EndsWith(".rollback", StringComparison.Ordinal));
        Assert.Contains("/GameData/", fetched, StringComparison.Ordinal);
        Assert.Equal(releaseOneFiles, Directory.GetFiles(cachedData).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray());
    }

    [Fact]
    public async Task With_the_main_root_down_everything_comes_from_the_fallback()
    {
        // Only the main root goes down. The hook runs once the server exists but before the
        // player's first request, so no file can slip through from the main root.
        await using var s = await PlayerSession.WithDemoCdnAsync(Content, DataDir, beforeStart: cdn => cdn.Server!.Main.Faults = new CdnFaults { Down = true });
        s.RunUntil(() => s.Reached(PlayerSession.LoadDllLine), "code loading");
        Assert.Contains(s.Server.Fallback.Requests, r => r.Status == 200 && r.Path.EndsWith(".bundle", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_corrupt_file_shows_the_download_alert_and_retry_completes_without_fetching_verified_files_again()
    {
        await using var s = await PlayerSession.WithDemoCdnAsync(Content, DataDir, beforeStart: cdn =>
        {
            // The bundle names are read from the published folder, since they are known only after
            // packing. The same set is then used for both roots: with one root intact, the
            // fallback would supply a good copy and no alert would appear.
            var data = Directory.EnumerateFiles(Path.Combine(cdn.Server!.Main.Folder, DemoCdn.PlatformFolder(RuntimePlatform.Android), "GameData"), "*.bundle").Select(Path.GetFileName).ToHashSet()!;
            cdn.Server.Main.Faults = new CdnFaults { Corrupted = data! };
            cdn.Server.Fallback.Faults = new CdnFaults { Corrupted = data! };
        });
        s.RunUntil(() => s.Alert.IsShown, "download alert");
        Assert.Equal(Text("IDS_CSHARP_DOWNLOAD_RESOURCES_FAILURE"), s.Alert.TipsText!.Content);
        Assert.Equal(Text("IDS_COMMON_RETRY"), s.Alert.SureText!.Content);
        Assert.Contains(s.Lines, l => l.StartsWith("下载出错：", StringComparison.Ordinal));
        Assert.Contains(s.Lines, l => l.StartsWith("Download file ", StringComparison.Ordinal) && l.Contains(" error : ", StringComparison.Ordinal));
        // Keeps the art files that arrived intact before the failure. The set is a snapshot,
        // because the request lists are cleared later and the final check still needs these paths.
        var artFetched = s.FetchedFiles().Where(p => p.Contains("/GameArt/", StringComparison.Ordinal)).ToHashSet();
        Assert.NotEmpty(artFetched);

        // A retry while the fault lasts fails again and offers the retry again.
        var failures = s.Lines.Count(l => l.StartsWith("下载出错：", StringComparison.Ordinal));
        s.Alert.OnSubmitButClick();
        // The alert has to close on the click itself. If it stayed open, the wait below would end
        // at once on the old alert and no second failure would be observed.
        Assert.False(s.Alert.IsShown);
        s.RunUntil(() => s.Alert.IsShown, "second download alert");
        Assert.Equal(failures + 1, s.Lines.Count(l => l.StartsWith("下载出错：", StringComparison.Ordinal)));

        s.Server.Main.Faults = CdnFaults.None;
        s.Server.Fallback.Faults = CdnFaults.None;
        // Forgets the requests made so far, so that the fetched files checked below are those of
        // the successful retry alone.
        s.Server.Main.ClearRequests();
        s.Server.Fallback.ClearRequests();
        s.Alert.OnSubmitButClick();
        s.RunUntil(() => s.Reached(PlayerSession.LoadDllLine), "code loading after retry");
        Assert.DoesNotContain(s.FetchedFiles(), artFetched.Contains);
        Assert.All(s.FetchedFiles(), p => Assert.Contains("/GameData/", p, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_manifest_update_failure_alerts_and_its_retry_goes_on()
    {
        await using var s = await PlayerSession.WithDemoCdnAsync(Content, DataDir, beforeStart: cdn =>
        {
            // The data folder is new, so the release being published is number 1. The manifests
            // are missing on both roots, as one good root would be enough to go on.
            var manifests = new HashSet<string> { "GameArt_1.manifest", "GameData_1.manifest", "GameRaw_1.manifest" };
            cdn.Server!.Main.Faults = new CdnFaults { NotFound = manifests };
            cdn.Server.Fallback.Faults = new CdnFaults { NotFound = manifests };
        });
        s.RunUntil(() => s.Alert.IsShown, "manifest alert");
        Assert.Equal(Text("IDS_CSHARP_RESOURCES_FAILURE"), s.Alert.TipsText!.Content);
        Assert.Equal(Text("IDS_COMMON_RETRY"), s.Alert.SureText!.Content);
        // The faults are lifted before the click, because the retry would otherwise run into the
        // same missing files.
        s.Server.Main.Faults = CdnFaults.None;
        s.Server.Fallback.Faults = CdnFaults.None;
        s.Alert.OnSubmitButClick();
        s.RunUntil(() => s.Reached(PlayerSession.LoadDllLine), "code loading after retry");
    }

    [Fact]
    public async Task On_the_desktop_a_version_query_failure_alerts_and_its_retry_goes_on()
    {
        await using var s = await PlayerSession.WithDemoCdnAsync(Content, DataDir, Application.RealPlatform, beforeStart: cdn =>
        {
            // Hiding the version files on both roots makes the version query itself fail, one step
            // earlier than a missing manifest would.
            var versions = new HashSet<string> { "GameArt.version", "GameData.version", "GameRaw.version" };
            cdn.Server!.Main.Faults = new CdnFaults { NotFound = versions };
            cdn.Server.Fallback.Faults = new CdnFaults { NotFound = versions };
        });
        s.RunUntil(() => s.Alert.IsShown, "version alert");
        Assert.Equal(Text("IDS_CSHARP_RESOURCES_FAILURE"), s.Alert.TipsText!.Content);
        Assert.Contains(s.Lines, l => l.StartsWith("更新资源版本失败 ", StringComparison.Ordinal));
        s.Server.Main.Faults = CdnFaults.None;
        s.Server.Fallback.Faults = CdnFaults.None;
        s.Alert.OnSubmitButClick();
        s.RunUntil(() => s.Reached(PlayerSession.LoadDllLine), "code loading after retry");
        // The retry re-enters the version step, which times itself again.
        Assert.Equal(["初始化SDK", "加载php配置", "完成初始化资源包", "完成初始化资源包", "获取资源包版本完成"], s.TimingSteps().Take(5));
    }

    [Fact]
    public async Task Progress_and_speed_move_while_one_large_file_arrives()
    {
        WriteRandom(Path.Combine(Content, "data", "big.bytes"), 3 * 1024 * 1024);
        await using var s = await PlayerSession.WithDemoCdnAsync(Content, DataDir, beforeStart: cdn =>
        {
            cdn.Server!.Main.Faults = new CdnFaults { BandwidthBytesPerSecond = 2 * 1024 * 1024 };
            cdn.Server.Fallback.Faults = new CdnFaults { BandwidthBytesPerSecond = 2 * 1024 * 1024 };
        });
        var percents = new HashSet<string>();
        var texts = new HashSet<string>();
        s.AfterFrame = () =>
        {
            var page = s.Context.LoadingPage;
            if (page?.LblMessage?.Content is { } message && message.StartsWith("正在下载资源", StringComparison.Ordinal))
            {
                texts.Add(message);
                percents.Add(page.LblProgress!.Content);
            }
        };
        s.RunUntil(() => s.Reached(PlayerSession.LoadDllLine), "code loading", 60);
        // One data bundle carries the whole 3 MB: the bar and the texts move while it arrives.
        Assert.Contains("开始下载包 GameData 数量 ：5", s.Lines);
        Assert.True(percents.Count(p => p is not "0%" and not "100%") >= 3, string.Join(" ", percents));
        Assert.Contains(texts, t => Regex.Match(t, @"^正在下载资源 (\d+)/(\d+) ") is { Success: true } m && int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) < int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        Assert.Contains(texts, t => !t.EndsWith("速度 0KB/s", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.EndsWith("速度 0KB/s", StringComparison.Ordinal));
    }

    private static void WriteRandom(string path, int bytes)
    {
        var data = new byte[bytes];
        // The fixed seed gives the same bytes on each run, and random data hardly compresses, so
        // the packed bundle keeps about the requested size.
        new Random(7).NextBytes(data);
        File.WriteAllBytes(path, data);
    }

    /// <summary>
    /// The first argument only labels the case in the test results; the second chooses which button
    /// is pressed.
    /// </summary>
    [Theory]
    [InlineData("confirm downloads", true)]
    [InlineData("cancel quits", false)]
    public async Task On_mobile_data_a_large_update_asks_first(string _, bool confirm)
    {
        // 11.5 MB of data: above the 10 MB that download without a question.
        WriteRandom(Path.Combine(Content, "data", "big.bytes"), (int)(11.5 * 1024 * 1024));

        await using var s = await PlayerSession.WithDemoCdnAsync(Content, DataDir, network: NetworkReachability.ReachableViaCarrierDataNetwork);
        s.RunUntil(() => s.Alert.IsShown, "mobile data question");
        // The 11.5 MB of random data together with the rest of the update is shown as 12.
        Assert.Equal(string.Format(Text("IDS_CSHARP_CHECK_PATCH_PROGRESS"), 12f), s.Alert.TipsText!.Content);
        // Nothing may be fetched while the question is still open, whichever answer follows.
        Assert.Empty(s.FetchedFiles());
        if (confirm)
        {
            s.Alert.OnSubmitButClick();
            s.RunUntil(() => s.Reached(PlayerSession.LoadDllLine), "code loading", 60);
            Assert.Contains(s.FetchedFiles(), p => p.Contains("/GameData/", StringComparison.Ordinal));
        }
        else
        {
            s.Alert.OnCancelButClick();
            // The quit is given a few frames to take effect before the loop is checked, and the
            // file list is checked once more to show that refusing downloaded nothing.
            s.RunFrames(3);
            Assert.False(s.Loop.IsRunning);
            Assert.Empty(s.FetchedFiles());
        }
    }
}
