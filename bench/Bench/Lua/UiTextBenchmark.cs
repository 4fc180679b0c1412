using BenchmarkDotNet.Attributes;
using BenchShared;
using Engine.Lua;
using Engine.UI;
using Game.Logic;

namespace Bench.Lua;

/// <summary>
/// A UI text set from Lua 100,000 times with repeating values through the text pool, against setting the
/// same strings from C#. Allocated bytes per set after warm-up: target none.
/// </summary>
[MemoryDiagnoser]
public class UiTextBenchmark
{
    private const int Sets = 100_000;
    private static readonly string[] Values = ["hp 100", "hp 099", "血量 77", "mp 12"];
    private LuaState? lua;
    private LuaFunction? fromLua;
    private readonly Text text = new();

    // The shell's state and the engine's live in the run's runtime and loop, as in the player.
    private BenchEngine? engine;

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchEngine.Start();
        lua = new LuaState();
        LuaBenchBinder.Bind(lua);
        TextStringPool.State = lua;
        LuaMarshal.StringPool = LuaStringPools.Instance;
        StringPoolUtils.SetMute(true);
        lua.SetGlobal("label", text);
        lua.DoString($$"""
            local values = { 'hp 100', 'hp 099', '血量 77', 'mp 12' }
            function set() local t = label for i = 1, {{Sets}} do t.Content = values[i % 4 + 1] end end
            """);
        fromLua = lua.GetFunction("set");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        StringPoolUtils.SetMute(false);
        LuaMarshal.StringPool = null;
        lua?.Dispose();
        engine?.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Sets)]
    public void FromCSharp()
    {
        for (var i = 1; i <= Sets; i++)
        {
            text.Content = Values[i % 4];
        }
    }

    [Benchmark(OperationsPerInvoke = Sets)]
    public void FromLuaThroughTextPool() => fromLua!.Call();
}
