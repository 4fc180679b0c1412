using System.Diagnostics;
using DevServer.Game;
using Engine.Lua;
using Game.Logic;

namespace NetBench;

/// <summary>
/// 64-byte TCP frames from the demo server delivered to a Lua function through the real transport (receive
/// worker, queue, per-frame dispatch, pool), against the floor the contract sets for each frame: clearing a
/// 64 KiB record and handing it to the same Lua function as a 64 KiB string.
/// </summary>
internal static class ReceivePath
{
    private static int batch = 250;
    private static int Total => batch * 40;
    private const int BodyBytes = 54;

    public static void Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 15;
        batch = args.Length > 1 && int.TryParse(args[1], out var b) ? b : batch;
        using var lua = new LuaState();
        lua.DoString("count = 0; conn = {}; function conn.recv(cmd, size, bytes) count = count + 1 end");
        var table = lua.GetTable("conn")!;
        var recv = table.GetFunction("recv")!;

        var server = GameServer.StartAsync(new GameServerOptions()).GetAwaiter().GetResult();
        // Dispatch is driven by this loop, as the frame loop would; nothing advances the frame provider.
        R3.ObservableSystem.DefaultFrameProvider = new R3.FakeFrameProvider();
        var socket = new TCPSocket();
        socket.Connect("127.0.0.1", server.TcpPort);
        while (!socket.CheckConnectResult())
        {
            Thread.Sleep(1);
        }
        socket.SetRecv(table, "recv");
        socket.Started();
        var request = GameCommands.Frame(GameCommands.Burst, batch, new byte[BodyBytes]);
        long Count()
        {
            lua.Raw.GetGlobal("count");
            var n = lua.Raw.ToInteger(-1);
            lua.Raw.Pop(1);
            return n;
        }

        // Bursts are requested ahead so the link never idles, but at most two are outstanding: the records
        // in flight then stay near what a frame delivers instead of piling up by the hundred megabytes.
        double Ours()
        {
            var start = Count();
            var requested = 0;
            var watch = Stopwatch.StartNew();
            while (true)
            {
                var delivered = Count() - start;
                if (delivered >= Total)
                {
                    break;
                }
                if (requested < Total && requested - delivered < 2 * batch)
                {
                    // The request bypasses the send loop's 10 ms idle poll: what is measured is the receive path.
                    socket.ImmedSend(request);
                    requested += batch;
                }
                socket.Dispatcher();
            }
            return Total / watch.Elapsed.TotalSeconds;
        }

        var record = new byte[BufferPool.BUFF_SIZE];
        double Floor()
        {
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < Total; i++)
            {
                Array.Clear(record);
                recv.Call(GameCommands.Burst, i, record, record.Length);
            }
            return Total / watch.Elapsed.TotalSeconds;
        }

        // Welcome frame first, then warm both paths.
        while (Count() < 1)
        {
            socket.Dispatcher();
        }
        for (var i = 0; i < 3; i++)
        {
            Ours();
            Floor();
        }
        var ours = new List<double>();
        var floor = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            ours.Add(Ours());
            floor.Add(Floor());
        }
        socket.Disconnect();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();

        var oursMedian = Median(ours);
        var floorMedian = Median(floor);
        Console.WriteLine($"recv: {BodyBytes + 10}-byte TCP frames to Lua, {rounds} rounds of {Total} frames in bursts of {batch} (medians)");
        Console.WriteLine($"  transport  {oursMedian,12:N0} frames/s");
        Console.WriteLine($"  floor      {floorMedian,12:N0} frames/s  (clear 64 KiB + 64 KiB Lua string + call)");
        Console.WriteLine($"  ratio      {oursMedian / floorMedian,12:F2}  (target >= 0.60)");
    }

    internal static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
