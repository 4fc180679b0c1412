using System.Buffers.Binary;
using Formats.Net;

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
        while (end - start >= FrameLayout.LengthBytes)
        {
            // The length alone is checked first, so a bad one is refused before its frame could arrive.
            var length = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(start));
            if (length < FrameLayout.CmdAndSizeBytes || length > GameCommands.MaxFrameBytes)
            {
                throw new InvalidDataException($"frame length {length} out of range");
            }
            var whole = FrameLayout.LengthBytes + (int)length;
            if (end - start < whole)
            {
                break;
            }
            var span = buffer.AsSpan(start, whole);
            FrameLayout.TryReadHeader(span, out _, out var cmd, out var size);
            frames.Add(new GameFrame(cmd, size, span[FrameLayout.HeaderBytes..].ToArray()));
            start += whole;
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
