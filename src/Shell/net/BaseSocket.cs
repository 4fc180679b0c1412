using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Sockets;
using Engine.Lua;
using Formats.Net;
using R3;

namespace Game.Logic;

/// <summary>
/// Core of the socket transports: one send worker and one receive worker per connection, a per-frame
/// dispatch of received records to Lua on the main thread, and a failure transition that yields at most
/// one Lua failure callback per connection whichever side fails first.
/// </summary>
public class BaseSocket
{
    protected Socket? socket;
    protected readonly ConcurrentQueue<ProtocolBytes> recvBytes = new();
    protected readonly ConcurrentQueue<byte[]> sendBytes = new();
    protected readonly BufferPool bufferPool = new();
    protected LuaFunction? luaRecvFunc;
    protected LuaFunction? luaSendFailFunc;
    protected LuaFunction? luaRecvFailFunc;
    protected readonly object workLock = new();
    protected ushort current_cmd;

    private CompositeDisposable? disposables = new();
    // Lua gets each record as a 64 KiB string. Records queued by the hundred are cold in the cache, so the
    // string is built from this one warm array: the record's written part copied in, the rest kept zero.
    private byte[]? luaScratch;
    private int luaScratchDirty;
    // Cancelled on Disconnect so a worker pausing between polls wakes at once instead of finishing its wait.
    private readonly CancellationTokenSource stopping = new();
    private TimeProvider? clock;
    private volatile bool started;

    public int SendByteNum = 3072;
    public int DispatcherNum = 10000;
    public int HeadLength = FrameLayout.CmdBytes;

    /// <summary>Clock of the per-frame dispatch and of the main-thread posts; the engine loop's by default.</summary>
    internal FrameProvider FrameProvider { get; set; } = ObservableSystem.DefaultFrameProvider;

    /// <summary>Clock of the read budgets and the datagram engine; the machine's (the loop's real time) unless a test sets one.</summary>
    internal TimeProvider Clock
    {
        get => clock ??= ShellClock.RealTime;
        set => clock = value;
    }

    /// <summary>The game context at construction; its IPv6 flag decides the sockets' address family.</summary>
    protected readonly GameContext ctx = GameContext.GetInstance();

    // The run this connection belongs to, kept so the run's end finds it even while the run is going.
    private readonly OpenSockets open = ShellRuntime.Current.Get<OpenSockets>();

    internal BufferPool Pool => bufferPool;

    internal Socket? RawSocket => socket;

    internal int QueuedRecords => recvBytes.Count;

    protected virtual string ProtocolName => socket?.ProtocolType.ToString() ?? "Unknown";

    public virtual int OnSend(byte[] data, int offset, int length) => -1;

    public virtual int OnRecv() => -1;

    public virtual void OnDisconnect()
    {
    }

    public virtual void CheckUpdate()
    {
    }

    public virtual void OnFailed()
    {
    }

    public virtual bool IsWorking() => true;

    public void SetRecv(LuaTable luaConn, string funName)
    {
        luaRecvFunc = luaConn.GetFunction(funName);
    }

    public void SetSendFail(LuaTable luaConn, string funName)
    {
        luaSendFailFunc = luaConn.GetFunction(funName);
    }

    public void SetRecvFail(LuaTable luaConn, string funName)
    {
        luaRecvFailFunc = luaConn.GetFunction(funName);
    }

    public AddressFamily GetAddressFamily()
    {
        return ctx.IsIpv6() ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
    }

    /// <summary>
    /// The address to connect to among those a name resolved to: one of <see cref="GetAddressFamily"/>'s family
    /// when there is one, else the first (an IPv6-only network resolves to IPv6 alone). The context's IPv6 flag
    /// follows the family chosen, so the sockets are made for it.
    /// </summary>
    protected System.Net.IPAddress PickAddress(string host, System.Net.IPAddress[] addresses)
    {
        var wanted = GetAddressFamily();
        var address = addresses.FirstOrDefault(a => a.AddressFamily == wanted)
            ?? addresses.FirstOrDefault(a => a.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6)
            ?? throw new SocketException((int)SocketError.HostNotFound, $"no address for {host}");
        ctx.isIpv6 = address.AddressFamily == AddressFamily.InterNetworkV6;
        return address;
    }

    /// <summary>The host as an address when it is one (an IPv6 text included), without a lookup.</summary>
    protected static System.Net.IPAddress? Literal(string host) =>
        System.Net.IPAddress.TryParse(host.Trim().Trim('[', ']'), out var address) ? address : null;

    public void Started()
    {
        var set = disposables ?? throw new InvalidOperationException("a disconnected socket cannot be started again; create a new one");
        open.Add(this);
        set.Add(StartWorker(SendThread, "send"));
        set.Add(StartWorker(RecvThread, "receive"));
        set.Add(Observable.EveryUpdate(FrameProvider).Subscribe(this, static (_, self) => self.Dispatcher()));
        started = true;
    }

    /// <summary>
    /// True for the script-facing transports: before <see cref="Started"/> their loops do not run, so a frame
    /// queued then would sit unsent and nothing would be received, with no sign of why.
    /// </summary>
    protected virtual bool SendNeedsStart => false;

    private IDisposable StartWorker(Action body, string role)
    {
        var thread = new Thread(() => body())
        {
            IsBackground = true,
            Name = $"{ProtocolName} {role}",
        };
        thread.Start();
        return Disposable.Create(stopping, static s => s.Cancel());
    }

    public void SendData(byte[] data)
    {
        if (SendNeedsStart && !started && disposables is not null)
        {
            throw new InvalidOperationException($"{GetType().Name}.SendData before Started(): call Started() once the connection is up (TCP: when CheckConnectResult() first returns true; KCP: right after Connect)");
        }
        if (IsWorking())
        {
            sendBytes.Enqueue(data);
        }
    }

    public int ImmedSend(byte[] data) => ImmedSend(data, 0, data.Length);

    public int ImmedSend(byte[] data, int offset, int length)
    {
        try
        {
            return OnSend(data, offset, length);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
            return -1;
        }
    }

    /// <summary>Waits between polls; returns early once the connection is being torn down.</summary>
    protected virtual void Pause(int milliseconds)
    {
        stopping.Token.WaitHandle.WaitOne(milliseconds);
    }

    public void SendThread()
    {
        while (IsWorking())
        {
            if (!sendBytes.TryDequeue(out var data))
            {
                Pause(10);
                continue;
            }
            try
            {
                var offset = 0;
                var len = data.Length;
                while (offset < len)
                {
                    var chunk = SendByteNum > 0 && SendByteNum < len - offset ? SendByteNum : len - offset;
                    var n = OnSend(data, offset, chunk);
                    if (n < 0)
                    {
                        SendFail();
                        break;
                    }
                    if (n == 0)
                    {
                        // A transport that can never drain again would keep this loop alive forever.
                        if (!IsWorking())
                        {
                            break;
                        }
                        Pause(10);
                        continue;
                    }
                    offset += n;
                    if (chunk >= SendByteNum)
                    {
                        Pause(10);
                    }
                }
            }
            catch (Exception e)
            {
                if (IsWorking())
                {
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "[{0}]An Error Occor On Send Data,IsWorking[{1}],Message:{2}", ProtocolName, IsWorking(), e.Message));
                    SendFail();
                }
            }
        }
    }

    public void RecvThread()
    {
        while (IsWorking())
        {
            try
            {
                CheckUpdate();
                var n = OnRecv();
                if (n == 0)
                {
                    Pause(10);
                }
                else if (n < 0)
                {
                    RecvFail();
                }
            }
            catch (Exception e)
            {
                if (IsWorking())
                {
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "接收协议[{0}] 出错{1}", current_cmd, e.Message));
                    RecvFail();
                }
            }
        }
    }

    public void SendFail()
    {
        lock (workLock)
        {
            if (!IsWorking())
            {
                return;
            }
            OnFailed();
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[{0}]Send Data Error", ProtocolName));
            PostToMainThread(luaSendFailFunc);
        }
    }

    public void RecvFail()
    {
        lock (workLock)
        {
            if (!IsWorking())
            {
                return;
            }
            OnFailed();
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[{0}]Receive Data Error,IsWorking[{1}]", ProtocolName, IsWorking()));
            PostToMainThread(luaRecvFailFunc);
        }
    }

    private void PostToMainThread(LuaFunction? callback)
    {
        Observable.NextFrame(FrameProvider).Subscribe((callback, ProtocolName), static (_, state) =>
        {
            try
            {
                state.callback?.Call();
            }
            catch (Exception e)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "[{0}]An Error Occor On Call To Lua: {1}", state.ProtocolName, e.Message));
            }
        });
    }

    public void Dispatcher()
    {
        if (DispatcherNum < 1)
        {
            return;
        }
        for (var i = 0; i < DispatcherNum; i++)
        {
            if (!recvBytes.TryDequeue(out var item))
            {
                break;
            }
            try
            {
                var func = luaRecvFunc ?? throw new InvalidOperationException("no receive function is registered");
                var bytes = LuaBytes(item);
                func.Call(item.Cmd, item.Size, bytes, bytes.Length);
            }
            catch (Exception e)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "[{0}]An Error Occor On Call To Lua: {1}", ProtocolName, e.Message));
            }
            if (item.RawBytes.Length == BufferPool.BUFF_SIZE)
            {
                bufferPool.Push(item);
            }
        }
    }

    /// <summary>The bytes Lua must see for a record: its array, or the same content in the warm scratch.</summary>
    private byte[] LuaBytes(ProtocolBytes item)
    {
        var bytes = item.RawBytes;
        var dirty = item.Dirty;
        if (dirty < 0 || bytes.Length != BufferPool.BUFF_SIZE)
        {
            return bytes;
        }
        var scratch = luaScratch ??= new byte[BufferPool.BUFF_SIZE];
        if (luaScratchDirty > dirty)
        {
            Array.Clear(scratch, dirty, luaScratchDirty - dirty);
        }
        Buffer.BlockCopy(bytes, 0, scratch, 0, dirty);
        luaScratchDirty = dirty;
        return scratch;
    }

    public void Disconnect()
    {
        OnFailed();
        stopping.Cancel();
        disposables?.Dispose();
        disposables = null;
        while (recvBytes.TryDequeue(out var item))
        {
            bufferPool.Push(item);
        }
        var s = socket;
        if (s is not null)
        {
            Close(s);
            socket = null;
        }
        open.Remove(this);
        // The functions belong to the script's connection table, which holds this socket: kept, the pair would
        // outlive the connection in both heaps. A closed socket calls no script again (one connection a socket).
        luaRecvFunc = null;
        luaSendFailFunc = null;
        luaRecvFailFunc = null;
        OnDisconnect();
    }

    /// <summary>
    /// Shuts the socket down and closes it without a reset. A stream socket says it is done sending first and
    /// reads what the peer still had on the way, up to its own end, before the close: a close over unread
    /// bytes would reset the connection instead. An unconnected datagram socket (KCP's) has nothing to shut down.
    /// </summary>
    private void Close(Socket s)
    {
        if (!s.Connected)
        {
            s.Close();
            return;
        }
        try
        {
            s.Shutdown(s.ProtocolType == ProtocolType.Tcp ? SocketShutdown.Send : SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[{0}] An Error On Disconnect Network[{1}]", ProtocolName, e.Message));
            s.Close();
            return;
        }
        if (s.ProtocolType != ProtocolType.Tcp)
        {
            s.Close();
            return;
        }
        open.Closing(Task.Run(() => DrainAndClose(s, Clock)));
    }

    private static void DrainAndClose(Socket s, TimeProvider clock)
    {
        var started = clock.GetTimestamp();
        var sink = new byte[4096];
        try
        {
            while (clock.GetElapsedTime(started) < DrainLimit)
            {
                if (s.Poll(50_000, SelectMode.SelectRead) && s.Receive(sink) <= 0)
                {
                    break;
                }
            }
            s.Shutdown(SocketShutdown.Receive);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The peer went first; there is nothing left to be polite about.
        }
        finally
        {
            s.Close();
        }
    }

    private static readonly TimeSpan DrainLimit = TimeSpan.FromSeconds(2);

    /// <summary>
    /// The connections of this run that the game has not disconnected. The run's end (quit or restart)
    /// disconnects them, so each is shut down rather than cut when the process goes, and waits for the closes.
    /// </summary>
    private sealed class OpenSockets : IDisposable
    {
        private readonly HashSet<BaseSocket> open = [];
        private readonly List<Task> closing = [];

        public void Add(BaseSocket socket)
        {
            lock (open)
            {
                open.Add(socket);
            }
        }

        public void Remove(BaseSocket socket)
        {
            lock (open)
            {
                open.Remove(socket);
            }
        }

        public void Closing(Task close)
        {
            lock (open)
            {
                closing.RemoveAll(t => t.IsCompleted);
                closing.Add(close);
            }
        }

        public void Dispose()
        {
            BaseSocket[] left;
            lock (open)
            {
                left = [.. open];
            }
            foreach (var socket in left)
            {
                socket.Disconnect();
            }
            Task[] pending;
            lock (open)
            {
                pending = [.. closing];
            }
            Task.WaitAll(pending, DrainLimit + TimeSpan.FromSeconds(1));
        }
    }
}
