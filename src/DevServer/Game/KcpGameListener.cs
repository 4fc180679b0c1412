/*
 * Runs many KCP conversations over one UDP socket, with a single worker thread doing the work. Run
 * waits briefly for datagrams, passes each to Receive, then calls Tick to drive the engines and
 * drop idle sessions. Receive finds or creates the session, feeds its engine, cuts the resulting
 * bytes into frames and hands them to GameLogic, whose replies return through Session into the
 * engine and out by Output. The engines are used on the worker thread only; the session dictionary
 * is locked because SessionCount may be read from other threads.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Game.Logic;

namespace DevServer.Game;

/// <summary>
/// Game sessions over KCP on one UDP socket at 127.0.0.1: one conversation per session id (the conv of the
/// first datagram), bound to the address it came from. One thread reads, feeds the engines and drives them.
/// </summary>
internal sealed class KcpGameListener : IDisposable
{
    private readonly Socket socket;
    private readonly GameServerOptions options;
    private readonly Dictionary<uint, Session> sessions = new();
    private readonly Thread worker;
    /// <summary>
    /// Volatile because Dispose sets it on the caller's thread while the worker polls it.
    /// </summary>
    private volatile bool stopping;

    public KcpGameListener(GameServerOptions options)
    {
        this.options = options;
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)
        {
            ReceiveBufferSize = 4 << 20,
            SendBufferSize = 4 << 20,
        };
        socket.Bind(new IPEndPoint(IPAddress.Loopback, options.UdpPort));
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        worker = new Thread(Run) { IsBackground = true, Name = "kcp game server" };
        // Started last, since Run uses the socket and options at once.
        worker.Start();
    }

    public int Port { get; }

    public int SessionCount
    {
        get
        {
            lock (sessions)
            {
                return sessions.Count;
            }
        }
    }

    private void Run()
    {
        var datagram = new byte[65536];
        var stream = new byte[65536];
        var clock = Stopwatch.StartNew();
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!stopping)
        {
            try
            {
                // The wait is in microseconds, so Tick still runs about every millisecond when
                // nothing arrives.
                if (socket.Poll(1000, SelectMode.SelectRead))
                {
                    while (socket.Available > 0)
                    {
                        var from = any;
                        var n = socket.ReceiveFrom(datagram, ref from);
                        Receive(datagram, n, (IPEndPoint)from, stream, clock.Elapsed);
                    }
                }
                Tick(clock.Elapsed);
            }
            catch (SocketException e) when (!stopping)
            {
                options.Log?.Invoke($"kcp server: {e.Message}");
            }
            catch (ObjectDisposedException)
            {
                return;
            }
        }
    }

    private void Receive(byte[] datagram, int n, IPEndPoint from, byte[] stream, TimeSpan now)
    {
        // The conversation id fills the first four bytes, so anything shorter belongs to no
        // session.
        if (n < 4)
        {
            return;
        }
        var conv = BinaryPrimitives.ReadUInt32LittleEndian(datagram);
        Session? session;
        lock (sessions)
        {
            if (!sessions.TryGetValue(conv, out session))
            {
                session = new Session(this, conv, from);
                sessions[conv] = session;
                GameLogic.Start(session);
            }
        }
        // The check comes before LastHeard is refreshed, so datagrams from another address cannot
        // keep a session alive.
        if (!session.Remote.Equals(from))
        {
            options.Log?.Invoke($"kcp server: dropped conv {conv} from {from}, bound to {session.Remote}");
            return;
        }
        session.LastHeard = now;
        var code = session.Kcp.Input(datagram, 0, n, true, true);
        if (code < 0)
        {
            options.Log?.Invoke($"kcp server: conv {conv} rejected a datagram ({code})");
            return;
        }
        int size;
        // One datagram may complete no message or release several that were waiting for it, so the
        // engine is read until it has nothing ready.
        while ((size = session.Kcp.PeekSize()) > 0)
        {
            var buffer = size <= stream.Length ? stream : new byte[size];
            var got = session.Kcp.Recv(buffer, 0, buffer.Length);
            if (got <= 0)
            {
                break;
            }
            List<GameFrame> frames;
            try
            {
                // Stream mode keeps no frame boundaries; the session's own reader holds a partial
                // frame until the rest arrives.
                frames = session.Reader.Feed(buffer.AsSpan(0, got));
            }
            catch (InvalidDataException e)
            {
                options.Log?.Invoke($"kcp server: conv {conv}: {e.Message}");
                session.Close();
                return;
            }
            foreach (var frame in frames)
            {
                GameLogic.Handle(session, frame);
                // A Close command ends the session at once, and frames behind it in the same batch
                // are not handled.
                if (session.Closed)
                {
                    return;
                }
            }
        }
    }

    private void Tick(TimeSpan now)
    {
        List<Session>? idle = null;
        lock (sessions)
        {
            foreach (var session in sessions.Values)
            {
                if (now - session.LastHeard > options.KcpIdleTimeout)
                {
                    (idle ??= []).Add(session);
                    continue;
                }
                // The signed difference survives the wrap of the millisecond counter: at time 5
                // with an update due at 4294967291, it is 10, so the update is due.
                if ((int)(session.Kcp.CurrentMS - session.NextUpdate) >= 0)
                {
                    session.Kcp.Update();
                    session.NextUpdate = session.Kcp.Check();
                }
            }
            if (idle is not null)
            {
                // Removal waits until the loop above has finished, so the dictionary is not
                // changed while it is being enumerated.
                foreach (var session in idle)
                {
                    sessions.Remove(session.Conv);
                }
            }
        }
    }

    public void Dispose()
    {
        stopping = true;
        // Closing the socket makes the worker's next socket call throw, which ends Run; the join
        // waits at most two seconds for that.
        socket.Close();
        worker.Join(TimeSpan.FromSeconds(2));
    }

    private sealed class Session : IGamePeer
    {
        private readonly KcpGameListener owner;

        public Session(KcpGameListener owner, uint conv, IPEndPoint remote)
        {
            this.owner = owner;
            Conv = conv;
            Remote = remote;
            // The engine calls Output for each datagram it wants sent, during Flush or Update.
            Kcp = new KCP(conv, Output, TimeProvider.System);
            Kcp.SetStreamMode(true);
            Kcp.NoDelay(owner.options.KcpNoDelay, owner.options.KcpInterval, owner.options.KcpResend, owner.options.KcpNoCongestion);
            Kcp.WndSize(owner.options.KcpSendWindow, owner.options.KcpReceiveWindow);
        }

        public uint Conv { get; }

        public IPEndPoint Remote { get; }

        public KCP Kcp { get; }

        public FrameReader Reader { get; } = new();

        public uint NextUpdate { get; set; }

        public TimeSpan LastHeard { get; set; }

        public bool Closed { get; private set; }

        private void Output(byte[] data, int length)
        {
            if (!Closed)
            {
                owner.socket.SendTo(data, 0, length, SocketFlags.None, Remote);
            }
        }

        public void Send(byte[] data)
        {
            for (var offset = 0; offset < data.Length;)
            {
                // Long data is queued in pieces of at most 64 segments: with an Mss of 1000,
                // 150000 bytes go in as 64000, 64000 and 22000. The single flush afterwards avoids
                // waiting for the next Tick.
                var piece = Math.Min(data.Length - offset, (int)Kcp.Mss * 64);
                Kcp.Send(data, offset, piece);
                offset += piece;
            }
            Kcp.Flush(false);
        }

        public void SendSlow(byte[] data)
        {
            for (var i = 0; i < data.Length; i++)
            {
                // A flush per byte puts each byte in its own segment: stream mode would merge them otherwise.
                Kcp.Send(data, i, 1);
                Kcp.Flush(false);
            }
        }

        public void SendText(string text)
        {
        }

        public void SendDatagram(byte[] data)
        {
            // Bypasses the engine, so the bytes carry no conversation header and are neither
            // resent nor ordered.
            owner.socket.SendTo(data, SocketFlags.None, Remote);
        }

        public void Close()
        {
            // Once set, Output drops whatever the engine still holds. With the id also removed, a
            // later datagram carrying it opens a new session with a new welcome.
            Closed = true;
            lock (owner.sessions)
            {
                owner.sessions.Remove(Conv);
            }
        }
    }
}
