/*
 * Drives two KCP endpoints, A and B, joined by a KcpPair instead of a network. What an endpoint
 * sends waits in FromA or FromB until a test delivers, drops or inspects it, and time moves by
 * pair.Advance, so timeouts need no real waiting. The tests cover cutting messages into segments,
 * refusing bad datagrams, resending, window probing and ordered delivery over a lossy link. The
 * class shares a collection with the buffer pool tests, so the two never run at the same time.
 */
using Game.Logic;

namespace Formats.Tests.Net;

[Collection(ByteBufferPoolCollection.Name)]
public class KCPTests
{
    /// <summary>
    /// Only a place for Recv to write to; nothing reads its contents, so sharing it between runs is
    /// harmless.
    /// </summary>
    private static readonly byte[] FuzzSink = new byte[65536];
    /// <summary>
    /// Three full segments of 1376 bytes carry 4128 of the 5000, which leaves 872 for the last.
    /// </summary>
    private static readonly int[] ExpectedSegments = new[] { 1376, 1376, 1376, 872 };

    [Theory]
    [InlineData("message mode", false, new[] { 3, 2, 1, 0 })]
    [InlineData("stream mode", true, new[] { 0, 0, 0, 0 })]
    public void Send_cuts_5000_bytes_into_mss_segments(string mode, bool stream, int[] fragments)
    {
        _ = mode;
        var pair = new KcpPair();
        pair.A.SetStreamMode(stream);
        Assert.Equal(0, pair.A.Send(new byte[5000], 0, 5000));
        // In message mode frg counts the fragments still to come, so the receiver knows at 0 that
        // the message is complete. Stream mode keeps no message borders, so every segment has 0.
        Assert.Equal(fragments, pair.A.SndQueue.Select(s => (int)s.frg));
        Assert.Equal(ExpectedSegments, pair.A.SndQueue.Select(s => s.data!.ReadableBytes));
    }

    [Fact]
    public void Stream_mode_extends_the_last_queued_segment()
    {
        var pair = new KcpPair();
        pair.A.SetStreamMode(true);
        pair.A.Send(new byte[1000], 0, 1000);
        pair.A.Send(Enumerable.Repeat((byte)7, 100).ToArray(), 0, 100);
        var only = Assert.Single(pair.A.SndQueue);
        // 1000 + 100 bytes still fit into one segment of 1376, so the second send adds to the
        // first segment. Index 1099 is then the last byte of the second send.
        Assert.Equal(1100, only.data!.ReadableBytes);
        Assert.Equal(7, only.data.RawBuffer[1099]);
    }

    [Theory]
    [InlineData("empty", 0, -1)]
    [InlineData("255 fragments", 255 * 1376, 0)]
    [InlineData("256 fragments", 255 * 1376 + 1, -2)]
    public void Send_limits(string name, int length, int expected)
    {
        _ = name;
        var pair = new KcpPair();
        // The array has at least one byte, so in the empty case it is the length argument alone
        // that gives -1. One byte more than 255 full segments needs a 256th fragment and gives -2.
        Assert.Equal(expected, pair.A.Send(new byte[Math.Max(length, 1)], 0, length));
    }

    /// <summary>
    /// A segment header takes 24 bytes, so 23 cannot hold one. The last row shows that a valid
    /// first segment does not hide a bad one behind it: the code of the later segment is returned.
    /// </summary>
    public static TheoryData<string, byte[], int> BadDatagrams() => new()
    {
        { "23 bytes", new byte[23], -1 },
        { "other conversation", KcpPair.Header(KcpPair.Conv + 1, KCP.IKCP_CMD_ACK, 32, 0, 0, 0, 0), -1 },
        { "unknown command 85", KcpPair.Header(KcpPair.Conv, 85, 32, 0, 0, 0, 0), -3 },
        { "len beyond the datagram", KcpPair.Header(KcpPair.Conv, KCP.IKCP_CMD_PUSH, 32, 0, 0, 0, 100, 99), -2 },
        { "good segment then a bad one", [.. KcpPair.Header(KcpPair.Conv, KCP.IKCP_CMD_WASK, 32, 0, 0, 0, 0), .. KcpPair.Header(KcpPair.Conv, 80, 32, 0, 0, 0, 0)], -3 },
    };

    [Theory]
    [MemberData(nameof(BadDatagrams))]
    public void Input_rejects_malformed_datagrams(string name, byte[] datagram, int expected)
    {
        _ = name;
        var pair = new KcpPair();
        Assert.Equal(expected, pair.B.Input(datagram, 0, datagram.Length, true, false));
        Assert.Equal(0, pair.B.RcvQueueCount);
    }

    /// <summary>
    /// All rows send segments 0, 1 and 2 and acknowledge only later ones, so segment 0 looks
    /// skipped. The third NoDelay argument sets the fast retransmit threshold to 2. One later
    /// acknowledgement is enough when the flush has nothing new to send; with new data queued, two
    /// are needed.
    /// </summary>
    [Theory]
    [InlineData("no new segment: early retransmit", false, 1, true)]
    [InlineData("new segments moving: waits for the threshold", true, 1, false)]
    [InlineData("new segments moving, threshold reached: fast retransmit", true, 2, true)]
    public void A_skipped_segment_is_resent_early_or_fast(string name, bool moreData, int laterAcks, bool resent)
    {
        _ = name;
        var pair = new KcpPair();
        pair.A.NoDelay(0, 10, 2, 1);
        pair.A.Update();
        pair.A.Send(new byte[10], 0, 10);
        pair.A.Send(new byte[10], 0, 10);
        pair.A.Send(new byte[10], 0, 10);
        pair.A.Flush(false);
        // Drops the first transmissions, so that what FromA holds at the end comes from the last
        // flush only.
        pair.FromA.Clear();
        var ts = pair.A.SndBuf[0].ts;
        for (var sn = 1u; sn <= laterAcks; sn++)
        {
            // The una field stays 0, so this acknowledges segment sn alone and leaves segment 0 at
            // the head of SndBuf.
            var ack = KcpPair.Header(KcpPair.Conv, KCP.IKCP_CMD_ACK, 32, ts, sn, 0, 0);
            Assert.Equal(0, pair.A.Input(ack, 0, ack.Length, true, false));
        }
        Assert.Equal((uint)laterAcks, pair.A.SndBuf[0].fastack);
        if (moreData)
        {
            pair.A.Send(new byte[10], 0, 10);
        }
        pair.A.Flush(false);
        var sent = pair.FromA.SelectMany(KcpPair.Segments).Where(s => s.Cmd == KCP.IKCP_CMD_PUSH).Select(s => s.Sn).ToList();
        Assert.Equal(resent, sent.Contains(0u));
        // Segment 1 was acknowledged in each row and must not go out again.
        Assert.DoesNotContain(1u, sent);
    }

    [Fact]
    public void A_closed_peer_window_is_probed_with_growing_waits()
    {
        var pair = new KcpPair();
        pair.A.NoDelay(1, 100, 0, 1);
        // A window report with a window of 0 tells A that the peer can take nothing more.
        var closed = KcpPair.Header(KcpPair.Conv, KCP.IKCP_CMD_WINS, 0, 0, 0, 0, 0);
        pair.A.Input(closed, 0, closed.Length, true, false);
        Assert.Equal(0u, pair.A.RmtWnd);

        var asks = new List<int>();
        // The ten waits add up to 584,797 ms, and rounding each up to the next flush adds at most
        // 1,000, so 700,000 ms is long enough to see them all.
        for (var t = 0; t <= 700_000; t += 100)
        {
            pair.A.Flush(false);
            while (pair.FromA.TryDequeue(out var datagram))
            {
                if (KcpPair.Segments(datagram).Any(s => s.Cmd == KCP.IKCP_CMD_WASK))
                {
                    asks.Add(t);
                }
            }
            pair.Advance(100);
        }
        // The first gap counts from the start. Each wait is the one before plus half of it,
        // rounded down: 23625 + 11812 = 35437. After 119598 the next would be 179397, which the
        // limit cuts to 120000.
        var gaps = asks.Select((t, i) => i == 0 ? t : t - asks[i - 1]).Take(10).ToArray();
        // The timer is checked every 100 ms, so each wait ends on the first flush at or after it.
        var expected = new[] { 7000, 10500, 15750, 23625, 35437, 53155, 79732, 119598, 120000, 120000 };
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.InRange(gaps[i], expected[i], expected[i] + 100);
        }
    }

    [Fact]
    public void Twenty_transmissions_mark_the_link_dead()
    {
        var pair = new KcpPair();
        pair.A.NoDelay(1, 10, 0, 1);
        pair.A.Send(new byte[1], 0, 1);
        pair.A.Update();
        var transmissions = 0;
        // Nothing is ever delivered to B, so the segment stays at the head of SndBuf and its xmit
        // keeps growing. The step limit makes the test fail instead of hang if resending stops.
        for (var step = 0; step < 100_000 && transmissions < 20; step++)
        {
            // The state must still be 0 while fewer than 20 transmissions have been counted; only
            // the twentieth may change it.
            Assert.Equal(0u, pair.A.State);
            pair.Advance(10);
            pair.A.Flush(false);
            transmissions = (int)pair.A.SndBuf[0].xmit;
        }
        Assert.Equal(20, transmissions);
        Assert.Equal(0xFFFFFFFFu, pair.A.State);
    }

    [Fact]
    public void Check_names_now_before_the_first_update_and_at_most_one_interval_later_when_idle()
    {
        var pair = new KcpPair();
        // With the clock moved on first, an answer of the starting time would not pass for the
        // current one.
        pair.Advance(1234);
        Assert.Equal(pair.A.CurrentMS, pair.A.Check());
        pair.A.NoDelay(1, 10, 2, 1);
        pair.A.Update();
        pair.Advance(3);
        var now = pair.A.CurrentMS;
        Assert.InRange(pair.A.Check(), now, now + 10);
    }

    [Fact]
    public void The_receive_queue_never_outgrows_the_receive_window()
    {
        var pair = new KcpPair();
        pair.A.NoDelay(1, 10, 0, 1);
        pair.A.WndSize(64, 64);
        pair.B.WndSize(4, 4);
        for (var i = 0; i < 10; i++)
        {
            pair.A.Send([(byte)i], 0, 1);
        }
        pair.A.Flush(false);
        // B has room for 4 of the 10 segments, so the rest have to be sent again once Recv has
        // freed space.
        KcpPair.Deliver(pair.FromA, pair.B);
        Assert.Equal(4, pair.B.RcvQueueCount);

        var one = new byte[1];
        var got = new List<byte>();
        for (var round = 0; round < 50 && got.Count < 10; round++)
        {
            while (pair.B.Recv(one, 0, 1) == 1)
            {
                got.Add(one[0]);
                Assert.InRange(pair.B.RcvQueueCount, 0, 4);
            }
            // B's flush carries its acknowledgements and its new window to A, which A needs before
            // it can go on. The 40 ms then give A's timers a chance to resend what B had no room
            // for.
            pair.B.Flush(false);
            KcpPair.Deliver(pair.FromB, pair.A);
            pair.Advance(40);
            pair.A.Flush(false);
            KcpPair.Deliver(pair.FromA, pair.B);
            Assert.InRange(pair.B.RcvQueueCount, 0, 4);
        }
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (byte)i), got);
    }

    [Fact]
    public void Recv_with_a_small_buffer_leaves_the_message_queued()
    {
        var pair = new KcpPair();
        pair.A.NoDelay(0, 10, 0, 1);
        pair.A.Send(new byte[3000], 0, 3000);
        pair.A.Update();
        KcpPair.Deliver(pair.FromA, pair.B);
        // The message came as 1376 + 1376 + 248 bytes, and PeekSize gives the sum. A buffer one
        // byte short gives -2 and takes nothing, so the next call still gets the whole message;
        // after that the queue is empty and gives -1.
        Assert.Equal(3000, pair.B.PeekSize());
        Assert.Equal(-2, pair.B.Recv(new byte[2999], 0, 2999));
        Assert.Equal(3000, pair.B.Recv(new byte[3000], 0, 3000));
        Assert.Equal(-1, pair.B.Recv(new byte[3000], 0, 3000));
    }

    [Theory]
    [InlineData(1, 0.0, 0.0, 0.0)]
    [InlineData(2, 0.2, 0.05, 0.1)]
    [InlineData(3, 0.3, 0.1, 0.3)]
    public void Messages_arrive_whole_and_in_order_over_a_lossy_link(int seed, double loss, double duplication, double reordering)
    {
        // One generator with a fixed seed makes both the messages and the faults of the link, so a
        // failing row repeats exactly. An added or removed draw changes everything after it.
        var random = new Random(seed);
        var pair = new KcpPair();
        foreach (var kcp in new[] { pair.A, pair.B })
        {
            kcp.NoDelay(1, 10, 2, 1);
            kcp.WndSize(128, 128);
        }
        var messages = Enumerable.Range(0, 300).Select(i =>
        {
            // The size starts at 1 because Send refuses an empty message, and stays below 5000, so
            // the message needs at most four segments and fits the 8192-byte buffer.
            var m = new byte[random.Next(1, 5000)];
            random.NextBytes(m);
            return m;
        }).ToList();
        var next = 0;
        var received = new List<byte[]>();
        var held = new List<byte[]>();
        var buffer = new byte[8192];

        void Carry(Queue<byte[]> queue, KCP to)
        {
            var passing = new List<byte[]>();
            while (queue.TryDequeue(out var d))
            {
                if (random.NextDouble() < loss)
                {
                    continue;
                }
                passing.Add(d);
                if (random.NextDouble() < duplication)
                {
                    passing.Add(d);
                }
            }
            passing.AddRange(held);
            held.Clear();
            foreach (var d in passing)
            {
                if (random.NextDouble() < reordering)
                {
                    held.Add(d);
                }
                else
                {
                    Assert.Equal(0, to.Input(d, 0, d.Length, true, false));
                }
            }
        }

        for (var step = 0; step < 20_000 && received.Count < messages.Count; step++)
        {
            // Waits with further messages while 128 or more segments are unsent or unacknowledged,
            // so the send queue does not grow without limit.
            while (next < messages.Count && pair.A.WaitSnd < 128)
            {
                Assert.Equal(0, pair.A.Send(messages[next], 0, messages[next].Length));
                next++;
            }
            pair.A.Update();
            Carry(pair.FromA, pair.B);
            int n;
            while ((n = pair.B.Recv(buffer, 0, buffer.Length)) > 0)
            {
                received.Add(buffer.AsSpan(0, n).ToArray());
            }
            pair.B.Update();
            Carry(pair.FromB, pair.A);
            pair.Advance(10);
        }
        Assert.Equal(messages.Count, received.Count);
        for (var i = 0; i < messages.Count; i++)
        {
            Assert.True(messages[i].AsSpan().SequenceEqual(received[i]), $"message {i} differs");
        }
    }

    [FsCheck.Xunit.Property(MaxTest = 500)]
    public bool Input_of_random_or_mutated_bytes_returns_a_defined_code(byte[] noise, int position, byte value, bool mutate)
    {
        var pair = new KcpPair();
        byte[] datagram;
        if (mutate)
        {
            datagram = [.. KcpPair.Header(KcpPair.Conv, KCP.IKCP_CMD_PUSH, 32, 1, 0, 0, 8, 8), .. KcpPair.Header(KcpPair.Conv, KCP.IKCP_CMD_ACK, 32, 1, 0, 0, 0)];
            // The cast to uint lets a negative position pick a valid index as well: the datagram
            // has 24 + 8 + 24 = 56 bytes, and -1 becomes 4294967295, which gives index 31, the
            // last payload byte.
            datagram[(int)((uint)position % datagram.Length)] = value;
        }
        else
        {
            datagram = noise ?? [];
        }
        var code = pair.B.Input(datagram, 0, datagram.Length, true, true);
        // Reading out whatever was accepted also runs the reassembly on the damaged data; an
        // exception there fails the property too.
        while (pair.B.Recv(FuzzSink, 0, FuzzSink.Length) > 0)
        {
        }
        return code is 0 or -1 or -2 or -3;
    }
}
