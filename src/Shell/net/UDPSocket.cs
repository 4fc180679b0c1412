using System.ComponentModel;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Game.Logic;

/// <summary>
/// The datagram transport: a KCP conversation in stream mode over one unconnected UDP socket. The
/// reassembled stream reaches Lua in chunks of up to 64 KiB with cmd 0 and the chunk's byte count as size; cutting frames out of
/// it is the scripts' work. The receive worker drives the engine's clock. A datagram the engine rejects is
/// dropped and counted (a stray or garbled packet must not end a live session); the session fails when the
/// engine declares the link dead (a segment sent its dead-link number of times without an acknowledgement,
/// so a silent server is noticed), or after <see cref="MaxRejectedRun"/> rejected datagrams in a row.
/// </summary>
[Description("KCP over UDP, one conversation per object: Connect(host, port, conv) with a conversation id that no other client uses, then Started() at once (no handshake; SendData before Started raises an error). Records arrive on the main thread as 64 KiB chunks of the KCP byte stream (cmd and size 0): cut the frames out yourself.")]
public sealed class UDPSocket : BaseSocket
{
    private const int ReceiveBufferBytes = 32768;

    /// <summary>What <see cref="Recv"/> returns when the engine has declared the link dead.</summary>
    public const int DeadLink = -4;

    private int rejectedRun;
    private long rejected;

    private KCP? kcp;
    private readonly ByteBuffer recvBuffer = ByteBuffer.Allocate(ReceiveBufferBytes, false);
    private uint nextUpdateTime;
    private IPEndPoint? ipEndPoint;
    private EndPoint? endPoint;
    private EndPoint? from;
    private volatile bool isWorking = true;
    // Every call into this connection's engine, from either worker, goes through this one lock: the
    // engine's receive path can flush, and two flushes at once would share its output scratch.
    private readonly object kcpLock = new();

    public bool WriteDelay { get; set; }

    public bool AckNoDelay { get; set; }

    /// <summary>Rejected datagrams in a row that end the session; 0 never ends it for that.</summary>
    public int MaxRejectedRun { get; set; } = 64;

    /// <summary>Datagrams the engine rejected in this session (dropped, the session went on).</summary>
    public long RejectedDatagrams => Interlocked.Read(ref rejected);

    protected override string ProtocolName => "Udp";

    protected override bool SendNeedsStart => true;

    internal KCP? Kcp => kcp;

    /// <summary>
    /// A conversation id for a new session: random and never 0, so clients of one server do not share one
    /// (a fixed or counted id is the same on every client, and the server keeps the first and drops the rest).
    /// Drawn from the system's entropy, not the game's seeded random source, which is the same everywhere.
    /// </summary>
    public static uint NewConversationId()
    {
        Span<byte> bytes = stackalloc byte[4];
        uint id;
        do
        {
            System.Security.Cryptography.RandomNumberGenerator.Fill(bytes);
            id = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes);
        }
        while (id == 0);
        return id;
    }

    public void Connect(string host, int port, uint sessionId)
    {
        WriteDelay = false;
        AckNoDelay = true;
        isWorking = true;
        rejectedRun = 0;
        Interlocked.Exchange(ref rejected, 0);
        lock (kcpLock)
        {
            recvBuffer.Clear();
        }
        var address = PickAddress(host, Literal(host) is { } literal ? [literal] : Dns.GetHostAddresses(host));
        var family = address.AddressFamily;
        var s = new Socket(family, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            ipEndPoint = new IPEndPoint(address, port);
            endPoint = ipEndPoint;
            from = new IPEndPoint(family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
            // Large enough that a burst is not dropped by our own buffer before the worker reads it.
            s.ReceiveBufferSize = 1 << 20;
            var engine = new KCP(sessionId, rawSend, Clock);
            engine.SetStreamMode(true);
            lock (kcpLock)
            {
                kcp = engine;
            }
            socket = s;
        }
        catch
        {
            s.Dispose();
            throw;
        }
    }

    public void SetNoDelay(int nodelay, int interval, int resend, int nc)
    {
        lock (kcpLock)
        {
            kcp?.NoDelay(nodelay, interval, resend, nc);
        }
    }

    public void SetWndSize(int sendWnd, int recvWnd)
    {
        lock (kcpLock)
        {
            kcp?.WndSize(sendWnd, recvWnd);
        }
    }

    public void rawSend(byte[] data, int length)
    {
        var s = socket;
        var target = endPoint;
        if (s is null || target is null)
        {
            return;
        }
        try
        {
            s.SendTo(data, 0, length, SocketFlags.None, target);
        }
        catch (ObjectDisposedException)
        {
            // Disconnect closed the socket while a flush was on its way out.
        }
    }

    public override int OnSend(byte[] data, int offset, int length)
    {
        if (socket is null)
        {
            return -1;
        }
        lock (kcpLock)
        {
            var engine = kcp;
            if (engine is null)
            {
                return -1;
            }
            var waiting = engine.WaitSnd;
            if (waiting >= engine.SndWnd || waiting >= engine.RmtWnd)
            {
                return 0;
            }
            var mss = (int)engine.Mss;
            var end = offset + length;
            for (var position = offset; position < end; position += mss)
            {
                engine.Send(data, position, Math.Min(mss, end - position));
            }
            waiting = engine.WaitSnd;
            if (waiting >= engine.SndWnd || waiting >= engine.RmtWnd || !WriteDelay)
            {
                engine.Flush(false);
            }
            return length;
        }
    }

    public override void CheckUpdate()
    {
        lock (kcpLock)
        {
            var engine = kcp;
            if (socket is null || engine is null)
            {
                return;
            }
            if (nextUpdateTime == 0 || (int)(engine.CurrentMS - nextUpdateTime) >= 0)
            {
                engine.Update();
                nextUpdateTime = engine.Check();
            }
        }
    }

    public int Recv(byte[] data, int index, int length)
    {
        lock (kcpLock)
        {
            while (recvBuffer.ReadableBytes == 0)
            {
                var s = socket;
                var engine = kcp;
                if (s is null || engine is null)
                {
                    return -1;
                }
                if (engine.State == 0xFFFFFFFF)
                {
                    Log.Warn("[Udp]the link is dead: a segment went unacknowledged through all its retransmissions");
                    return DeadLink;
                }
                int count;
                try
                {
                    if (!s.Poll(0, SelectMode.SelectRead))
                    {
                        return 0;
                    }
                    var sender = from!;
                    count = s.ReceiveFrom(recvBuffer.RawBuffer, recvBuffer.WriterIndex, recvBuffer.WritableBytes, SocketFlags.None, ref sender);
                    from = sender;
                }
                catch (Exception e)
                {
                    // Disconnect closing the socket under the worker is the normal end, not an error.
                    if (isWorking)
                    {
                        Log.Error(e.ToString());
                    }
                    return -1;
                }
                if (count <= 0)
                {
                    return count;
                }
                if (!from.Equals(ipEndPoint))
                {
                    // Only the server may feed this conversation; anyone else could end or steer it.
                    Log.Warn(string.Format(CultureInfo.InvariantCulture, "[Udp]dropped a datagram of {0} bytes from {1}", count, from));
                    continue;
                }
                recvBuffer.WriterIndex += count;
                var result = engine.Input(recvBuffer.RawBuffer, recvBuffer.ReaderIndex, recvBuffer.ReadableBytes, true, AckNoDelay);
                recvBuffer.Clear();
                if (result < 0)
                {
                    var total = Interlocked.Increment(ref rejected);
                    rejectedRun++;
                    Log.Warn(string.Format(CultureInfo.InvariantCulture, "[Udp]rejected a datagram of {0} bytes, code {1} ({2} rejected in all, {3} in a row)", count, result, total, rejectedRun));
                    if (MaxRejectedRun > 0 && rejectedRun >= MaxRejectedRun)
                    {
                        return result;
                    }
                    continue;
                }
                rejectedRun = 0;
                int peek;
                while ((peek = engine.PeekSize()) > 0)
                {
                    recvBuffer.EnsureWritableBytes(peek);
                    var n = engine.Recv(recvBuffer.RawBuffer, recvBuffer.WriterIndex, peek);
                    if (n <= 0)
                    {
                        break;
                    }
                    recvBuffer.WriterIndex += n;
                }
                // A datagram that completed nothing (an ack, or data after a gap) goes straight back to
                // polling: answering 0 would park the worker for a poll period per out-of-order datagram.
            }
            var copied = recvBuffer.ReadBytes(data, index, length);
            if (recvBuffer.ReadableBytes == 0)
            {
                recvBuffer.Clear();
            }
            return copied;
        }
    }

    public override int OnRecv()
    {
        var item = bufferPool.Pop();
        var n = Recv(item.RawBytes, 0, item.RawBytes.Length);
        if (n > 0 && item.Dirty >= 0)
        {
            item.Dirty = Math.Max(item.Dirty, n);
        }
        if (n <= 0)
        {
            bufferPool.Push(item);
        }
        else
        {
            // The chunk is padded with zeros to 64 KiB, and stream bytes may be zeros too: without its
            // count a script could not tell where a frame cut at the chunk's end stops.
            item.Size = n;
            recvBytes.Enqueue(item);
        }
        return n;
    }

    public override void OnDisconnect()
    {
        isWorking = false;
        lock (kcpLock)
        {
            recvBuffer.Clear();
        }
    }

    public override void OnFailed()
    {
        isWorking = false;
    }

    public override bool IsWorking() => isWorking;
}
