/*
 * Exposes protobuf number conversions to Lua as functions that each take one argument and return
 * one number. The integer forms go through Int, which checks the argument, applies a conversion
 * and pushes the result; the floating-point forms reinterpret bits directly. No state is kept
 * between calls.
 */
using static Engine.Lua.Modules.LuaModuleTable;

namespace Engine.Lua.Modules;

/// <summary>"pb_conv": the integer forms protobuf gives to signed, zigzag and floating-point values.</summary>
internal static unsafe class PbConvModule
{
    public static int Open(IntPtr l)
    {
        Push(l,
        [
            ("encode_int32", F(&EncodeInt32)), ("decode_int32", F(&DecodeInt32)),
            ("encode_uint32", F(&EncodeUInt32)), ("decode_uint32", F(&EncodeUInt32)),
            ("encode_sint32", F(&EncodeSInt32)), ("decode_sint32", F(&DecodeSInt32)),
            ("encode_sint64", F(&EncodeSInt64)), ("decode_sint64", F(&DecodeSInt64)),
            ("encode_float", F(&EncodeFloat)), ("decode_float", F(&DecodeFloat)),
            ("encode_double", F(&EncodeDouble)), ("decode_double", F(&DecodeDouble)),
        ]);
        return 1;
    }

    private static int Int(IntPtr l, string fn, Func<long, long> f)
    {
        LuaApi.lua_pushinteger(l, f(CheckInteger(l, 1, fn)));
        return 1;
    }

    /// <summary>
    /// The cast keeps the low 32 bits and sign-extends them, so 4294967295 becomes -1.
    /// </summary>
    private static int EncodeInt32(IntPtr l) => Int(l, "encode_int32", v => (int)v);

    private static int DecodeInt32(IntPtr l) => Int(l, "decode_int32", v => (int)v);

    /// <summary>
    /// Negative input wraps into the unsigned range: -1 becomes 4294967295.
    /// </summary>
    private static int EncodeUInt32(IntPtr l) => Int(l, "encode_uint32", v => (uint)v);

    /// <summary>
    /// Zigzag puts the sign in bit 0. For -2, the shift gives -4 and the sign mask is -1, so the
    /// XOR yields 3. The uint cast keeps results with the top bit set positive.
    /// </summary>
    private static int EncodeSInt32(IntPtr l) => Int(l, "encode_sint32", v => (uint)(((int)v << 1) ^ ((int)v >> 31)));

    /// <summary>
    /// Bit 0 becomes a mask of 0 or -1: for 3, 1 ^ -1 gives -2.
    /// </summary>
    private static int DecodeSInt32(IntPtr l) => Int(l, "decode_sint32", v => (int)((uint)v >> 1) ^ -(int)(v & 1));

    private static int EncodeSInt64(IntPtr l) => Int(l, "encode_sint64", v => (long)ProtoWireWriter.ZigZag(v));

    private static int DecodeSInt64(IntPtr l) => Int(l, "decode_sint64", v => ProtoWireWriter.UnZigZag((ulong)v));

    private static int EncodeFloat(IntPtr l)
    {
        // Narrowing to float rounds first; 1.0 gives 1065353216.
        LuaApi.lua_pushinteger(l, BitConverter.SingleToUInt32Bits((float)CheckNumber(l, 1, "encode_float")));
        return 1;
    }

    private static int DecodeFloat(IntPtr l)
    {
        LuaApi.lua_pushnumber(l, BitConverter.UInt32BitsToSingle((uint)CheckInteger(l, 1, "decode_float")));
        return 1;
    }

    private static int EncodeDouble(IntPtr l)
    {
        LuaApi.lua_pushinteger(l, BitConverter.DoubleToInt64Bits(CheckNumber(l, 1, "encode_double")));
        return 1;
    }

    private static int DecodeDouble(IntPtr l)
    {
        LuaApi.lua_pushnumber(l, BitConverter.Int64BitsToDouble(CheckInteger(l, 1, "decode_double")));
        return 1;
    }
}
