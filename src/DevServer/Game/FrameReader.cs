using System.Buffers.Binary;

namespace DevServer.Game;

/// <summary>Cuts frames out of a byte stream that arrives in arbitrary pieces.</summary>
public sealed class FrameReader
{
    private byte[] buffer = new byte[4096];
    private int start;
    private int end;

    /// <summary>Adds bytes and returns the frames now complete; throws <see cref="InvalidDataException"/> on a length field out of range.</summary>
    public List<GameFrame> Feed(ReadOnlySpan<byte> data)
    {
        Append(data);
        var frames = new List<GameFrame>();
        while (end - start >= 4)
        {
            var length = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(start));
            if (length < 6 || length > GameCommands.MaxFrameBytes)
            {
                throw new InvalidDataException($"frame length {length} out of range");
            }
            if (end - start < 4 + (int)length)
            {
                break;
            }
            var span = buffer.AsSpan(start);
            var cmd = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
            var size = BinaryPrimitives.ReadInt32LittleEndian(span[6..]);
            frames.Add(new GameFrame(cmd, size, span.Slice(GameCommands.HeaderBytes, (int)length - 6).ToArray()));
            start += 4 + (int)length;
        }
        if (start == end)
        {
            start = end = 0;
        }
        return frames;
    }

    private void Append(ReadOnlySpan<byte> data)
    {
        if (end + data.Length > buffer.Length)
        {
            var held = end - start;
            var needed = held + data.Length;
            var target = needed > buffer.Length ? new byte[Math.Max(buffer.Length * 2, needed)] : buffer;
            Buffer.BlockCopy(buffer, start, target, 0, held);
            buffer = target;
            start = 0;
            end = held;
        }
        data.CopyTo(buffer.AsSpan(end));
        end += data.Length;
    }
}
