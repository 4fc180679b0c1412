/*
 * Writes and reads protobuf wire data by hand. On the writing side, calls chain on one instance,
 * append a key and a value to a shared memory stream, and end in ToArray; a nested message is a
 * second instance whose finished bytes go in as a length-delimited field. On the reading side,
 * Read walks a span with a position that TryVarint moves forward, and returns a flat list in which
 * repeated fields stay separate entries.
 */
using System.Text;

namespace DevServer.Game;

/// <summary>
/// The few protobuf wire pieces the demo game's replies need (varints, strings, bools, nested messages),
/// so the server speaks the game's schema without a schema compiler of its own.
/// </summary>
public sealed class ProtoWire
{
    private readonly MemoryStream bytes = new();

    public ProtoWire Varint(int field, long value)
    {
        Tag(field, 0);
        // The cast keeps the bit pattern, so a negative value becomes a large unsigned one and
        // takes ten bytes; Read casts it back to the same long.
        WriteVarint((ulong)value);
        return this;
    }

    public ProtoWire Bool(int field, bool value) => Varint(field, value ? 1 : 0);

    public ProtoWire String(int field, string value) => Bytes(field, Encoding.UTF8.GetBytes(value));

    public ProtoWire Bytes(int field, ReadOnlySpan<byte> value)
    {
        Tag(field, 2);
        WriteVarint((ulong)value.Length);
        bytes.Write(value);
        return this;
    }

    public ProtoWire Message(int field, ProtoWire message) => Bytes(field, message.ToArray());

    public byte[] ToArray() => bytes.ToArray();

    /// <summary>The fields of one message in wire order; throws <see cref="InvalidDataException"/> on a truncated field or a wire type the demo schema never uses.</summary>
    public static List<ProtoField> Read(ReadOnlySpan<byte> message)
    {
        var fields = new List<ProtoField>();
        var pos = 0;
        while (pos < message.Length)
        {
            if (!TryVarint(message, ref pos, out var key))
            {
                throw new InvalidDataException("truncated field key");
            }
            var field = (int)(key >> 3);
            switch (key & 7)
            {
                case 0:
                    if (!TryVarint(message, ref pos, out var value))
                    {
                        throw new InvalidDataException($"truncated varint in field {field}");
                    }
                    fields.Add(new ProtoField(field, (long)value, []));
                    break;
                case 2:
                    // TryVarint runs first, so pos already stands behind the length prefix when
                    // the remaining bytes are counted. Comparing as ulong keeps a huge length from
                    // turning negative in the int casts below.
                    if (!TryVarint(message, ref pos, out var length) || length > (ulong)(message.Length - pos))
                    {
                        throw new InvalidDataException($"field {field} runs past the message");
                    }
                    fields.Add(new ProtoField(field, 0, message.Slice(pos, (int)length).ToArray()));
                    pos += (int)length;
                    break;
                default:
                    throw new InvalidDataException($"wire type {key & 7} in field {field} is not used by the demo schema");
            }
        }
        return fields;
    }

    /// <summary>
    /// The low three bits hold the wire type and the rest the field number: field 2 with type 2
    /// gives 18.
    /// </summary>
    private void Tag(int field, int wireType) => WriteVarint((ulong)((field << 3) | wireType));

    /// <summary>
    /// Sends seven bits at a time, lowest first, with the top bit set on all bytes but the last:
    /// 300 becomes AC 02.
    /// </summary>
    private void WriteVarint(ulong value)
    {
        while (value >= 0x80)
        {
            bytes.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        bytes.WriteByte((byte)value);
    }

    /// <summary>
    /// Returns false when the data ends inside a varint or when ten bytes pass without a final one;
    /// pos has moved over the bytes read even then.
    /// </summary>
    private static bool TryVarint(ReadOnlySpan<byte> data, ref int pos, out ulong value)
    {
        value = 0;
        for (var shift = 0; shift < 64 && pos < data.Length; shift += 7)
        {
            var b = data[pos++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return true;
            }
        }
        return false;
    }
}
