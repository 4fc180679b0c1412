/*
 * Starts the Lua debug host under four flag combinations and checks whether a loopback port opens.
 * A port needs the socket flag and at least one of debug switch and development mode.
 */
using System.Net.Sockets;
using Engine.Lua;
using Game.Logic;

namespace Shell.Tests.lua;

/// <summary>Whether a requested debug port is served: the app's debug switch or development mode, and the socket flag.</summary>
[Collection(Collections.Runtime)]
public sealed class LuaDebugHostTests
{
    [Theory]
    [InlineData(false, false, true, false)]
    [InlineData(true, false, true, true)]
    [InlineData(false, true, true, true)]
    [InlineData(true, true, false, false)]
    public void A_debug_port_is_served_on_loopback_only_where_the_flags_allow_it(bool debugSwitch, bool development, bool socket, bool served)
    {
        using var runtime = new ShellRuntime();
        using var log = new LogCapture();
        LuaConst.openLuaSocket = socket;
        // Port 0 lets the system pick a free port, so the client reads the real one from Server.
        LuaDebugHost.DebugPort = 0;
        using var state = new LuaState();
        using (LuaDebugHost.Start(state, new FakeLuaContext { IsDebug = debugSwitch, Editor = development }))
        {
            // The debugger flag doesn't depend on the socket flag: in the last row it is true
            // although no server runs.
            Assert.Equal(debugSwitch || development, LuaConst.openLuaDebugger);
            if (served)
            {
                using var client = new TcpClient();
                client.Connect(System.Net.IPAddress.Loopback, LuaDebugHost.Server!.Port);
                Assert.True(client.Connected);
            }
            else
            {
                Assert.Null(LuaDebugHost.Server);
                // A refused request leaves a log line instead of raising.
                Assert.Contains("--debug-port is ignored", log.Text, StringComparison.Ordinal);
            }
        }
    }
}
