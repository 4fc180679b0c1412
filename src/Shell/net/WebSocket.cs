using System.ComponentModel;
using System.Globalization;
using System.Net.WebSockets;
using Engine.Lua;
using Formats.Net;
using R3;

namespace Game.Logic;

/// <summary>
/// The web socket transport: each script array leaves as one binary message, and every binary message that
/// arrives is cut into frames (4-byte length, 2-byte cmd, 4-byte size, body), one Lua call per frame. The
/// client raises its events from the per-frame update, so every Lua call happens on the main thread.
/// </summary>
[Description("One connection per object: Connect(url), poll CheckConnectResult, then SendData (each call one binary message of frames); records reach conn[funName](cmd, size, body) on the main thread with body exactly the frame's body; no Started() needed.")]
public sealed class WebSocket
{
    private const int HeaderBytes = FrameLayout.HeaderBytes;

    private WebSocketClient? socket;
    private LuaFunction? luaRecvFunc;
    private LuaFunction? luaSendFailFunc;
    private LuaFunction? luaRecvFailFunc;
    /// <summary>
    /// Set when the open event is dispatched and not cleared on close, which is why
    /// CheckConnectResult also asks for the live socket state.
    /// </summary>
    private bool isConnected;
    /// <summary>
    /// Goes false on Disconnect or when SendData catches an exception, and nothing here sets it
    /// back; from then on sends are ignored and incoming messages dropped.
    /// </summary>
    private bool isWorking = true;
    private bool closed;
    private IDisposable? pump;

    public bool isDebug;

    /// <summary>
    /// Read when Connect subscribes the pump, so a new provider takes effect at the next Connect.
    /// </summary>
    internal FrameProvider FrameProvider { get; set; } = ObservableSystem.DefaultFrameProvider;

    /// <summary>Clock of the frame budget; the machine's (the loop's real time) unless a test sets one.</summary>
    internal TimeProvider? Clock { get; set; }

    /// <summary>The registered receive-failure function; this transport reports every failure as a send failure.</summary>
    internal LuaFunction? RecvFailFunc => luaRecvFailFunc;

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

    public void Connect(string address)
    {
        var client = new WebSocketClient(address, Clock ?? ShellClock.RealTime, TimeSpan.FromSeconds(ShellSettings.Limits.FrameSeconds));
        client.OnOpen += HandleOpen;
        client.OnMessage += HandleMessage;
        client.OnClose += HandleClose;
        client.OnError += HandleError;
        socket = client;
        closed = false;
        pump?.Dispose();
        pump = Observable.EveryUpdate(FrameProvider).Subscribe(client, static (_, c) => c.DispatchEvents());
        Log.Info(string.Format(CultureInfo.InvariantCulture, "WebSocket开始连接:{0}", address));
        client.ConnectAsync();
    }

    public int GetConnectStatus()
    {
        var client = socket;
        if (client is null)
        {
            return (int)ConnectStatusEnum.None;
        }
        return client.ReadyState switch
        {
            WebSocketState.Connecting => (int)ConnectStatusEnum.Connecting,
            WebSocketState.Open => (int)ConnectStatusEnum.Connected,
            _ => (int)ConnectStatusEnum.None,
        };
    }

    public bool CheckConnectResult()
    {
        // The socket can be open up to a dispatch earlier than isConnected, so this may still be
        // false while GetConnectStatus already reports Connected.
        return isConnected && GetConnectStatus() == (int)ConnectStatusEnum.Connected;
    }

    public void SendData(byte[] data)
    {
        var client = socket;
        if (!isWorking || client is null)
        {
            return;
        }
        try
        {
            // The array is queued without a copy, so the caller must not change it afterwards.
            // This throws at once when the socket is not open; a failure during transmission
            // arrives later through HandleError.
            client.SendAsync(data);
        }
        catch (Exception e)
        {
            // Cleared before the Lua call, so a send made inside the callback returns at once
            // instead of failing again.
            isWorking = false;
            CallSendFail();
            Log.Error(e.ToString());
        }
    }

    public void Disconnect()
    {
        Log.Info("WebSocket准备关闭");
        isWorking = false;
        // Nothing calls the script once it stops working; the script's table holds this socket, so its
        // functions go, or the pair would outlive the connection in both heaps.
        luaRecvFunc = null;
        luaSendFailFunc = null;
        luaRecvFailFunc = null;
        var client = socket;
        if (client is null)
        {
            return;
        }
        try
        {
            client.CloseAsync();
            socket = null;
            if (closed)
            {
                StopPump();
            }
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }

    public void OnDisconnect()
    {
    }

    // The pump runs until the close has been seen after Disconnect, so the close still reaches the log.
    private void StopPump()
    {
        pump?.Dispose();
        pump = null;
    }

    private void HandleOpen()
    {
        isConnected = true;
    }

    private void HandleMessage(byte[] message, int length, bool binary)
    {
        if (!isWorking || !binary)
        {
            return;
        }
        ParseMessage(message, 0, length);
    }

    private void HandleClose(int status, string reason)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "WebSocket已成功关闭,[StatusCode:{0}][Reason:{1}]", CloseStatusName(status), reason));
        closed = true;
        if (!isWorking)
        {
            StopPump();
        }
    }

    private void HandleError(string message)
    {
        if (isWorking)
        {
            CallSendFail();
        }
    }

    private void CallSendFail()
    {
        try
        {
            luaSendFailFunc?.Call();
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }

    internal void ParseMessage(byte[] message, int offset, int messageLength)
    {
        while (messageLength - offset >= HeaderBytes)
        {
            FrameLayout.TryReadHeader(message.AsSpan(offset, messageLength - offset), out var length, out var cmd, out var size);
            var next = offset + (long)FrameLayout.LengthBytes + length;
            if (length < FrameLayout.CmdAndSizeBytes || next > messageLength)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "websocket recv error cmd [{0}] data length [{1}] read length [{2}]", cmd, messageLength - offset - HeaderBytes, (long)length - FrameLayout.CmdAndSizeBytes));
                return;
            }
            var body = new byte[length - FrameLayout.CmdAndSizeBytes];
            Buffer.BlockCopy(message, offset + HeaderBytes, body, 0, body.Length);
            if (isDebug)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "websocket recv[{0}] length[{1}] offset[{2}] size[{3}]", cmd, length, next, size));
            }
            var func = luaRecvFunc ?? throw new InvalidOperationException("no receive function is registered");
            func.Call(cmd, size, body, body.Length);
            offset = (int)next;
        }
        if (messageLength > offset)
        {
            // Fewer bytes than a frame header after the last whole frame: nothing a frame can be cut from.
            Log.Error(string.Format(CultureInfo.InvariantCulture, "websocket recv error: {0} bytes after the last whole frame, fewer than a frame header ({1} bytes)", messageLength - offset, HeaderBytes));
        }
    }

    internal static string CloseStatusName(int status) => status switch
    {
        1000 => "Normal",
        1001 => "Away",
        1002 => "ProtocolError",
        1003 => "UnsupportedData",
        1005 => "NoStatus",
        1006 => "Abnormal",
        1007 => "InvalidData",
        1008 => "PolicyViolation",
        1009 => "TooBig",
        1010 => "MandatoryExtension",
        1011 => "ServerError",
        1015 => "TlsHandshakeFailure",
        _ => status.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
