/*
 * Relays UDP datagrams between a client and a server while injecting faults. The client talks to
 * the front socket and the server sees the back socket, with one Pump thread reading from each. A
 * Pump draws the fate of a datagram, then either forwards it at once or puts it in a time-ordered
 * queue that the Release thread empties when items fall due. The threads share the random source
 * and the queue under locks, the counters through Interlocked, and the client address and stop
 * flag as volatile fields.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace DevServer.Game;

/// <summary>
/// A loopback UDP relay between one client and one server that drops, duplicates, reorders and delays
/// datagrams at set rates, for the KCP tests and benchmarks. Clients send to <see cref="Port"/>.
/// </summary>
public sealed class UdpProxy : IDisposable
{
    private readonly UdpProxyOptions options;
    private readonly IPEndPoint upstream;
    private readonly Socket front;
    private readonly Socket back;
    private readonly Random random;
    /// <summary>
    /// Ordered by due time in ticks of the clock field; its own lock guards every access. Items
    /// with equal due times have no guaranteed order.
    /// </summary>
    private readonly PriorityQueue<(byte[] Data, bool ToServer), long> later = new();
    private readonly AutoResetEvent laterAdded = new(false);
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Thread[] workers;
    /// <summary>
    /// Address of the latest sender on the front socket, which is where replies go. It is null
    /// until a first datagram arrives.
    /// </summary>
    private volatile IPEndPoint? client;
    private volatile bool stopping;
    private long forwarded;
    private long dropped;
    private long duplicated;
    private long reordered;
    private long bytesToServer;
    private long bytesToClient;

    public UdpProxy(IPEndPoint upstream, UdpProxyOptions options)
    {
        this.upstream = upstream;
        this.options = options;
        // A fixed seed repeats the sequence of draws, though which datagram gets which draw still
        // depends on how the two pump threads interleave.
        random = new Random(options.Seed);
        front = Bind();
        back = Bind();
        Port = ((IPEndPoint)front.LocalEndPoint!).Port;
        workers =
        [
            new Thread(() => Pump(front, true)) { IsBackground = true, Name = "proxy to server" },
            new Thread(() => Pump(back, false)) { IsBackground = true, Name = "proxy to client" },
            new Thread(Release) { IsBackground = true, Name = "proxy delays" },
        ];
        foreach (var worker in workers)
        {
            worker.Start();
        }
    }

    public int Port { get; }

    public IPEndPoint EndPoint => new(IPAddress.Loopback, Port);

    public long Forwarded => Interlocked.Read(ref forwarded);

    public long Dropped => Interlocked.Read(ref dropped);

    public long Duplicated => Interlocked.Read(ref duplicated);

    public long Reordered => Interlocked.Read(ref reordered);

    /// <summary>Bytes of the datagrams that left the proxy towards the server, duplicates included.</summary>
    public long BytesToServer => Interlocked.Read(ref bytesToServer);

    public long BytesToClient => Interlocked.Read(ref bytesToClient);

    private static Socket Bind()
    {
        // Large buffers make it less likely that the system itself drops datagrams in a burst,
        // which would add losses that the counters do not show.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)
        {
            ReceiveBufferSize = 4 << 20,
            SendBufferSize = 4 << 20,
        };
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    private void Pump(Socket socket, bool toServer)
    {
        var buffer = new byte[65536];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!stopping)
        {
            int n;
            var from = any;
            try
            {
                n = socket.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException) when (!stopping)
            {
                // A receive can report an error left by an earlier send, such as an unreachable
                // port on Windows, so the relay carries on unless it is stopping.
                continue;
            }
            catch (Exception)
            {
                return;
            }
            if (toServer)
            {
                client = (IPEndPoint)from;
            }
            else if (!from.Equals(upstream))
            {
                continue;
            }
            double drop, duplicate, reorder;
            // Random is not thread-safe and both pumps use it. All three numbers are drawn even if
            // the datagram is then dropped, so each datagram consumes the same amount of the
            // sequence.
            lock (random)
            {
                drop = random.NextDouble();
                duplicate = random.NextDouble();
                reorder = random.NextDouble();
            }
            // Draws lie in 0 up to but not including 1, so a rate of 0 never drops and a rate of 1
            // drops everything; the other two rates work alike.
            if (drop < options.DropRate)
            {
                Interlocked.Increment(ref dropped);
                continue;
            }
            var copies = duplicate < options.DuplicateRate ? 2 : 1;
            if (copies == 2)
            {
                Interlocked.Increment(ref duplicated);
            }
            var delay = options.Delay;
            if (reorder < options.ReorderRate)
            {
                Interlocked.Increment(ref reordered);
                delay += options.ReorderDelay;
            }
            // Copied because the buffer is overwritten by the next receive while this datagram may
            // still wait in the queue.
            var data = buffer.AsSpan(0, n).ToArray();
            for (var i = 0; i < copies; i++)
            {
                if (delay <= TimeSpan.Zero)
                {
                    Forward(data, toServer);
                }
                else
                {
                    lock (later)
                    {
                        // The delay is converted to clock ticks: 5 ms at a frequency of 10,000,000
                        // is 50,000 ticks from now. Both copies of a duplicate get the same delay.
                        later.Enqueue((data, toServer), clock.ElapsedTicks + (long)(delay.TotalSeconds * Stopwatch.Frequency));
                    }
                    laterAdded.Set();
                }
            }
        }
    }

    private void Release()
    {
        while (!stopping)
        {
            long wait = -1;
            while (true)
            {
                (byte[] Data, bool ToServer) item;
                lock (later)
                {
                    if (!later.TryPeek(out item, out var due))
                    {
                        wait = -1;
                        break;
                    }
                    var now = clock.ElapsedTicks;
                    if (due > now)
                    {
                        // Converts ticks to whole milliseconds, rounding down: at 10,000,000 ticks
                        // a second, 3,000 ticks give 0. The minimum of 1 keeps the loop from
                        // spinning until the item is due.
                        wait = Math.Max(1, (due - now) * 1000 / Stopwatch.Frequency);
                        break;
                    }
                    later.Dequeue();
                }
                // Sent outside the lock, so a slow send does not hold up pumps that want to
                // enqueue.
                Forward(item.Data, item.ToServer);
            }
            // Wakes early when a pump adds an item, which may be due before the one waited for.
            // The 50 ms cap also bounds how long a stop can go unnoticed.
            laterAdded.WaitOne(wait < 0 ? 50 : (int)Math.Min(wait, 50));
        }
    }

    /// <summary>
    /// Runs on the pump threads and on the release thread. Send errors are swallowed, so such a
    /// datagram is lost without being counted as forwarded or dropped.
    /// </summary>
    private void Forward(byte[] data, bool toServer)
    {
        try
        {
            if (toServer)
            {
                back.SendTo(data, upstream);
                Interlocked.Add(ref bytesToServer, data.Length);
            }
            else if (client is { } target)
            {
                front.SendTo(data, target);
                Interlocked.Add(ref bytesToClient, data.Length);
            }
            Interlocked.Increment(ref forwarded);
        }
        catch (Exception) when (stopping)
        {
        }
        catch (SocketException)
        {
        }
    }

    public void Dispose()
    {
        // Must come before the sockets close: the catch filters test this flag to tell a shutdown
        // from a passing socket error. Closing then unblocks both receives, and the event wakes
        // the release thread. The event is disposed last, after the workers had time to leave it.
        stopping = true;
        front.Close();
        back.Close();
        laterAdded.Set();
        foreach (var worker in workers)
        {
            worker.Join(TimeSpan.FromSeconds(2));
        }
        laterAdded.Dispose();
    }
}
