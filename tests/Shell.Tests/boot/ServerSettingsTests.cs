using Engine;
using Game.Logic;

namespace Shell.Tests.boot;

[Collection(Collections.Runtime)]
public sealed class ServerSettingsTests : IDisposable
{
    /// <summary>
    /// Nullable because each test builds the fixture itself, with the platform it needs.
    /// </summary>
    private ShellFixture? startup;

    public void Dispose() => startup?.Dispose();

    private GameContext Start(RuntimePlatform platform, string flavour = "")
    {
        startup = ShellFixture.Create().Step(0.02).Options(new EngineOptions { Platform = platform }).Build();
        // The flavour must be set before the local setting is converted, since that call already
        // computes the remote roots from it.
        ServerContext.kelvoFlag = flavour;
        var ctx = startup.Context;
        ctx.ConvertLocalBaseSetting(new BaseSetting(BaseSettingTests.Complete));
        return ctx;
    }

    /// <summary>
    /// Builds a reply with the addresses common to these tests. Extra pairs are written through the
    /// indexer, so a repeated key replaces the default instead of throwing.
    /// </summary>
    private static Dictionary<string, string> Required(params (string Key, string Value)[] more)
    {
        var dict = new Dictionary<string, string>
        {
            ["apkUrl"] = "http://s/apk",
            ["pkgCdn1"] = "http://s1",
            ["pkgCdn2"] = "http://s2",
            ["pkgExpCdn1"] = "http://e1",
            ["pkgExpCdn2"] = "http://e2",
        };
        foreach (var (k, v) in more)
        {
            dict[k] = v;
        }
        return dict;
    }

    [Fact]
    public void Full_reply_sets_versions_and_remote_roots_in_one_step()
    {
        var ctx = Start(RuntimePlatform.Android);
        // Until a reply arrives the root comes from the local setting. The reply replaces it, with
        // the same platform suffix added to the new address.
        Assert.Equal("http://c1/android", ServerContext.RemotePkgCdn1);
        ctx.ConvertPhpBaseSettingDict(Required(("resVer", "12"), ("dataVer", "13"), ("rawVer", "-1"), ("langDefault", "ChineseTraditional"), ("langVer", """{"ChineseSimplified":3}""")));
        // A version of -1 is accepted and stored like any other number.
        Assert.Equal((12L, 13L, -1L), (ctx.RemoteResVersion, ctx.RemoteDataVersion, ctx.RemoteRawVersion));
        Assert.Equal(("http://s1/android", "http://s2/android"), (ServerContext.RemotePkgCdn1, ServerContext.RemotePkgCdn2));
        Assert.Equal("ChineseTraditional", ctx.DefaultLanguage);
        Assert.Equal(3, ctx.VersionsLanguageDic!["ChineseSimplified"]!.GetValue<int>());
    }

    [Fact]
    public void Res_ver_without_data_ver_stops_before_the_remote_roots_move()
    {
        var ctx = Start(RuntimePlatform.Android);
        using var log = ShellFixture.CaptureLog();
        ctx.ConvertPhpBaseSettingDict(Required(("resVer", "12"), ("debug", "false")));
        // resVer is stored before dataVer is looked for, and the absent key then ends the
        // conversion. The plain package address has already changed, but the root built from it
        // still holds the local c1 address, and debug=false is not applied. A maintainer who
        // reorders these steps changes what survives a partial reply.
        Assert.Equal(12L, ctx.RemoteResVersion);
        Assert.Equal("http://s1", ServerContext.CdnPathPkg1);
        Assert.Equal("http://c1/android", ServerContext.RemotePkgCdn1);
        Assert.True(ctx.IsDebug);
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.message.Contains("ConvertPhpBaseSetting出错了:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each value fails in its own parser: yes is no boolean, {bad is no JSON and 1.5 is no whole
    /// number. The error must stay inside the conversion, be logged once, and leave the package
    /// address set earlier.
    /// </summary>
    [Theory]
    [InlineData("boolean that does not parse", "remote_log", "yes")]
    [InlineData("langVer that is not JSON", "langVer", "{bad")]
    [InlineData("version that is not a number", "resVer", "1.5")]
    public void Bad_values_are_logged_keep_what_came_before_and_never_throw(string name, string key, string value)
    {
        _ = name;
        var ctx = Start(RuntimePlatform.Android);
        using var log = ShellFixture.CaptureLog();
        ctx.ConvertPhpBaseSettingDict(Required((key, value), ("dataVer", "1"), ("rawVer", "1")));
        Assert.Equal("http://s/apk", ServerContext.DownloadApkPath);
        Assert.Single(log.Lines, l => l.level == LogLevel.Error && l.message.Contains("ConvertPhpBaseSetting出错了:", StringComparison.Ordinal));
    }

    [Fact]
    public void Later_url_keys_win_and_register_keeps_its_own_place()
    {
        var ctx = Start(RuntimePlatform.Android);
        ctx.ConvertPhpBaseSettingDict(Required(("download_apk_path", "http://later/apk"), ("server_list_path", "http://list"), ("register", "http://reg"), ("login", "http://login")));
        // apkUrl from the common reply and download_apk_path feed the same property, and the
        // latter wins.
        Assert.Equal("http://later/apk", ServerContext.DownloadApkPath);
        Assert.Equal(("http://list", "http://reg", "http://login"), (ServerContext.ServerListPath, ServerContext.RegisterPath, ServerContext.LoginPath));
    }

    /// <summary>
    /// The value is compared without regard to case. Setting CheckVerify also turns CheckHttp off,
    /// so the two must be read together.
    /// </summary>
    [Theory]
    [InlineData("True")]
    [InlineData("TRUE")]
    [InlineData("true")]
    public void Check_verify_in_any_case_clears_the_version_check(string value)
    {
        var ctx = Start(RuntimePlatform.Android);
        ctx.ConvertPhpBaseSettingDict(Required(("check_verify", value)));
        Assert.True(MobileVerify.CheckVerify);
        Assert.False(MobileVerify.CheckHttp);
    }

    /// <summary>
    /// The flavour switches the host from c1 to k1 on Android and iOS. The Linux player keeps c1
    /// even with the flag set, and it takes the mac suffix.
    /// </summary>
    [Theory]
    [InlineData("desktop ignores the flavour roots", RuntimePlatform.LinuxPlayer, "1", "http://c1/mac")]
    [InlineData("android uses them", RuntimePlatform.Android, "1", "http://k1/android")]
    [InlineData("android without the flag", RuntimePlatform.Android, "", "http://c1/android")]
    [InlineData("web suffix", RuntimePlatform.WebGLPlayer, "", "http://c1/web_app")]
    [InlineData("ios suffix", RuntimePlatform.IPhonePlayer, "1", "http://k1/ios")]
    public void Remote_roots_follow_platform_and_flavour(string name, RuntimePlatform platform, string flavour, string expected)
    {
        _ = name;
        Start(platform, flavour);
        Assert.Equal(expected, ServerContext.RemotePkgCdn1);
    }

    [Fact]
    public void Local_settings_apply_and_a_development_build_flips_the_switches()
    {
        var ctx = Start(RuntimePlatform.Android);
        // These values come from the local setting alone; no server reply has been applied.
        Assert.Equal(("http://127.0.0.1:1/v", true, true), (ctx.CheckApkPath, ctx.CheckApk, ctx.IsDebug));
        Assert.Equal("2026-01-01 00:00:00", MobileVerify.NoCheckHttpTime);
        Assert.Equal((false, true, true, false), (MobileVerify.RemoteLog, MobileVerify.CheckShowCharge, MobileVerify.CheckShowSDK, MobileVerify.IsShowLog));
        // Version is static, so it is saved here and put back in the finally block even when an
        // assertion fails.
        var version = CSVersion.Version;
        try
        {
            CSVersion.Version = "9.9.9";
            MobileVerify.BuildLocal();
            // All four switches are now the reverse of what the local setting gave.
            Assert.Equal((true, false, false, true), (MobileVerify.RemoteLog, MobileVerify.CheckShowCharge, MobileVerify.CheckShowSDK, MobileVerify.IsShowLog));
        }
        finally
        {
            CSVersion.Version = version;
        }
    }

    /// <summary>
    /// A stored 1 turns the flavour on; a stored 0 and an absent preference both leave it off.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData(null, false)]
    public void The_stored_flavour_flag_is_read_at_initialisation(string? stored, bool kelvo)
    {
        startup = ShellFixture.Create().Step(0.02).Options(new EngineOptions { Platform = RuntimePlatform.Android }).Build();
        if (stored is not null)
        {
            Preferences.SetString(ServerContext.kelvoKey, stored);
        }
        ServerContext.Initialize();
        Assert.Equal(kelvo, ServerContext.IsKelvo());
        // The flag goes into the query as True or False with a capital, followed by the next
        // parameter.
        Assert.Contains($"isKelvo={(kelvo ? "True" : "False")}&", CheckRemotApkProcessor.BuildUrl("u", "1", "1", ServerContext.IsKelvo(), 1));
    }
}
