/*
 * Run starts a game server in this process, measures round trips over TCP and KCP, then one
 * download over each, and prints one line before it disposes the server. The measurements must not
 * overlap, because the wire figure is the growth of a single loopback counter that takes in all
 * traffic. Each one opens its own connection and has to get past the server's welcome: TcpConnect
 * reads it as the first message, while the KCP methods count its bytes at the head of the stream.
 */
using System.Diagnostics;
using System.Globalization;
using DevServer.Game;
using Game.Logic;

namespace NetBench;

/// <summary>
/// KCP against TCP over the same loopback link (inside the lossy namespace that bench/net_loss.sh makes):
/// request/response round trips, small requests every 20 ms (p50, p99), and a 20 MB download, with the
/// bytes that crossed the link read from the namespace's loopback counters. KCP runs in no-delay mode
/// (nodelay 1, interval 10, resend 2, nc 1). Both sides are driven directly by this thread, so neither
/// includes the shell's receive-loop polling.
/// </summary>
internal static class LossComparison
{
    /// <summary>
    /// Only its length is used, to know how many bytes come ahead of the first reply on a KCP
    /// stream.
    /// </summary>
    private static readonly byte[] Welcome = GameCommands.Frame(GameCommands.Welcome, 0, GameLogic.WelcomeBody);

    public static int Run(string[] args)
    {
        // Only labels the printed line; the loss on the link has to be set up outside this
        // program.
        var loss = Option(args, "--loss", 0);
        var samples = Option(args, "--samples", 300);
        var mib = Option(args, "--mib", 20);
        var timeout = TimeSpan.FromSeconds(Option(args, "--timeout", 120));
        const int window = 256;
        R3.ObservableSystem.DefaultFrameProvider = new R3.FakeFrameProvider();
        // The server gets the same window that KcpConnect sets on the client, so neither end
        // limits the other.
        var server = GameServer.StartAsync(new GameServerOptions { KcpSendWindow = window, KcpReceiveWindow = window }).GetAwaiter().GetResult();
        try
        {
            var tcpRtt = TcpRoundTrips(server.TcpPort, samples);
            var kcpRtt = KcpRoundTrips(server.UdpPort, samples, window);
            var (tcpTime, tcpWire, tcpDone) = Transfer(() => TcpTransfer(server.TcpPort, mib, timeout));
            var (kcpTime, kcpWire, kcpDone) = Transfer(() => KcpTransfer(server.UdpPort, mib, window, timeout));
            // Download fills its body at random, but the sizes depend on the MiB count alone, so
            // these calls give the same total as the transfers.
            var full = Download(mib).Frames * (long)Download(mib).FrameBytes;
            // A download cut off by the time-out prints as a lower bound, such as >120, since its
            // full time is unknown.
            string Seconds(double s, long delivered) => delivered >= full ? s.ToString("F2", CultureInfo.InvariantCulture) : $">{s:F0}";
            // Wire bytes are divided by the bytes that arrived, so a download cut short can still
            // be compared with a complete one.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"loss {loss,2}%  rtt p50 tcp {P(tcpRtt, 50),7:F1} kcp {P(kcpRtt, 50),7:F1} ms  p99 tcp {P(tcpRtt, 99),7:F1} kcp {P(kcpRtt, 99),7:F1} ms  " +
                $"p99 kcp/tcp {P(kcpRtt, 99) / P(tcpRtt, 99),5:F2}  |  {mib} MiB tcp {Seconds(tcpTime, tcpDone),6} s kcp {Seconds(kcpTime, kcpDone),6} s  " +
                $"wire/delivered tcp {tcpWire / (double)tcpDone,5:F2} kcp {kcpWire / (double)kcpDone,5:F2}  kcp/tcp wire {kcpWire / (double)kcpDone / (tcpWire / (double)tcpDone),5:F2}"));
            return 0;
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>
    /// Takes the nearest rank: the 50th percentile of 300 values is the 150th in order, index 149,
    /// and the 99th of 10 values is the largest. The list must not be empty.
    /// </summary>
    private static double P(List<double> values, int percentile)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(percentile / 100.0 * sorted.Count) - 1)];
    }

    /// <summary>Bytes sent on the namespace's loopback device so far (every packet, dropped ones included).</summary>
    private static long LoopbackBytes()
    {
        foreach (var line in File.ReadLines("/proc/net/dev"))
        {
            var trimmed = line.Trim();
            if (trimmed.StartsWith("lo:", StringComparison.Ordinal))
            {
                // After the device name come eight receive counters, so index 8 is the first
                // transmit counter, the bytes sent. Cutting off the name first keeps the indexes
                // right even when a number follows the colon directly.
                var fields = trimmed[3..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return long.Parse(fields[8], CultureInfo.InvariantCulture);
            }
        }
        return 0;
    }

    private static (double Seconds, long Wire, long Delivered) Transfer(Func<long> run)
    {
        var before = LoopbackBytes();
        var watch = Stopwatch.StartNew();
        var done = run();
        // The clock is read before the counter file, so the second file read stays out of the
        // time. The difference covers connection set-up, acknowledgements and repeats as well as
        // the payload.
        return (watch.Elapsed.TotalSeconds, LoopbackBytes() - before, done);
    }

    /// <summary>
    /// Waits until 20 ms times i after the clock started, so sample 3 is due at 60 ms. The schedule
    /// is absolute: a slow round trip does not push later ones back, and when a sample is already
    /// late this returns at once.
    /// </summary>
    private static void Pace(Stopwatch clock, int i)
    {
        var due = TimeSpan.FromMilliseconds(20 * i);
        var wait = due - clock.Elapsed;
        if (wait > TimeSpan.Zero)
        {
            Thread.Sleep(wait);
        }
    }

    private static TCPSocket TcpConnect(int port)
    {
        var socket = new TCPSocket();
        socket.Connect("127.0.0.1", port);
        var deadline = Stopwatch.StartNew();
        // The connection completes in the background, so its result is polled each millisecond for
        // up to 30 seconds.
        while (!socket.CheckConnectResult())
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException("tcp connect");
            }
            Thread.Sleep(1);
        }
        // Takes the welcome off the stream, so the caller's next OnRecv reads the reply to its own
        // request.
        if (socket.OnRecv() <= 0)
        {
            throw new IOException("no welcome");
        }
        return socket;
    }

    private static List<double> TcpRoundTrips(int port, int samples)
    {
        var socket = TcpConnect(port);
        var request = GameCommands.Frame(90, 0, new byte[54]);
        var rtts = new List<double>();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < samples; i++)
        {
            Pace(clock, i);
            // Read after the pacing, so the wait for the slot is not part of the round trip.
            var start = clock.Elapsed;
            socket.ImmedSend(request);
            if (socket.OnRecv() <= 0)
            {
                throw new IOException("tcp echo failed");
            }
            rtts.Add((clock.Elapsed - start).TotalMilliseconds);
        }
        socket.Disconnect();
        return rtts;
    }

    /// <summary>
    /// Returns before anything has been exchanged; the session opens with the caller's first data,
    /// and the welcome is still to be read.
    /// </summary>
    private static UDPSocket KcpConnect(int port, int window)
    {
        var socket = new UDPSocket();
        // A random non-zero number for each connection makes it unlikely that the two KCP
        // measurements use the same one.
        socket.Connect("127.0.0.1", port, (uint)Random.Shared.Next(1, int.MaxValue));
        socket.SetNoDelay(1, 10, 2, 1);
        socket.SetWndSize(window, window);
        return socket;
    }

    /// <summary>
    /// Sends <paramref name="request"/> and drives the engine until <paramref name="count"/> stream bytes have
    /// arrived into <paramref name="into"/>; acknowledgements come in through the same reads, so sending and
    /// receiving share one loop. Returns the bytes that arrived, fewer than asked on time-out.
    /// </summary>
    private static int KcpExchange(UDPSocket socket, byte[] request, byte[] into, int count, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        var sent = 0;
        var got = 0;
        // Ends only when the whole request has been handed over and all expected bytes are in.
        // Sending goes on between reads, because acknowledgements must be taken in for the engine
        // to accept more.
        while (got < count || sent < request.Length)
        {
            if (sent < request.Length)
            {
                // Hands over at most 3072 bytes a pass, so a frame of 65,010 bytes takes at least
                // 22 passes. The result is the number of bytes taken, which may be less than
                // offered.
                var s = socket.OnSend(request, sent, Math.Min(3072, request.Length - sent));
                if (s < 0)
                {
                    throw new IOException("kcp send failed");
                }
                sent += s;
            }
            // This loop is what drives the engine, so the update has to run on each pass, also
            // while only waiting for data.
            socket.CheckUpdate();
            // Never asks for more than is still missing, so the read cannot run past the end of
            // the buffer's expected range.
            var n = got < count ? socket.Recv(into, got, count - got) : 0;
            if (n < 0)
            {
                throw new IOException($"kcp receive failed: {n}");
            }
            // The time-out is looked at only when a pass read nothing, so arriving data is never
            // cut off. Sleep(0) gives up the time slice without adding a delay to the round trip.
            if (n == 0)
            {
                if (watch.Elapsed > timeout)
                {
                    return got;
                }
                Thread.Sleep(0);
            }
            got += n;
        }
        return got;
    }

    private static List<double> KcpRoundTrips(int port, int samples, int window)
    {
        var socket = KcpConnect(port, window);
        var request = GameCommands.Frame(90, 0, new byte[54]);
        var reply = new byte[request.Length];
        var rtts = new List<double>();
        var clock = Stopwatch.StartNew();
        // The first datagram opens the session; its welcome comes ahead of the first echo.
        var first = new byte[Welcome.Length + request.Length];
        // This first exchange is not a sample. It also removes the welcome, so each later exchange
        // expects exactly one echo.
        if (KcpExchange(socket, request, first, first.Length, TimeSpan.FromSeconds(30)) < first.Length)
        {
            throw new TimeoutException("kcp welcome");
        }
        for (var i = 0; i < samples; i++)
        {
            // Slot 0 belongs to the opening exchange, as the clock was started before it.
            Pace(clock, i + 1);
            var start = clock.Elapsed;
            if (KcpExchange(socket, request, reply, reply.Length, TimeSpan.FromSeconds(30)) < reply.Length)
            {
                throw new TimeoutException("kcp echo");
            }
            rtts.Add((clock.Elapsed - start).TotalMilliseconds);
        }
        socket.Disconnect();
        return rtts;
    }

    /// <summary>
    /// Builds one request whose body the server is expected to send back in the given number of
    /// frames, each 10 bytes longer than the body. The count is rounded up: 20 MiB gives 323 frames
    /// of 65,010 bytes, 20,998,230 in all.
    /// </summary>
    private static (byte[] Request, int Frames, int FrameBytes) Download(int mib)
    {
        var body = new byte[65000];
        Random.Shared.NextBytes(body);
        var frames = (int)Math.Ceiling(mib * (double)(1 << 20) / (body.Length + 10));
        return (GameCommands.Frame(GameCommands.Burst, frames, body), frames, body.Length + 10);
    }

    /// <summary>Returns the payload bytes delivered (all of them unless the time-out cut the download short).</summary>
    private static long TcpTransfer(int port, int mib, TimeSpan timeout)
    {
        var socket = TcpConnect(port);
        var (request, frames, frameBytes) = Download(mib);
        var received = 0;
        // OnRecv can block, so reading happens on its own thread and the caller can limit the wait
        // with Join.
        var reader = new Thread(() =>
        {
            try
            {
                while (received < frames && socket.OnRecv() > 0)
                {
                    received++;
                }
            }
            catch (Exception)
            {
                // The time-out below closes the socket under the reader.
            }
        });
        socket.ImmedSend(request);
        reader.Start();
        reader.Join(timeout);
        socket.Disconnect();
        // Disconnecting ends a read that is still blocked. The second Join waits for the reader to
        // finish, so the count no longer changes when it is used.
        reader.Join();
        // Counts whole frames only; one that was partly received at the time-out is left out.
        return (long)received * frameBytes;
    }

    private static long KcpTransfer(int port, int mib, int window, TimeSpan timeout)
    {
        var socket = KcpConnect(port, window);
        var (request, frames, frameBytes) = Download(mib);
        // The stream starts with the welcome, so the buffer and the expected count include it.
        var total = Welcome.Length + frames * frameBytes;
        var stream = new byte[total];
        var got = KcpExchange(socket, request, stream, total, timeout);
        socket.Disconnect();
        // The welcome is taken off again so that, as with TCP, only download bytes count. Here a
        // partly received frame does count.
        return got - Welcome.Length;
    }
}
