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
        LuaApi.lua_setfield(l, -2, "searchers");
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

    private const int TNilType = LuaApi.TNil;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SearcherImpl(IntPtr l)
    {
        // Searchers report by return values; a failure becomes a loader that raises it inside require.
        string message;
        try
        {
            var state = FromHandle(l);
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, state.preloadRef);
            LuaApi.lua_pushvalue(l, 1);
            if (LuaApi.lua_rawget(l, -2) != TNilType)
            {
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
                LuaApi.PushString(l, "\n\tno module reader installed");
                return 1;
            }
            if (bytes is null)
            {
                LuaApi.PushString(l, $"\n\tno script '{path.ToString()}' in the module reader");
                return 1;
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
}
