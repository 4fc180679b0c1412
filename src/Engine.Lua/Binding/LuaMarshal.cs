using System.Runtime.CompilerServices;
using System.Text;

namespace Engine.Lua;

/// <summary>
/// Conversions between Lua values and native values, used by the generated wrappers and the modules.
/// Check* read an argument or throw <see cref="LuaArgumentException"/>; Is* test it for overload choice.
/// </summary>
public static unsafe class LuaMarshal
{
    /// <summary>Second word of every object userdata, so foreign userdata (files, module objects) are never misread.</summary>
    internal const int Magic = 0x4C554131;

    /// <summary>
    /// The running loop's pools used by <see cref="ToStringPool"/> and <see cref="CheckStringTextPool"/>; null
    /// keeps ordinary conversion, as does code that runs with no loop.
    /// </summary>
    public static ILuaStringPool? StringPool
    {
        get => EngineRuntime.Running?.Get<State>().StringPool;
        set => EngineRuntime.Current.Get<State>().StringPool = value;
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    internal struct ObjectBox
    {
        public int Id;
        public int Tag;
    }

    private static string TypeNameAt(IntPtr l, int idx)
    {
        var t = LuaApi.lua_type(l, idx);
        if (t == LuaApi.TUserData && TryGetObject(l, idx, out var o) && o is not null)
        {
            return o.GetType().Name;
        }
        return LuaApi.TypeName(t);
    }

    public static LuaArgumentException ArgError(IntPtr l, int idx, string expected) =>
        new($"bad argument #{idx} ({expected} expected, got {TypeNameAt(l, idx)})");

    public static LuaArgumentException NoOverload(IntPtr l, string member)
    {
        var n = LuaApi.lua_gettop(l);
        var sb = new StringBuilder();
        for (var i = 1; i <= n; i++)
        {
            sb.Append(i == 1 ? "" : ", ").Append(TypeNameAt(l, i));
        }
        return new LuaArgumentException($"no overload of '{member}' takes ({sb})");
    }

    // ---- objects ----

    public static bool TryGetObject(IntPtr l, int idx, out object? o)
    {
        o = null;
        // Light userdata has no length, so the length test alone keeps to full userdata of our size.
        var box = (ObjectBox*)LuaApi.lua_touserdata(l, idx);
        if (box == null || LuaApi.lua_rawlen(l, idx) != (ulong)sizeof(ObjectBox) || box->Tag != Magic)
        {
            return false;
        }
        o = LuaState.FromHandle(l).Objects.Get(box->Id);
        return true;
    }

    /// <summary>The binding's object id of the userdata at <paramref name="idx"/>, or -1.</summary>
    public static int GetObjectId(IntPtr l, int idx)
    {
        if (LuaApi.lua_type(l, idx) != LuaApi.TUserData || LuaApi.lua_rawlen(l, idx) != (ulong)sizeof(ObjectBox))
        {
            return -1;
        }
        var box = (ObjectBox*)LuaApi.lua_touserdata(l, idx);
        return box->Tag == Magic ? box->Id : -1;
    }

    /// <summary>The bound object at <paramref name="idx"/>, or null (the generated wrappers test its type themselves).</summary>
    public static object? GetObject(IntPtr l, int idx)
    {
        var box = (ObjectBox*)LuaApi.lua_touserdata(l, idx);
        if (box == null || LuaApi.lua_rawlen(l, idx) != (ulong)sizeof(ObjectBox) || box->Tag != Magic)
        {
            return null;
        }
        return LuaState.FromHandle(l).Objects.Get(box->Id);
    }

    public static LuaArgumentException SelfError(IntPtr l, string member, Type type) =>
        new($"'{member}' needs an instance of {type.Name} as self (use ':'), got {TypeNameAt(l, 1)}");

    /// <summary>Self of a member of an engine object, refused once the object was destroyed.</summary>
    public static T CheckAlive<T>(T self, Func<T, bool> isDestroyed, string member) where T : class =>
        isDestroyed(self) ? throw new LuaArgumentException($"'{member}': the {self.GetType().Name} was destroyed; drop the reference") : self;

    /// <summary>
    /// Whether a Lua callback may run here: the Lua state belongs to the engine's main thread. A callback that
    /// native code fires on another thread (a pool worker, a socket thread) goes through <see cref="PostInvoke"/>.
    /// </summary>
    public static bool IsLuaThread => EngineLoop.Current is not { } loop || loop.IsMainThread;

    /// <summary>Runs the Lua function with these arguments on the main thread in the next frame, errors logged.</summary>
    public static void PostInvoke(LuaFunction f, string callback, object?[] args) => EngineLoop.Current!.Post(() =>
    {
        try
        {
            f.Invoke(args);
        }
        catch (LuaException e)
        {
            CallbackFailed(callback, e);
        }
    });

    /// <summary>A Lua function run as a native callback raised: logged with its traceback, never passed to the caller.</summary>
    public static void CallbackFailed(string callback, LuaException e) => EngineLog.Error($"Lua callback ({callback}) failed: {e.Message}");

    public static T CheckSelf<T>(IntPtr l, string member) where T : class
    {
        if (TryGetObject(l, 1, out var o) && o is T t)
        {
            return t;
        }
        throw new LuaArgumentException($"'{member}' needs an instance of {typeof(T).Name} as self (use ':'), got {TypeNameAt(l, 1)}");
    }

    public static T? CheckObject<T>(IntPtr l, int idx) where T : class
    {
        var type = LuaApi.lua_type(l, idx);
        if (type <= LuaApi.TNil)
        {
            return null;
        }
        if (TryGetObject(l, idx, out var o) && o is T t)
        {
            return t;
        }
        if (typeof(T) == typeof(object) || typeof(T) == typeof(LuaTable) || typeof(T) == typeof(LuaFunction) || typeof(T) == typeof(string) || typeof(T) == typeof(byte[]))
        {
            return ToObject(l, idx) as T ?? throw ArgError(l, idx, typeof(T).Name);
        }
        throw ArgError(l, idx, typeof(T).Name);
    }

    public static bool IsObject<T>(IntPtr l, int idx) where T : class
    {
        var type = LuaApi.lua_type(l, idx);
        if (type <= LuaApi.TNil || typeof(T) == typeof(object))
        {
            return true;
        }
        return TryGetObject(l, idx, out var o) && o is T;
    }

    /// <summary>Any native value: the ordinary conversions, bound objects as userdata with identity kept.</summary>
    public static void PushObject(IntPtr l, object? value)
    {
        switch (value)
        {
            case null:
                LuaApi.lua_pushnil(l);
                return;
            case string s:
                PushString(l, s);
                return;
            case bool b:
                LuaApi.lua_pushboolean(l, b ? 1 : 0);
                return;
            case int i:
                LuaApi.lua_pushinteger(l, i);
                return;
            case long i:
                LuaApi.lua_pushinteger(l, i);
                return;
            case double d:
                LuaApi.lua_pushnumber(l, d);
                return;
            case float f:
                LuaApi.lua_pushnumber(l, f);
                return;
            case byte[] bytes:
                LuaApi.PushBytes(l, bytes);
                return;
            case LuaRef r:
                r.PushOn(l);
                return;
            case Enum e:
                LuaApi.lua_pushinteger(l, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case short or ushort or byte or sbyte or uint or char:
                LuaApi.lua_pushinteger(l, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case ulong u:
                LuaApi.lua_pushinteger(l, unchecked((long)u));
                return;
            case decimal m:
                LuaApi.lua_pushnumber(l, (double)m);
                return;
            case Array a when a.Rank == 1:
                LuaApi.lua_createtable(l, a.Length, 0);
                for (var i = 0; i < a.Length; i++)
                {
                    PushObject(l, a.GetValue(i));
                    LuaApi.lua_rawseti(l, -2, i + 1);
                }
                return;
            default:
                LuaState.FromHandle(l).Classes.PushInstance(l, value);
                return;
        }
    }

    /// <summary>A Lua value as a native one: numbers as long or double, tables and functions as handles.</summary>
    public static object? ToObject(IntPtr l, int idx)
    {
        switch (LuaApi.lua_type(l, idx))
        {
            case LuaApi.TBoolean:
                return LuaApi.lua_toboolean(l, idx) != 0;
            case LuaApi.TNumber:
                return LuaApi.lua_isinteger(l, idx) != 0 ? (object)LuaApi.lua_tointegerx(l, idx, null) : LuaApi.lua_tonumberx(l, idx, null);
            case LuaApi.TString:
                return LuaApi.ToStringValue(l, idx);
            case LuaApi.TTable:
                LuaApi.lua_pushvalue(l, idx);
                return new LuaTable(LuaState.FromHandle(l), LuaApi.luaL_ref(l, LuaApi.RegistryIndex));
            case LuaApi.TFunction:
                LuaApi.lua_pushvalue(l, idx);
                return new LuaFunction(LuaState.FromHandle(l), LuaApi.luaL_ref(l, LuaApi.RegistryIndex));
            case LuaApi.TUserData:
                return TryGetObject(l, idx, out var o) ? o : null;
            default:
                return null;
        }
    }

    /// <summary>Converts a value produced by <see cref="ToObject"/> to a declared type (delegate returns, table reads).</summary>
    public static object? ConvertTo(Type type, object? value)
    {
        if (value is null)
        {
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }
        if (type.IsInstanceOfType(value))
        {
            return value;
        }
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (target.IsEnum)
        {
            return Enum.ToObject(target, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
        }
        if (target == typeof(string))
        {
            return Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture);
        }
        if (target == typeof(byte[]) && value is string s)
        {
            return Encoding.UTF8.GetBytes(s);
        }
        return Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
    }

    public static T CheckStruct<T>(IntPtr l, int idx) where T : struct
    {
        if (TryGetObject(l, idx, out var o) && o is T t)
        {
            return t;
        }
        if (LuaApi.lua_type(l, idx) <= LuaApi.TNil)
        {
            return default;
        }
        throw ArgError(l, idx, typeof(T).Name);
    }

    public static bool IsStruct<T>(IntPtr l, int idx) where T : struct => TryGetObject(l, idx, out var o) && o is T;

    /// <summary>An array argument given as a Lua sequence (or a native array of the same type).</summary>
    public static T[]? CheckArray<T>(IntPtr l, int idx)
    {
        var t = LuaApi.lua_type(l, idx);
        if (t <= LuaApi.TNil)
        {
            return null;
        }
        if (t == LuaApi.TUserData && TryGetObject(l, idx, out var o) && o is T[] native)
        {
            return native;
        }
        if (t != LuaApi.TTable)
        {
            throw ArgError(l, idx, "table");
        }
        idx = LuaApi.lua_absindex(l, idx);
        var n = (int)LuaApi.lua_rawlen(l, idx);
        var result = new T[n];
        for (var i = 0; i < n; i++)
        {
            LuaApi.lua_rawgeti(l, idx, i + 1);
            result[i] = (T)ConvertTo(typeof(T), ToObject(l, -1))!;
            LuaApi.lua_pop(l, 1);
        }
        return result;
    }

    // ---- numbers ----

    public static bool IsNumber(IntPtr l, int idx) => LuaApi.lua_type(l, idx) == LuaApi.TNumber;

    /// <summary>A number with an exact integer value (3 and 3.0, not 3.5): the test that prefers integer overloads.</summary>
    public static bool IsInteger(IntPtr l, int idx)
    {
        if (LuaApi.lua_type(l, idx) != LuaApi.TNumber)
        {
            return false;
        }
        if (LuaApi.lua_isinteger(l, idx) != 0)
        {
            return true;
        }
        var d = LuaApi.lua_tonumberx(l, idx, null);
        return Math.Floor(d) == d && d >= long.MinValue && d <= long.MaxValue;
    }

    // As luaL_checkinteger / luaL_checknumber: numeric strings convert, so one call answers the common case.
    public static long CheckInt64(IntPtr l, int idx)
    {
        int ok;
        var v = LuaApi.lua_tointegerx(l, idx, &ok);
        if (ok != 0)
        {
            return v;
        }
        if (LuaApi.lua_type(l, idx) == LuaApi.TNumber)
        {
            throw new LuaArgumentException($"bad argument #{idx} (number has no integer representation)");
        }
        throw ArgError(l, idx, "number");
    }

    public static int CheckInt32(IntPtr l, int idx) => unchecked((int)CheckInt64(l, idx));

    public static double CheckDouble(IntPtr l, int idx)
    {
        int ok;
        var v = LuaApi.lua_tonumberx(l, idx, &ok);
        if (ok != 0)
        {
            return v;
        }
        throw ArgError(l, idx, "number");
    }

    public static float CheckSingle(IntPtr l, int idx) => (float)CheckDouble(l, idx);

    public static bool IsBoolean(IntPtr l, int idx) => LuaApi.lua_type(l, idx) == LuaApi.TBoolean;

    public static bool CheckBoolean(IntPtr l, int idx)
    {
        var t = LuaApi.lua_type(l, idx);
        if (t == LuaApi.TBoolean)
        {
            return LuaApi.lua_toboolean(l, idx) != 0;
        }
        throw ArgError(l, idx, "boolean");
    }

    // ---- strings ----

    public static bool IsString(IntPtr l, int idx)
    {
        var t = LuaApi.lua_type(l, idx);
        return t == LuaApi.TString || t == LuaApi.TNil || t == LuaApi.TNone;
    }

    /// <summary>A string argument (nil gives null; numbers convert as Lua prints them).</summary>
    public static string? CheckString(IntPtr l, int idx)
    {
        var t = LuaApi.lua_type(l, idx);
        if (t == LuaApi.TString)
        {
            var p = LuaApi.lua_tolstring(l, idx, out var len);
            if (len == 0)
            {
                return string.Empty;
            }
            return StringPool is { Enabled: true } pool ? pool.ToPooledString(p, (int)len) : Encoding.UTF8.GetString(p, (int)len);
        }
        if (t <= LuaApi.TNil)
        {
            return null;
        }
        if (t == LuaApi.TNumber)
        {
            return LuaApi.ToStringValue(l, idx);
        }
        throw ArgError(l, idx, "string");
    }

    /// <summary>
    /// Reads the Lua string at <paramref name="idx"/> without copying: null when it is not a string, the
    /// empty text for length 0, the singleton pool's shared text when pooling is on.
    /// </summary>
    public static string? ToStringPool(IntPtr l, int idx)
    {
        if (LuaApi.lua_type(l, idx) != LuaApi.TString)
        {
            return null;
        }
        var p = LuaApi.lua_tolstring(l, idx, out var len);
        if (len == 0)
        {
            return string.Empty;
        }
        if (StringPool is { Enabled: true } pool)
        {
            return pool.ToPooledString(p, (int)len);
        }
        return Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>
    /// The argument check for a text assigned to a UI text: nil gives null, strings and numbers go through
    /// the text pool when pooling is on, a native string passes through.
    /// </summary>
    public static string? CheckStringTextPool(IntPtr l, int stackPos, int textId, string? oldString)
    {
        var t = LuaApi.lua_type(l, stackPos);
        if (t <= LuaApi.TNil)
        {
            return null;
        }
        if (t == LuaApi.TString || t == LuaApi.TNumber)
        {
            if (StringPool is not { Enabled: true } pool)
            {
                return LuaApi.ToStringValue(l, stackPos);
            }
            byte* p;
            nuint len;
            if (t == LuaApi.TNumber)
            {
                // Numbers take their Lua text form on a copy, so the caller's value stays a number.
                LuaApi.lua_pushvalue(l, stackPos);
                p = LuaApi.lua_tolstring(l, -1, out len);
                var s = len == 0 ? string.Empty : pool.AllocateText(textId, oldString ?? string.Empty, p, (int)len);
                LuaApi.lua_pop(l, 1);
                return s;
            }
            p = LuaApi.lua_tolstring(l, stackPos, out len);
            return len == 0 ? string.Empty : pool.AllocateText(textId, oldString ?? string.Empty, p, (int)len);
        }
        if (t == LuaApi.TUserData && TryGetObject(l, stackPos, out var o))
        {
            if (o is string native)
            {
                return native;
            }
            throw new LuaArgumentException($"string expected, got {o?.GetType().Name ?? "null"}");
        }
        throw ArgError(l, stackPos, "string");
    }

    public static void PushString(IntPtr l, string? s) => LuaApi.PushString(l, s);

    public static byte[]? CheckBytes(IntPtr l, int idx)
    {
        var t = LuaApi.lua_type(l, idx);
        if (t <= LuaApi.TNil)
        {
            return null;
        }
        if (t != LuaApi.TString)
        {
            throw ArgError(l, idx, "string");
        }
        return LuaApi.ToBytesSpan(l, idx).ToArray();
    }

    public static void PushBytes(IntPtr l, byte[]? bytes)
    {
        if (bytes is null)
        {
            LuaApi.lua_pushnil(l);
            return;
        }
        LuaApi.PushBytes(l, bytes);
    }

    // ---- tables and functions ----

    public static bool IsTable(IntPtr l, int idx) => LuaApi.lua_type(l, idx) is LuaApi.TTable or LuaApi.TNil or LuaApi.TNone;

    public static bool IsFunction(IntPtr l, int idx) => LuaApi.lua_type(l, idx) is LuaApi.TFunction or LuaApi.TNil or LuaApi.TNone;

    public static LuaTable? CheckTable(IntPtr l, int idx)
    {
        var t = LuaApi.lua_type(l, idx);
        if (t <= LuaApi.TNil)
        {
            return null;
        }
        if (t != LuaApi.TTable)
        {
            throw ArgError(l, idx, "table");
        }
        LuaApi.lua_pushvalue(l, idx);
        return new LuaTable(LuaState.FromHandle(l), LuaApi.luaL_ref(l, LuaApi.RegistryIndex));
    }

    public static LuaFunction? CheckFunction(IntPtr l, int idx)
    {
        var t = LuaApi.lua_type(l, idx);
        if (t <= LuaApi.TNil)
        {
            return null;
        }
        if (t != LuaApi.TFunction)
        {
            throw ArgError(l, idx, "function");
        }
        LuaApi.lua_pushvalue(l, idx);
        return new LuaFunction(LuaState.FromHandle(l), LuaApi.luaL_ref(l, LuaApi.RegistryIndex));
    }

    /// <summary>
    /// A delegate for a Lua function argument. The same Lua function gives the same delegate while that
    /// delegate lives, so an event handler added from Lua can be removed with the same function.
    /// </summary>
    public static T? CheckDelegate<T>(IntPtr l, int idx, Func<LuaFunction, T> factory) where T : Delegate
    {
        var t = LuaApi.lua_type(l, idx);
        if (t <= LuaApi.TNil)
        {
            return null;
        }
        if (t == LuaApi.TUserData && TryGetObject(l, idx, out var o) && o is T d)
        {
            return d;
        }
        if (t != LuaApi.TFunction)
        {
            throw ArgError(l, idx, "function");
        }
        return LuaState.FromHandle(l).Delegates.Get(l, idx, factory);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(IntPtr l, bool b) => LuaApi.lua_pushboolean(l, b ? 1 : 0);

    private sealed class State
    {
        public ILuaStringPool? StringPool;
    }
}
