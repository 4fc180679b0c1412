using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchShared;
using Engine.Lua;

namespace Bench.Lua;

/// <summary>
/// A Lua loop calling calc:Add(i, 2, "tag") through the generated wrapper, against the same loop calling a
/// hand-written C function that does the same work (object lookup, two numbers, a string, the call, the
/// result) with the same string conversion, the string pools on as in the game's run. Target: at most 1.2x
/// for a type with properties (each instance's own metatable is its index and caches the methods) and for one
/// without (its method table is the index); the former index function in front of the methods runs beside them.
/// </summary>
[MemoryDiagnoser]
public unsafe class LuaCallBenchmark
{
    private const int Calls = 10_000;
    private LuaState? lua;
    private LuaFunction? generated;
    private LuaFunction? raw;
    private LuaFunction? plainGenerated;
    private LuaFunction? closureGenerated;

    // The shell's state and the engine's live in the run's runtime and loop, as in the player.
    private BenchEngine? engine;

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchEngine.Start();
        LuaMarshal.StringPool = Game.Logic.LuaStringPools.Instance;
        Game.Logic.StringPoolUtils.SetMute(true);
        lua = new LuaState();
        LuaBenchBinder.Bind(lua);
        lua.SetGlobal("calc", new Calculator());
        lua.SetGlobal("plain", new PlainCalculator());
        lua.SetGlobal("closureCalc", new ClosureIndexCalculator());
        LuaApi.lua_pushcfunction(lua.Handle, &RawAdd);
        LuaApi.lua_setglobal(lua.Handle, "raw_add");
        lua.DoString($$"""
            function generated() local c = calc for i = 1, {{Calls}} do c:Add(i, 2, 'tag') end end
            function plainGenerated() local c = plain for i = 1, {{Calls}} do c:Add(i, 2, 'tag') end end
            function closureGenerated() local c = closureCalc for i = 1, {{Calls}} do c:Add(i, 2, 'tag') end end
            function raw() local c, f = calc, raw_add for i = 1, {{Calls}} do f(c, i, 2, 'tag') end end
            """);
        // The former lookup: a Lua function that tries the method table, then the getters.
        lua.DoString("""
            local mt = getmetatable(closureCalc)
            local fallback = getmetatable(mt).__index
            local methods, getters
            for i = 1, 10 do
              local name, value = debug.getupvalue(fallback, i)
              if name == "methods" then methods = value elseif name == "getters" then getters = value end
            end
            assert(methods and getters)
            rawset(mt, "__index", function(self, k)
              local m = methods[k]
              if m ~= nil then return m end
              local g = getters[k]
              if g ~= nil then local v = g(self) return v end
              return nil
            end)
            assert(closureCalc.Total == 0 and calc.Total == 0)
            """);
        generated = lua.GetFunction("generated");
        closureGenerated = lua.GetFunction("closureGenerated");
        raw = lua.GetFunction("raw");
        plainGenerated = lua.GetFunction("plainGenerated");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Game.Logic.StringPoolUtils.SetMute(false);
        LuaMarshal.StringPool = null;
        lua?.Dispose();
        engine?.Dispose();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawAdd(IntPtr l)
    {
        try
        {
            var self = LuaMarshal.CheckSelf<Calculator>(l, "raw_add");
            var a = LuaApi.ToNumber(l, 2);
            var b = LuaApi.ToNumber(l, 3);
            var tag = LuaMarshal.CheckString(l, 4)!;
            LuaApi.lua_pushnumber(l, self.Add(a, b, tag));
            return 1;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(l, e);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void RawCFunction() => raw!.Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void GeneratedWrapper() => generated!.Call();

    /// <summary>The same call with the former lookup: a Lua index function in front of the method table.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void GeneratedWrapperClosureIndex() => closureGenerated!.Call();

    /// <summary>The same call on a type without properties, whose method table is the index itself.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void GeneratedWrapperNoProperties() => plainGenerated!.Call();
}
