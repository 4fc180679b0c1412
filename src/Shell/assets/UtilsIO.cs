using System.ComponentModel;
using System.Text;
using Formats.Codecs;

namespace Game.Asset;

/// <summary>
/// File and folder helpers for the game's code and the Lua host, and LZMA-alone compression of byte arrays
/// and files. File operations fail with the file system's own error unless they say otherwise.
/// </summary>
[Description("Static file helpers, synchronous, on the main thread; a path is taken as given: build it from Application.PersistentDataPath.")]
public static class UtilsIO
{
    private static readonly UTF8Encoding Utf8WithMark = new(encoderShouldEmitUTF8Identifier: true);
    private static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);

    public static void CreateDirectory(string dir) => Directory.CreateDirectory(dir);

    /// <summary>Reads UTF-8 text, with or without a byte-order mark.</summary>
    public static string ReadAllText(string path) => File.ReadAllText(path, Utf8NoMark);

    /// <summary>Writes UTF-8 text with a byte-order mark first.</summary>
    public static void WriteAllText(string path, string content) => Engine.AtomicFile.WriteAllText(path, content, Utf8WithMark);

    public static void AppendAllText(string path, string contents) => File.AppendAllText(path, contents, Utf8NoMark);

    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public static void WriteAllBytes(string path, byte[] bytes) => Engine.AtomicFile.WriteAllBytes(path, bytes);

    public static void WriteBytesPath(byte[] data, string path) => Engine.AtomicFile.WriteAllBytes(path, data);

    /// <summary>The file's bytes, or null when there is no such file.</summary>
    public static byte[]? ReadBytesPath(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    public static bool Exists(string path) => File.Exists(path);

    public static bool FileExists(string path) => File.Exists(path);

    public static void Copy(string sourceFileName, string destFileName, bool overwrite) => Engine.AtomicFile.Copy(sourceFileName, destFileName, overwrite);

    public static void Move(string sourceFileName, string destFileName) => File.Move(sourceFileName, destFileName);

    public static void Delete(string path) => File.Delete(path);

    public static void DeletePath(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    public static void DeleteFile(string path) => DeletePath(path);

    public static void DeleteDir(string path)
    {
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
    }

    /// <summary>Deletes the files directly inside the folder; subfolders and their content stay.</summary>
    public static void ClearDirectory(string path)
    {
        foreach (var file in Directory.GetFiles(path))
        {
            File.Delete(file);
        }
    }

    /// <summary>Every file below the folder, "/"-separated: a folder's own files first, then each subfolder depth first.</summary>
    public static List<string> GetFilesRecursive(string path)
    {
        // Paths written for Windows arrive with "\"; here that is an ordinary file-name character.
        if (Path.DirectorySeparatorChar == '/')
        {
            path = path.Replace('\\', '/');
        }
        var files = new List<string>();
        Collect(path, files);
        return files;
    }

    public static byte[] Compress(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return LzmaAlone.Compress(bytes);
    }

    public static void Compress(byte[] bytes, string outFile) => WriteAtomically(outFile, Compress(bytes));

    public static void Compress(string inFile, string outFile)
    {
        using var input = File.OpenRead(inFile);
        WriteAtomically(outFile, output => LzmaAlone.Compress(input, input.Length, output));
    }

    /// <summary>
    /// Decodes an LZMA-alone stream. When <paramref name="bytes"/> came from <see cref="XXTea.Decrypt"/>,
    /// the trailing zeros that the decryption stripped are supplied back to the decoder.
    /// </summary>
    public static byte[] Decompress(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return LzmaAlone.Decompress(bytes, Array.MaxLength, DecryptedStreams.MissingZeros(bytes));
    }

    public static void Decompress(byte[] bytes, string outFile) => WriteAtomically(outFile, Decompress(bytes));

    public static void Decompress(string inFile, string outFile)
    {
        using var input = File.OpenRead(inFile);
        WriteAtomically(outFile, output => LzmaAlone.Decompress(input, output));
    }

    private static void Collect(string folder, List<string> files)
    {
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            files.Add(file.Replace('\\', '/'));
        }
        foreach (var sub in Directory.EnumerateDirectories(folder))
        {
            Collect(sub, files);
        }
    }

    private static void WriteAtomically(string path, byte[] bytes) => WriteAtomically(path, output => output.Write(bytes));

    // A failed decode or a full disk must not leave a half-written file where a good one is expected.
    private static void WriteAtomically(string path, Action<Stream> write)
    {
        var temp = path + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                write(output);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }
}
