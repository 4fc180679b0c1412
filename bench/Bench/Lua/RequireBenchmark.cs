using System.Text;
using BenchmarkDotNet.Attributes;
using BenchShared;
using Engine.Lua;
using Formats.Codecs;
using Game.Logic;

namespace Bench.Lua;

/// <summary>
/// require of 5,000 modules served from a script table keyed as the packer keys it, against loading and running
/// the same chunks with luaL_loadbuffer and keeping their results, and nothing else. Target: at most 1.1x,
/// nothing managed allocated per module. A second reference does the least that require itself must: each chunk
/// under its own chunk name, each result kept under its module name. Bytes allocated are counted around each
/// loop on its own thread (<see cref="LoopAllocations"/>).
/// </summary>
[Config(typeof(LoopAllocationsConfig))]
public unsafe class RequireBenchmark
{
    private const int Modules = 5_000;

    // Runs of each side before measuring: enough for the runtime to have tiered the code that runs once per run,
    // which a short run (one warm-up, three iterations of one call each) would otherwise time at its first tiers.
    private const int WarmRuns = 40;
    private static bool warmed;
    private byte[] payload = [];
    private List<byte[]> bodies = [];
    private List<byte[]> chunkNames = [];
    private List<byte[]> moduleNames = [];
    private byte[] script = [];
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
            .Select(i => KeyValuePair.Create($"game/m{i}", Encoding.UTF8.GetBytes($"local M = {{ id = {i} }} function M.get() return M.id end return M")))
            .ToList();
        var keys = ScriptModuleKeys.Assign(modules.Select(m => m.Key), out _);
        payload = ScriptTable.Build(modules.Select(m => KeyValuePair.Create(keys[m.Key], m.Value)));
        bodies = modules.Select(m => m.Value).ToList();
        chunkNames = modules.Select(m => Encoding.UTF8.GetBytes($"@{m.Key}.lua\0")).ToList();
        moduleNames = modules.Select(m => Encoding.UTF8.GetBytes(m.Key)).ToList();
        script = Encoding.UTF8.GetBytes($"for i = 1, {Modules} do require('game/m' .. i) end");
        if (!warmed)
        {
            warmed = true;
            for (var i = 0; i < WarmRuns; i++)
            {
                foreach (var run in (Action[])[LoadBufferFloor, NamedLoadBufferFloor, RequireFromScriptTable])
                {
                    FreshState();
                    run();
                    Dispose();
                }
            }
            LoopAllocations.Reset();
        }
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
    public void Cleanup()
    {
        LoopAllocations.Save(typeof(RequireBenchmark));
        engine?.Dispose();
    }

    [IterationCleanup]
    public void Dispose() => lua?.Dispose();

    [Benchmark(Baseline = true)]
    public void LoadBufferFloor()
    {
        // The results are kept, as package.loaded keeps required modules, so both sides leave the same live set.
        var counted = LoopAllocations.Start();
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
        LoopAllocations.Stop(counted);
    }

    [Benchmark]
    public void NamedLoadBufferFloor()
    {
        var counted = LoopAllocations.Start();
        var l = lua!.Handle;
        LuaApi.lua_createtable(l, 0, 0);
        for (var i = 0; i < bodies.Count; i++)
        {
            fixed (byte* code = bodies[i])
            fixed (byte* chunk = chunkNames[i])
            {
                LuaApi.luaL_loadbufferx_raw(l, code, (nuint)bodies[i].Length, chunk, IntPtr.Zero);
            }
            LuaApi.lua_pcallk(l, 0, 1, 0, IntPtr.Zero, IntPtr.Zero);
            LuaApi.PushBytes(l, moduleNames[i]);
            LuaApi.lua_insert(l, -2);
            LuaApi.lua_rawset(l, 1);
        }
        LuaApi.lua_setglobal(l, "kept");
        LoopAllocations.Stop(counted);
    }

    [Benchmark]
    public void RequireFromScriptTable()
    {
        var counted = LoopAllocations.Start();
        lua!.DoBuffer(script);
        LoopAllocations.Stop(counted);
    }

    private sealed class NoAssets : ILuaAssetSource
    {
        public void LoadText(string address, Action<byte[]?> callback) => callback(null);

        public void LoadAll(string address, Action<byte[]> perAsset, Action finished) => finished();
    }
}
