namespace Engine.Packages;

internal static class AtomicFile
{
    /// <summary>Writes beside the target, flushes to disk, then renames over it: a reader sees the old file or the new one, never a mix.</summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            file.Write(bytes);
            file.Flush(true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
