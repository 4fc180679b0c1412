namespace Packer.Common;

/// <summary>
/// The last guard before anything is published: a PEM private-key block ("-----BEGIN ... PRIVATE KEY-----", of
/// any kind: PKCS#8, EC, RSA, encrypted, OpenSSH) in a file that would go out fails the build by the file's name.
/// It catches the key however it got there (a copy, a hard link, a key pasted into a script or a data file).
/// </summary>
public static class PrivateKeyScan
{
    private static readonly byte[] Begin = "-----BEGIN "u8.ToArray();
    private static readonly byte[] Tail = "PRIVATE KEY-----"u8.ToArray();

    /// <summary>Whether <paramref name="bytes"/> hold the opening line of a PEM private-key block.</summary>
    public static bool Holds(ReadOnlySpan<byte> bytes)
    {
        var rest = bytes;
        while (rest.IndexOf(Begin) is var at and >= 0)
        {
            rest = rest[(at + Begin.Length)..];
            var line = rest[..Math.Min(rest.Length, 64)];
            var end = line.IndexOfAny((byte)'\n', (byte)'\r');
            if ((end < 0 ? line : line[..end]).IndexOf(Tail) >= 0)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Throws naming the first file under <paramref name="folder"/> that holds a private key (by its path in the folder, after <paramref name="prefix"/>).</summary>
    public static void RefuseFolder(string folder, string prefix)
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            Refuse(File.ReadAllBytes(file), prefix + Path.GetRelativePath(folder, file).Replace('\\', '/'));
        }
    }

    /// <summary>Throws naming <paramref name="name"/> when <paramref name="bytes"/> hold a private key.</summary>
    public static void Refuse(ReadOnlySpan<byte> bytes, string name)
    {
        if (Holds(bytes))
        {
            throw new PackerException($"{name} holds a PEM private key; nothing was published (a private key never leaves the content's {ContentFolder.KeysFolder}/ folder)");
        }
    }
}
