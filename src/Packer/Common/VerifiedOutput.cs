namespace Packer.Common;

/// <summary>
/// Writes packer output only after decoding it again: the verify step throws when the bytes do
/// not give back what was packed, and then nothing is written. Files appear by an atomic rename, so a
/// failed or interrupted run never leaves a half-written file behind.
/// </summary>
public static class VerifiedOutput
{
    public static void Write(string path, byte[] bytes, Action<byte[]> verify)
    {
        try
        {
            verify(bytes);
        }
        catch (Exception e) when (CommandRunner.IsUserFacing(e) && e is not PackerException)
        {
            throw new PackerException($"{path} was not written: its packed form does not decode back ({e.Message})", e);
        }
        WriteAtomically(path, bytes);
    }

    /// <summary>Writes through a temporary file and a rename; <paramref name="ownerOnly"/> keeps the file private from its creation on.</summary>
    public static void WriteAtomically(string path, byte[] bytes, bool ownerOnly = false)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (ownerOnly && !OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            using (var file = new FileStream(temp, options))
            {
                file.Write(bytes);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            File.Delete(temp);
        }
    }
}
