namespace Game.Logic;

/// <summary>
/// A file URL for a local path. Prefixing "file:///" suits drive paths ("C:/..."); an absolute Unix path
/// already brings its slash, and a fourth one would make the engine look for "//tmp/...".
/// </summary>
internal static class FileUrl
{
    public static string For(string? path) => path is not null && path.StartsWith('/') ? "file://" + path : "file:///" + path;
}
