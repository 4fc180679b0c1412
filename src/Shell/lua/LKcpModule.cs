/*
 * Exposes the KCP engine to scripts as a preloaded Lua module. Register stores Open under the
 * module name; Open binds the Kcp wrapper class on first use in a state and returns a table
 * holding lkcp_create. Create wraps one new engine, and each bound method checks its self
 * argument, calls that engine and leaves the results on the Lua stack. Datagrams come in through
 * lkcp_input and come out as messages through lkcp_recv, while outgoing ones go to the script's
 * output function.
 */
using System.Runtime.InteropServices;
using Engine.Lua;

namespace Game.Logic;

/// <summary>
/// "lkcp": the KCP engine for scripts. lkcp_create(conv, output) gives an object whose lkcp_* methods
/// drive the engine; output(datagram) receives every datagram the engine sends. The engine keeps its own
/// clock, so the time arguments of lkcp_update and lkcp_check only place the answer of check on the
/// caller's clock.
/// </summary>
public static unsafe class LKcpModule
{
    public const int RecvBufferSize = 64 * 1024;

    internal sealed class Kcp
    {
        public required KCP Engine;
        public required LuaFunction Output;
        /// <summary>
        /// Reused by every Recv on this object, so a message's bytes stay here only until the next
        /// call.
        /// </summary>
        public readonly byte[] Buffer = new byte[RecvBufferSize];
    }

    public static void Register(LuaState state) => state.RegisterPreload("lkcp", &Open);

    private static int Open(IntPtr l)
    {
        var state = LuaState.FromHandle(l);
        // Open can run again in the same state, for example after a script clears package.loaded,
        // and must not define the class twice.
        if (!state.Classes.IsBound(typeof(Kcp)))
        {
            state.Classes.Define(typeof(Kcp), "_lkcp", "kcp")
                .Method("lkcp_wndsize", &WndSize).Method("lkcp_nodelay", &NoDelay).Method("lkcp_setmtu", &SetMtu)
                .Method("lkcp_check", &Check).Method("lkcp_update", &Update).Method("lkcp_input", &Input)
                .Method("lkcp_send", &Send).Method("lkcp_recv", &Recv).Method("lkcp_flush", &Flush)
                .Method("lkcp_peeksize", &PeekSize).Method("lkcp_waitsnd", &WaitSnd)
                .Complete();
        }
        LuaApi.lua_createtable(l, 0, 1);
        LuaNative.PushFunction(l, &Create);
        // The function sits above the table, hence index -2; setfield pops it and leaves the table
        // as the one result.
        LuaApi.lua_setfield(l, -2, "lkcp_create");
        return 1;
    }

    private static Kcp Self(IntPtr l, string member) => LuaMarshal.CheckSelf<Kcp>(l, member);

    /// <summary>
    /// Index 1 holds the object itself, so script arguments start at 2.
    /// </summary>
    private static int Int(IntPtr l, int idx) => LuaMarshal.CheckInt32(l, idx);

    private static int Create(IntPtr l)
    {
        // Read as 64 bits because an id above 2147483647 does not fit a signed 32-bit integer.
        var conv = (uint)LuaMarshal.CheckInt64(l, 1);
        var output = LuaMarshal.CheckFunction(l, 2) ?? throw new LuaArgumentException("bad argument #2 to 'lkcp_create' (function expected, got nil)");
        var kcp = new Kcp { Engine = new KCP(conv, (bytes, length) => output.Call(bytes, length), ShellClock.RealTime), Output = output };
        LuaMarshal.PushObject(l, kcp);
        return 1;
    }

    /// <summary>
    /// The returned 1 is not the value but the number of stack slots Lua takes as results.
    /// </summary>
    private static int Result(IntPtr l, long value)
    {
        LuaApi.lua_pushinteger(l, value);
        return 1;
    }

    private static int WndSize(IntPtr l)
    {
        return Result(l, Self(l, "lkcp_wndsize").Engine.WndSize(Int(l, 2), Int(l, 3)));
    }

    private static int NoDelay(IntPtr l)
    {
        return Result(l, Self(l, "lkcp_nodelay").Engine.NoDelay(Int(l, 2), Int(l, 3), Int(l, 4), Int(l, 5)));
    }

    private static int SetMtu(IntPtr l)
    {
        return Result(l, Self(l, "lkcp_setmtu").Engine.SetMtu(Int(l, 2)));
    }

    private static int Check(IntPtr l)
    {
        var k = Self(l, "lkcp_check").Engine;
        // Anything but a real number, a numeric string included, falls back to the engine's clock.
        var current = LuaApi.lua_type(l, 2) == LuaApi.TNumber ? LuaMarshal.CheckInt64(l, 2) : k.CurrentMS;
        // Only the remaining wait is carried over: with the engine at 1000, its next update at
        // 1010 and a caller time of 5000, the answer is 5010.
        return Result(l, current + (uint)(k.Check() - k.CurrentMS));
    }

    private static int Update(IntPtr l)
    {
        Self(l, "lkcp_update").Engine.Update();
        return 0;
    }

    private static int Input(IntPtr l)
    {
        var k = Self(l, "lkcp_input");
        // A nil argument becomes an empty array, so the engine gets length 0 and not a null
        // buffer.
        var data = LuaMarshal.CheckBytes(l, 2) ?? [];
        return Result(l, k.Engine.Input(data, 0, data.Length, true, false));
    }

    private static int Send(IntPtr l)
    {
        var k = Self(l, "lkcp_send");
        var data = LuaMarshal.CheckBytes(l, 2) ?? [];
        return Result(l, k.Engine.Send(data, 0, data.Length));
    }

    /// <summary>Returns (length, data) for the next whole message, or a negative length and nothing.</summary>
    private static int Recv(IntPtr l)
    {
        var k = Self(l, "lkcp_recv");
        var n = k.Engine.Recv(k.Buffer, 0, k.Buffer.Length);
        LuaApi.lua_pushinteger(l, n);
        // Zero leaves here too, so the script then sees the length 0 and nil data, not an empty
        // string.
        if (n <= 0)
        {
            return 1;
        }
        LuaApi.PushBytes(l, k.Buffer.AsSpan(0, n));
        return 2;
    }

    private static int Flush(IntPtr l)
    {
        Self(l, "lkcp_flush").Engine.Flush(false);
        return 0;
    }

    private static int PeekSize(IntPtr l)
    {
        return Result(l, Self(l, "lkcp_peeksize").Engine.PeekSize());
    }

    private static int WaitSnd(IntPtr l)
    {
        return Result(l, Self(l, "lkcp_waitsnd").Engine.WaitSnd);
    }
}
