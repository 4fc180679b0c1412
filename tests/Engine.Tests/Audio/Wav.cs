/*
 * Builds WAV files in memory for the audio tests. Sine fills a sample buffer in the wanted format
 * and hands it to File, which writes the header around it; tests that need a broken or odd header
 * call File directly. File does not check its arguments, so a rate of zero or a false data size
 * goes into the bytes as given.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Audio;

/// <summary>WAV files written byte by byte, as tests need them: any sample format, extra chunks, broken sizes.</summary>
internal static class Wav
{
    /// <summary>A sine of the given frequency, one sample per frame per channel, in the given format.</summary>
    public static byte[] Sine(int rate, int channels, int frames, double hz, ushort format = 1, int bits = 16, byte[]? chunkBeforeData = null, ushort? extensibleOf = null)
    {
        var bytes = bits / 8;
        var data = new byte[frames * channels * bytes];
        for (var i = 0; i < frames; i++)
        {
            // Half of full scale, which is the 0.5 peak the tests look for.
            var v = 0.5 * Math.Sin(2 * Math.PI * hz * i / rate);
            for (var c = 0; c < channels; c++)
            {
                var s = data.AsSpan(((i * channels) + c) * bytes, bytes);
                // Order matters: the float case comes first, and 32 bits with any other format
                // falls through to the integer default.
                switch (format, bits)
                {
                    case (3, 32):
                        BinaryPrimitives.WriteSingleLittleEndian(s, (float)v);
                        break;
                    case (_, 8):
                        // 8-bit WAV samples are unsigned with silence at 128: 0.5 gives 128 + 64 =
                        // 192 and -0.5 gives 64.
                        s[0] = (byte)(128 + (int)Math.Round(v * 127));
                        break;
                    case (_, 16):
                        BinaryPrimitives.WriteInt16LittleEndian(s, (short)Math.Round(v * 32767));
                        break;
                    case (_, 24):
                        // There is no 24-bit integer type, so the low three bytes are stored
                        // lowest first. Negative values keep their two's complement form: -1
                        // becomes FF FF FF.
                        var x = (int)Math.Round(v * 8388607);
                        (s[0], s[1], s[2]) = ((byte)x, (byte)(x >> 8), (byte)(x >> 16));
                        break;
                    default:
                        BinaryPrimitives.WriteInt32LittleEndian(s, (int)Math.Round(v * int.MaxValue));
                        break;
                }
            }
        }
        return File(rate, channels, format, bits, data, chunkBeforeData, extensibleOf);
    }

    public static byte[] File(int rate, int channels, ushort format, int bits, byte[] data, byte[]? chunkBeforeData = null, ushort? extensibleOf = null, uint? dataSize = null)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // Placeholder for the RIFF size, filled in at the end once the length is known.
        w.Write(0u);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        // The extensible form adds 24 bytes to the basic 16: a 2-byte size field, then the 22
        // bytes it announces (2 + 4 + 2 + 14).
        w.Write(extensibleOf is null ? 16u : 40u);
        w.Write(extensibleOf is null ? format : (ushort)0xFFFE);
        w.Write((ushort)channels);
        w.Write((uint)rate);
        w.Write((uint)(rate * channels * bits / 8));
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        if (extensibleOf is { } sub)
        {
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(0u);
            w.Write(sub);
            w.Write(new byte[14]);
        }
        if (chunkBeforeData is not null)
        {
            // Written as it stands, so the caller supplies the chunk's id, size and any pad byte.
            w.Write(chunkBeforeData);
        }
        w.Write("data"u8);
        // An override changes only the size the header claims; the bytes that follow and the RIFF
        // size stay true.
        w.Write(dataSize ?? (uint)data.Length);
        w.Write(data);
        var bytes = ms.ToArray();
        // The RIFF size leaves out the first 8 bytes, which are the mark and the size field
        // itself.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }
}
