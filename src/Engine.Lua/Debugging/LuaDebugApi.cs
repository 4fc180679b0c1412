using System.Runtime.InteropServices;

namespace Engine.Lua.Debugging;

/// <summary>
/// Lua 5.4's debug interface: hooks, the call stack, locals and upvalues. As in <see cref="LuaApi"/>, nothing
/// here raises a Lua error.
/// </summary>
public static unsafe class LuaDebugApi
{
    private const string Lib = "lua54";

    public const int HookCall = 0;
    public const int HookReturn = 1;
    public const int HookLine = 2;
    public const int HookCount = 3;
    public const int HookTailCall = 4;

    public const int MaskCall = 1 << HookCall;
    public const int MaskReturn = 1 << HookReturn;
    public const int MaskLine = 1 << HookLine;
    public const int MaskCount = 1 << HookCount;

    [DllImport(Lib)]
    public static extern void lua_sethook(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, LuaDebugInfo*, void> hook, int mask, int count);

    [DllImport(Lib), SuppressGCTransition]
    public static extern IntPtr lua_gethook(IntPtr l);

    [DllImport(Lib), SuppressGCTransition]
    public static extern int lua_gethookmask(IntPtr l);

    [DllImport(Lib), SuppressGCTransition]
    public static extern int lua_getstack(IntPtr l, int level, LuaDebugInfo* ar);

    [DllImport(Lib)]
    public static extern int lua_getinfo(IntPtr l, [MarshalAs(UnmanagedType.LPUTF8Str)] string what, LuaDebugInfo* ar);

    [DllImport(Lib, EntryPoint = "lua_getinfo")]
    public static extern int lua_getinfo_raw(IntPtr l, byte* what, LuaDebugInfo* ar);

    [DllImport(Lib)]
    public static extern byte* lua_getlocal(IntPtr l, LuaDebugInfo* ar, int n);

    [DllImport(Lib)]
    public static extern byte* lua_getupvalue(IntPtr l, int funcIndex, int n);

    [DllImport(Lib)]
    public static extern byte* lua_setupvalue(IntPtr l, int funcIndex, int n);

    [DllImport(Lib), SuppressGCTransition]
    public static extern void* lua_topointer(IntPtr l, int idx);

    [DllImport(Lib), SuppressGCTransition]
    public static extern int lua_status(IntPtr l);

    [DllImport(Lib), SuppressGCTransition]
    public static extern void lua_xmove(IntPtr from, IntPtr to, int n);

    /// <summary>
    /// Whether a frame is a native function's, or a Lua function that stands for one (require, compiled without
    /// line information under the source "=[C]").
    /// </summary>
    public static bool IsNative(string? what, string? source) => what == "C" || source == LuaRequire.ChunkName;

    /// <summary>A C string from the debug interface (names, sources), or null.</summary>
    public static string? Text(byte* p) => p is null ? null : Marshal.PtrToStringUTF8((IntPtr)p);
}
