/*
 * Passes segments from one KCP engine to another on a single thread, with each Wire standing in
 * for the network in one direction. Run warms up both loops, times the engine rounds, checks that
 * every segment arrived, and then times the copy-only loop. Each round empties both wires before
 * it ends, so no datagram carries over into the next.
 */
using System.Diagnostics;
using Game.Logic;

namespace NetBench;

/// <summary>
/// Two KCP engines in memory: segments per second through Send, Flush, Input and Recv, and the bytes
/// allocated per segment in steady state, beside a reference loop that only copies the same payload bytes
/// through the same number of datagram buffers.
/// </summary>
internal static class KcpEngine
{
    private const int SegmentsPerRound = 64;
    private const int Payload = 1376;

    private sealed class Wire
    {
        /// <summary>
        /// Slots are made up front so that Put allocates nothing while allocation is being counted.
        /// A wire holds at most 4096 datagrams of 1400 bytes between two deliveries.
        /// </summary>
        private readonly byte[][] slots = Enumerable.Range(0, 4096).Select(_ => new byte[1400]).ToArray();
        private readonly int[] lengths = new int[4096];
        private int count;

        public void Put(byte[] data, int length)
        {
            // The bytes are copied, so a waiting datagram doesn't depend on the buffer the sending
            // engine passed in.
            Buffer.BlockCopy(data, 0, slots[count], 0, length);
            lengths[count++] = length;
        }

        public void DeliverTo(KCP to)
        {
            for (var i = 0; i < count; i++)
            {
                to.Input(slots[i], 0, lengths[i], true, false);
            }
            // Resetting the counter is enough: old bytes stay in the slots, and the stored length
            // bounds what the next delivery reads.
            count = 0;
        }
    }

    public static void Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 20000;
        var toB = new Wire();
        var toA = new Wire();
        var a = new KCP(1, toB.Put, TimeProvider.System);
        var b = new KCP(1, toA.Put, TimeProvider.System);
        foreach (var kcp in new[] { a, b })
        {
            kcp.NoDelay(1, 10, 2, 1);
            kcp.WndSize(128, 128);
        }
        var payload = new byte[Payload];
        var sink = new byte[Payload];
        long received = 0;

        void Round()
        {
            // 64 segments are half the window of 128 set above, so a whole round fits in one
            // flush.
            for (var i = 0; i < SegmentsPerRound; i++)
            {
                a.Send(payload, 0, Payload);
            }
            a.Flush(false);
            toB.DeliverTo(b);
            while (b.Recv(sink, 0, sink.Length) > 0)
            {
                received++;
            }
            // This flush carries b's acknowledgements back; without them a's send window would
            // fill up and later rounds would stall.
            b.Flush(false);
            toA.DeliverTo(a);
        }

        var datagrams = new byte[SegmentsPerRound][];
        for (var i = 0; i < datagrams.Length; i++)
        {
            datagrams[i] = new byte[1400];
        }
        void ReferenceRound()
        {
            for (var i = 0; i < SegmentsPerRound; i++)
            {
                // The payload starts at offset 24 because 24 + 1376 fills the 1400-byte datagram
                // exactly.
                Buffer.BlockCopy(payload, 0, datagrams[i], 24, Payload);
                Buffer.BlockCopy(datagrams[i], 24, sink, 0, Payload);
            }
        }

        for (var i = 0; i < 2000; i++)
        {
            Round();
            ReferenceRound();
        }

        // Warm-up segments must not count, or the check against the expected total would fail.
        received = 0;
        // The count brackets the loop alone: a Stopwatch made inside it was the 40 bytes the short form read.
        var started = Stopwatch.GetTimestamp();
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < rounds; i++)
        {
            Round();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var engineSeconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        var segments = (long)rounds * SegmentsPerRound;
        if (received != segments)
        {
            throw new InvalidOperationException($"received {received} of {segments} segments");
        }

        started = Stopwatch.GetTimestamp();
        for (var i = 0; i < rounds; i++)
        {
            ReferenceRound();
        }
        var referenceSeconds = Stopwatch.GetElapsedTime(started).TotalSeconds;

        Console.WriteLine($"kcp: two engines in memory, {segments:N0} segments of {Payload} bytes");
        Console.WriteLine($"  engine     {segments / engineSeconds,14:N0} segments/s");
        Console.WriteLine($"  reference  {segments / referenceSeconds,14:N0} segments/s  (payload copies only)");
        // Dividing the times this way gives engine rate over copy rate, so 0.50 means half the
        // speed of copying.
        Console.WriteLine($"  ratio      {referenceSeconds / engineSeconds,14:F2}  of the copy-only loop");
        Console.WriteLine($"  allocated  {allocated / (double)segments,14:F3} bytes/segment in steady state (target 0)");
    }
}
