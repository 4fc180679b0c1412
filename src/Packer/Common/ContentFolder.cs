using System.Runtime.InteropServices;

namespace Packer.Common;

/// <summary>
/// Guards what a build may read from a content folder. Paths that rules name must stay inside the content and
/// away from its keys/ folder, where the manifest signing key lives. No symbolic link is followed at all: what
/// is packed is exactly what the folder holds, so a link checked in by anyone (to the signing key, to a file of
/// the build machine) cannot put something else in a bundle, and a link swapped between check and read has
/// nothing to swap into. Entries that are not plain files are refused too: reading a named pipe blocks the
/// build for ever, and a device or socket is never content. .NET reports such entries as ordinary files, so
/// the kind is asked of the system (Linux: statx, whose layout is the same on every architecture).
/// </summary>
public static partial class ContentFolder
{
    public const string KeysFolder = "keys";

    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 1;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int Regular = 0x8000;
    private const int Directory = 0x4000;
    private const int SymbolicLink = 0xA000;

    /// <summary>
    /// The full path of <paramref name="relative"/>, a folder or file that a rule names under
    /// <paramref name="contentRoot"/>; refuses one that leaves the content, is or holds its keys/ folder,
    /// or passes through a symbolic link. <paramref name="mayLeave"/> lets a path outside the content through
    /// (a code project: what is packed is the assembly its build writes, never the project's files).
    /// </summary>
    public static string RulePath(string contentRoot, string relative, string what, bool mayLeave = false)
    {
        var root = Path.GetFullPath(contentRoot);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var inside = Path.GetRelativePath(root, full).Replace('\\', '/');
        if (inside == ".." || inside.StartsWith("../", StringComparison.Ordinal) || Path.IsPathRooted(inside))
        {
            if (mayLeave)
            {
                return full;
            }
            throw new PackerException($"{what} '{relative}' leaves the content folder {root}; a build reads only the content");
        }
        // Compared without case: on the file systems of Windows and macOS "Keys" is the same folder.
        var first = inside.Split('/')[0];
        if (inside == "." || first.Equals(KeysFolder, StringComparison.OrdinalIgnoreCase))
        {
            throw new PackerException($"{what} '{relative}' is or holds the content's {KeysFolder}/ folder, where the signing key lives; nothing is packed from there");
        }
        var walked = root;
        foreach (var part in inside.Split('/'))
        {
            walked = Path.Combine(walked, part);
            RefuseLink(walked);
        }
        return full;
    }

    /// <summary>Refuses a symbolic link or an entry that is not a plain file or folder anywhere below <paramref name="root"/>.</summary>
    public static void RequireRegularFiles(string root)
    {
        if (!System.IO.Directory.Exists(root))
        {
            return;
        }
        var pending = new Stack<string>();
        pending.Push(root);
        while (pending.TryPop(out var folder))
        {
            foreach (var path in System.IO.Directory.EnumerateFileSystemEntries(folder))
            {
                RefuseLink(path);
                var kind = KindOf(path);
                if (kind == Directory || (kind is null && System.IO.Directory.Exists(path)))
                {
                    pending.Push(path);
                }
                else if (kind is { } k && k != Regular)
                {
                    throw new PackerException($"{path} in the content folder is {Describe(k)}, not a regular file; remove it from the content");
                }
            }
        }
    }

    private static void RefuseLink(string path)
    {
        var target = new FileInfo(path).LinkTarget;
        if (target is not null || KindOf(path) == SymbolicLink)
        {
            throw new PackerException($"{path} in the content folder is a symbolic link (to {target}); the packer follows no link, so put the file itself in the content");
        }
    }

    /// <summary>The file-type bits of the entry itself (a link is not followed); null where the system cannot tell.</summary>
    private static int? KindOf(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        Span<byte> buffer = stackalloc byte[256];
        if (Statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, ref MemoryMarshal.GetReference(buffer)) != 0)
        {
            // An entry gone meanwhile: reading it fails with a clear error of its own.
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
