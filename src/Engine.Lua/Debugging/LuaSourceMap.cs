namespace Engine.Lua.Debugging;

/// <summary>
/// Chunk names ("@game/app.lua", from module "game/app") to files of the game's content folder and back, the
/// way the developer branch of the module reader finds them: "data/x" in data/lua/x.lua, "language_data" in
/// data/lang/ChineseSimplified.lua, the rest under lua/. Without a content folder a file is recognised by
/// its path below a "lua" folder, and a chunk's text comes from the module reader.
/// </summary>
public sealed class LuaSourceMap(string? contentRoot, Func<string, byte[]?>? moduleReader = null)
{
    private const string LanguageModule = "language_data";
    private const string LanguageFile = "data/lang/ChineseSimplified.lua";

    private readonly string? root = contentRoot is null ? null : Path.GetFullPath(contentRoot);

    public string? ContentRoot => root;

    /// <summary>The module a chunk was loaded for ("game/app"), or null for chunks that are not modules.</summary>
    public static string? ModuleOf(string chunk) =>
        chunk.Length > 5 && chunk[0] == '@' && chunk.EndsWith(".lua", StringComparison.Ordinal) && !Path.IsPathRooted(chunk[1..]) ? chunk[1..^4] : null;

    /// <summary>The file of a chunk: in the content folder when there is one (or the chunk names a file itself), else the module's relative path.</summary>
    public string PathFor(string chunk)
    {
        if (chunk.StartsWith('@') && Path.IsPathRooted(chunk[1..]))
        {
            return chunk[1..];
        }
        if (ModuleOf(chunk) is not { } module)
        {
            return chunk.TrimStart('@', '=');
        }
        var relative = module == LanguageModule ? LanguageFile
            : module.StartsWith("data/", StringComparison.Ordinal) ? "data/lua/" + module["data/".Length..] + ".lua"
            : "lua/" + module + ".lua";
        return root is null ? relative : Path.Combine(root, relative);
    }

    /// <summary>
    /// One name per script whichever way it was loaded: a chunk named by its file (loose files in development
    /// mode) becomes its module's chunk name when the file is one of the game's scripts.
    /// </summary>
    public string Canonical(string chunk) =>
        chunk.Length > 1 && chunk[0] == '@' && Path.IsPathRooted(chunk[1..]) && ChunkFor(chunk[1..]) is { } module && ModuleOf(module) is not null ? module : chunk;

    /// <summary>Whether <see cref="PathFor"/> gives a file on disk, which an editor opens itself.</summary>
    public bool IsOnDisk(string chunk) => Path.IsPathRooted(PathFor(chunk)) && File.Exists(PathFor(chunk));

    /// <summary>The chunk name of a script file an editor names, or null when it is not one of the game's scripts.</summary>
    public string? ChunkFor(string path)
    {
        var full = path.Replace('\\', '/');
        if (root is not null && Path.IsPathRooted(full))
        {
            var relative = Path.GetRelativePath(root, Path.GetFullPath(full)).Replace('\\', '/');
            if (!relative.StartsWith("../", StringComparison.Ordinal) && relative != "..")
            {
                return FromRelative(relative);
            }
        }
        if (!full.EndsWith(".lua", StringComparison.Ordinal))
        {
            return null;
        }
        if (full.EndsWith("/" + LanguageFile, StringComparison.Ordinal) || full == LanguageFile)
        {
            return "@" + LanguageModule + ".lua";
        }
        var data = full.LastIndexOf("data/lua/", StringComparison.Ordinal);
        if (data >= 0 && (data == 0 || full[data - 1] == '/'))
        {
            return "@data/" + full[(data + "data/lua/".Length)..];
        }
        var lua = full.LastIndexOf("lua/", StringComparison.Ordinal);
        if (lua >= 0 && (lua == 0 || full[lua - 1] == '/'))
        {
            return "@" + full[(lua + "lua/".Length)..];
        }
        return Path.IsPathRooted(full) ? "@" + full : null;
    }

    private static string? FromRelative(string relative)
    {
        if (relative == LanguageFile)
        {
            return "@" + LanguageModule + ".lua";
        }
        if (relative.StartsWith("data/lua/", StringComparison.Ordinal))
        {
            return "@data/" + relative["data/lua/".Length..];
        }
        return relative.StartsWith("lua/", StringComparison.Ordinal) ? "@" + relative["lua/".Length..] : null;
    }

    /// <summary>A chunk's text for an editor that has no file for it: from disk, else from the module reader.</summary>
    public byte[]? SourceOf(string chunk)
    {
        if (IsOnDisk(chunk))
        {
            return File.ReadAllBytes(PathFor(chunk));
        }
        return ModuleOf(chunk) is { } module && moduleReader is not null && module != LanguageModule ? moduleReader(module) : null;
    }
}
