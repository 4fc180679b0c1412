using System.Runtime.InteropServices;

namespace Formats.Codecs;

/// <summary>
/// One liblzma coder: the LZMA1 filter, as an encoder that writes no end marker or as a decoder that must
/// produce exactly a known length (an end marker right after it is allowed, as other encoders write one). The stream structure lives in native memory because liblzma keeps
/// working on it between calls.
/// </summary>
internal sealed unsafe class LzmaCoder : IDisposable
{
    private LzmaNative.LzmaStream* stream;

    private LzmaCoder(LzmaNative.LzmaStream* stream)
    {
        this.stream = stream;
    }

    public static LzmaCoder CreateEncoder()
    {
        var options = EncoderOptions();
        return Create(&options, encoder: true);
    }

    public static LzmaCoder CreateDecoder(LzmaHeader header)
    {
        var options = DecoderOptions(header, knownLength: true);
        return Create(&options, encoder: false);
    }

    /// <summary>A decoder that ignores the stated length and runs to the end marker: only for telling where a stream really ends.</summary>
    public static LzmaCoder CreateMarkerDecoder(LzmaHeader header)
    {
        var options = DecoderOptions(header, knownLength: false);
        return Create(&options, encoder: false);
    }

    /// <summary>
    /// Starts this encoder over for a new stream. liblzma keeps the match finder's tables and dictionary of
    /// the last run (clearing them costs far less than allocating them again) and writes the same bytes a
    /// new encoder would.
    /// </summary>
    public void RestartEncoder()
    {
        ObjectDisposedException.ThrowIf(stream == null, this);
        var options = EncoderOptions();
        var status = Init(stream, &options, encoder: true);
        if (status != LzmaNative.LzmaOk)
        {
            throw Failure(status);
        }
    }

    public ulong TotalIn => stream->TotalIn;

    public ulong TotalOut => stream->TotalOut;

    /// <summary>Runs the coder over the given buffers; returns liblzma's status and how much was read and written.</summary>
    public int Code(ReadOnlySpan<byte> input, Span<byte> output, bool finish, out int consumed, out int produced)
    {
        ObjectDisposedException.ThrowIf(stream == null, this);
        fixed (byte* inPtr = input)
        fixed (byte* outPtr = output)
        {
            stream->NextIn = inPtr;
            stream->AvailIn = (nuint)input.Length;
            stream->NextOut = outPtr;
            stream->AvailOut = (nuint)output.Length;
            var status = LzmaNative.Code(stream, finish ? LzmaNative.LzmaFinish : LzmaNative.LzmaRun);
            consumed = input.Length - (int)stream->AvailIn;
            produced = output.Length - (int)stream->AvailOut;
            stream->NextIn = null;
            stream->NextOut = null;
            stream->AvailIn = 0;
            stream->AvailOut = 0;
            return status;
        }
    }

    public void Dispose()
    {
        if (stream != null)
        {
            LzmaNative.End(stream);
            NativeMemory.Free(stream);
            stream = null;
        }
    }

    private static LzmaNative.LzmaOptions EncoderOptions()
    {
        LzmaNative.LzmaOptions options = default;
        // Start from preset 6 so fields we do not set keep liblzma's defaults, then pin what the format fixes.
        if (LzmaNative.Preset(&options, 6))
        {
            throw new CodecException("liblzma refused its own preset 6");
        }
        options.DictSize = LzmaAlone.DictionarySize;
        options.Lc = 3;
        options.Lp = 0;
        options.Pb = 2;
        options.Mode = LzmaNative.ModeNormal;
        options.NiceLen = 32;
        options.MatchFinder = LzmaNative.MatchFinderBt4;
        options.Depth = 0;
        options.ExtFlags = 0;
        return options;
    }

    private static LzmaNative.LzmaOptions DecoderOptions(LzmaHeader header, bool knownLength)
    {
        LzmaNative.LzmaOptions options = default;
        options.DictSize = Math.Max(header.DictionarySize, 4096u);
        options.Lc = header.Lc;
        options.Lp = header.Lp;
        options.Pb = header.Pb;
        // The stated length ends the stream; a marker may follow right there and nowhere else.
        options.ExtFlags = LzmaNative.Lzma1ExtAllowEndMarker;
        var size = knownLength ? (ulong)header.Length : ulong.MaxValue;
        options.ExtSizeLow = (uint)size;
        options.ExtSizeHigh = (uint)(size >> 32);
        return options;
    }

    private static int Init(LzmaNative.LzmaStream* stream, LzmaNative.LzmaOptions* options, bool encoder)
    {
        if (!LzmaNative.Loaded)
        {
            throw new CodecException(LzmaNative.Missing);
        }
        var filters = stackalloc LzmaNative.LzmaFilter[2];
        filters[0].Id = LzmaNative.FilterLzma1Ext;
        filters[0].Options = options;
        filters[1].Id = LzmaNative.VliUnknown;
        filters[1].Options = null;
        return encoder ? LzmaNative.RawEncoder(stream, filters) : LzmaNative.RawDecoder(stream, filters);
    }

    private static Exception Failure(int status) => status switch
    {
        LzmaNative.LzmaOptionsError => new CodecException("the LZMA properties are not supported (lc + lp must not exceed 4)"),
        LzmaNative.LzmaMemError => new InsufficientMemoryException("liblzma could not allocate its coder"),
        _ => new CodecException($"liblzma could not start its coder (status {status})"),
    };

    private static LzmaCoder Create(LzmaNative.LzmaOptions* options, bool encoder)
    {
        var stream = (LzmaNative.LzmaStream*)NativeMemory.AllocZeroed((nuint)sizeof(LzmaNative.LzmaStream));
        int status;
        try
        {
            status = Init(stream, options, encoder);
        }
        catch (DllNotFoundException e)
        {
            NativeMemory.Free(stream);
            throw new CodecException(LzmaNative.Missing, e);
        }
        if (status != LzmaNative.LzmaOk)
        {
            LzmaNative.End(stream);
            NativeMemory.Free(stream);
            throw Failure(status);
        }
        return new LzmaCoder(stream);
    }
}
