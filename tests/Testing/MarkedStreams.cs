using System.Buffers.Binary;
using System.Diagnostics;

namespace Testing;

/// <summary>LZMA-alone streams as other encoders write them: the real length in the header and an end marker after the data.</summary>
public static class MarkedStreams
{
    /// <summary>The xz command's LZMA-alone stream of <paramref name="data"/> (end marker, no length) with the real length written into its header.</summary>
    public static byte[] WithEndMarker(byte[] data, long? statedLength = null)
    {
        var path = Path.Combine(Path.GetTempPath(), $"marked-{Guid.NewGuid():N}.bin");
        File.WriteAllBytes(path, data);
        try
        {
            var start = new ProcessStartInfo("xz", ["-zc", "--format=lzma", "--lzma1=preset=6,lc=3,lp=0,pb=2,dict=4MiB", path]) { RedirectStandardOutput = true };
            using var xz = Process.Start(start)!;
            using var output = new MemoryStream();
            xz.StandardOutput.BaseStream.CopyTo(output);
            xz.WaitForExit();
            if (xz.ExitCode != 0)
            {
                throw new InvalidOperationException("xz failed to compress the fixture");
            }
            var stream = output.ToArray();
            if (BinaryPrimitives.ReadInt64LittleEndian(stream.AsSpan(5)) != -1)
            {
                throw new InvalidOperationException("xz wrote a stated length; the fixture expects its end-marker form");
            }
            BinaryPrimitives.WriteInt64LittleEndian(stream.AsSpan(5), statedLength ?? data.Length);
            return stream;
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>The stream with another stated length.</summary>
    public static byte[] Stating(byte[] stream, long length)
    {
        var copy = stream.ToArray();
        BinaryPrimitives.WriteInt64LittleEndian(copy.AsSpan(5), length);
        return copy;
    }
}
