/*
 * Connects two engines of the lkcp Lua module inside one Lua state, each output callback feeding
 * the other's input, and checks the send, receive and error results through Lua globals.
 */
using Engine.Lua;
using Game.Logic;

namespace Shell.Tests.lua;

[Collection(Collections.Runtime)]
public sealed class LKcpModuleTests
{
    [Fact]
    public void Two_engines_talk_through_Lua_callbacks()
    {
        // The module's engines run on the loop's real-time clock.
        using var engine = ShellFixture.Create().Build();
        using var lua = new LuaState();
        lua.Start();
        LKcpModule.Register(lua);
        lua.DoString("""
            local lkcp = require('lkcp')
            local a, b
            wire = 0
            a = lkcp.lkcp_create(7, function(d) wire = wire + 1 b:lkcp_input(d) end)
            b = lkcp.lkcp_create(7, function(d) a:lkcp_input(d) end)
            a:lkcp_nodelay(1, 10, 2, 1)
            a:lkcp_wndsize(128, 128)
            sent = a:lkcp_send(string.rep('x', 3000) .. 'end')
            a:lkcp_update(0)
            len, data = b:lkcp_recv()
            empty = b:lkcp_recv()
            ok, err = pcall(a.lkcp_send, nil, 'x')
            """);
        Assert.Equal(0L, lua.GetGlobal("sent"));
        Assert.Equal(3003L, lua.GetGlobal("len"));
        Assert.EndsWith("end", (string)lua.GetGlobal("data")!);
        // Only a's output is counted. The 3,003-byte message (3,000 x and 'end') has to cross in
        // at least three pieces and still arrive as one.
        Assert.True((long)lua.GetGlobal("wire")! >= 3);
        // The first receive drained b, so the second reports a negative length.
        Assert.True((long)lua.GetGlobal("empty")! < 0);
        Assert.Equal(false, lua.GetGlobal("ok"));
        Assert.Equal(0, LuaApi.lua_gettop(lua.Handle));
    }
}
