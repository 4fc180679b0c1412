namespace Engine.Lua.Debugging;

/// <summary>One user of the state's hook (the debugger, the profiler); <see cref="LuaHooks"/> merges their wishes.</summary>
public unsafe interface ILuaHookClient
{
    /// <summary>The events wanted now (<see cref="LuaDebugApi.MaskLine"/>, <see cref="LuaDebugApi.MaskCount"/>); 0 for none.</summary>
    int Mask { get; }

    /// <summary>Instructions between count events, when <see cref="Mask"/> has the count bit.</summary>
    int Count { get; }

    /// <summary>Called on the main thread for every event in <see cref="Mask"/>, inside Lua's hook.</summary>
    void OnHook(IntPtr l, LuaDebugInfo* ar);
}
