using System.Runtime.CompilerServices;
using System.Text;

namespace Engine.Lua;

public static unsafe partial class LuaMarshal
{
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
}
