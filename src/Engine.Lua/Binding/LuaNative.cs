using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Lua;

/// <summary>
/// Native functions written as plain managed methods. Each is pushed as a C closure over one shared entry
/// point that holds the method's address as its upvalue and runs it under the one guard every native function
/// needs: an exception becomes a pending Lua error (<see cref="LuaErrors"/>), never a longjmp through managed
/// frames and never an exception into the Lua VM.
/// </summary>
public static unsafe class LuaNative
{
    /// <summary>Pushes <paramref name="body"/> as a Lua function.</summary>
    public static void PushFunction(IntPtr l, delegate*<IntPtr, int> body)
    {
        LuaApi.lua_pushlightuserdata(l, (void*)body);
        LuaApi.lua_pushcclosure(l, &Guarded, 1);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Guarded(IntPtr l)
    {
        try
        {
            var body = (delegate*<IntPtr, int>)LuaApi.lua_touserdata(l, LuaApi.UpValueIndex(1));
            return body(l);
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(l, e);
        }
    }
}
