using System.Reflection;
using System.Runtime.InteropServices;
using Engine;

namespace Formats.Codecs;

/// <summary>
/// The few liblzma entry points we need, bound to the liblzma of the platform the app runs on: the system's
/// liblzma.so.5 on Linux, a liblzma.5.dylib beside the app or the system's on macOS, a liblzma.dll beside the
/// app on Windows. Where none loads (or <see cref="ChoiceVariable"/> is "managed"), <see cref="Loaded"/> is
/// false: reading then goes through the managed decoder and only compressing fails, naming what is missing.
/// The structures mirror lzma_stream, lzma_filter and lzma_options_lzma of the 5.4 ABI, reserved fields
/// included, because liblzma reads and writes them in place.
/// </summary>
internal static unsafe partial class LzmaNative
{
    /// <summary>"managed" makes the process decode as if no liblzma were installed (as a desktop without one does).</summary>
    public const string ChoiceVariable = "SHELL_LZMA";

    private const string Library = "liblzma";

    /// <summary>5.4.0, the first liblzma whose LZMA1 filter takes a stated length (the filter <see cref="FilterLzma1Ext"/>).</summary>
    private const uint OldestVersion = 50040000;

    private static readonly (nint Handle, string? Refused) State = Load();

    static LzmaNative()
    {
        NativeLibrary.SetDllImportResolver(typeof(LzmaNative).Assembly, Resolve);
    }

    /// <summary>Whether this platform's liblzma is loaded; without it only decoding works, through the managed decoder.</summary>
    public static bool Loaded => State.Handle != 0;

    /// <summary>What is missing when <see cref="Loaded"/> is false, for this platform.</summary>
    public static string Missing => State.Refused ?? Absent();

    public const int LzmaOk = 0;
    public const int LzmaStreamEnd = 1;
    public const int LzmaMemError = 5;
    public const int LzmaMemLimitError = 6;
    public const int LzmaOptionsError = 8;
    public const int LzmaDataError = 9;
    public const int LzmaBufError = 10;

    public const int LzmaRun = 0;
    public const int LzmaFinish = 3;

    /// <summary>
    /// With this filter id liblzma reads ExtFlags and the two ExtSize fields, which it does not do
    /// for the plain LZMA1 id.
    /// </summary>
    public const ulong FilterLzma1Ext = 0x4000000000000002UL;
    public const uint Lzma1ExtAllowEndMarker = 0x01;
    /// <summary>
    /// Used as a filter id, this value ends the filter array; without it liblzma would read past
    /// the last real filter.
    /// </summary>
    public const ulong VliUnknown = ulong.MaxValue;

    public const int ModeNormal = 2;
    public const int MatchFinderBt4 = 0x14;

    /// <summary>
    /// Order and width of the fields must match the C structure: nuint stands for size_t and int
    /// for an enum, and one changed field shifts those after it.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct LzmaStream
    {
        public byte* NextIn;
        public nuint AvailIn;
        public ulong TotalIn;
        public byte* NextOut;
        public nuint AvailOut;
        public ulong TotalOut;
        /// <summary>
        /// Left at zero, this selects liblzma's default malloc and free.
        /// </summary>
        public nint Allocator;
        public nint Internal;
        public nint ReservedPtr1;
        public nint ReservedPtr2;
        public nint ReservedPtr3;
        public nint ReservedPtr4;
        public ulong SeekPos;
        public ulong ReservedInt2;
        public nuint ReservedInt3;
        public nuint ReservedInt4;
        public int ReservedEnum1;
        public int ReservedEnum2;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct LzmaFilter
    {
        public ulong Id;
        public void* Options;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct LzmaOptions
    {
        public uint DictSize;
        public byte* PresetDict;
        public uint PresetDictSize;
        public uint Lc;
        public uint Lp;
        public uint Pb;
        public int Mode;
        public uint NiceLen;
        public int MatchFinder;
        public uint Depth;
        public uint ExtFlags;
        /// <summary>
        /// Low and high half of one 64-bit uncompressed size: 0x100000005 is stored as low 5 and
        /// high 1. All bits set in both halves means the length is unknown.
        /// </summary>
        public uint ExtSizeLow;
        public uint ExtSizeHigh;
        public uint ReservedInt4;
        public uint ReservedInt5;
        public uint ReservedInt6;
        public uint ReservedInt7;
        public uint ReservedInt8;
        public int ReservedEnum1;
        public int ReservedEnum2;
        public int ReservedEnum3;
        public int ReservedEnum4;
        public nint ReservedPtr1;
        public nint ReservedPtr2;
    }

    [LibraryImport(Library, EntryPoint = "lzma_raw_encoder")]
    public static partial int RawEncoder(LzmaStream* strm, LzmaFilter* filters);

    [LibraryImport(Library, EntryPoint = "lzma_raw_decoder")]
    public static partial int RawDecoder(LzmaStream* strm, LzmaFilter* filters);

    /// <summary>
    /// liblzma advances the Next pointers and lowers the Avail counts in place, so the caller works
    /// out the bytes used from the difference and keeps both buffers pinned during the call.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lzma_code")]
    public static partial int Code(LzmaStream* strm, int action);

    /// <summary>
    /// Frees what liblzma allocated for the coder, not the LzmaStream structure, which stays the
    /// caller's to free.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lzma_end")]
    public static partial void End(LzmaStream* strm);

    /// <summary>
    /// True means the preset was refused. The native result is a single byte, hence U1 and not a
    /// four-byte bool.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lzma_lzma_preset")]
    [return: MarshalAs(UnmanagedType.U1)]
    public static partial bool Preset(LzmaOptions* options, uint preset);

    /// <summary>The names and paths tried in order for this platform.</summary>
    public static string[] Candidates()
    {
        if (OperatingSystem.IsWindows())
        {
            return ["liblzma.dll"];
        }
        if (OperatingSystem.IsMacOS())
        {
            // macOS itself may carry one; Homebrew's xz puts one under its prefix.
            return ["liblzma.5.dylib", "/usr/lib/liblzma.5.dylib", "/opt/homebrew/lib/liblzma.5.dylib", "/usr/local/lib/liblzma.5.dylib"];
        }
        return ["liblzma.so.5"];
    }

    private static string Remedy()
    {
        if (OperatingSystem.IsWindows())
        {
            return "put a liblzma.dll of the xz utilities beside the app";
        }
        if (OperatingSystem.IsMacOS())
        {
            return "put one beside the app, or install xz with Homebrew";
        }
        return "Debian package liblzma5";
    }

    private static string Absent() => Environment.GetEnvironmentVariable(ChoiceVariable) == "managed"
        ? $"liblzma is switched off ({ChoiceVariable}=managed)"
        : $"{Candidates()[0]} is not installed ({Remedy()})";

    private static (nint Handle, string? Refused) Load()
    {
        string? refused = null;
        if (Environment.GetEnvironmentVariable(ChoiceVariable) != "managed")
        {
            foreach (var candidate in Candidates())
            {
                if (!NativeLibrary.TryLoad(candidate, typeof(LzmaNative).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out var handle))
                {
                    continue;
                }
                // An older liblzma loads but cannot read these streams; another candidate or the managed reader can.
                var version = NativeLibrary.TryGetExport(handle, "lzma_version_number", out var entry) ? ((delegate* unmanaged<uint>)entry)() : 0;
                if (version >= OldestVersion)
                {
                    return (handle, null);
                }
                NativeLibrary.Free(handle);
                refused ??= $"the liblzma at {candidate} is version {version / 10000000}.{version / 10000 % 1000}.{version / 10 % 1000}, older than the 5.4 this needs ({Remedy()})";
            }
        }
        EngineLog.Warning($"{refused ?? Absent()}: code and scripts open with the managed LZMA decoder, and a patch of a sealed file is fetched as the whole file");
        return (0, refused);
    }

    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath) =>
        name == Library && State.Handle != 0 ? State.Handle : 0;
}
