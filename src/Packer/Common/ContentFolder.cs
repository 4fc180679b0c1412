using System.Runtime.InteropServices;

namespace Packer.Common;

/// <summary>
/// Refuses what is not a plain file in a content folder: reading a named pipe blocks the build for ever, and a
/// device or socket is never content. .NET reports such entries as ordinary files, so the kind is asked of
/// the system (Linux: statx, whose layout is the same on every architecture).
/// </summary>
public static partial class ContentFolder
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 1;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int Regular = 0x8000;
    private const int Directory = 0x4000;

    public static void RequireRegularFiles(string root)
    {
        if (!System.IO.Directory.Exists(root))
        {
            return;
        }
        foreach (var path in System.IO.Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories))
        {
            if (KindOf(path) is { } kind && kind != Regular && kind != Directory)
            {
                throw new PackerException($"{path} in the content folder is {Describe(kind)}, not a regular file; remove it from the content");
            }
        }
    }

    /// <summary>The file-type bits of the entry (links followed); null where the system cannot tell.</summary>
    private static int? KindOf(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        Span<byte> buffer = stackalloc byte[256];
        if (Statx(AtFdCwd, path, 0, StatxType, ref MemoryMarshal.GetReference(buffer)) != 0)
        {
            // A dangling link or an entry gone meanwhile: reading it fails with a clear error of its own.
            return null;
        }
        return BitConverter.ToUInt16(buffer[ModeOffset..]) & TypeMask;
    }

    private static string Describe(int kind) => kind switch
    {
        0x1000 => "a named pipe",
        0x2000 => "a character device",
        0x6000 => "a block device",
        0xC000 => "a socket",
        _ => $"a special file (type {kind:x4})",
    };

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, ref byte buffer);
}
