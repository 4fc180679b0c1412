using System.Globalization;
using System.Text;

namespace Engine.Lua.Tests;

// Alone in the process: the lookup from a raw Lua thread to its state is cached process-wide, so another test's
// state in use at the same time would make this thread's lookups miss and allocate while its bytes are counted.
[Collection(Collections.Runtime)]
public sealed class RequireTests
{
    [Fact]
    public void Require_through_a_module_source_allocates_nothing_managed_per_module()
    {
        const int Count = 2000;
        var bodies = Enumerable.Range(0, Count + 100).Select(i => Encoding.UTF8.GetBytes($"return {{ id = {i} }}")).ToArray();
        using var lua = new LuaState { ModuleSource = path => bodies[int.Parse(path[2..], NumberStyles.None, CultureInfo.InvariantCulture)] };
        lua.DoBuffer("for i = 0, 99 do require('m.' .. i) end"u8);
        var loop = Encoding.UTF8.GetBytes($"for i = 100, {Count + 99} do require('m.' .. i) end");

        var before = GC.GetAllocatedBytesForCurrentThread();
        lua.DoBuffer(loop);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // One object per module would be tens of kilobytes; what is left is the runtime's own, once.
        Assert.True(allocated < Count, $"{allocated} bytes allocated for {Count} modules");
        Assert.Equal(Count + 99L, Convert.ToInt64(lua.DoBuffer(Encoding.UTF8.GetBytes($"return package.loaded['m.{Count + 99}'].id")), CultureInfo.InvariantCulture));
    }

    private static readonly Dictionary<string, string> Modules = new(StringComparer.Ordinal)
    {
        ["a"] = "return 'A'",
        ["count"] = "loads = (loads or 0) + 1 return loads",
        ["nothing"] = "local x = 1",
        ["self"] = "package.loaded['self'] = 'stored'",
        ["args"] = "return table.concat({ ... }, ' ')",
        ["g/h"] = "return (...)",
        ["5"] = "return 'five'",
        ["broken"] = "local x = nil\nreturn x.y",
    };

    private static LuaState WithModules() => new()
    {
        ModuleSource = path => Modules.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(path, out var code) ? Encoding.UTF8.GetBytes(code) : null,
    };

    [Theory]
    [InlineData("return require('a')", "A")]
    [InlineData("require('count') require('count') return tostring(loads)", "1")]
    [InlineData("return tostring(require('nothing')) .. ' ' .. tostring(package.loaded.nothing)", "true true")]
    [InlineData("return require('self')", "stored")]
    [InlineData("local m, data = require('args') return m .. ' / ' .. data", "args args / args")]
    [InlineData("return require('g.h') .. ' ' .. tostring(package.loaded['g.h'])", "g.h g.h")]
    [InlineData("return require(5) .. ' ' .. package.loaded['5']", "five five")]
    [InlineData("package.loaded.a = false return require('a')", "A")]
    [InlineData("package.searchers = { function(n) return function(a, b) return a .. b end, '!' end } return require('w')", "w!")]
    public void Require_keeps_the_module_and_returns_it_as_Luas_own_does(string code, string expected)
    {
        using var lua = WithModules();

        Assert.Equal(expected, lua.DoBuffer(Encoding.UTF8.GetBytes(code)));
    }

    [Theory]
    [InlineData("require('missing')", "module 'missing' not found:\n\t\n\tno script 'missing' in the module reader")]
    [InlineData("require({})", "bad argument #1 to 'require' (string expected, got table)")]
    [InlineData("package.preload.p = 'text' require('p')", "module 'p' not found:\n\ttext")]
    [InlineData("package.searchers = { function(n) return 'no ' .. n end, function() end } require('z')", "module 'z' not found:\n\tno z\nstack")]
    [InlineData("package.searchers = 1 require('v')", "'package.searchers' must be a table")]
    [InlineData("require('broken')", "broken.lua:2: attempt to index a nil value")]
    public void A_failing_require_says_what_Luas_own_says_with_no_position_of_its_own(string code, string start)
    {
        using var lua = WithModules();

        var e = Assert.Throws<LuaException>(() => lua.DoString(code));

        Assert.StartsWith(start, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_traceback_through_require_shows_it_as_the_native_function_it_stands_for()
    {
        using var lua = WithModules();

        var e = Assert.Throws<LuaException>(() => lua.DoString("local m = require('broken')"));

        Assert.Contains("\n\tbroken.lua:2: in main chunk\n\t[C]: in function 'require'\n\t[string \"LuaState\"]:1: in main chunk", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Preload_entries_a_script_adds_come_before_the_module_source()
    {
        using var lua = new LuaState { ModuleSource = _ => "return 'from the source'"u8.ToArray() };

        lua.DoString("package.preload.x = function(name, extra) return name .. ' ' .. extra end v = require('x') w = require('y')");

        Assert.Equal("x :preload:", lua.GetGlobal("v"));
        Assert.Equal("from the source", lua.GetGlobal("w"));
    }

    [Fact]
    public void A_module_too_big_to_load_under_the_memory_limit_fails_its_require_naming_the_limit_and_the_state_goes_on()
    {
        const long Limit = 4L << 20;
        var big = Encoding.UTF8.GetBytes("return '" + new string('x', 8 << 20) + "'");
        using var lua = new LuaState { MemoryLimit = Limit, ModuleSource = path => path.SequenceEqual("big") ? big : "return 42"u8.ToArray() };

        var e = Assert.Throws<LuaException>(() => lua.DoString("require('big')"));

        Assert.Contains("error loading module 'big'", e.Message, StringComparison.Ordinal);
        Assert.Contains("not enough memory", e.Message, StringComparison.Ordinal);
        Assert.Contains($"the Lua memory limit of {Limit} bytes (luaMemoryBytes) was reached", e.Message, StringComparison.Ordinal);
        Assert.InRange(lua.MemoryBytes, 1, Limit);
        lua.DoString("small = require('small')");
        Assert.Equal(42L, Convert.ToInt64(lua.GetGlobal("small"), CultureInfo.InvariantCulture));
    }
}
