using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Lua;
using R3;

namespace Game.Logic;

/// <summary>
/// Owns the process's Lua state: the module reader (loose files in developer mode, the script tables
/// otherwise, local overrides on a Windows desktop), the search path, the setup module and the language table.
/// </summary>
public sealed partial class LuaHostManager
{
    private readonly ILuaHostContext ctx;
    private readonly LuaState luaState;
    private readonly Regex nameRegex = NameRegex();
    private IDisposable? frameRelease;
    private IDisposable? debugHost;

    /// <summary>Where the context comes from; the game context installs itself here.</summary>

    /// <summary>Overrides the Windows-desktop test (the local-override scan runs only there).</summary>

    /// <summary>The process's working directory as the developer branch sees it.</summary>

    private LuaHostManager(ILuaHostContext ctx)
    {
        this.ctx = ctx;
        luaState = new LuaState { MemoryLimit = ShellSettings.Limits.LuaMemoryBytes };
        luaState.Binder = LuaBinder.DoBind;
        luaState.ImportedNamespaces = LuaBinder.ImportedNamespaces;
    }

    /// <summary>
    /// Built on first use. A missing provider and one that returns null both throw, and Instance
    /// stays null, so a later call can try again.
    /// </summary>
    public static LuaHostManager GetInstance() =>
        S.Instance ??= new LuaHostManager(ContextProvider?.Invoke() ?? throw new InvalidOperationException("LuaHostManager: no game context"));

    /// <summary>The run's Lua host; its state closes with the run.</summary>
    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State : IDisposable
    {
        internal LuaHostManager? Instance;
        public Func<ILuaHostContext>? ContextProvider = GameContext.GetInstance;
        public Func<bool>? IsWindowPlayerOverride;
        public Func<string> CurrentDirectory = Directory.GetCurrentDirectory;

        public void Dispose()
        {
            Instance?.frameRelease?.Dispose();
            // The debugger and profiler unhook themselves from the state, so they go first.
            Instance?.debugHost?.Dispose();
            Instance?.luaState.Dispose();
            Instance = null;
        }
    }

    public LuaState LuaState => luaState;

    /// <summary>The module reader's captured state.</summary>
    private sealed class ReaderState
    {
        public bool isWindowPlayer;
        /// <summary>
        /// Maps a module name such as "data/item" to the path of the file on disk that replaces it.
        /// </summary>
        public Dictionary<string, string> dicLocalLua = new();
    }

    /// <summary>
    /// Runs synchronously: cComplete is called before this returns, and not at all if the setup
    /// throws.
    /// </summary>
    public void Initialize(Action<int>? cProgress, Action? cComplete)
    {
        OnLuaHostInitComplete();
        cComplete?.Invoke();
    }

    public void OnLuaHostInitComplete()
    {
        var reader = new ReaderState
        {
            isWindowPlayer = IsWindowPlayerOverride?.Invoke()
                ?? Application.Platform is RuntimePlatform.WindowsPlayer,
        };
        var overrides = reader.isWindowPlayer ? ScanLocalOverrides(reader.dicLocalLua) : 0;
        luaState.ModuleSource = fn => ReadModule(reader, fn);
        // The same reader by name, for those who ask for a module by its string (the debugger's source map).
        luaState.ModuleReader = fn => ReadModule(reader, fn);
        // Loose modules are named by their files, so tracebacks and a debugger point at the content folder;
        // a packed run keeps the plain names and makes no string per module for them.
        luaState.ModuleChunkPath = ctx.Editor && !ctx.UseBundleLua ? fn => Path.GetFullPath(DeveloperPath(fn)) : null;
        SetupLuaPackagePath();
        luaState.Start();
        debugHost?.Dispose();
        debugHost = LuaDebugHost.Start(luaState, ctx);
        LKcpModule.Register(luaState);
        if (EngineLoop.Current is not null)
        {
            // The pools are the running loop's; a host started without one (a tool, a test) converts plainly.
            LuaMarshal.StringPool = LuaStringPools.Instance;
        }
        TextStringPool.State = luaState;
        // The game's run converts Lua strings through the pools: repeated UI texts and names cost no garbage.
        StringPoolUtils.SetMute(true);
        luaState.SetGlobal("__G__HAS_LOACL_CONFIG", overrides > 0);
        if (EngineLoop.Current is not null)
        {
            // Handles dropped by the garbage collector queue their references; the main thread frees them here.
            frameRelease?.Dispose();
            frameRelease = Observable.EveryUpdate().Subscribe(luaState, static (_, state) =>
            {
                if (!state.IsDisposed)
                {
                    state.ReleasePendingReferences();
                }
            });
        }
    }

    /// <summary>
    /// Fills the map with local override files and returns how many were listed, skipped ones
    /// included; a missing folder gives 0.
    /// </summary>
    private static int ScanLocalOverrides(Dictionary<string, string> dicLocalLua)
    {
        var folder = PathContext.TempDebugDataPath + "\\lua\\";
        var native = folder.Replace('\\', Path.DirectorySeparatorChar);
        if (!Directory.Exists(native))
        {
            return 0;
        }
        var files = Directory.GetFiles(native, "*.lua", SearchOption.AllDirectories);
        foreach (var found in files)
        {
            // The key is taken from a Windows-style path, whatever separator the listing used.
            var f = found.Replace('/', '\\');
            // For "C:\tmp\lua\item\base.lua" start falls after "lua\" and end at ".lua", which
            // leaves "item\base" and gives the key "data/item/base".
            var start = f.IndexOf("lua\\", StringComparison.Ordinal) + 4;
            var end = f.IndexOf(".lua", StringComparison.Ordinal);
            // Happens when ".lua" first occurs in a parent folder's name, or when end is -1
            // because the extension is in capitals; slicing would then throw.
            if (end < start)
            {
                continue;
            }
            var relative = f[start..end].Replace('\\', '/');
            dicLocalLua.Add("data/" + relative, found);
        }
        if (files.Length > 0)
        {
            Log.Error($"当前有{files.Length}个本地配置文件，请注意测试完删除，避免影响正式数据~~~");
        }
        return files.Length;
    }

    private byte[]? ReadModule(ReaderState reader, ReadOnlySpan<char> fn)
    {
        if (ctx.Editor && !ctx.UseBundleLua)
        {
            var name = fn.ToString();
            var path = DeveloperPath(name);
            // A content folder without a developer language file has its language table in the data
            // package, whose editor simulation the language step read, as in a packed run.
            if (name == "language_data" && DevelopmentMode.IsOn && !File.Exists(path))
            {
                return TakeLanguageText();
            }
            return File.ReadAllBytes(path);
        }
        if (reader.isWindowPlayer && reader.dicLocalLua.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(fn, out var local))
        {
            return File.ReadAllBytes(local);
        }
        if (fn.SequenceEqual("language_data"))
        {
            return TakeLanguageText();
        }
        if (reader.isWindowPlayer && fn.Contains('\\'))
        {
            Span<char> slashed = fn.Length <= 512 ? stackalloc char[fn.Length] : new char[fn.Length];
            fn.CopyTo(slashed);
            slashed.Replace('\\', '/');
            return ctx.LuaAssetLoader?.GetLuaAsset(slashed, GetFileName(slashed));
        }
        return ctx.LuaAssetLoader?.GetLuaAsset(fn, GetFileName(fn));
    }

    private byte[]? TakeLanguageText()
    {
        var text = ctx.LanguageText;
        ctx.LanguageText = null;
        return text;
    }

    /// <summary>The developer branch's folder: the content's "lua/" in development mode, else the working directory.</summary>
    private static string DeveloperDirectory() => DevelopmentMode.Current?.LuaFolder ?? CurrentDirectory();

    /// <summary>The loose file the developer branch reads for a module.</summary>
    public static string DeveloperPath(string fn)
    {
        var cwd = DeveloperDirectory();
        if (fn.StartsWith("data/", StringComparison.Ordinal))
        {
            return cwd + "/../data/lua/" + fn.Replace("data/", "", StringComparison.Ordinal) + ".lua";
        }
        if (fn == "language_data")
        {
            return cwd + "/../data/lang/ChineseSimplified.lua";
        }
        return cwd + "/../lua/" + fn + ".lua";
    }

    public string GetFileName(string path) => GetFileName(path.AsSpan()).ToString();

    /// <summary>The last word of a module path ("ui/main" gives "main"); empty when the path does not end in one.</summary>
    public ReadOnlySpan<char> GetFileName(ReadOnlySpan<char> path)
    {
        foreach (var m in nameRegex.EnumerateMatches(path))
        {
            var found = path.Slice(m.Index, m.Length);
            return found.StartsWith('/') ? found[1..] : found;
        }
        return [];
    }

    public void SetupLuaPackagePath()
    {
        var p = luaState.GetGlobal("package.path") as string ?? string.Empty;
        // Appended at the end, so the entries already in the path are searched first.
        luaState.SetGlobal("package.path", p + ";" + PathContext.LocalResPath + "/lua/" + "?.lua");
    }

    public void SetupFiles()
    {
        if (ctx.Editor)
        {
            luaState.DoString("require('base/setupfiles')", LuaState.DefaultChunkName);
            SetupFilesOnEditor(DeveloperDirectory() + "/../data/lua/");
            return;
        }
        try
        {
            luaState.DoString("require('base/setupfiles')", LuaState.DefaultChunkName);
        }
        catch (Exception e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "{0}读取失败 {1}\nLua (at {2})", "base/setupfiles", e.Message, (e.StackTrace ?? string.Empty).Trim()));
            EngineLog.Exception(e);
        }
    }

    public void SetupFilesOnEditor(string luaPath)
    {
        var root = Path.GetFullPath(luaPath).Replace('\\', '/');
        // The closing slash matters twice: without it the names cut out below would start with
        // "/", and the "data/lua/" test would not match.
        if ((luaPath.EndsWith('/') || luaPath.EndsWith('\\')) && !root.EndsWith('/'))
        {
            root += "/";
        }
        // One try spans the whole loop, so the first module that fails ends the loading and the
        // remaining files are not run.
        try
        {
            foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
            {
                var f = file.Replace('\\', '/');
                if (!f.EndsWith("lua", StringComparison.Ordinal))
                {
                    continue;
                }
                // With the root "/work/data/lua/", the file "/work/data/lua/ui/main.lua" gives
                // "ui/main" and the chunk RequireDataLua('data/ui/main'); under another root it
                // would be require('ui/main').
                var name = f.Replace(root, "", StringComparison.Ordinal).Replace(".lua", "", StringComparison.Ordinal);
                var chunk = root.EndsWith("data/lua/", StringComparison.Ordinal)
                    ? string.Format(CultureInfo.InvariantCulture, "RequireDataLua('{0}')", "data/" + name)
                    : string.Format(CultureInfo.InvariantCulture, "require('{0}')", name);
                luaState.DoString(chunk, LuaState.DefaultChunkName);
            }
        }
        catch (Exception e)
        {
            // Cutting two characters needs at least two, so a null or shorter source prints "[no
            // source]".
            var source = e.Source ?? string.Empty;
            // The line carries its own level tags, so it goes to the engine log as it is.
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "[ERROR]{0}\nLua (at {1})[/ERROR]", e.Message, source.Length >= 2 ? source[..^2] : "[no source]"));
        }
    }

    public void LoadLanguageData()
    {
        Log.Info(luaState.GetGlobal("package.path") as string ?? string.Empty);
        // A table from an earlier load means this is a reload. The handle serves only as that test
        // and is released at once; the cached module must be cleared, or require would return the
        // old table.
        if (luaState.GetTable("LanguageData") is { } existing)
        {
            existing.Dispose();
            luaState.DoString("package.loaded['language_data']=nil", LuaState.DefaultChunkName);
        }
        luaState.DoString("require('language_data')", LuaState.DefaultChunkName);
        luaState.DoString("ctx.languageLuaTableData = package.loaded['language_data']", LuaState.DefaultChunkName);
        // Comes after the assignment, so the reset function, where scripts define one, already
        // finds the new table in ctx.
        luaState.DoString("if ResetLanguageData then ResetLanguageData() end", LuaState.DefaultChunkName);
        Log.Info(ctx.GetTargetTxtOfLanguage("version_language"));
    }

    [GeneratedRegex(@"\/?(\w+)$")]
    private static partial Regex NameRegex();

    internal static string Utf8(byte[] b) => Encoding.UTF8.GetString(b);
}
