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
