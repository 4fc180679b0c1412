/*
 * Turns the bytes of a WAV or Ogg Vorbis file into an AudioClip of interleaved float samples. Wav
 * walks the chunks, remembers what the fmt chunk said and returns at the first data chunk, whose
 * bytes Samples converts. Ogg collects blocks of floats from the library's reader until it gives
 * no more. Both hold the sample count to the same limit, pass the rate through Rate and report
 * content they refuse as FormatException.
 */
using System.Buffers.Binary;
using NVorbis;

namespace Engine;

/// <summary>WAV read by hand (the RIFF chunks are few and plain); Ogg Vorbis through NVorbis.</summary>
internal static class AudioDecoders
{
    private const ushort Pcm = 1;
    private const ushort IeeeFloat = 3;
    private const ushort Extensible = 0xFFFE;

    // A clip is decoded whole into memory; past this a file is refused rather than filling it.
    private const long MaxSamples = 64L * 1024 * 1024;

    public static AudioClip Wav(string name, byte[] file)
    {
        var span = file.AsSpan();
        // Only the WAVE tag is checked here; AudioClip.Decode has already matched RIFF in the
        // first four bytes.
        if (span.Length < 12 || !span[8..12].SequenceEqual("WAVE"u8))
        {
            throw new FormatException("a RIFF file that is not WAVE");
        }
        int channels = 0, rate = 0, bits = 0;
        ushort format = 0;
        var at = 12;
        // A chunk header takes 8 bytes, four of name and four of size; a shorter tail is ignored.
        while (at + 8 <= span.Length)
        {
            var id = span.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 4)..]);
            var body = at + 8;
            if (size > (uint)(span.Length - body))
            {
                // Some writers leave the data size at its maximum or cut the file short: take what is there.
                if (!id.SequenceEqual("data"u8))
                {
                    throw new FormatException($"chunk '{System.Text.Encoding.ASCII.GetString(id)}' runs past the end of the file");
                }
                size = (uint)(span.Length - body);
            }
            var chunk = span.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16)
                {
                    throw new FormatException("the fmt chunk is too short");
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                // The file's rate is unsigned. Capping it keeps the cast from turning negative,
                // and Rate then refuses the capped value.
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // In the extensible layout the actual format tag is the first two bytes of the
                // sub-format field at offset 24.
                if (format == Extensible && chunk.Length >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Channels stays 0 until a fmt chunk has been read, and without one the sample
                // bytes cannot be interpreted.
                if (channels == 0)
                {
                    throw new FormatException("the data chunk comes before the fmt chunk");
                }
                return new AudioClip(name, Samples(chunk, format, bits, channels), channels, Rate(rate));
            }
            // Chunks are padded to an even length and the size leaves the pad byte out: a body at
            // 20 with size 5 puts the next chunk at 26.
            at = body + (int)size + (int)(size & 1);
        }
        throw new FormatException(channels == 0 ? "no fmt chunk" : "no data chunk");
    }

    public static AudioClip Ogg(string name, byte[] file)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(file, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            if (channels is < 1 or > 8)
            {
                throw new FormatException($"{channels} channels");
            }
            // The stream's own length is only a hint for the capacity, held to 4,194,304 floats so
            // that a false length cannot reserve huge memory; the list grows as needed.
            var samples = new List<float>((int)Math.Clamp(reader.TotalSamples * channels, 0, 1 << 22));
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                // Counts samples over all channels, not frames. The sum is made in long so that it
                // cannot overflow.
                if (samples.Count + (long)read > MaxSamples)
                {
                    throw new FormatException($"more than {MaxSamples} samples");
                }
                samples.AddRange(buffer.AsSpan(0, read));
            }
            return new AudioClip(name, [.. samples], channels, Rate(reader.SampleRate));
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or InvalidOperationException or NotSupportedException or EndOfStreamException)
        {
            // The library's failures become the same exception type that Wav uses; the
            // FormatExceptions thrown above are not in the filter and pass unchanged.
            throw new FormatException($"not a readable Ogg Vorbis stream: {e.Message}", e);
        }
    }

    /// <summary>
    /// The same range as AudioClip's constructor, checked first so that a bad file gives a
    /// FormatException, not an argument error.
    /// </summary>
    private static int Rate(int rate) => rate is >= 1000 and <= 384000 ? rate : throw new FormatException($"sample rate {rate} Hz is out of range");

    private static float[] Samples(ReadOnlySpan<byte> data, ushort format, int bits, int channels)
    {
        if (channels is < 1 or > 8)
        {
            throw new FormatException($"{channels} channels");
        }
        var bytes = bits / 8;
        var valid = format switch
        {
            Pcm => bits is 8 or 16 or 24 or 32,
            IeeeFloat => bits == 32,
            _ => false,
        };
        if (!valid)
        {
            throw new FormatException($"sample format {format} with {bits} bits is not PCM 8/16/24/32 or float 32");
        }
        var frame = bytes * channels;
        // Dividing first keeps whole frames only: 10 bytes of 16-bit stereo have frames of 4
        // bytes, so 10 / 4 * 2 gives 4 samples and the last 2 bytes are dropped.
        var count = data.Length / frame * channels;
        if (count > MaxSamples)
        {
            throw new FormatException($"more than {MaxSamples} samples");
        }
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = data.Slice(i * bytes, bytes);
            // Integers are divided by half their range, so 16-bit -32768 becomes -1 and 16384
            // becomes 0.5. 8-bit samples are unsigned with silence at 128. The 24-bit case shifts
            // up and back down to spread the sign bit, so bytes FF FF FF give -1 before the
            // division.
            samples[i] = (format, bits) switch
            {
                (IeeeFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(s) is var f && float.IsFinite(f) ? Math.Clamp(f, -1f, 1f) : 0f,
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return samples;
    }
}
