/*
 * Stands in for the script side of a connection: Lua functions count and store what a transport
 * delivers, and C# reads the results back. Integer and Bytes evaluate an expression into the
 * global __probe and take it from the Lua stack, popping it again so that the stack stays
 * balanced.
 */
using Engine.Lua;
using KeraLua;

namespace Shell.Tests.net;

/// <summary>A real Lua state holding the connection table the scripts would register: receive and failure functions that count.</summary>
internal sealed class LuaConn : IDisposable
{
    public LuaConn()
    {
        Lua = new LuaState();
        // recv stores the record before it raises an error, so a refused frame still counts. The
        // initial raiseSize of -1 is meant to match no ordinary size.
        Lua.DoString("""
            conn = { n = 0, cmds = {}, sizes = {}, data = {}, lengths = {}, keep = true, raiseSize = -1, sendFails = 0, recvFails = 0 }
            function conn.recv(cmd, size, bytes)
              conn.n = conn.n + 1
              conn.cmds[conn.n] = cmd
              conn.sizes[conn.n] = size
              conn.lengths[conn.n] = #bytes
              if conn.keep then conn.data[conn.n] = bytes end
              if size == conn.raiseSize then error("refused frame " .. size) end
            end
            function conn.sendFail() conn.sendFails = conn.sendFails + 1 end
            function conn.recvFail() conn.recvFails = conn.recvFails + 1 end
            """);
        Table = Lua.GetTable("conn")!;
    }

    public LuaState Lua { get; }

    public LuaTable Table { get; }

    public int Count => (int)Integer("conn.n");

    public int SendFails => (int)Integer("conn.sendFails");

    public int RecvFails => (int)Integer("conn.recvFails");

    /// <summary>
    /// An expression that gives nil reads as 0, so a missing record looks like zeros.
    /// </summary>
    public long Integer(string expression)
    {
        Lua.DoString("__probe = " + expression);
        Lua.Raw.GetGlobal("__probe");
        var value = Lua.Raw.ToInteger(-1);
        Lua.Raw.Pop(1);
        return value;
    }

    /// <summary>
    /// Returns an empty array if nothing was stored, for example while conn.keep is false.
    /// </summary>
    public byte[] Bytes(int index)
    {
        Lua.DoString($"__probe = conn.data[{index}]");
        Lua.Raw.GetGlobal("__probe");
        var value = Lua.Raw.Type(-1) == LuaType.String ? Lua.Raw.ToBuffer(-1) : [];
        Lua.Raw.Pop(1);
        return value;
    }

    public (int Cmd, int Size) Record(int index) => ((int)Integer($"conn.cmds[{index}]"), (int)Integer($"conn.sizes[{index}]"));

    public void Dispose()
    {
        // The table reference is released while its state is still open.
        Table.Dispose();
        Lua.Dispose();
    }
}
