/*
 * Turns byte messages into numbered segments, resends them until the peer acknowledges them, and
 * rebuilds the messages in order on the far side. Send cuts a message into snd_queue; Flush,
 * normally reached through Update, numbers what the window allows, moves it to snd_buf and packs
 * acks, probes and data into datagrams for the callback. Input parses a datagram: acknowledgements
 * remove or mark entries in snd_buf, while data passes through the sorted rcv_buf into rcv_queue,
 * from which Recv takes whole messages. Times and sequence numbers are wrapping 32-bit values, so
 * they are compared by signed difference.
 */
using System.Buffers.Binary;

namespace Game.Logic;

/// <summary>
/// The ARQ engine that gives reliable, ordered delivery over datagrams. It does no I/O: the owner feeds it
/// datagrams (<see cref="Input"/>), drives its clock (<see cref="Update"/>, <see cref="Check"/>) and gets the
/// datagrams to transmit through the output callback. The owner serialises all calls into one engine.
/// </summary>
public sealed class KCP
{
    /// <summary>
    /// Bytes in a segment header: conv 4, cmd 1, frg 1, wnd 2, ts 4, sn 4, una 4, len 4.
    /// </summary>
    public const int IKCP_OVERHEAD = 24;
    public const int IKCP_MTU_DEF = 1400;
    public const uint IKCP_RTO_DEF = 200;
    public const uint IKCP_RTO_MIN = 100;
    public const uint IKCP_RTO_NDL = 30;
    public const uint IKCP_RTO_MAX = 60000;
    public const uint IKCP_WND_SND = 32;
    public const uint IKCP_WND_RCV = 32;
    public const uint IKCP_INTERVAL = 100;
    public const uint IKCP_THRESH_INIT = 2;
    public const uint IKCP_THRESH_MIN = 2;
    public const uint IKCP_DEADLINK = 20;
    public const uint IKCP_PROBE_INIT = 7000;
    public const uint IKCP_PROBE_LIMIT = 120000;
    /// <summary>
    /// The fragment index travels in one byte, so Send refuses a message that needs more pieces
    /// than this.
    /// </summary>
    public const int IKCP_FRG_MAX = 255;
    public const uint IKCP_CMD_PUSH = 81;
    public const uint IKCP_CMD_ACK = 82;
    public const uint IKCP_CMD_WASK = 83;
    public const uint IKCP_CMD_WINS = 84;
    public const uint IKCP_ASK_SEND = 1;
    public const uint IKCP_ASK_TELL = 2;
    /// <summary>
    /// Milliseconds between the clock and the flush schedule beyond which Update and Check drop the
    /// schedule and start again from now.
    /// </summary>
    private const int ClockJump = 10000;

    // Engines on one clock count from one origin, the first engine's start, as if the process kept one timer.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<TimeProvider, object> Origins = new();

    private readonly TimeProvider time;
    private readonly long refTimestamp;
    /// <summary>
    /// Gets the shared buffer and a byte count. The buffer is overwritten after the call returns,
    /// so the bytes must be used or copied before then. It can run while sendLock is held for
    /// reading, and the lock forbids recursion, so it must not call back into Send or WaitSnd.
    /// </summary>
    private readonly Action<byte[], int> output;
    /// <summary>
    /// Holds one outgoing datagram; its size is the upper limit that SetMtu enforces.
    /// </summary>
    private readonly byte[] buffer;
    // Guards the send lists so WaitSnd can be read from another thread while the owner flushes.
    private readonly ReaderWriterLockSlim sendLock = new(LockRecursionPolicy.NoRecursion);

    /// <summary>
    /// Segments cut by Send that have no sequence number yet.
    /// </summary>
    private readonly List<Segment> snd_queue = new(16);
    /// <summary>
    /// In-order segments waiting for Recv; its length is what shrinks the window told to the peer.
    /// </summary>
    private readonly List<Segment> rcv_queue = new(16);
    /// <summary>
    /// Numbered segments in ascending sn. One acknowledged individually stays here, marked, until
    /// the peer's una passes it.
    /// </summary>
    private readonly List<Segment> snd_buf = new(16);
    /// <summary>
    /// Segments that arrived ahead of a gap or of room in rcv_queue, in ascending sn without
    /// duplicates.
    /// </summary>
    private readonly List<Segment> rcv_buf = new(16);
    private readonly List<AckItem> acklist = new(16);

    internal uint conv;
    internal uint mtu = IKCP_MTU_DEF;
    internal uint mss = IKCP_MTU_DEF - IKCP_OVERHEAD;
    /// <summary>
    /// Becomes 0xffffffff once a segment has been sent dead_link times. The engine only reports it
    /// and goes on sending.
    /// </summary>
    internal uint state;
    /// <summary>
    /// Oldest sn still in snd_buf, or snd_nxt when that list is empty; the send window starts here.
    /// </summary>
    internal uint snd_una;
    internal uint snd_nxt;
    /// <summary>
    /// The next sn to enter rcv_queue. It goes out as una, telling the peer that everything before
    /// it has arrived.
    /// </summary>
    internal uint rcv_nxt;
    internal uint ssthresh = IKCP_THRESH_INIT;
    internal int rx_rttval;
    /// <summary>
    /// Smoothed round trip in milliseconds; zero means that no sample has been taken.
    /// </summary>
    internal int rx_srtt;
    internal uint rx_rto = IKCP_RTO_DEF;
    internal uint rx_minrto = IKCP_RTO_MIN;
    internal uint snd_wnd = IKCP_WND_SND;
    internal uint rcv_wnd = IKCP_WND_RCV;
    internal uint rmt_wnd = IKCP_WND_RCV;
    internal uint cwnd;
    internal uint probe;
    internal uint interval = IKCP_INTERVAL;
    internal uint ts_flush = IKCP_INTERVAL;
    internal uint nodelay;
    internal uint updated;
    internal uint ts_probe;
    internal uint probe_wait;
    internal uint dead_link = IKCP_DEADLINK;
    /// <summary>
    /// The congestion window in bytes, which lets cwnd grow by fractions of a segment.
    /// </summary>
    internal uint incr;
    internal int fastresend;
    internal int nocwnd;
    internal int stream;
    /// <summary>
    /// Offset at which each datagram's first segment is written; the bytes before it go out with
    /// the datagram.
    /// </summary>
    internal int reserved;

    /// <summary>An engine on the owner's clock: the machine's in play, a fake one where a test steps retransmission and probe timers.</summary>
    public KCP(uint conv_, Action<byte[], int> output_, TimeProvider timeProvider)
    {
        conv = conv_;
        output = output_;
        time = timeProvider;
        // The table holds one boxed timestamp per clock object, and its weak keys do not keep the
        // clock alive.
        refTimestamp = (long)Origins.GetValue(timeProvider, static t => t.GetTimestamp());
        buffer = new byte[IKCP_MTU_DEF];
    }

    /// <summary>
    /// Wraps to zero after 2^32 ms, about 49.7 days, so compare values with TimeDiff and not with
    /// &lt; or &gt;.
    /// </summary>
    public uint CurrentMS => (uint)(long)time.GetElapsedTime(refTimestamp).TotalMilliseconds;

    public uint SndWnd => snd_wnd;

    public uint RmtWnd => rmt_wnd;

    public uint Mss => mss;

    public uint State => state;

    public uint Conv => conv;

    /// <summary>
    /// Counts segments, not bytes, including acknowledged ones that una has not yet passed. An
    /// owner can use it to hold back when the peer is slow.
    /// </summary>
    public int WaitSnd
    {
        get
        {
            sendLock.EnterReadLock();
            try
            {
                return snd_buf.Count + snd_queue.Count;
            }
            finally
            {
                sendLock.ExitReadLock();
            }
        }
    }

    internal int RcvQueueCount => rcv_queue.Count;

    internal int RcvBufCount => rcv_buf.Count;

    internal IReadOnlyList<Segment> SndQueue => snd_queue;

    internal IReadOnlyList<Segment> SndBuf => snd_buf;

    /// <summary>
    /// Signed distance that survives wrap-around while the values lie less than 2^31 apart: later 2
    /// and earlier 0xFFFFFFFE give 4. Sequence numbers use it too.
    /// </summary>
    private static int TimeDiff(uint later, uint earlier) => (int)(later - earlier);

    /// <summary>
    /// Only queues; the data leaves on a later flush. Returns 0 when queued, -1 for a length of
    /// zero or less, and -2 when too many fragments are needed.
    /// </summary>
    public int Send(byte[] buffer, int index, int length)
    {
        if (length <= 0)
        {
            return -1;
        }
        sendLock.EnterWriteLock();
        try
        {
            // Stream mode keeps no message borders, so the tail segment is filled first. With mss
            // 1376 and 1000 bytes in the tail, sending 500 puts 376 there and 124 in a new
            // segment.
            if (stream != 0 && snd_queue.Count > 0)
            {
                var last = snd_queue[^1];
                var held = last.data!.ReadableBytes;
                if (held < mss)
                {
                    var extend = Math.Min(length, (int)mss - held);
                    last.data.WriteBytes(buffer, index, extend);
                    index += extend;
                    length -= extend;
                    if (length == 0)
                    {
                        return 0;
                    }
                }
            }
            // Rounds up: 3000 bytes at mss 1376 give 3 segments of 1376, 1376 and 248 bytes.
            var count = length <= mss ? 1 : (int)((length + mss - 1) / mss);
            if (count > IKCP_FRG_MAX)
            {
                return -2;
            }
            for (var i = 0; i < count; i++)
            {
                var size = Math.Min(length, (int)mss);
                var seg = Segment.Get(size);
                seg.data!.WriteBytes(buffer, index, size);
                // Counts the fragments still to follow, so three pieces carry 2, 1, 0 and zero
                // ends a message. In stream mode each segment ends its own.
                seg.frg = stream == 0 ? (uint)(count - i - 1) : 0;
                snd_queue.Add(seg);
                index += size;
                length -= size;
            }
            return 0;
        }
        finally
        {
            sendLock.ExitWriteLock();
        }
    }

    /// <summary>
    /// Size of the next whole message, or -1 while rcv_queue is empty or lacks some of its
    /// fragments.
    /// </summary>
    public int PeekSize()
    {
        if (rcv_queue.Count == 0)
        {
            return -1;
        }
        var first = rcv_queue[0];
        if (first.frg == 0)
        {
            return first.data!.ReadableBytes;
        }
        // The first fragment's frg is the number that follow it, so the message needs frg + 1
        // segments.
        if (rcv_queue.Count < first.frg + 1)
        {
            return -1;
        }
        var length = 0;
        foreach (var seg in rcv_queue)
        {
            length += seg.data!.ReadableBytes;
            if (seg.frg == 0)
            {
                break;
            }
        }
        return length;
    }

    /// <summary>
    /// Copies one whole message and returns its size. Returns -1 when none is complete and -2 when
    /// it exceeds length; in both cases the queue is left as it was.
    /// </summary>
    public int Recv(byte[] buffer, int index, int length)
    {
        var peek = PeekSize();
        if (peek < 0)
        {
            return -1;
        }
        if (peek > length)
        {
            return -2;
        }
        // Must be read before the queue shrinks: a full queue means the peer was being told a
        // window of zero.
        var recover = rcv_queue.Count >= rcv_wnd;
        var n = index;
        var count = 0;
        foreach (var seg in rcv_queue)
        {
            n += seg.data!.ReadBytes(buffer, n, seg.data.ReadableBytes);
            count++;
            // Read before Put, which resets frg to zero.
            var last = seg.frg == 0;
            Segment.Put(seg);
            if (last)
            {
                break;
            }
        }
        rcv_queue.RemoveRange(0, count);
        // The freed room may let segments already waiting in rcv_buf move up.
        MoveReady();
        if (recover && rcv_queue.Count < rcv_wnd)
        {
            // The next full flush then announces the reopened window, so the peer need not wait
            // for its own probe timer.
            probe |= IKCP_ASK_TELL;
        }
        return n - index;
    }

    /// <summary>
    /// Moves the unbroken run that starts at rcv_nxt. With rcv_nxt 5 and 5, 6, 8 buffered, 5 and 6
    /// move, rcv_nxt becomes 7 and 8 waits for the gap to fill.
    /// </summary>
    private void MoveReady()
    {
        var moved = 0;
        while (moved < rcv_buf.Count && rcv_buf[moved].sn == rcv_nxt && rcv_queue.Count < rcv_wnd)
        {
            rcv_queue.Add(rcv_buf[moved]);
            rcv_nxt++;
            moved++;
        }
        if (moved > 0)
        {
            rcv_buf.RemoveRange(0, moved);
        }
    }

    /// <summary>
    /// Handles every segment packed in one datagram. Returns -1 for a short datagram or a foreign
    /// conv, -2 for a body that is cut off and -3 for an unknown command; segments handled before
    /// the error keep their effect. With regular false, neither the peer's window nor the
    /// round-trip estimate is updated.
    /// </summary>
    public int Input(byte[] data, int index, int size, bool regular, bool ackNoDelay)
    {
        if (size < IKCP_OVERHEAD)
        {
            return -1;
        }
        var prev_una = snd_una;
        var ackSeen = false;
        uint latestTs = 0;
        var slid = false;
        var offset = index;
        var end = index + size;
        while (end - offset >= IKCP_OVERHEAD)
        {
            var span = data.AsSpan(offset, IKCP_OVERHEAD);
            var sconv = BinaryPrimitives.ReadUInt32LittleEndian(span);
            uint cmd = span[4];
            uint frg = span[5];
            uint wnd = BinaryPrimitives.ReadUInt16LittleEndian(span[6..]);
            var ts = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
            var sn = BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
            var una = BinaryPrimitives.ReadUInt32LittleEndian(span[16..]);
            var len = BinaryPrimitives.ReadUInt32LittleEndian(span[20..]);
            if (sconv != conv)
            {
                return -1;
            }
            // Compared as long, so a huge len cannot turn negative; past this check the casts of
            // len to int are exact.
            if ((long)(end - offset - IKCP_OVERHEAD) < len)
            {
                return -2;
            }
            if (cmd < IKCP_CMD_PUSH || cmd > IKCP_CMD_WINS)
            {
                return -3;
            }
            if (regular)
            {
                rmt_wnd = wnd;
            }
            // Each segment, whatever its command, carries the peer's una, so data packets
            // acknowledge too.
            if (ParseUna(una) > 0)
            {
                slid = true;
            }
            // Must follow ParseUna, because the ACK range check below relies on the new snd_una.
            ShrinkBuf();
            switch (cmd)
            {
                case IKCP_CMD_ACK:
                    // An ack outside the numbers in flight marks nothing, though its timestamp is
                    // still taken for the round trip.
                    if (TimeDiff(sn, snd_una) >= 0 && TimeDiff(sn, snd_nxt) < 0)
                    {
                        ParseAck(sn);
                        ParseFastack(sn, ts);
                    }
                    ackSeen = true;
                    latestTs = ts;
                    break;
                case IKCP_CMD_PUSH:
                    // Data beyond the window is dropped without an ack, which leaves the peer to
                    // send it again.
                    if (TimeDiff(sn, rcv_nxt + rcv_wnd) < 0)
                    {
                        // Queued even for data already received, since the earlier ack may have
                        // been lost and the peer would otherwise keep resending.
                        acklist.Add(new AckItem(sn, ts));
                        if (TimeDiff(sn, rcv_nxt) >= 0)
                        {
                            var seg = Segment.Get((int)len);
                            seg.conv = sconv;
                            seg.cmd = cmd;
                            seg.frg = frg;
                            seg.wnd = wnd;
                            seg.ts = ts;
                            seg.sn = sn;
                            seg.una = una;
                            seg.data!.WriteBytes(data, offset + IKCP_OVERHEAD, (int)len);
                            ParseData(seg);
                        }
                    }
                    break;
                case IKCP_CMD_WASK:
                    probe |= IKCP_ASK_TELL;
                    break;
                // A window announcement needs no more work: its wnd and una were taken from the
                // header above.
                default:
                    break;
            }
            offset += IKCP_OVERHEAD + (int)len;
        }
        if (ackSeen && regular)
        {
            // The peer echoes the ts this engine put on the segment, so both ends of the
            // difference come from the local clock.
            var rtt = TimeDiff(CurrentMS, latestTs);
            if (rtt >= 0)
            {
                UpdateAck(rtt);
            }
        }
        // The congestion window grows only when this datagram moved snd_una forward, and only
        // below the peer's window.
        if (nocwnd == 0 && TimeDiff(snd_una, prev_una) > 0 && cwnd < rmt_wnd)
        {
            // Slow start: one more segment for each such datagram until ssthresh is reached.
            if (cwnd < ssthresh)
            {
                cwnd++;
                incr += mss;
            }
            else
            {
                if (incr < mss)
                {
                    incr = mss;
                }
                // Past ssthresh growth is slower. With mss 1376 and incr 5504, four segments, this
                // adds 344 + 86 = 430 bytes; cwnd changes once incr reaches 5 * 1376 = 6880.
                incr += mss * mss / incr + mss / 16;
                if ((cwnd + 1) * mss <= incr)
                {
                    cwnd = (incr + mss - 1) / (mss > 0 ? mss : 1);
                }
            }
            if (cwnd > rmt_wnd)
            {
                cwnd = rmt_wnd;
                incr = rmt_wnd * mss;
            }
        }
        // Removed segments open the send window, so queued data can go at once, with the pending
        // acks. Otherwise acks wait for the next flush unless ackNoDelay is set.
        if (slid)
        {
            Flush(false);
        }
        else if (ackNoDelay && acklist.Count > 0)
        {
            Flush(true);
        }
        return 0;
    }

    /// <summary>
    /// Drops the segments below una and returns how many. The count stays valid between the two
    /// locks because the owner's serialised calls are what change the list; the lock does not allow
    /// upgrading from read to write.
    /// </summary>
    private int ParseUna(uint una)
    {
        var count = 0;
        sendLock.EnterReadLock();
        try
        {
            foreach (var seg in snd_buf)
            {
                if (TimeDiff(una, seg.sn) > 0)
                {
                    count++;
                }
                else
                {
                    break;
                }
            }
        }
        finally
        {
            sendLock.ExitReadLock();
        }
        if (count > 0)
        {
            // Recycle only once the segments are out of the list, so no reader can see a recycled one.
            sendLock.EnterWriteLock();
            try
            {
                for (var i = 0; i < count; i++)
                {
                    Segment.Put(snd_buf[i]);
                }
                snd_buf.RemoveRange(0, count);
            }
            finally
            {
                sendLock.ExitWriteLock();
            }
        }
        return count;
    }

    private void ShrinkBuf()
    {
        sendLock.EnterReadLock();
        try
        {
            snd_una = snd_buf.Count > 0 ? snd_buf[0].sn : snd_nxt;
        }
        finally
        {
            sendLock.ExitReadLock();
        }
    }

    /// <summary>
    /// Only marks the segment, so that it is not resent; removing it is left to ParseUna. The
    /// ascending order lets the search stop at the first larger sn.
    /// </summary>
    private void ParseAck(uint sn)
    {
        sendLock.EnterReadLock();
        try
        {
            foreach (var seg in snd_buf)
            {
                if (sn == seg.sn)
                {
                    seg.acked = 1;
                    break;
                }
                if (TimeDiff(sn, seg.sn) < 0)
                {
                    break;
                }
            }
        }
        finally
        {
            sendLock.ExitReadLock();
        }
    }

    /// <summary>
    /// Counts, for each older segment, the acks that overtook it: with 3, 4 and 5 in flight, an ack
    /// for 5 adds one to 3 and 4. FlushSegments treats a high count as a loss.
    /// </summary>
    private void ParseFastack(uint sn, uint ts)
    {
        sendLock.EnterReadLock();
        try
        {
            foreach (var seg in snd_buf)
            {
                if (TimeDiff(sn, seg.sn) < 0)
                {
                    break;
                }
                // A segment sent again after the acknowledged one went out has a later ts and was
                // not overtaken, so it is not counted.
                if (sn != seg.sn && TimeDiff(seg.ts, ts) <= 0)
                {
                    seg.fastack++;
                }
            }
        }
        finally
        {
            sendLock.ExitReadLock();
        }
    }

    /// <summary>
    /// Takes ownership of the segment: it is either stored in rcv_buf or returned to the pool.
    /// </summary>
    private void ParseData(Segment newseg)
    {
        var sn = newseg.sn;
        if (TimeDiff(sn, rcv_nxt + rcv_wnd) >= 0 || TimeDiff(sn, rcv_nxt) < 0)
        {
            Segment.Put(newseg);
            return;
        }
        var insertAt = 0;
        var repeat = false;
        // Searches from the back, where in-order arrivals belong. With 5, 7, 8 buffered, 6 stops
        // at 5 and goes in at index 1; a number below them all goes in at 0.
        for (var i = rcv_buf.Count - 1; i >= 0; i--)
        {
            var seg = rcv_buf[i];
            if (seg.sn == sn)
            {
                repeat = true;
                break;
            }
            if (TimeDiff(sn, seg.sn) > 0)
            {
                insertAt = i + 1;
                break;
            }
        }
        if (repeat)
        {
            Segment.Put(newseg);
        }
        else
        {
            rcv_buf.Insert(insertAt, newseg);
        }
        MoveReady();
    }

    /// <summary>
    /// Derives the resend timeout from round-trip samples. A first sample of 100 gives srtt 100,
    /// rttval 50 and, at interval 100, an rto of 100 + 200 = 300. A next sample of 180 gives srtt
    /// 110, rttval 57 and an rto of 338.
    /// </summary>
    private void UpdateAck(int rtt)
    {
        if (rx_srtt == 0)
        {
            rx_srtt = rtt;
            rx_rttval = rtt >> 1;
        }
        else
        {
            var delta = rtt - rx_srtt;
            rx_srtt += delta >> 3;
            var abs = delta < 0 ? -delta : delta;
            // A sample far below the average moves the variation by 1/32 instead of 1/4, so a
            // sudden improvement does not inflate the timeout.
            if (rtt < rx_srtt - rx_rttval)
            {
                rx_rttval += (abs - rx_rttval) >> 5;
            }
            else
            {
                rx_rttval += (abs - rx_rttval) >> 2;
            }
        }
        // The margin over the average is at least one flush interval, and the result is then held
        // between rx_minrto and 60000.
        var rto = rx_srtt + Math.Max((int)interval, 4 * rx_rttval);
        rx_rto = (uint)Math.Clamp(rto, (int)rx_minrto, (int)IKCP_RTO_MAX);
    }

    /// <summary>
    /// The window told to the peer, in segments. Those waiting in rcv_buf are not deducted.
    /// </summary>
    private uint WndUnused() => rcv_queue.Count < rcv_wnd ? rcv_wnd - (uint)rcv_queue.Count : 0;

    /// <summary>
    /// Sends the datagram built so far if the next piece would exceed mtu. Callers must go on from
    /// the returned position, which may have gone back to the start.
    /// </summary>
    private int MakeSpace(int position, int space)
    {
        if (position + space > mtu)
        {
            output(buffer, position);
            return reserved;
        }
        return position;
    }

    /// <summary>
    /// Sends the last partial datagram, unless nothing was written after the reserved bytes.
    /// </summary>
    private void FlushBuffer(int position)
    {
        if (position > reserved)
        {
            output(buffer, position);
        }
    }

    /// <summary>
    /// Acks, probes and data go in that order and share datagrams where they fit. Returns the
    /// milliseconds to the next resend, at most interval; with ackOnly, probes and data stay
    /// pending.
    /// </summary>
    public uint Flush(bool ackOnly)
    {
        var current = CurrentMS;
        var wnd = WndUnused();
        var position = FlushAcks(reserved, wnd);
        if (ackOnly)
        {
            FlushBuffer(position);
            return interval;
        }
        UpdateProbe(current);
        position = FlushProbes(position, wnd);
        var newSegs = MoveQueueToBuffer();
        // Without fast resend the threshold is the largest uint, which leaves the rule for flushes
        // without new data to trigger early resends.
        var resent = fastresend > 0 ? (uint)fastresend : 0xffffffff;
        var minRto = FlushSegments(ref position, current, wnd, newSegs, resent, out var change, out var lost);
        FlushBuffer(position);
        AdjustWindow(change, lost, resent);
        return minRto;
    }

    private int FlushAcks(int position, uint wnd)
    {
        var count = acklist.Count;
        for (var i = 0; i < count; i++)
        {
            position = MakeSpace(position, IKCP_OVERHEAD);
            var ack = acklist[i];
            // Numbers below rcv_nxt are already covered by una, so their acks are left out. The
            // last is written regardless, as it carries una and a timestamp: for acks 3, 4, 5 and
            // rcv_nxt 6, only 5 goes out.
            if (TimeDiff(ack.sn, rcv_nxt) >= 0 || i == count - 1)
            {
                position += EncodeHeader(buffer, position, conv, IKCP_CMD_ACK, 0, wnd, ack.ts, ack.sn, rcv_nxt, 0);
            }
        }
        acklist.Clear();
        return position;
    }

    /// <summary>With the peer's window closed, asks for it again after a growing wait.</summary>
    private void UpdateProbe(uint current)
    {
        if (rmt_wnd != 0)
        {
            ts_probe = 0;
            probe_wait = 0;
            return;
        }
        // The first flush that finds the window closed only starts the timer; no probe is asked
        // for yet.
        if (probe_wait == 0)
        {
            probe_wait = IKCP_PROBE_INIT;
            ts_probe = current + probe_wait;
        }
        else if (TimeDiff(current, ts_probe) >= 0)
        {
            if (probe_wait < IKCP_PROBE_INIT)
            {
                probe_wait = IKCP_PROBE_INIT;
            }
            // Each wait is half as long again: 7000, 10500, 15750, up to 120000.
            probe_wait += probe_wait / 2;
            if (probe_wait > IKCP_PROBE_LIMIT)
            {
                probe_wait = IKCP_PROBE_LIMIT;
            }
            ts_probe = current + probe_wait;
            probe |= IKCP_ASK_SEND;
        }
    }

    private int FlushProbes(int position, uint wnd)
    {
        if ((probe & IKCP_ASK_SEND) != 0)
        {
            position = MakeSpace(position, IKCP_OVERHEAD);
            position += EncodeHeader(buffer, position, conv, IKCP_CMD_WASK, 0, wnd, 0, 0, rcv_nxt, 0);
        }
        if ((probe & IKCP_ASK_TELL) != 0)
        {
            position = MakeSpace(position, IKCP_OVERHEAD);
            position += EncodeHeader(buffer, position, conv, IKCP_CMD_WINS, 0, wnd, 0, 0, rcv_nxt, 0);
        }
        probe = 0;
        return position;
    }

    /// <summary>Moves what the congestion window allows from the send queue into the send buffer; returns how many.</summary>
    private int MoveQueueToBuffer()
    {
        // Counted in segments; a closed peer window gives zero, so nothing leaves the queue.
        var cwnd_ = Math.Min(snd_wnd, rmt_wnd);
        if (nocwnd == 0)
        {
            cwnd_ = Math.Min(cwnd, cwnd_);
        }
        var newSegs = 0;
        sendLock.EnterWriteLock();
        try
        {
            // With snd_una 10, a window of 4 and snd_nxt 12, two segments move and become 12 and
            // 13. Numbering them here, in queue order, keeps snd_buf ascending.
            while (TimeDiff(snd_nxt, snd_una + cwnd_) < 0 && newSegs < snd_queue.Count)
            {
                var seg = snd_queue[newSegs];
                seg.conv = conv;
                seg.cmd = IKCP_CMD_PUSH;
                seg.sn = snd_nxt++;
                snd_buf.Add(seg);
                newSegs++;
            }
            if (newSegs > 0)
            {
                snd_queue.RemoveRange(0, newSegs);
            }
        }
        finally
        {
            sendLock.ExitWriteLock();
        }
        return newSegs;
    }

    /// <summary>
    /// Sends the buffer's segments that are new, fast-resent or timed out; counts fast resends and losses and
    /// returns the time to the next resend.
    /// </summary>
    private uint FlushSegments(ref int position, uint current, uint wnd, int newSegs, uint resent, out uint change, out uint lost)
    {
        change = 0;
        lost = 0;
        var minRto = interval;
        sendLock.EnterReadLock();
        try
        {
            foreach (var seg in snd_buf)
            {
                if (seg.acked == 1)
                {
                    continue;
                }
                var send = false;
                if (seg.xmit == 0)
                {
                    send = true;
                    seg.rto = rx_rto;
                    // The first resend falls due one full timeout after the first send.
                    seg.resendts = current + seg.rto;
                }
                else if (seg.fastack >= resent || (seg.fastack > 0 && newSegs == 0))
                {
                    send = true;
                    seg.fastack = 0;
                    seg.rto = rx_rto;
                    seg.resendts = current + seg.rto;
                    change++;
                }
                else if (TimeDiff(current, seg.resendts) >= 0)
                {
                    send = true;
                    // The wait grows by addition, not doubling: with rx_rto 200 it runs 200, 400,
                    // 600, or 200, 300, 400 when nodelay is set.
                    seg.rto += nodelay == 0 ? rx_rto : rx_rto / 2;
                    seg.fastack = 0;
                    seg.resendts = current + seg.rto;
                    lost++;
                }

                if (send)
                {
                    // Read again because earlier sends in this loop take time, and ts should show
                    // when this segment went out.
                    current = CurrentMS;
                    position = SendSegment(position, seg, current, wnd);
                }

                var due = TimeDiff(seg.resendts, current);
                if (due > 0 && due < minRto)
                {
                    minRto = (uint)due;
                }
            }
        }
        finally
        {
            sendLock.ExitReadLock();
        }
        return minRto;
    }

    /// <summary>
    /// Writes one segment into the datagram. The ts, wnd and una are refreshed on every
    /// transmission, so a resend carries current acknowledgement and window data.
    /// </summary>
    private int SendSegment(int position, Segment seg, uint current, uint wnd)
    {
        seg.ts = current;
        seg.xmit++;
        seg.wnd = wnd;
        seg.una = rcv_nxt;
        var dataLength = seg.data!.ReadableBytes;
        // Header and body are reserved together, so a segment is not split across datagrams.
        position = MakeSpace(position, IKCP_OVERHEAD + dataLength);
        position += seg.Encode(buffer, position);
        if (dataLength > 0)
        {
            Buffer.BlockCopy(seg.data.RawBuffer, seg.data.ReaderIndex, buffer, position, dataLength);
            position += dataLength;
        }
        if (seg.xmit >= dead_link)
        {
            state = 0xffffffff;
        }
        return position;
    }

    /// <summary>Congestion control after a flush: halve on fast resends, restart from one segment on a loss.</summary>
    private void AdjustWindow(uint change, uint lost, uint resent)
    {
        if (nocwnd != 0)
        {
            return;
        }
        if (change > 0)
        {
            var inflight = snd_nxt - snd_una;
            ssthresh = Math.Max(inflight / 2, IKCP_THRESH_MIN);
            // With 20 in flight and fastresend 2, ssthresh is 10 and cwnd 12. With fastresend 0
            // the sum wraps and gives 9, which is why it is unchecked.
            cwnd = unchecked(ssthresh + resent);
            incr = unchecked(cwnd * mss);
        }
        // Runs after the fast-resend step and overrides its cwnd, so a timeout has the last word.
        if (lost > 0)
        {
            ssthresh = Math.Max(cwnd / 2, IKCP_THRESH_MIN);
            cwnd = 1;
            incr = mss;
        }
        else if (cwnd == 0)
        {
            cwnd = 1;
            incr = mss;
        }
    }

    /// <summary>
    /// To be called repeatedly by the owner; it flushes only when the schedule is due. The first
    /// call starts the schedule and flushes at once.
    /// </summary>
    public void Update()
    {
        var current = CurrentMS;
        if (updated == 0)
        {
            updated = 1;
            ts_flush = current;
        }
        var slap = TimeDiff(current, ts_flush);
        if (slap >= ClockJump || slap < -ClockJump)
        {
            ts_flush = current;
            slap = 0;
        }
        if (slap >= 0)
        {
            // Advances from the planned time, not from now, to keep the rhythm: at interval 100
            // and a plan of 1000, running at 1030 gives 1100. Running at 1250 is too late for that
            // and gives 1350.
            ts_flush += interval;
            if (TimeDiff(current, ts_flush) >= 0)
            {
                ts_flush = current + interval;
            }
            Flush(false);
        }
    }

    /// <summary>
    /// Returns the time, on the CurrentMS scale, at which Update should next be called; it is not a
    /// delay. It is the earlier of the next flush and the next resend, at most one interval ahead,
    /// and equals now before the first Update.
    /// </summary>
    public uint Check()
    {
        var current = CurrentMS;
        if (updated == 0)
        {
            return current;
        }
        // Works on a copy, so asking does not shift the real schedule.
        var tsFlush = ts_flush;
        var jump = TimeDiff(current, tsFlush);
        if (jump >= ClockJump || jump < -ClockJump)
        {
            tsFlush = current;
        }
        if (TimeDiff(current, tsFlush) >= 0)
        {
            return current;
        }
        var tmFlush = TimeDiff(tsFlush, current);
        var tmPacket = int.MaxValue;
        sendLock.EnterReadLock();
        try
        {
            foreach (var seg in snd_buf)
            {
                // Acknowledged segments are never sent again, so their timers do not count.
                if (seg.acked == 1)
                {
                    continue;
                }
                var diff = TimeDiff(seg.resendts, current);
                if (diff <= 0)
                {
                    return current;
                }
                if (diff < tmPacket)
                {
                    tmPacket = diff;
                }
            }
        }
        finally
        {
            sendLock.ExitReadLock();
        }
        var minimal = (uint)Math.Min(tmPacket, tmFlush);
        if (minimal >= interval)
        {
            minimal = interval;
        }
        return current + minimal;
    }

    /// <summary>
    /// Accepts 50 to 1400 and returns -1 otherwise, leaving the old value. The new mss applies to
    /// segments cut by later Send calls.
    /// </summary>
    public int SetMtu(int mtu_)
    {
        if (mtu_ < 50 || mtu_ > IKCP_MTU_DEF)
        {
            return -1;
        }
        mtu = (uint)mtu_;
        mss = mtu - IKCP_OVERHEAD;
        return 0;
    }

    /// <summary>
    /// A negative argument leaves its setting unchanged. A nonzero nodelay lowers the least timeout
    /// from 100 to 30 ms, interval is held to 10 to 5000 ms, and a nonzero nc_ turns congestion
    /// control off.
    /// </summary>
    public int NoDelay(int nodelay_, int interval_, int resend_, int nc_)
    {
        if (nodelay_ >= 0)
        {
            nodelay = (uint)nodelay_;
            rx_minrto = nodelay_ != 0 ? IKCP_RTO_NDL : IKCP_RTO_MIN;
        }
        if (interval_ >= 0)
        {
            interval = (uint)Math.Clamp(interval_, 10, 5000);
        }
        if (resend_ >= 0)
        {
            fastresend = resend_;
        }
        if (nc_ >= 0)
        {
            nocwnd = nc_;
        }
        return 0;
    }

    /// <summary>
    /// Sizes are in segments; zero or less keeps the current value.
    /// </summary>
    public int WndSize(int sndwnd, int rcvwnd)
    {
        if (sndwnd > 0)
        {
            snd_wnd = (uint)sndwnd;
        }
        if (rcvwnd > 0)
        {
            rcv_wnd = (uint)rcvwnd;
        }
        return 0;
    }

    public void SetStreamMode(bool enabled)
    {
        stream = enabled ? 1 : 0;
    }

    /// <summary>
    /// Writes the header at the byte offsets Input reads: conv 0, cmd 4, frg 5, wnd 6, ts 8, sn 12,
    /// una 16, len 20. The two must change together.
    /// </summary>
    private static int EncodeHeader(byte[] ptr, int offset, uint conv, uint cmd, uint frg, uint wnd, uint ts, uint sn, uint una, int len)
    {
        var span = ptr.AsSpan(offset, IKCP_OVERHEAD);
        BinaryPrimitives.WriteUInt32LittleEndian(span, conv);
        span[4] = (byte)cmd;
        span[5] = (byte)frg;
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], (ushort)wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], ts);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], sn);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], una);
        BinaryPrimitives.WriteInt32LittleEndian(span[20..], len);
        return IKCP_OVERHEAD;
    }

    /// <summary>
    /// A received segment's number and send time, kept until the next flush echoes both to the
    /// peer.
    /// </summary>
    internal readonly record struct AckItem(uint sn, uint ts);

    internal sealed class Segment
    {
        /// <summary>
        /// Shared by all engines in the process, which may run on different threads, hence the lock
        /// around it.
        /// </summary>
        private static readonly Stack<Segment> msSegmentPool = new(32);

        internal uint conv;
        internal uint cmd;
        internal uint frg;
        internal uint wnd;
        internal uint ts;
        internal uint sn;
        internal uint una;
        internal uint rto;
        internal uint xmit;
        internal uint resendts;
        internal uint fastack;
        internal uint acked;
        internal ByteBuffer? data;

        /// <summary>
        /// Sets only data: the other fields are zero already, from construction or from Put. An
        /// empty body still asks for a buffer of one byte.
        /// </summary>
        internal static Segment Get(int size)
        {
            Segment? seg = null;
            lock (msSegmentPool)
            {
                if (msSegmentPool.Count > 0)
                {
                    seg = msSegmentPool.Pop();
                }
            }
            seg ??= new Segment();
            seg.data = ByteBuffer.Allocate(Math.Max(size, 1), true);
            return seg;
        }

        /// <summary>
        /// Resets every field, because Get relies on it, and releases the buffer. The caller gives
        /// up the segment: it must not be used or put back again, since another engine may take it
        /// at once.
        /// </summary>
        internal static void Put(Segment seg)
        {
            seg.conv = 0;
            seg.cmd = 0;
            seg.frg = 0;
            seg.wnd = 0;
            seg.ts = 0;
            seg.sn = 0;
            seg.una = 0;
            seg.rto = 0;
            seg.xmit = 0;
            seg.resendts = 0;
            seg.fastack = 0;
            seg.acked = 0;
            if (seg.data is not null)
            {
                seg.data.Clear();
                seg.data.Dispose();
                seg.data = null;
            }
            lock (msSegmentPool)
            {
                msSegmentPool.Push(seg);
            }
        }

        /// <summary>
        /// Writes the header only, with len taken from the data; SendSegment copies the body after
        /// it.
        /// </summary>
        internal int Encode(byte[] ptr, int offset) => EncodeHeader(ptr, offset, conv, cmd, frg, wnd, ts, sn, una, data?.ReadableBytes ?? 0);
    }
}
