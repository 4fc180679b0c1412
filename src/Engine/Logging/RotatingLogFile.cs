using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// The log file in the data folder ("player.log"): appended to across runs and rotated once it passes a size,
/// the older files kept as "player.1.log" (the newest) up to "player.N.log", so a game that logs without end
/// fills a few files, never the disk. A symbolic link in the file's place is removed, not followed: the data
/// folder is the player's, and a link would make it write into some other file.
/// </summary>
public sealed class RotatingLogFile : TextWriter
{
    private static readonly Encoding Utf8 = new UTF8Encoding(false);

    private readonly string path;
    private readonly long maxBytes;
    private readonly int keep;
    private FileStream stream;

    public RotatingLogFile(string path, long maxBytes, int keep)
    {
        this.path = path;
        this.maxBytes = Math.Max(1, maxBytes);
        this.keep = Math.Max(0, keep);
        stream = Open();
    }

    public override Encoding Encoding => Utf8;

    /// <summary>The rotated file <paramref name="index"/> (1 is the newest) beside <paramref name="path"/>.</summary>
    public static string RotatedPath(string path, int index) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", string.Create(CultureInfo.InvariantCulture, $"{Path.GetFileNameWithoutExtension(path)}.{index}{Path.GetExtension(path)}"));

    public override void Write(char value) => Write(value.ToString());

    public override void Write(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return;
        }
        stream.Write(Utf8.GetBytes(value));
        if (stream.Length >= maxBytes)
        {
            Rotate();
        }
    }

    public override void WriteLine(string? value) => Write(value + NewLine);

    public override void Flush() => stream.Flush();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            stream.Dispose();
        }
        base.Dispose(disposing);
    }

    private void Rotate()
    {
        stream.Dispose();
        try
        {
            for (var i = keep; i >= 1; i--)
            {
                var from = i == 1 ? path : RotatedPath(path, i - 1);
                if (File.Exists(from))
                {
                    File.Move(from, RotatedPath(path, i), overwrite: true);
                }
            }
            if (keep == 0)
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file held open elsewhere: the log goes on in the same file rather than stopping.
        }
        stream = Open();
    }

    private FileStream Open()
    {
        if (new FileInfo(path).LinkTarget is not null)
        {
            File.Delete(path);
        }
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    }
}
