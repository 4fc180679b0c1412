/*
 * Replaces the network side of BaseSocket with delegates, so that a test decides what each send
 * and receive returns. Sends and scripted pauses are recorded in Events in the order they happen,
 * and small accessors open the inherited queues and socket to the tests.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using Game.Logic;

namespace Shell.Tests.net;

/// <summary>A transport whose send, receive and pauses the test scripts, to drive the socket core's loops and failure transition.</summary>
internal sealed class ScriptedSocket : BaseSocket
{
    /// <summary>
    /// Volatile because the worker loops may read it while another thread clears it.
    /// </summary>
    private volatile bool working = true;

    public Func<byte[], int, int, int> Send { get; set; } = (_, _, length) => length;

    public Func<int> Receive { get; set; } = () => 0;

    public bool RealPauses { get; set; }

    public ConcurrentQueue<string> Events { get; } = new();

    public int Disconnects { get; private set; }

    public int QueuedSends => sendBytes.Count;

    public void Queue(ProtocolBytes record) => recvBytes.Enqueue(record);

    public void UseSocket(Socket s) => socket = s;

    public override int OnSend(byte[] data, int offset, int length)
    {
        // Recorded before the delegate runs, so a failing send is listed too.
        Events.Enqueue($"send {length}");
        return Send(data, offset, length);
    }

    public override int OnRecv() => Receive();

    public override void OnFailed() => working = false;

    public override bool IsWorking() => working;

    public override void OnDisconnect() => Disconnects++;

    public void Stop() => working = false;

    /// <summary>
    /// Returns at once unless RealPauses is set, and leaves out pauses before the first event, so
    /// that a recorded list starts with a send.
    /// </summary>
    protected override void Pause(int milliseconds)
    {
        if (RealPauses)
        {
            base.Pause(milliseconds);
        }
        else if (!Events.IsEmpty)
        {
            Events.Enqueue($"pause {milliseconds}");
        }
    }
}
