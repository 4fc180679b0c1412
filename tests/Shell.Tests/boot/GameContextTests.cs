using Engine;
using Game.Logic;

namespace Shell.Tests.boot;

[Collection(Collections.Runtime)]
public sealed class GameContextTests : IDisposable
{
    private readonly ShellFixture startup = ShellFixture.Create().Step(0.02).Build();

    public void Dispose() => startup.Dispose();

    /// <summary>
    /// For 1080 x 2400 the sides are swapped to 2400 x 1080. The scales then equal 1280/2400 =
    /// 0.533 and 720/1080 = 0.667, and the horizontal offset is 2 * 2400/1080 = 4.44 beside a
    /// vertical one of 2.
    /// </summary>
    [Theory]
    [InlineData("portrait phone", 1080, 2400, 2400, 1080, 0.53333336f, 0.6666667f, 4.4444447f, 2f)]
    [InlineData("landscape window", 1280, 720, 1280, 720, 1f, 1f, 3.5555556f, 2f)]
    public void Screen_values_use_the_longer_side_as_width(string name, int w, int h, int width, int height, float scaleX, float scaleY, float offsetX, float offsetY)
    {
        _ = name;
        var ctx = startup.Context;
        ctx.CalcScreen(w, h);
        Assert.Equal((width, height), (ctx.ScreenWidth, ctx.ScreenHeight));
        Assert.Equal(scaleX, ctx.ScreenScaleX, 5);
        Assert.Equal(scaleY, ctx.ScreenScaleY, 5);
        Assert.Equal(offsetX, ctx.CameraOffsetX, 4);
        Assert.Equal(offsetY, ctx.CameraOffsetY, 5);
    }

    [Fact]
    public void First_timing_call_starts_the_clock_and_later_ones_count_up()
    {
        var ctx = startup.Context;
        using var log = ShellFixture.CaptureLog();
        // The first call only sets the starting point and writes no timing line, so its label is
        // not used.
        ctx.LogExcuTime("");
        Assert.DoesNotContain(log.Lines, l => l.message.StartsWith("~~", StringComparison.Ordinal));
        startup.Frames(5);
        ctx.LogExcuTime("初始化SDK");
        startup.Frames(5);
        ctx.LogExcuTime("加载php配置");
        var lines = log.Lines.Where(l => l.message.StartsWith("~~", StringComparison.Ordinal)).Select(l => l.message).ToList();
        // Five frames of 0.02 s make 100 ms. Each line shows its number, the time since the
        // previous call and, in brackets, the total since the first.
        Assert.Equal(["~~1.初始化SDK 耗时：100ms [100]ms", "~~2.加载php配置 耗时：100ms [200]ms"], lines);
    }

    [Fact]
    public void Next_frame_calls_before_the_loader_manager_exist_are_dropped_with_an_error()
    {
        using var log = ShellFixture.CaptureLog();
        var ran = false;
        startup.Context.InvokeNextFrame(() => ran = true);
        // Two frames would be enough for a queued call to run, so this shows that the call was
        // dropped and not merely delayed.
        startup.Frames(2);
        Assert.False(ran);
        Assert.Contains(log.Lines, l => l.message.Contains("LoaderManager还没有初始化!", StringComparison.Ordinal));
    }

    [Fact]
    public void Language_text_without_a_Lua_table_is_the_key_itself() =>
        Assert.Equal("version_language", startup.Context.GetTargetTxtOfLanguage("version_language"));

    [Fact]
    public void Language_text_comes_from_the_Lua_table_when_there_is_one()
    {
        using var lua = new Engine.Lua.LuaState();
        var table = lua.DoStringTable("return { version_language = '版本 1.0', n = 5 }")!;
        var ctx = startup.Context;
        ctx.LanguageLuaTableData = table;
        Assert.Equal("版本 1.0", ctx.GetTargetTxtOfLanguage("version_language"));
        // A key that the table lacks behaves as if there were no table: the key itself comes back
        // and stays visible on screen.
        Assert.Equal("missing", ctx.GetTargetTxtOfLanguage("missing"));
    }

    [Fact]
    public void No_check_time_gates_the_http_check()
    {
        var ctx = startup.Context;
        // An empty time sets no limit, so the check is on. A time in the past also leaves it on,
        // and one still to come turns it off.
        MobileVerify.NoCheckHttpTime = "";
        Assert.True(ctx.CheckHttpTime());
        MobileVerify.NoCheckHttpTime = "2001-01-01 00:00:00";
        Assert.True(ctx.CheckHttpTime());
        MobileVerify.NoCheckHttpTime = "2999-01-01 00:00:00";
        Assert.False(ctx.CheckHttpTime());
    }
}
