using Formats.Codecs;
using Packer.Common;

namespace Packer.Code;

/// <summary>
/// Seals assemblies, their symbol files and metadata files as code files, named the way the hot-update
/// loader looks them up: "X.dll" becomes "X.bytes", "X.pdb" becomes "X.pdb.bytes".
/// </summary>
public static class CodePacker
{
    public static string StoredName(string fileName)
    {
        if (fileName.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            return fileName[..^4] + ".bytes";
        }
        return fileName + ".bytes";
    }

    /// <summary>Seals <paramref name="content"/> and checks that it opens again to the same bytes.</summary>
    public static byte[] Seal(byte[] content, in XxTeaKey key)
    {
        var sealedBytes = CodeFile.Encode(content, key);
        Verify(sealedBytes, content, key);
        return sealedBytes;
    }

    /// <summary>Packs one file into <paramref name="outFolder"/> and returns the path written.</summary>
    public static string PackFile(string input, string outFolder, in XxTeaKey key)
    {
        var content = File.ReadAllBytes(input);
        var target = Path.Combine(outFolder, StoredName(Path.GetFileName(input)));
        var sealedBytes = CodeFile.Encode(content, key);
        var copy = key;
        VerifiedOutput.Write(target, sealedBytes, bytes => Verify(bytes, content, copy));
        return target;
    }

    private static void Verify(byte[] sealedBytes, byte[] content, in XxTeaKey key)
    {
        if (!CodeFile.Decode(sealedBytes, key).AsSpan().SequenceEqual(content))
        {
            throw new PackerException("a sealed code file opened to other bytes than were packed");
        }
    }
}
