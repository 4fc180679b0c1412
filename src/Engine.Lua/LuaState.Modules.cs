using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Lua;

public sealed unsafe partial class LuaState
{
    private const string LoaderErrorSource = "return function(_, message) error(message, 0) end";

    private readonly Dictionary<Type, object> extensions = new();
    private int loaderErrorRef;
    private int preloadRef;
    private LuaDelegateCache? delegates;

    /// <summary>Delegates made for Lua functions passed to native code.</summary>
    public LuaDelegateCache Delegates => delegates ??= new LuaDelegateCache(this);

    /// <summary>Per-state data of a native module (loaded schemas and the like), created on first use.</summary>
    public T GetExtension<T>(Func<LuaState, T> create) where T : class
    {
        if (!extensions.TryGetValue(typeof(T), out var o))
        {
            o = create(this);
            extensions[typeof(T)] = o;
        }
        return (T)o;
    }

    /// <summary>Registers a native module for <c>require</c> (package.preload).</summary>
    public void RegisterPreload(string name, delegate*<IntPtr, int> opener)
    {
        var l = main;
        var top = LuaApi.lua_gettop(l);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, preloadRef);
        LuaNative.PushFunction(l, opener);
        LuaApi.lua_setfield(l, -2, name);
        LuaApi.lua_settop(l, top);
    }

    /// <summary>Opens a native module now and stores it in package.loaded under each of <paramref name="names"/>.</summary>
    public void RegisterLoaded(delegate*<IntPtr, int> opener, params string[] names)
    {
        var l = main;
        var top = LuaApi.lua_gettop(l);
        LuaNative.PushFunction(l, opener);
        ProtectedCall(0, 1);
        LuaApi.lua_getglobal(l, "package");
        LuaApi.lua_getfield(l, -1, "loaded");
        foreach (var n in names)
        {
            LuaApi.lua_pushvalue(l, -3);
            LuaApi.lua_setfield(l, -2, n);
        }
        LuaApi.lua_settop(l, top);
    }

    private void InstallSearcher()
    {
        var l = main;
        LoadChunk(Encoding.UTF8.GetBytes(LoaderErrorSource), "=loader");
        ProtectedCall(0, 1);
        loaderErrorRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);

        // One searcher replaces the four standard ones: package.preload first (the native modules), then the
        // module reader. Neither file system paths nor C libraries are searched. Like Lua's own searcher it reads
        // the preload table the state was made with, held here by reference so no field is looked up by name.
        var top = LuaApi.lua_gettop(l);
        LuaApi.lua_getglobal(l, "package");
        LuaApi.lua_getfield(l, -1, "preload");
        preloadRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        LuaApi.lua_createtable(l, 1, 0);
        LuaApi.lua_pushcfunction(l, &SearcherImpl);
        LuaApi.lua_rawseti(l, -2, 1);
        LuaApi.lua_pushvalue(l, -1);
        LuaApi.lua_setfield(l, -3, "searchers");

        // require itself: arguments are the loaded-module table, package, the searchers table and its searcher,
        // and the searcher's own form for require.
        LoadChunk(LuaRequire.Compiled(this), LuaRequire.ChunkName);
        LuaApi.lua_getfield(l, LuaApi.RegistryIndex, "_LOADED");
        LuaApi.lua_pushvalue(l, top + 1);
        LuaApi.lua_pushvalue(l, top + 2);
        LuaApi.lua_rawgeti(l, top + 2, 1);
        LuaApi.lua_pushcfunction(l, &FindImpl);
        ProtectedCall(5, 1);
        LuaApi.lua_setglobal(l, "require");
        LuaApi.lua_settop(l, top);
    }

    /// <summary>Compiles a module under the chunk name "@path.lua" (or "@file" when it has one) without building a managed string for it.</summary>
    private static int Load(IntPtr l, byte[] code, ReadOnlySpan<char> path, string? file)
    {
        var source = file is null ? path : file.AsSpan();
        var max = Encoding.UTF8.GetMaxByteCount(source.Length) + 6;
        Span<byte> name = max <= 512 ? stackalloc byte[max] : new byte[max];
        name[0] = (byte)'@';
        var n = 1 + Encoding.UTF8.GetBytes(source, name[1..]);
        (file is null ? ".lua\0"u8 : "\0"u8).CopyTo(name[n..]);
        fixed (byte* c = code)
        fixed (byte* p = name)
        {
            return LuaApi.luaL_loadbufferx_raw(l, c, (nuint)code.Length, p, IntPtr.Zero);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SearcherImpl(IntPtr l) => Search(l, false);

    /// <summary>
    /// The searcher as require calls it while package.searchers holds it alone: the name is checked here, and
    /// what a searcher would report as not found comes back as (nil, require's whole message); a number comes
    /// back as (false, the number as text), for require to look up under that name.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FindImpl(IntPtr l) => Search(l, true);

    private static int Search(IntPtr l, bool forRequire)
    {
        // Searchers report by return values; a failure becomes a loader that raises it inside require.
        string message;
        try
        {
            if (forRequire && LuaApi.lua_type(l, 1) != LuaApi.TString)
            {
                return BadName(l);
            }
            var state = FromHandle(l);
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, state.preloadRef);
            LuaApi.lua_pushvalue(l, 1);
            var preloaded = LuaApi.lua_rawget(l, -2);
            if (preloaded != LuaApi.TNil)
            {
                if (forRequire && preloaded != LuaApi.TFunction)
                {
                    // Lua's require takes a preload entry that is no function as the searcher's message.
                    return NotFound(l, preloaded is LuaApi.TString or LuaApi.TNumber ? "\n\t" + LuaApi.ToStringValue(l, -1) : "");
                }
                LuaApi.PushString(l, ":preload:");
                return 2;
            }
            LuaApi.lua_settop(l, 1);
            var utf8 = LuaApi.ToBytesSpan(l, 1);
            var chars = Encoding.UTF8.GetMaxCharCount(utf8.Length);
            Span<char> path = chars <= 512 ? stackalloc char[chars] : new char[chars];
            path = path[..Encoding.UTF8.GetChars(utf8, path)];
            path.Replace('.', '/');
            byte[]? bytes;
            if (state.ModuleSource is { } source)
            {
                bytes = source(path);
            }
            else if (state.ModuleReader is { } reader)
            {
                bytes = reader(path.ToString());
            }
            else
            {
                return Missing(l, "\n\tno module reader installed", forRequire);
            }
            if (bytes is null)
            {
                return Missing(l, $"\n\tno script '{path.ToString()}' in the module reader", forRequire);
            }
            // Only a reader that names files (development mode) costs a string here.
            if (Load(l, bytes, path, state.ModuleChunkPath?.Invoke(path.ToString())) == 0)
            {
                LuaApi.lua_pushvalue(l, 1);
                return 2;
            }
            message = $"error loading module '{LuaApi.ToStringValue(l, 1)}':\n\t{LuaApi.ToStringValue(l, -1)}";
        }
        catch (Exception e)
        {
            message = $"error loading module '{LuaApi.ToStringValue(l, 1)}': {e.Message}";
        }
        LuaApi.lua_settop(l, 0);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, FromHandle(l).loaderErrorRef);
        LuaApi.PushString(l, message);
        return 2;
    }

    /// <summary>A searcher's "not found" (its message alone), or require's whole message after a nil.</summary>
    private static int Missing(IntPtr l, string searcherMessage, bool forRequire)
    {
        if (forRequire)
        {
            return NotFound(l, "\n\t" + searcherMessage);
        }
        LuaApi.PushString(l, searcherMessage);
        return 1;
    }

    private static int NotFound(IntPtr l, string messages)
    {
        var name = LuaApi.ToStringValue(l, 1);
        LuaApi.lua_settop(l, 0);
        LuaApi.lua_pushnil(l);
        LuaApi.PushString(l, $"module '{name}' not found:{messages}");
        return 2;
    }

    private static int BadName(IntPtr l)
    {
        var type = LuaApi.lua_type(l, 1);
        if (type == LuaApi.TNumber)
        {
            LuaApi.lua_pushboolean(l, 0);
            LuaApi.PushString(l, LuaApi.ToStringValue(l, 1));
            return 2;
        }
        LuaApi.lua_pushnil(l);
        LuaApi.PushString(l, $"bad argument #1 to 'require' (string expected, got {LuaApi.TypeName(type)})");
        return 2;
    }
}
