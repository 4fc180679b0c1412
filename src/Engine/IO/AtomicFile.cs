using System.Text;

namespace Engine;

/// <summary>
/// Writes a file beside its target, flushes it to disk and renames it over the target, so the target is
/// always the old file or the whole new one: a full disk, a crash or a kill never leaves half a file (or an
/// empty one) under the final name. A write that fails removes its temporary file.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = TempPath(path);
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text, Encoding? encoding = null)
    {
        var enc = encoding ?? new UTF8Encoding(false);
        var preamble = enc.GetPreamble();
        var body = enc.GetBytes(text);
        var bytes = new byte[preamble.Length + body.Length];
        preamble.CopyTo(bytes, 0);
        body.CopyTo(bytes, preamble.Length);
        WriteAllBytes(path, bytes);
    }

    /// <summary>Copies a file the same way: the destination is whole or untouched.</summary>
    public static void Copy(string source, string destination, bool overwrite = true)
    {
        if (!overwrite && File.Exists(destination))
        {
            throw new IOException($"'{destination}' already exists");
        }
        var temp = TempPath(destination);
        try
        {
            using (var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan))
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                input.CopyTo(output);
                output.Flush(true);
            }
            File.Move(temp, destination, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static string TempPath(string path) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");

    private static void TryDelete(string temp)
    {
        try
        {
            File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The write's own failure is the one to report; a stray temporary file holds nothing anyone reads.
        }
    }
}
