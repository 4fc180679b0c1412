using Engine;

namespace Game.Logic;

/// <summary>The folders the shell reads from and writes to, computed once at start.</summary>
public partial class PathContext
{
    /// <summary>Environment variable that names the developer data folder on this machine.</summary>
    public const string DevDataPathVariable = "SHELL_DEV_DATA_PATH";

    /// <summary>A developer data folder on the local disk; it differs per machine, so the environment may set it.</summary>

    /// <summary>
    /// During start-up this runs before the server context reads the stored flavour flag, so it picks "/res" and
    /// "/tmp"; a later call, once the flag is "1", picks the flavour folders.
    /// </summary>
    public static void Initialize()
    {
        ctx = GameContext.GetInstance();
        Initialize(ServerContext.IsKelvo());
    }

    internal static void Initialize(bool kelvo)
    {
        var p = Application.PersistentDataPath;
        LocalResPath = p + "/res";
        TmpPath = p + "/tmp";
        EditorResPath = EditorPathFor(Directory.GetCurrentDirectory(), Utils.GetPlatform());
        if (kelvo)
        {
            LocalResPath = p + "/res_kelvo";
            TmpPath = p + "/tmp_kelvo";
        }
        if (!Directory.Exists(TmpPath))
        {
            Directory.CreateDirectory(TmpPath);
        }
        LuaPatchPath = LocalResPath + "/lua_patch";
        if (!Directory.Exists(LuaPatchPath))
        {
            Directory.CreateDirectory(LuaPatchPath);
        }
        StreamingAssetPath = Application.StreamingAssetsPath;
        EngineLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "游戏使用的streamingAssetsPath[{0}]", StreamingAssetPath));
    }

    internal static string EditorPathFor(string workingDirectory, string platform) => workingDirectory.Replace("\\", "/") + "/../release/" + platform;

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        public string TempDebugDataPath = Environment.GetEnvironmentVariable(DevDataPathVariable) is { Length: > 0 } configured
            ? configured
            : "D:\\r8vq.dev\\data";
        public GameContext? ctx;
        public string? StreamingAssetPath;
        public string? LocalResPath;
        public string? EditorResPath;
        public string? TmpPath;
        public string? LuaPatchPath;
    }
}
