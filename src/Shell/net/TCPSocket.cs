using System.Buffers.Binary;
using System.ComponentModel;
using System.Globalization;
using System.Net.Sockets;
using Engine;
using Formats.Net;

namespace Game.Logic;

/// <summary>
/// The stream transport: one blocking TCP connection whose receive worker cuts the stream into frames
/// (4-byte length, cmd, 4-byte size, body), one pooled record per frame.
/// </summary>
[Description("One connection per object. Order: SetRecv/SetSendFail/SetRecvFail, Connect, poll CheckConnectResult each frame, Started() once it returns true (SendData before Started raises an error), SendData, Disconnect. Receive callbacks run on the main thread as conn[funName](cmd, size, record) without self; record is a 64 KiB string whose first bytes are the body (the size field is the sender's; the dev game server puts the body length there). HeadLength is the cmd field's width: leave it at 2.")]
public sealed class TCPSocket : BaseSocket
{
    private const int PollSliceMicroseconds = 50_000;

    // A frame, once its first byte is in, arrives whole within this; the wait for that first byte is open.
    private readonly int frameBudgetMs = ShellSettings.Limits.FrameSeconds * 1000;
    private long frameStart;
    private long receivedBytes;

    private Task? connectResult;
    private volatile bool isWorking = true;
    // Header fields are read here, so a record's array only ever holds the body and its zero tail.
    private readonly byte[] head = new byte[Math.Max(FrameLayout.LengthBytes, FrameLayout.SizeBytes)];
    // Bytes read from the socket but not yet taken: one read serves many small frames instead of four
    // system calls per frame.
    private readonly byte[] stash = new byte[16384];
    private int stashStart;
    private int stashEnd;
    private long budgetChecks;

    protected override string ProtocolName => "Tcp";

    protected override bool SendNeedsStart => true;

    /// <summary>Bytes taken from the socket so far (tests wait on it to know a partial frame is in).</summary>
    internal long ReceivedBytes => Interlocked.Read(ref receivedBytes);

    public void Connect(string host, int port)
    {
        try
        {
            // A name is looked up off the main thread; the socket is made for the family it resolves to.
            connectResult = Literal(host) is { } address ? ConnectTo(host, [address], port) : ConnectByNameAsync(host, port);
        }
        catch (Exception e)
        {
            Log.Info("连接TcpSocket时发生异常：" + e.Message);
        }
    }

    private async Task ConnectByNameAsync(string host, int port) =>
        await ConnectTo(host, await System.Net.Dns.GetHostAddressesAsync(host).ConfigureAwait(false), port).ConfigureAwait(false);

    private Task ConnectTo(string host, System.Net.IPAddress[] addresses, int port)
    {
        var address = PickAddress(host, addresses);
        var s = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp)
        {
            ReceiveBufferSize = 32768,
            SendBufferSize = 32768,
            NoDelay = true,
        };
        socket = s;
        return s.ConnectAsync(address, port);
    }

    /// <summary>Adopts a socket that is already connected (used where the connection comes from elsewhere, as in tests).</summary>
    /// <summary>How often a read has looked at its budget while waiting for bytes (tests wait on it instead of sleeping).</summary>
    internal long BudgetChecks => Interlocked.Read(ref budgetChecks);

    internal void UseConnected(Socket connected)
    {
        socket = connected;
        connectResult = Task.CompletedTask;
    }

    public bool CheckConnectResult()
    {
        var pending = connectResult;
        if (pending is null || !pending.IsCompleted)
        {
            return false;
        }
        try
        {
            FinishedTask.Rethrow(pending);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void SetKeepAliveValues(int onOff, int keepAliveTime, int keepAliveInterval)
    {
        var s = socket;
        if (s is null)
        {
            return;
        }
        if (OperatingSystem.IsWindows())
        {
            s.IOControl(IOControlCode.KeepAliveValues, KeepAlive(onOff, keepAliveTime, keepAliveInterval), null);
            return;
        }
        // Elsewhere the control code does not exist; the same three values map to the socket options.
        s.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, onOff != 0);
        if (onOff != 0)
        {
            s.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime, Math.Max(1, keepAliveTime / 1000));
            s.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval, Math.Max(1, keepAliveInterval / 1000));
        }
    }

    public void SetSocketReceiveTimeout(bool flag, int timeout)
    {
        if (socket is { } s)
        {
            s.ReceiveTimeout = flag ? timeout : 0;
        }
    }

    public void SetSocketSendTimeout(bool flag, int timeout)
    {
        if (socket is { } s)
        {
            s.SendTimeout = flag ? timeout : 0;
        }
    }

    public static byte[] KeepAlive(int onOff, int keepAliveTime, int keepAliveInterval)
    {
        var block = new byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(block, onOff);
        BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(4), keepAliveTime);
        BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(8), keepAliveInterval);
        return block;
    }

    /// <summary>
    /// Reads exactly <paramref name="length"/> bytes. Returns -1 when the peer has closed or the transport
    /// stopped before the field was complete: a field read in part never counts as read.
    /// </summary>
    public int Receive(byte[] data, int index, int length, int receiveTimeout) => Receive(data, index, length, receiveTimeout, Clock.GetTimestamp());

    /// <summary>
    /// Reads the field whole within a budget that runs from <paramref name="since"/>: every wait for bytes is
    /// bounded by what is left of it, so a peer that stalls mid-frame fails once when the budget runs out
    /// instead of holding the read. With <paramref name="since"/> null the wait for the field's first byte is
    /// not counted (an idle connection between frames is not a stall) and the budget starts with that byte,
    /// which is kept in <see cref="frameStart"/> for the frame's later fields.
    /// </summary>
    private int Receive(byte[] data, int index, int length, int receiveTimeout, long? since)
    {
        if (length == 0)
        {
            return 0;
        }
        var boundFirstByte = since is not null;
        var start = since ?? Clock.GetTimestamp();
        var position = index;
        var end = index + length;
        while (true)
        {
            var elapsed = (long)Clock.GetElapsedTime(start).TotalMilliseconds;
            if (elapsed > receiveTimeout)
            {
                throw new TimeoutException(string.Format(CultureInfo.InvariantCulture, "接收数据超时 index={0} length = {1} maxIndex={2} timeout={3}", position, length, end, elapsed));
            }
            var s = socket;
            if (s is null)
            {
                return -1;
            }
            try
            {
                var count = TakeStashed(data, position, end - position);
                if (count == 0 && (boundFirstByte || position > index))
                {
                    // Short polls, so the budget is read from the connection's clock and a disconnect is seen.
                    while (!s.Poll(PollSliceMicroseconds, SelectMode.SelectRead))
                    {
                        var waited = (long)Clock.GetElapsedTime(start).TotalMilliseconds;
                        Interlocked.Increment(ref budgetChecks);
                        if (waited > receiveTimeout)
                        {
                            throw new TimeoutException(string.Format(CultureInfo.InvariantCulture, "接收数据超时 index={0} length = {1} maxIndex={2} timeout={3}", position, length, end, waited));
                        }
                        if (!isWorking)
                        {
                            return -1;
                        }
                    }
                }
                if (count == 0)
                {
                    var wanted = end - position;
                    // Large remainders go straight into the caller's array; small ones fill the stash.
                    count = wanted >= stash.Length
                        ? s.Receive(data, position, wanted, SocketFlags.None)
                        : FillStash(s, data, position, wanted);
                    if (count <= 0)
                    {
                        // On a blocking stream socket a zero-byte read means the peer closed the connection.
                        return -1;
                    }
                    if (wanted >= stash.Length)
                    {
                        Interlocked.Add(ref receivedBytes, count);
                    }
                }
                if (position == index && !boundFirstByte)
                {
                    // The frame's budget starts with its first byte.
                    start = Clock.GetTimestamp();
                    frameStart = start;
                }
                position += count;
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.IOPending or SocketError.NoBufferSpaceAvailable)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "接收缓冲区还没有数据到达 {0} {1}", e.SocketErrorCode, e.Message));
                Pause(10);
            }
            catch (SocketException e)
            {
                throw new IOException(e.Message, e);
            }
            if (position >= end)
            {
                return length;
            }
            if (!isWorking)
            {
                return -1;
            }
        }
    }

    private int TakeStashed(byte[] data, int position, int wanted)
    {
        var count = Math.Min(wanted, stashEnd - stashStart);
        if (count <= 0)
        {
            return 0;
        }
        Buffer.BlockCopy(stash, stashStart, data, position, count);
        stashStart += count;
        return count;
    }

    private int FillStash(Socket s, byte[] data, int position, int wanted)
    {
        var read = s.Receive(stash, 0, stash.Length, SocketFlags.None);
        if (read <= 0)
        {
            return read;
        }
        Interlocked.Add(ref receivedBytes, read);
        stashStart = 0;
        stashEnd = read;
        return TakeStashed(data, position, wanted);
    }

    public override int OnSend(byte[] data, int offset, int length)
    {
        var s = socket;
        if (s is null)
        {
            return -1;
        }
        var sent = 0;
        while (sent < length)
        {
            var n = s.Send(data, offset + sent, length - sent, SocketFlags.None);
            if (n < 0)
            {
                return -1;
            }
            sent += n;
        }
        return length;
    }

    /// <summary>Reads one frame; returns the bytes taken, or the failing read's result.</summary>
    public override int OnRecv()
    {
        var n = Receive(head, 0, FrameLayout.LengthBytes, frameBudgetMs, null);
        if (n <= 0)
        {
            return n;
        }
        var length = BinaryPrimitives.ReadUInt32LittleEndian(head);
        // The cmd width is a setting (the layout's is the default); it still has to fit the header buffer.
        var headLength = Math.Clamp(HeadLength, 1, head.Length);
        n = Receive(head, 0, headLength, frameBudgetMs, frameStart);
        if (n <= 0)
        {
            return n;
        }
        current_cmd = headLength == 1 ? head[0] : BinaryPrimitives.ReadUInt16LittleEndian(head);
        n = Receive(head, 0, FrameLayout.SizeBytes, frameBudgetMs, frameStart);
        if (n <= 0)
        {
            return n;
        }
        var size = BinaryPrimitives.ReadInt32LittleEndian(head);
        var bodyLength = (long)length - headLength - FrameLayout.SizeBytes;
        if (bodyLength < 0 || bodyLength > BufferPool.BUFF_SIZE)
        {
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "frame length {0} does not fit a record (cmd {1})", length, current_cmd));
        }
        var item = bufferPool.Pop();
        item.Dirty = Math.Max(item.Dirty, (int)bodyLength);
        var body = Receive(item.RawBytes, 0, (int)bodyLength, frameBudgetMs, frameStart);
        if (body < 0)
        {
            // A frame not read whole is never delivered.
            bufferPool.Push(item);
            return body;
        }
        item.Cmd = current_cmd;
        item.Size = size;
        recvBytes.Enqueue(item);
        return body + headLength + FrameLayout.LengthBytes + FrameLayout.SizeBytes;
    }

    public override void OnFailed()
    {
        isWorking = false;
    }

    public override bool IsWorking() => isWorking;
}
