/*
 * Gives the rest of the binding its access to the native Lua library. The imports map one to one
 * onto native entry points, and the managed helpers below them build stack shorthands such as
 * popping and removing out of those imports, and carry text and bytes across the boundary. Managed
 * text goes out through PushString as UTF-8 and comes back through ToStringValue or, undecoded,
 * ToBytesSpan. The class holds no state: the caller passes the Lua thread each time and must keep
 * that thread's stack balanced.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Lua;

/// <summary>
/// The Lua 5.4 C API used by the binding and the generated wrappers. Calls marked with
/// <see cref="SuppressGCTransitionAttribute"/> neither allocate in Lua nor call back into managed code.
/// Nothing here raises a Lua error: a longjmp across managed frames leaves the runtime in a broken state,
/// so errors from native code go through <see cref="LuaErrors"/>.
/// </summary>
public static unsafe class LuaApi
{
    private const string Lib = "lua54";

    /// <summary>
    /// A pseudo-index, far below any real stack position. It is Lua's default stack limit of
    /// 1,000,000 plus 1000, negated, so the native library must be built with that same limit.
    /// </summary>
    public const int RegistryIndex = -1001000;
    /// <summary>
    /// Passed as nresults, it keeps every value the callee returns, so the caller has to compare
    /// lua_gettop before and after to learn how many there are.
    /// </summary>
    public const int MultipleResults = -1;

    /// <summary>
    /// Reported for an index above the top of the stack, such as an omitted argument; an explicit
    /// nil gives TNil instead.
    /// </summary>
    public const int TNone = -1;
    public const int TNil = 0;
    public const int TBoolean = 1;
    public const int TLightUserData = 2;
    public const int TNumber = 3;
    public const int TString = 4;
    public const int TTable = 5;
    public const int TFunction = 6;
    public const int TUserData = 7;
    public const int TThread = 8;

    /// <summary>
    /// Upvalues of the running native function sit just below the registry index and count from 1,
    /// so UpValueIndex(1) is -1001001.
    /// </summary>
    public static int UpValueIndex(int i) => RegistryIndex - i;

    [DllImport(Lib), SuppressGCTransition]
    public static extern int lua_gettop(IntPtr l);

    // Moving the top is all it does here: it would run Lua code (and so allocate through the state's managed
    // allocator, a callback not allowed under a suppressed transition) only to close slots that a native function
    // marked with lua_toclose, and nothing here binds lua_toclose.
    [DllImport(Lib), SuppressGCTransition]
    public static extern void lua_settop(IntPtr l, int idx);

    [DllImport(Lib), SuppressGCTransition]
    public static extern int lua_type(IntPtr l, int idx);

    [DllImport(Lib), SuppressGCTransition]
    public static extern int lua_isinteger(IntPtr l, int idx);

    /// <summary>
    /// Also true for a string that converts to a number; compare lua_type with TNumber to accept
    /// only real numbers.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition]
    public static extern int lua_isnumber(IntPtr l, int idx);

    [DllImport(Lib), SuppressGCTransition]
    public static extern long lua_tointegerx(IntPtr l, int idx, int* isnum);

    [DllImport(Lib), SuppressGCTransition]
    public static extern double lua_tonumberx(IntPtr l, int idx, int* isnum);

    [DllImport(Lib), SuppressGCTransition]
    public static extern int lua_toboolean(IntPtr l, int idx);

    [DllImport(Lib), SuppressGCTransition]
    public static extern void* lua_touserdata(IntPtr l, int idx);

    [DllImport(Lib), SuppressGCTransition]
    public static extern IntPtr lua_tothread(IntPtr l, int idx);

    [DllImport(Lib), SuppressGCTransition]
    public static extern ulong lua_rawlen(IntPtr l, int idx);

    [DllImport(Lib), SuppressGCTransition]
    public static extern void lua_pushinteger(IntPtr l, long n);

    [DllImport(Lib), SuppressGCTransition]
    public static extern void lua_pushnumber(IntPtr l, double n);

    [DllImport(Lib), SuppressGCTransition]
    public static extern void lua_pushboolean(IntPtr l, int b);

    [DllImport(Lib), SuppressGCTransition]
    public static extern void lua_pushnil(IntPtr l);

    [DllImport(Lib), SuppressGCTransition]
    public static extern void lua_pushvalue(IntPtr l, int idx);

    [DllImport(Lib), SuppressGCTransition]
    public static extern void lua_rotate(IntPtr l, int idx, int n);

    [DllImport(Lib), SuppressGCTransition]
    public static extern void lua_copy(IntPtr l, int from, int to);

    /// <summary>
    /// A raw read runs no metamethods, which is what lets it, like lua_rawget, go under a
    /// suppressed transition; lua_geti may call __index and so cannot.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition]
    public static extern int lua_rawgeti(IntPtr l, int idx, long n);

    [DllImport(Lib), SuppressGCTransition]
    public static extern int lua_rawget(IntPtr l, int idx);

    /// <summary>
    /// Pushes nothing when it returns 0, so pop only after a non-zero result.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition]
    public static extern int lua_getmetatable(IntPtr l, int idx);

    [DllImport(Lib), SuppressGCTransition]
    public static extern int lua_rawequal(IntPtr l, int a, int b);

    [DllImport(Lib), SuppressGCTransition]
    public static extern void lua_pushlightuserdata(IntPtr l, void* p);

    [DllImport(Lib), SuppressGCTransition]
    public static extern int lua_pushthread(IntPtr l);

    // Growing the stack allocates through the state's managed allocator, so the GC transition stays.
    [DllImport(Lib)]
    public static extern int lua_checkstack(IntPtr l, int n);

    // May allocate (strings, tables, userdata) and so run a garbage-collector step, which can call __gc:
    // these keep the ordinary transition.
    [DllImport(Lib)]
    public static extern byte* lua_tolstring(IntPtr l, int idx, out nuint len);

    // On a value that is a string already it converts nothing and so allocates nothing: it only reads the length.
    [DllImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    private static extern byte* lua_tolstring_string(IntPtr l, int idx, nuint* len);

    /// <summary>
    /// Lua makes its own copy of the bytes, so the buffer may be stack memory or be unpinned as
    /// soon as this returns.
    /// </summary>
    [DllImport(Lib)]
    public static extern IntPtr lua_pushlstring(IntPtr l, byte* s, nuint len);

    [DllImport(Lib)]
    public static extern void lua_pushcclosure(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    [DllImport(Lib)]
    public static extern void lua_createtable(IntPtr l, int narr, int nrec);

    [DllImport(Lib)]
    public static extern void* lua_newuserdatauv(IntPtr l, nuint size, int nuvalue);

    [DllImport(Lib)]
    public static extern int lua_setmetatable(IntPtr l, int idx);

    [DllImport(Lib)]
    public static extern void lua_rawset(IntPtr l, int idx);

    [DllImport(Lib)]
    public static extern void lua_rawseti(IntPtr l, int idx, long n);

    [DllImport(Lib)]
    public static extern int lua_getfield(IntPtr l, int idx, [MarshalAs(UnmanagedType.LPUTF8Str)] string k);

    [DllImport(Lib)]
    public static extern void lua_setfield(IntPtr l, int idx, [MarshalAs(UnmanagedType.LPUTF8Str)] string k);

    [DllImport(Lib)]
    public static extern int lua_getglobal(IntPtr l, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport(Lib)]
    public static extern void lua_setglobal(IntPtr l, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport(Lib)]
    public static extern int lua_gettable(IntPtr l, int idx);

    [DllImport(Lib)]
    public static extern int lua_geti(IntPtr l, int idx, long n);

    [DllImport(Lib)]
    public static extern void lua_settable(IntPtr l, int idx);

    /// <summary>
    /// Pops a key and pushes the next key and its value, or pushes nothing and returns 0 at the
    /// end. Start with nil, and leave the key on top between calls.
    /// </summary>
    [DllImport(Lib)]
    public static extern int lua_next(IntPtr l, int idx);

    [DllImport(Lib)]
    public static extern void lua_len(IntPtr l, int idx);

    [DllImport(Lib)]
    public static extern void lua_concat(IntPtr l, int n);

    /// <summary>
    /// Pops the value and returns its slot in table t. A nil gets a negative constant rather than a
    /// slot, which LuaRef.IsAlive counts as not alive.
    /// </summary>
    [DllImport(Lib)]
    public static extern int luaL_ref(IntPtr l, int t);

    [DllImport(Lib)]
    public static extern void luaL_unref(IntPtr l, int t, int r);

    [DllImport(Lib)]
    public static extern int luaL_loadbufferx(IntPtr l, byte* buff, nuint size, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, IntPtr mode);

    /// <summary>
    /// Takes a name that is already UTF-8 and must end in a zero byte, which spares the marshalling
    /// of a managed string; LuaState.Load builds its chunk names this way.
    /// </summary>
    [DllImport(Lib, EntryPoint = "luaL_loadbufferx")]
    public static extern int luaL_loadbufferx_raw(IntPtr l, byte* buff, nuint size, byte* name, IntPtr mode);

    [DllImport(Lib, EntryPoint = "lua_getfield")]
    public static extern int lua_getfield_raw(IntPtr l, int idx, byte* k);

    /// <summary>
    /// Returns 0 on success; otherwise the function and its arguments are replaced by one error
    /// value. errfunc is the stack index of a message handler, or 0 for none.
    /// </summary>
    [DllImport(Lib)]
    public static extern int lua_pcallk(IntPtr l, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);

    [DllImport(Lib)]
    public static extern void lua_callk(IntPtr l, int nargs, int nresults, IntPtr ctx, IntPtr k);

    [DllImport(Lib)]
    public static extern void luaL_traceback(IntPtr l, IntPtr l1, byte* msg, int level);

    [DllImport(Lib)]
    public static extern void luaL_where(IntPtr l, int lvl);

    [DllImport(Lib)]
    public static extern int lua_gc(IntPtr l, int what, int arg);

    [DllImport(Lib)]
    public static extern IntPtr lua_getallocf(IntPtr l, out IntPtr ud);

    /// <summary>
    /// Blocks made by the previous allocator are later resized and freed through the new one, so
    /// the new one must be able to handle them; LuaMemoryBudget does so by forwarding to the
    /// allocator it read first.
    /// </summary>
    [DllImport(Lib)]
    public static extern void lua_setallocf(IntPtr l, IntPtr f, IntPtr ud);

    /// <summary>
    /// Pushes the resulting string as well as returning its address, so the caller has one more
    /// value to pop.
    /// </summary>
    [DllImport(Lib)]
    public static extern IntPtr luaL_tolstring(IntPtr l, int idx, out nuint len);

    /// <summary>
    /// With no isnum flag, a failed conversion looks like a real zero: 3.0 and "3" give 3, but 3.5
    /// and a table both give 0.
    /// </summary>
    public static long ToInteger(IntPtr l, int idx) => lua_tointegerx(l, idx, null);

    public static double ToNumber(IntPtr l, int idx) => lua_tonumberx(l, idx, null);

    /// <summary>
    /// A negative top counts from the current one: popping 1 sets the top to -2, making the second
    /// value from the top the last one kept.
    /// </summary>
    public static void lua_pop(IntPtr l, int n) => lua_settop(l, -n - 1);

    public static void lua_insert(IntPtr l, int idx) => lua_rotate(l, idx, 1);

    public static void lua_remove(IntPtr l, int idx)
    {
        // With a, b, c on the stack and idx 1, the rotation gives b, c, a, and the pop then drops
        // a.
        lua_rotate(l, idx, -1);
        lua_pop(l, 1);
    }

    public static void lua_replace(IntPtr l, int idx)
    {
        // The copy comes before the pop, so a negative idx is counted with the new value still on
        // the stack.
        lua_copy(l, -1, idx);
        lua_pop(l, 1);
    }

    /// <summary>
    /// Slot 2 of the registry is where Lua 5.4 keeps the globals table, so this works even if a
    /// script has reassigned _G.
    /// </summary>
    public static void lua_pushglobaltable(IntPtr l) => lua_rawgeti(l, RegistryIndex, 2);

    public static void lua_newtable(IntPtr l) => lua_createtable(l, 0, 0);

    public static void lua_pushcfunction(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => lua_pushcclosure(l, fn, 0);

    /// <summary>
    /// Turns a relative index into one that stays valid after more pushes: with 5 values, -1
    /// becomes 5. Pseudo-indices do not depend on the top and pass through unchanged.
    /// </summary>
    public static int lua_absindex(IntPtr l, int idx) => idx > 0 || idx <= RegistryIndex ? idx : lua_gettop(l) + idx + 1;

    public static void PushString(IntPtr l, string? s)
    {
        if (s is null)
        {
            lua_pushnil(l);
            return;
        }
        if (s.Length == 0)
        {
            // A null pointer is allowed here because the length is zero; the result is an empty
            // Lua string, distinct from the nil pushed for null.
            lua_pushlstring(l, null, 0);
            return;
        }
        // The worst case is three bytes for each char plus three more, so up to 169 chars (510
        // bytes) use the stack buffer and 170 (513) go to the heap. The cap keeps a long string
        // from overflowing the thread's stack.
        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            var buf = stackalloc byte[max];
            int n;
            fixed (char* c = s)
            {
                n = Encoding.UTF8.GetBytes(c, s.Length, buf, max);
            }
            lua_pushlstring(l, buf, (nuint)n);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes)
        {
            lua_pushlstring(l, p, (nuint)bytes.Length);
        }
    }

    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        // An empty span pins as a null pointer, which is accepted together with length 0.
        fixed (byte* p = bytes)
        {
            lua_pushlstring(l, p, (nuint)bytes.Length);
        }
    }

    /// <summary>The string at <paramref name="idx"/> (only when it is a Lua string; numbers are not converted in place).</summary>
    public static string? ToStringValue(IntPtr l, int idx)
    {
        var t = lua_type(l, idx);
        if (t == TString)
        {
            nuint len;
            // Must stay behind the type check: on a number the same native function would convert
            // and allocate, which a suppressed transition does not allow.
            var p = lua_tolstring_string(l, idx, &len);
            return len == 0 ? string.Empty : Encoding.UTF8.GetString(p, (int)len);
        }
        if (t == TNumber)
        {
            // lua_tolstring rewrites a number's slot as a string, which would break a lua_next
            // loop if the slot held its key, so a copy is converted instead. This needs one free
            // stack slot.
            lua_pushvalue(l, idx);
            var p = lua_tolstring(l, -1, out var len);
            // Decode before the pop: once off the stack, the string may be collected and its bytes
            // freed.
            var s = Encoding.UTF8.GetString(p, (int)len);
            lua_pop(l, 1);
            return s;
        }
        return null;
    }

    /// <summary>The raw bytes of the Lua string at <paramref name="idx"/>, or null when it is not a string.</summary>
    public static ReadOnlySpan<byte> ToBytesSpan(IntPtr l, int idx)
    {
        if (lua_type(l, idx) != TString)
        {
            // The length is 0 here as for an empty string, so a caller that must tell the two
            // apart checks the type itself.
            return default;
        }
        nuint len;
        var p = lua_tolstring_string(l, idx, &len);
        // The span views Lua's own memory, so it holds only while the string stays reachable, for
        // instance on the stack; LuaRequire.Compiled copies it before restoring the top.
        return new ReadOnlySpan<byte>(p, (int)len);
    }

    /// <summary>
    /// Both kinds of userdata share one name, as in Lua's own messages.
    /// </summary>
    public static string TypeName(int t) => t switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserData => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TUserData => "userdata",
        TThread => "thread",
        _ => "?",
    };

    public static int LoadBuffer(IntPtr l, ReadOnlySpan<byte> code, string chunkName)
    {
        fixed (byte* p = code)
        {
            // Leaves the compiled function on the stack and returns 0, or leaves an error message
            // and returns a non-zero status. The zero mode accepts source text and binary chunks
            // alike.
            return luaL_loadbufferx(l, p, (nuint)code.Length, chunkName, IntPtr.Zero);
        }
    }
}
