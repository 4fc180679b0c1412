/*
 * Backs each Lua bit function with a small static method and hands them to Lua as one table built
 * by Open. A call reads its arguments through Arg, computes on a C# int and returns through
 * Result, so operands are cut to 32 bits on the way in. The and, or and xor functions share Fold,
 * and the shifts and rotations share Shift, each picked by an operation number.
 */
using System.Buffers.Binary;
using System.Numerics;
using static Engine.Lua.Modules.LuaModuleTable;

namespace Engine.Lua.Modules;

/// <summary>"bit": the classic bit operations on 32-bit values; results are signed 32-bit integers.</summary>
internal static unsafe class BitModule
{
    public static int Open(IntPtr l)
    {
        Push(l,
        [
            ("tobit", F(&ToBit)), ("tohex", F(&ToHex)), ("bnot", F(&BNot)), ("band", F(&BAnd)), ("bor", F(&BOr)),
            ("bxor", F(&BXor)), ("lshift", F(&LShift)), ("rshift", F(&RShift)), ("arshift", F(&ARShift)),
            ("rol", F(&Rol)), ("ror", F(&Ror)), ("bswap", F(&BSwap)),
        ]);
        return 1;
    }

    /// <summary>
    /// Keeps the low 32 bits instead of failing on larger integers: 0xFFFFFFFF becomes -1 and
    /// 0x100000001 becomes 1.
    /// </summary>
    private static int Arg(IntPtr l, int idx, string fn) => unchecked((int)CheckInteger(l, idx, fn));

    private static int Result(IntPtr l, int v)
    {
        LuaApi.lua_pushinteger(l, v);
        return 1;
    }

    private static int Fold(IntPtr l, string fn, int op)
    {
        var n = LuaApi.lua_gettop(l);
        var acc = Arg(l, 1, fn);
        for (var i = 2; i <= n; i++)
        {
            var v = Arg(l, i, fn);
            acc = op switch { 0 => acc & v, 1 => acc | v, _ => acc ^ v };
        }
        return Result(l, acc);
    }

    private static int Shift(IntPtr l, string fn, int op)
    {
        var v = Arg(l, 1, fn);
        // Only the low five bits of the count matter, so 32 shifts by 0 and -1 shifts by 31.
        var n = Arg(l, 2, fn) & 31;
        // The cast to uint makes rshift fill with zeros: -1 shifted by 28 gives 15, while arshift
        // copies the sign bit and gives -1.
        return Result(l, op switch
        {
            0 => v << n,
            1 => (int)((uint)v >> n),
            2 => v >> n,
            3 => (int)BitOperations.RotateLeft((uint)v, n),
            _ => (int)BitOperations.RotateRight((uint)v, n),
        });
    }

    private static int ToBit(IntPtr l)
    {
        return Result(l, Arg(l, 1, "tobit"));
    }

    private static int ToHex(IntPtr l)
    {
        var v = (uint)Arg(l, 1, "tohex");
        var n = (int)OptInteger(l, 2, "tohex", 8);
        // The sign picks the letter case and the size the number of low digits kept: tohex(255,
        // -4) gives "00FF", and a count of 0 still gives one digit.
        var upper = n < 0;
        n = Math.Clamp(Math.Abs(n), 1, 8);
        var s = v.ToString(upper ? "X8" : "x8", System.Globalization.CultureInfo.InvariantCulture);
        LuaApi.PushString(l, s[(8 - n)..]);
        return 1;
    }

    private static int BNot(IntPtr l)
    {
        return Result(l, ~Arg(l, 1, "bnot"));
    }

    private static int BAnd(IntPtr l) => Fold(l, "band", 0);

    private static int BOr(IntPtr l) => Fold(l, "bor", 1);

    private static int BXor(IntPtr l) => Fold(l, "bxor", 2);

    private static int LShift(IntPtr l) => Shift(l, "lshift", 0);

    private static int RShift(IntPtr l) => Shift(l, "rshift", 1);

    private static int ARShift(IntPtr l) => Shift(l, "arshift", 2);

    private static int Rol(IntPtr l) => Shift(l, "rol", 3);

    private static int Ror(IntPtr l) => Shift(l, "ror", 4);

    private static int BSwap(IntPtr l)
    {
        return Result(l, BinaryPrimitives.ReverseEndianness(Arg(l, 1, "bswap")));
    }
}
