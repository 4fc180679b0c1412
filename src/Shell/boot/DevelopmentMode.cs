using Engine;

namespace Game.Logic;

/// <summary>
/// A run of the game from its loose content folder (development only): Lua from the folder's files through the
/// Lua host's developer branch, the packages in editor simulation over the folder, the code from the host's
/// build of the game's projects and the protocol schemas compiled from their .proto files. Null in a packed run.
/// </summary>
public sealed partial class DevelopmentMode
{
    public DevelopmentMode(string content)
    {
        Content = Path.GetFullPath(content);
    }

    /// <summary>The content folder, absolute.</summary>
    public string Content { get; }

    /// <summary>The game's business scripts ("lua/" of the folder).</summary>
    public string LuaFolder => Path.Combine(Content, "lua");

    /// <summary>The game's data scripts ("data/lua/" of the folder).</summary>
    public string DataLuaFolder => Path.Combine(Content, "data", "lua");

    /// <summary>Where the code loader reads the settings asset and the built code; null runs without code.</summary>
    public IHotUpdateAssetSource? Code { get; init; }

    /// <summary>The folder of the game's .proto files, or null when it has none.</summary>
    public string? SchemaFolder { get; init; }

    /// <summary>Package name to the folder its editor simulation reads; a package not named reads "&lt;content&gt;/&lt;package&gt;".</summary>
    public IReadOnlyDictionary<string, string> PackageFolders { get; init; } = new Dictionary<string, string>(StringComparer.Ordinal);

    public static bool IsOn => S.Current is not null;

    public string PackageFolder(string package) =>
        PackageFolders.TryGetValue(package, out var folder) ? folder : Path.Combine(Content, package);

    /// <summary>The Lua module a content file holds ("game/mod01", "data/cfg/x"), or null when it is no script.</summary>
    public string? ModuleOf(string file)
    {
        var full = Path.GetFullPath(file);
        if (!full.EndsWith(".lua", StringComparison.Ordinal))
        {
            return null;
        }
        var data = DataLuaFolder + Path.DirectorySeparatorChar;
        var lua = LuaFolder + Path.DirectorySeparatorChar;
        if (full.StartsWith(data, StringComparison.Ordinal))
        {
            return "data/" + full[data.Length..^4].Replace('\\', '/');
        }
        return full.StartsWith(lua, StringComparison.Ordinal) ? full[lua.Length..^4].Replace('\\', '/') : null;
    }

    /// <summary>The development mode of this run, or null.</summary>
    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        public DevelopmentMode? Current;
    }
}
