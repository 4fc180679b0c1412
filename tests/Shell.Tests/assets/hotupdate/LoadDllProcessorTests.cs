using System.Diagnostics;
using System.Reflection;
using Engine.Lua;
using Game.Logic;

namespace Shell.Tests.assets.hotupdate;

[Collection(Collections.Runtime)]
public sealed class LoadDllProcessorTests : ShellRuntimeTest
{
    private readonly HotUpdateFixture fx = new();

    private static bool Logged(LogCapture log, string text) => log.Lines.Any(l => l.message.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void Loads_metadata_then_the_listed_assemblies_and_runs_the_game_assembly_version()
    {
        fx.SettingJson = HotUpdateFixture.Setting(["Assembly-Game.dll"], ["mscorlib.dll"]);
        // These three bytes are no assembly, yet the log is expected to report ret:0, so the
        // metadata step must not depend on a valid image here.
        fx.Add("mscorlib.bytes", HotUpdateFixture.Seal([1, 2, 3]));
        fx.Add("Assembly-Game.bytes", HotUpdateFixture.Seal(HotUpdateFixture.VersionAssembly("Assembly-Game", "game code v7")));
        // Symbols of an assembly nobody listed, and a file of no kind: both read and dropped.
        fx.Add("Stray.pdb.bytes", HotUpdateFixture.Seal([9]));
        fx.Add("readme.bytes", HotUpdateFixture.Seal([8]));
        using var log = new LogCapture();
        var p = fx.Processor();

        p.Deal();

        Assert.True(p.IsCompleted());
        Assert.Null(p.Failure);
        // The location comes from the first listed hot-update assembly, with .dll replaced by
        // .bytes.
        Assert.Equal("Assembly-Game.bytes", fx.RequestedLocation);
        Assert.Equal("Assembly-Game", p.HotUpdateAssembly?.GetName().Name);
        var messages = log.Lines.Select(l => l.message).ToList();
        // FindIndex gives -1 for a line that was not logged. That is why the first check asks for
        // at least 0, and why the comparisons after it also prove that their left-hand line
        // exists.
        int At(string text) => messages.FindIndex(m => m.Contains(text, StringComparison.Ordinal));
        Assert.True(At("LoadMetadataForAOTAssembly mscorlib ret:0") >= 0);
        Assert.True(At("LoadAssembly Assembly-Game success") > At("LoadMetadataForAOTAssembly mscorlib ret:0"));
        Assert.True(At("game code v7") > At("Load DLL finish, Fire"));
        Assert.False(Logged(log, "Stray"));
        Assert.Empty(fx.Alerts);
    }

    /// <summary>
    /// The client is build 16. An entry needing 16 or 3 is kept, and one needing 17 is skipped.
    /// </summary>
    [Theory]
    [InlineData("same build as the client", 16, true)]
    [InlineData("one build newer than the client", 17, false)]
    [InlineData("older than the client", 3, true)]
    public void Optional_assemblies_load_only_on_a_client_at_least_as_new(string _, int needs, bool kept)
    {
        fx.SettingJson = HotUpdateFixture.Setting(["Base.dll"], updates: [new UpdateAssembly(needs, "Extra.dll")]);
        fx.Add("Base.bytes", HotUpdateFixture.Seal(HotUpdateFixture.VersionAssembly("Base", null)));
        using var log = new LogCapture();
        var p = fx.Processor(aotVersion: 16);

        p.Deal();

        Assert.True(p.IsCompleted());
        // Exactly one of the two messages may appear, so an entry cannot be both added and
        // skipped.
        Assert.Equal(kept, Logged(log, "添加新dll Extra.dll"));
        Assert.Equal(!kept, Logged(log, $"当前AOT 16 需要 {needs} 跳过新dll Extra.dll"));
        // A kept entry joins the load list after the listed assemblies; this bundle lacks it.
        Assert.Equal(kept, Logged(log, "加载HotUpdateDll时发生异常: Extra文件缺失"));
    }

    [Fact]
    public void Missing_code_files_are_logged_and_the_step_still_completes_without_a_game_assembly()
    {
        // Bussiness is listed first but has no file. The location is still derived from it, and
        // Other must load all the same, so one missing file does not hold up the rest.
        fx.SettingJson = HotUpdateFixture.Setting(["Bussiness.dll", "Other.dll"], ["System.Core.dll"]);
        fx.Add("Other.bytes", HotUpdateFixture.Seal(HotUpdateFixture.VersionAssembly("Other", "must not run")));
        using var log = new LogCapture();
        var p = fx.Processor();

        p.Deal();

        Assert.True(p.IsCompleted());
        Assert.Equal("Bussiness.bytes", fx.RequestedLocation);
        Assert.True(Logged(log, "加载MetaDll时发生异常: System.Core文件缺失"));
        Assert.True(Logged(log, "加载HotUpdateDll时发生异常: Bussiness文件缺失"));
        Assert.True(Logged(log, "LoadAssembly Other success"));
        // Other is loaded but does not count as the game assembly, so its LogVersion must not be
        // called.
        Assert.Null(p.HotUpdateAssembly);
        Assert.False(Logged(log, "must not run"));
    }

    [Fact]
    public void A_failing_version_call_of_the_loaded_code_is_logged_and_the_step_completes()
    {
        fx.SettingJson = HotUpdateFixture.Setting(["Assembly-Game.dll"]);
        // The null line makes LogVersion throw; the log has to show the message of that exception
        // itself.
        fx.Add("Assembly-Game.bytes", HotUpdateFixture.Seal(HotUpdateFixture.VersionAssembly("Assembly-Game", null)));
        using var log = new LogCapture();
        var p = fx.Processor();

        p.Deal();

        Assert.True(p.IsCompleted());
        Assert.True(Logged(log, "HotUpdateVersion.LogVersion failed: version table missing"));
    }

    /// <summary>
    /// Each row holds the settings text, the sealed game file and the expected reason. The first
    /// three fail on the settings before any code file matters. The other three fail at different
    /// stages: the wrong key, a stream cut by three bytes, and content that opens properly but is
    /// no assembly.
    /// </summary>
    public static TheoryData<string, string?, byte[]?, string> Refused => new()
    {
        { "settings asset missing", null, null, "could not be loaded" },
        { "settings not JSON", "{ hot", null, "not a valid settings object" },
        { "settings list no assembly", """{ "hotUpdateAssemblies": [] }""", null, "lists no hot-update assembly" },
        { "sealed with another key", HotUpdateFixture.Setting(["Game.dll"]), HotUpdateFixture.Seal(HotUpdateFixture.VersionAssembly("Game", "x"), "AnotherKey000016"), "code file 'Game' does not open" },
        { "truncated file", HotUpdateFixture.Setting(["Game.dll"]), HotUpdateFixture.Seal(HotUpdateFixture.VersionAssembly("Game", "x"))[..^3], "code file 'Game' does not open" },
        { "decodes but is no assembly", HotUpdateFixture.Setting(["Game.dll"]), HotUpdateFixture.Seal("MZ not a PE image"u8.ToArray()), "code file 'Game' is not a loadable assembly" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_settings_or_code_files_stop_the_step_with_an_error_and_the_alert(string _, string? setting, byte[]? gameFile, string reason)
    {
        fx.SettingJson = setting;
        // Rows without a game file add nothing, so only the settings can cause their failure.
        if (gameFile is not null)
        {
            fx.Add("Game.bytes", gameFile);
        }
        using var log = new LogCapture();
        var p = fx.Processor();

        p.Deal();

        Assert.False(p.IsCompleted());
        Assert.Contains(reason, p.Failure);
        Assert.True(Logged(log, reason));
        // Exactly one alert is expected, with the translated text and not the technical reason,
        // which goes to Failure and the log.
        Assert.Equal([T.TI18N(LoadDllProcessor.FailureKey)], fx.Alerts);
        Assert.Empty(p.LoadedAssemblies);
    }

    [Fact]
    public void Code_files_opened_at_once_still_load_and_fail_in_their_order()
    {
        // All files open side by side before the loads: a bad one must still stop the step where its load comes,
        // after the good ones before it, and name itself, not a file opened beside it.
        fx.SettingJson = HotUpdateFixture.Setting(["First.dll", "Second.dll", "Third.dll"]);
        fx.Add("First.bytes", HotUpdateFixture.Seal(HotUpdateFixture.VersionAssembly("First", "first")));
        fx.Add("Second.bytes", HotUpdateFixture.Seal(HotUpdateFixture.VersionAssembly("Second", "second")));
        fx.Add("Second.pdb.bytes", HotUpdateFixture.Seal([1, 2, 3], "AnotherKey000016"));
        fx.Add("Third.bytes", HotUpdateFixture.Seal(HotUpdateFixture.VersionAssembly("Third", "third"))[..^3]);
        using var log = new LogCapture();
        var p = fx.Processor();

        p.Deal();

        Assert.False(p.IsCompleted());
        Assert.Contains("code file 'Second.pdb' does not open", p.Failure);
        Assert.Equal(["First"], p.LoadedAssemblies.Select(a => a.GetName().Name));
        Assert.True(Logged(log, "LoadAssembly First success"));
        Assert.False(Logged(log, "Third"));
        Assert.Equal([T.TI18N(LoadDllProcessor.FailureKey)], fx.Alerts);
    }

    [Fact]
    public void The_symbol_file_travels_with_its_assembly_so_stack_traces_carry_source_lines()
    {
        var (dll, pdb) = HotUpdateFixture.DemoBussiness();
        // Loads the demo assembly with or without its symbols, makes its code throw, and returns
        // the source file that the stack trace gives for it.
        string? FileOfBindFrame(bool withSymbols)
        {
            var local = new HotUpdateFixture { SettingJson = HotUpdateFixture.Setting(["Bussiness.dll"]) };
            local.Add("Bussiness.bytes", HotUpdateFixture.Seal(dll));
            if (withSymbols)
            {
                local.Add("Bussiness.pdb.bytes", HotUpdateFixture.Seal(pdb));
            }
            using var log = new LogCapture();
            var p = local.Processor();
            p.Deal();
            Assert.True(p.IsCompleted());
            Assert.True(Logged(log, withSymbols ? "LoadAssembly and sybmol Bussiness success" : "LoadAssembly Bussiness success"));
            var assembly = Assert.Single(p.LoadedAssemblies);
            var bind = assembly.GetType("Game.Bussiness.LuaBinderWrapper")!.GetMethod("Bind", [typeof(LuaState)])!;
            // Passing null makes Bind fail inside the loaded code. Reflection wraps that error, so
            // the useful stack trace is on the inner exception.
            var e = Assert.Throws<TargetInvocationException>(() => bind.Invoke(null, [null]));
            // The flag true asks for file information. The top frames may belong to another
            // assembly, so the first frame from the loaded one is taken.
            return new StackTrace(e.InnerException!, true).GetFrames()
                .First(f => f.GetMethod()?.DeclaringType?.Assembly == assembly)
                .GetFileName();
        }

        Assert.EndsWith(".cs", FileOfBindFrame(withSymbols: true));
        // Without this second case, the first could pass on symbols found some other way.
        Assert.Null(FileOfBindFrame(withSymbols: false));
    }

    [Fact]
    public void Each_start_loads_into_its_own_context_and_the_latest_is_found_by_name()
    {
        // One image is used for both loads, so a difference between the results cannot come from
        // the bytes.
        var image = HotUpdateFixture.VersionAssembly("Twice", "twice");
        Assembly Load()
        {
            var local = new HotUpdateFixture { SettingJson = HotUpdateFixture.Setting(["Twice.dll"]) };
            local.Add("Twice.bytes", HotUpdateFixture.Seal(image));
            var p = local.Processor();
            p.Deal();
            return Assert.Single(p.LoadedAssemblies);
        }

        var first = Load();
        var second = Load();

        // The same name and bytes still give two separate assemblies. Lookup by name must return
        // the later one, and null for a name that was not loaded.
        Assert.NotSame(first, second);
        Assert.Same(second, HotUpdateRuntime.FindAssembly("Twice"));
        Assert.Null(HotUpdateRuntime.FindAssembly("NeverLoaded"));
    }
}
