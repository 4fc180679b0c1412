/*
 * Links two KCP engines without a network, so a test controls time, loss and order. Whatever an
 * engine sends is queued in FromA or FromB; Deliver feeds a queue to the other engine, and Advance
 * moves the clock they share. Segments and Header read and build raw segments for tests that work
 * on the bytes.
 */
using System.Buffers.Binary;
using Game.Logic;
using Microsoft.Extensions.Time.Testing;

namespace Testing;

/// <summary>Two engines on one fake clock whose datagrams wait in queues until the test delivers them.</summary>
public sealed class KcpPair
{
    /// <summary>
    /// Both engines need the same conversation number, since KCP refuses input that carries
    /// another.
    /// </summary>
    public const uint Conv = 0x11223344;

    public FakeTimeProvider Time { get; } = new();

    public KCP A { get; }

    public KCP B { get; }

    public Queue<byte[]> FromA { get; } = new();

    public Queue<byte[]> FromB { get; } = new();

    public KcpPair()
    {
        // Only the first length bytes belong to the datagram. They are copied so that a queued
        // datagram stays unchanged if the engine writes to its buffer again.
        A = new KCP(Conv, (data, length) => FromA.Enqueue(data.AsSpan(0, length).ToArray()), Time);
        B = new KCP(Conv, (data, length) => FromB.Enqueue(data.AsSpan(0, length).ToArray()), Time);
    }

    public void Advance(int milliseconds) => Time.Advance(TimeSpan.FromMilliseconds(milliseconds));

    /// <summary>
    /// Empties the queue into the engine. A datagram that keep turns down is dropped, which
    /// simulates loss, and is not counted in the result.
    /// </summary>
    public static int Deliver(Queue<byte[]> queue, KCP to, Func<byte[], bool>? keep = null)
    {
        var count = 0;
        while (queue.TryDequeue(out var datagram))
        {
            if (keep is null || keep(datagram))
            {
                var result = to.Input(datagram, 0, datagram.Length, true, false);
                if (result != 0)
                {
                    throw new InvalidOperationException($"the engine refused a delivered datagram ({result})");
                }
                count++;
            }
        }
        return count;
    }

    /// <summary>The (cmd, sn) of every segment packed in a datagram.</summary>
    public static List<(uint Cmd, uint Sn, int Len)> Segments(byte[] datagram)
    {
        var list = new List<(uint, uint, int)>();
        // Each segment is a 24-byte header followed by len bytes of data. With a first len of 10,
        // the next header starts at 34; the loop ends when no full header is left.
        for (var offset = 0; offset + 24 <= datagram.Length;)
        {
            var len = BinaryPrimitives.ReadInt32LittleEndian(datagram.AsSpan(offset + 20));
            list.Add((datagram[offset + 4], BinaryPrimitives.ReadUInt32LittleEndian(datagram.AsSpan(offset + 12)), len));
            offset += 24 + len;
        }
        return list;
    }

    /// <summary>
    /// len is written as given and does not depend on dataBytes, so a test can build a segment
    /// whose stated length differs from the data it carries. The data bytes and the fragment byte
    /// at offset 5 stay zero.
    /// </summary>
    public static byte[] Header(uint conv, uint cmd, uint wnd, uint ts, uint sn, uint una, int len, int dataBytes = 0)
    {
        var segment = new byte[24 + dataBytes];
        BinaryPrimitives.WriteUInt32LittleEndian(segment, conv);
        segment[4] = (byte)cmd;
        BinaryPrimitives.WriteUInt16LittleEndian(segment.AsSpan(6), (ushort)wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(segment.AsSpan(8), ts);
        BinaryPrimitives.WriteUInt32LittleEndian(segment.AsSpan(12), sn);
        BinaryPrimitives.WriteUInt32LittleEndian(segment.AsSpan(16), una);
        BinaryPrimitives.WriteInt32LittleEndian(segment.AsSpan(20), len);
        return segment;
    }
}
