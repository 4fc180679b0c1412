namespace Formats.Codecs;

/// <summary>
/// One encoder for many LZMA-alone streams in a row, used by one thread at a time. Its match finder's
/// tables (tens of megabytes at the 4 MiB dictionary) are allocated once and cleared between streams
/// instead of being mapped, faulted in and unmapped again for every file; the bytes are those of
/// <see cref="LzmaAlone.Compress(ReadOnlySpan{byte})"/>.
/// </summary>
public sealed class LzmaAloneEncoder : IDisposable
{
    private LzmaCoder? coder;

    public byte[] Compress(ReadOnlySpan<byte> data)
    {
        if (coder is null)
        {
            coder = LzmaCoder.CreateEncoder();
        }
        else
        {
            coder.RestartEncoder();
        }
        return LzmaAlone.Compress(coder, data);
    }

    public void Dispose()
    {
        coder?.Dispose();
        coder = null;
    }
}
