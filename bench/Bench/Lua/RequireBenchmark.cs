using BenchmarkDotNet.Attributes;
using BenchShared;
using Engine.Lua;
using Formats.Codecs;
using Game.Logic;

namespace Bench.Lua;

/// <summary>
/// require of 5,000 modules served from a script table, against loading and running the same chunks
/// with luaL_loadbuffer and keeping their results, and nothing else. Target: at most 1.1x, nothing managed allocated per module.
/// </summary>
[MemoryDiagnoser]
public class RequireBenchmark
{
    private const int Modules = 5_000;
    private byte[] payload = [];
    private List<byte[]> bodies = [];
    private LuaState? lua;
    private LuaBundleLoader? loader;

    private sealed class Context : ILuaHostContext
    {
        public bool Editor => false;

        public bool UseBundleLua => false;

        public byte[]? LanguageText { get; set; }

        public LuaBundleLoader? LuaAssetLoader => null;

        public string XXKey => "0123456789abcdef";

        public LuaState? LuaState { get; set; }

        public string GetTargetTxtOfLanguage(string key) => key;

        public string TI18N(string key) => key;

        public void ShowProgress(string text, float value)
        {
        }
    }

    // The shell's state and the engine's live in the run's runtime and loop, as in the player.
    private BenchEngine? engine;

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchEngine.Start();
        var modules = Enumerable.Range(1, Modules)
            .Select(i => KeyValuePair.Create($"game/m{i}", System.Text.Encoding.UTF8.GetBytes($"local M = {{ id = {i} }} function M.get() return M.id end return M")))
            .ToList();
        payload = ScriptTable.Build(modules);
        bodies = modules.Select(m => m.Value).ToList();
    }

    [IterationSetup]
    public void FreshState()
    {
        lua = new LuaState();
        loader = new LuaBundleLoader(new Context(), false, new NoAssets());
        loader.LoadData(payload, loader.dicBusiness);
        var l = loader;
        lua.ModuleSource = fn => l.GetLuaAsset(fn, fn[(fn.LastIndexOf('/') + 1)..]);
    }

    [GlobalCleanup]
    public void Cleanup() => engine?.Dispose();

    [IterationCleanup]
    public void Dispose() => lua?.Dispose();

    [Benchmark(Baseline = true)]
    public void LoadBufferFloor()
    {
        // The results are kept, as package.loaded keeps required modules, so both sides leave the same live set.
        var l = lua!.Handle;
        LuaApi.lua_createtable(l, bodies.Count, 0);
        var i = 0;
        foreach (var b in bodies)
        {
            LuaApi.LoadBuffer(l, b, "=m");
            LuaApi.lua_pcallk(l, 0, 1, 0, IntPtr.Zero, IntPtr.Zero);
            LuaApi.lua_rawseti(l, 1, ++i);
        }
        LuaApi.lua_setglobal(l, "kept");
    }

    [Benchmark]
    public void RequireFromScriptTable() => lua!.DoString($"for i = 1, {Modules} do require('game/m' .. i) end");

    private sealed class NoAssets : ILuaAssetSource
    {
        public void LoadText(string address, Action<byte[]?> callback) => callback(null);

        public void LoadAll(string address, Action<byte[]> perAsset, Action finished) => finished();
    }
}
