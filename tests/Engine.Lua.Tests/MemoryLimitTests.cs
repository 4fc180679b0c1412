namespace Engine.Lua.Tests;

public sealed class MemoryLimitTests
{
    private const long Limit = 32L << 20;

    [Theory]
    [InlineData("a table of strings", "local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 64) .. i end")]
    [InlineData("one string doubled", "local s = 'x' while true do s = s .. s end")]
    public void A_script_that_grows_without_bound_ends_in_a_Lua_error_naming_the_limit_and_the_state_goes_on(string name, string script)
    {
        _ = name;
        using var lua = new LuaState { MemoryLimit = Limit };

        var e = Assert.Throws<LuaException>(() => lua.DoString(script));

        Assert.Contains("not enough memory", e.Message, StringComparison.Ordinal);
        Assert.Contains($"the Lua memory limit of {Limit} bytes (luaMemoryBytes) was reached", e.Message, StringComparison.Ordinal);
        Assert.InRange(lua.MemoryBytes, 1, Limit);
        lua.DoString("collectgarbage() answer = #string.rep('y', 1000) + 1");
        Assert.Equal(1001L, Convert.ToInt64(lua.GetGlobal("answer"), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_script_catching_the_memory_error_itself_goes_on_under_the_limit()
    {
        using var lua = new LuaState { MemoryLimit = Limit };

        lua.DoString("local ok, err = pcall(function() local t = {} for i = 1, 1e9 do t[i] = {i} end end) caught = err");

        Assert.Equal("not enough memory", lua.GetGlobal("caught"));
        Assert.InRange(lua.MemoryBytes, 1, Limit);
    }

    [Fact]
    public void Without_a_limit_the_count_still_follows_what_the_state_holds()
    {
        using var lua = new LuaState();
        var before = lua.MemoryBytes;
        lua.DoString("big = string.rep('z', 4 * 1024 * 1024)");
        Assert.InRange(lua.MemoryBytes - before, 7L << 19, 5L << 20);
        lua.DoString("big = nil collectgarbage()");
        Assert.InRange(lua.MemoryBytes - before, -(1L << 20), 1L << 20);
    }
}
