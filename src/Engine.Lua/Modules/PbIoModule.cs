/*
 * Reads and writes whole files for Lua scripts. Both functions report an IOException, such as a
 * missing file, as nil plus a message the script can test, while other exceptions are raised as
 * Lua errors through LuaErrors.
 */
using static Engine.Lua.Modules.LuaModuleTable;

namespace Engine.Lua.Modules;

/// <summary>"pb_io": whole-file reads and writes of binary data (descriptor sets, encoded messages).</summary>
internal static unsafe class PbIoModule
{
    public static int Open(IntPtr l)
    {
        Push(l, [("read", F(&Read)), ("write", F(&Write)), ("dump", F(&Write))]);
        return 1;
    }

    private static int Read(IntPtr l)
    {
        try
        {
            var path = CheckString(l, 1, "read");
            LuaApi.PushBytes(l, File.ReadAllBytes(path));
            return 1;
        }
        catch (IOException e)
        {
            // Drops the arguments and anything already pushed, so the stack holds just nil and the
            // message.
            LuaApi.lua_settop(l, 0);
            LuaApi.lua_pushnil(l);
            LuaApi.PushString(l, e.Message);
            return 2;
        }
        catch (Exception e)
        {
            // Bad arguments and failures outside IOException, such as UnauthorizedAccessException,
            // end here and raise instead of returning nil.
            return LuaErrors.Raise(l, e);
        }
    }

    private static int Write(IntPtr l)
    {
        try
        {
            var path = CheckString(l, 1, "write");
            Engine.AtomicFile.WriteAllBytes(path, CheckBytes(l, 2, "write"));
            LuaApi.lua_pushboolean(l, 1);
            return 1;
        }
        catch (IOException e)
        {
            // Same convention as Read: success gives true, an I/O failure gives nil and the
            // message.
            LuaApi.lua_settop(l, 0);
            LuaApi.lua_pushnil(l);
            LuaApi.PushString(l, e.Message);
            return 2;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(l, e);
        }
    }
}
