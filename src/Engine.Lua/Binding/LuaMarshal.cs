using System.Runtime.CompilerServices;
using System.Text;

namespace Engine.Lua;

/// <summary>
/// Conversions between Lua values and native values, used by the generated wrappers and the modules.
/// Check* read an argument or throw <see cref="LuaArgumentException"/>; Is* test it for overload choice.
/// </summary>
public static unsafe partial class LuaMarshal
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(IntPtr l, bool b) => LuaApi.lua_pushboolean(l, b ? 1 : 0);

    private sealed class State
    {
        public ILuaStringPool? StringPool;
    }
}
