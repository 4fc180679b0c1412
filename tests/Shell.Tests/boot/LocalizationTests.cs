using Engine;
using Game.Logic;

namespace Shell.Tests.boot;

[Collection(Collections.Runtime)]
public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// Keys that both packaged tables must carry. A key left out of this list is not covered by the
    /// completeness check.
    /// </summary>
    private static readonly string[] Keys =
    [
        "IDS_COMMON_CONFIRM", "IDS_COMMON_CANCEL", "IDS_COMMON_RETRY", "IDS_COMMON_REPAIR", "IDS_CSHARP_INIT_SDK",
        "IDS_CSHARP_CHECK_GAME_VERSION", "IDS_CSHARP_READ_GAME_VERSION", "IDS_CSHARP_CHECK_CLIENT_FAILED", "IDS_CSHARP_NO_CONNECTION",
        "IDS_CSHARP_INITIALIZE_ENV", "IDS_CSHARP_INIT_FAILURE", "IDS_CSHARP_CHECK_VERSION", "IDS_CSHARP_RESOURCES_FAILURE",
        "IDS_CSHARP_CHECK_PATCH_PROGRESS", "IDS_CSHARP_DOWNLOAD_PATCH_PROGRESS", "IDS_CSHARP_DOWNLOAD_RESOURCES_FAILURE",
        "IDS_CSHARP_PKG_CLEAR", "IDS_CSHARP_CLEAN_RESOURCES", "IDS_CSHARP_LOAD_DLL", "IDS_CSHARP_PREPARE_RESOURCES_FILE",
        "IDS_CSHARP_ENTER_GAME", "IDS_CSHARP_DEFAULT_SUGGEST", "IDS_CSHARP_CONFIRM_REPAIR", "IDS_CSHARP_CLICK_CANCEL_AND_EXIT_GAME",
    ];

    private readonly ShellFixture startup = ShellFixture.Create().Step(0.02).Build();

    public void Dispose() => startup.Dispose();

    [Theory]
    [InlineData("zh-cn")]
    [InlineData("zh-tw")]
    public void Both_packaged_tables_have_a_text_for_every_key(string code)
    {
        var table = LanguageTable.Parse(Resources.LoadBytes("Localization/" + code)!);
        // A missing key yields null and so fails just like a blank text, with the key as the
        // failure message.
        Assert.All(Keys, key => Assert.False(string.IsNullOrWhiteSpace(table.GetValueOrDefault(key)), key));
        Assert.Contains("{0}", table["IDS_CSHARP_CHECK_PATCH_PROGRESS"]);
        // A {2} placeholder means callers must pass at least three arguments to Format.
        Assert.Contains("{2}", table["IDS_CSHARP_DOWNLOAD_PATCH_PROGRESS"]);
    }

    [Fact]
    public void The_traditional_table_is_not_the_simplified_one()
    {
        var cn = LanguageTable.Parse(Resources.LoadBytes("Localization/zh-cn")!);
        var tw = LanguageTable.Parse(Resources.LoadBytes("Localization/zh-tw")!);
        Assert.NotEqual(cn["IDS_CSHARP_CHECK_GAME_VERSION"], tw["IDS_CSHARP_CHECK_GAME_VERSION"]);
        Assert.Contains("檢查", tw["IDS_CSHARP_CHECK_GAME_VERSION"]);
        Assert.Contains("检查", cn["IDS_CSHARP_CHECK_GAME_VERSION"]);
    }

    /// <summary>
    /// The order matters: an empty key gives an empty text, a key without the exact upper-case IDS_
    /// prefix is returned as it is, and then the table is searched. A prefixed key that the table
    /// lacks comes back unchanged, which makes it visible on screen.
    /// </summary>
    [Theory]
    [InlineData("empty key", "", "")]
    [InlineData("no IDS_ prefix passes through", "hello", "hello")]
    [InlineData("lower-case prefix passes through", "ids_COMMON_CONFIRM", "ids_COMMON_CONFIRM")]
    [InlineData("unknown key comes back", "IDS_NOT_THERE", "IDS_NOT_THERE")]
    [InlineData("known key", "IDS_COMMON_CONFIRM", "确定")]
    public void Get_follows_its_order(string name, string key, string expected)
    {
        _ = name;
        Localization.Initialize("zh-cn", null);
        Assert.Equal(expected, Localization.Get(key));
    }

    /// <summary>
    /// With no table loaded even a well-formed key gives an empty text, unlike an unknown key in a
    /// loaded table, which returns itself.
    /// </summary>
    [Fact]
    public void Before_any_table_every_key_is_empty() => Assert.Equal("", Localization.Get("IDS_COMMON_CONFIRM"));

    /// <summary>
    /// The preference may be the enumeration's name or its number, and it outranks the device
    /// language, which is English in the first two cases. An absent preference lets the device
    /// language decide.
    /// </summary>
    [Theory]
    [InlineData("user preference", "ChineseTraditional", SystemLanguage.English)]
    [InlineData("preference as the enumeration's number", "4", SystemLanguage.English)]
    [InlineData("device language when no preference", "", SystemLanguage.ChineseTraditional)]
    public void Traditional_texts_are_stored_under_the_build_locale(string name, string preference, SystemLanguage device)
    {
        _ = name;
        if (preference.Length > 0)
        {
            Preferences.SetString("UserLanguage", preference);
        }
        SystemInfo.SystemLanguage = device;
        var done = 0;
        Localization.Initialize(CSVersion.Locale, () => done++);
        // The callback has run once by the time Initialize returns; no frames are pumped here.
        Assert.Equal(1, done);
        Assert.Equal("確定", T.TI18N("IDS_COMMON_CONFIRM"));
        // The table's content and its code differ on purpose: the traditional text is found under
        // zh-cn, and the context goes on reporting ChineseSimplified. Code that needs the language
        // of the texts cannot rely on Language here.
        Assert.Equal("zh-cn", Localization.Language);
        Assert.Equal("ChineseSimplified", startup.Context.CurLanguage);
    }

    [Fact]
    public void An_unknown_preference_reads_the_simplified_table()
    {
        Preferences.SetString("UserLanguage", "Klingon");
        // A name outside the enumeration becomes Unknown and does not fall back to the device
        // language; Unknown then leads to the simplified table.
        Assert.Equal(SystemLanguage.Unknown, Localization.GetLanguage());
        Localization.Initialize("zh-cn", null);
        Assert.Equal("确定", T.TI18N("IDS_COMMON_CONFIRM"));
    }

    [Fact]
    public void Selecting_a_code_without_a_table_empties_every_key()
    {
        Localization.Initialize("zh-cn", null);
        // A false result does not mean that nothing changed. The code and the context's language
        // move to zh-tw anyway, and lookups give empty texts until a code with a table is selected
        // again.
        Assert.False(Localization.SelectLanguage("zh-tw"));
        Assert.Equal("zh-tw", Localization.Language);
        Assert.Equal("ChineseTraditional", startup.Context.CurLanguage);
        Assert.Equal("", Localization.Get("IDS_COMMON_CONFIRM"));
        Assert.True(Localization.SelectLanguage("zh-cn"));
        Assert.Equal("确定", Localization.Get("IDS_COMMON_CONFIRM"));
    }

    [Fact]
    public void Switch_language_never_calls_back_and_format_fills_placeholders()
    {
        Localization.Initialize("zh-cn", null);
        var called = false;
        Localization.SwitchLanguage("zh-tw", () => called = true);
        // Three frames give a deferred callback the chance to run before its absence is checked.
        startup.Frames(3);
        Assert.False(called);
        Assert.Contains("12", Localization.Format("IDS_CSHARP_CHECK_PATCH_PROGRESS", 12));
        // The text holds a {2} placeholder, so one argument makes string formatting throw instead
        // of leaving a gap.
        Assert.Throws<FormatException>(() => Localization.Format("IDS_CSHARP_DOWNLOAD_PATCH_PROGRESS", 1));
    }
}
