/*
 * Gives Lua scripts a table with new and pack for building protobuf bytes by hand. Open binds the
 * buffer and slice classes if needed, then pushes the table. The module function pack returns
 * bytes at once from a temporary writer, while a buffer object keeps its writer across pack calls
 * until reset. Both go through Write, which maps each format letter to one Lua argument; tags are
 * not added, so the script packs them as values.
 */
using System.Runtime.InteropServices;
using Engine.Lua.Modules.Pb;
using static Engine.Lua.Modules.LuaModuleTable;

namespace Engine.Lua.Modules;

/// <summary>
/// "pb_buffer": writes protobuf wire values by format letters: v varint, i int32, u uint32, j sint32,
/// y sint64, b boolean, d fixed32, q fixed64, f float, F double, s length-delimited bytes, c raw bytes.
/// </summary>
internal static unsafe class PbBufferModule
{
    internal sealed class Buffer
    {
        public readonly ProtoWireWriter Writer = new();
    }

    private static void EnsureClass(IntPtr l)
    {
        var state = LuaState.FromHandle(l);
        // Classes are bound per Lua state, so opening the module again in the same state skips the
        // definitions.
        if (state.Classes.IsBound(typeof(Buffer)) && state.Classes.IsBound(typeof(PbSliceModule.Slice)))
        {
            return;
        }
        state.Classes.Define(typeof(Buffer), "_pb", "buffer")
            .Method("pack", &PackMethod).Method("result", &Result).Method("reset", &Reset).Method("len", &Len).Method("tohex", &Hex)
            .Complete();
        PbSliceModule.Define(state);
    }

    public static int Open(IntPtr l)
    {
        EnsureClass(l);
        Push(l, [("new", F(&New)), ("pack", F(&PackFn))]);
        return 1;
    }

    /// <summary>
    /// The parameter first is the stack index of the first value. Format vs with 10 and hi writes
    /// 0A 02 68 69: a tag for field 1, then length and text. An error midway leaves the earlier
    /// values in w.
    /// </summary>
    internal static void Write(IntPtr l, ProtoWireWriter w, string fmt, int first)
    {
        var arg = first;
        foreach (var c in fmt)
        {
            switch (c)
            {
                case 'v':
                    w.Varint((ulong)CheckInteger(l, arg, "pack"));
                    break;
                case 'i':
                    // Sign-extended to 64 bits, so -1 takes ten bytes; the letter u keeps 32 bits,
                    // so there -1 takes five.
                    w.Varint((ulong)(long)(int)CheckInteger(l, arg, "pack"));
                    break;
                case 'u':
                    w.Varint((uint)CheckInteger(l, arg, "pack"));
                    break;
                case 'j':
                    var v = (int)CheckInteger(l, arg, "pack");
                    // Zigzag in 32 bits: -1 gives -2 ^ -1 = 1. The uint cast stops a result with
                    // its top bit set from being sign-extended.
                    w.Varint((uint)((v << 1) ^ (v >> 31)));
                    break;
                case 'y':
                    w.Varint(ProtoWireWriter.ZigZag(CheckInteger(l, arg, "pack")));
                    break;
                case 'b':
                    // Lua truth: nil and false write 0, anything else writes 1, even the number 0.
                    w.Varint(LuaApi.lua_toboolean(l, arg) != 0 ? 1UL : 0UL);
                    break;
                case 'd':
                    w.Fixed32((uint)CheckInteger(l, arg, "pack"));
                    break;
                case 'q':
                    w.Fixed64((ulong)CheckInteger(l, arg, "pack"));
                    break;
                case 'f':
                    w.Fixed32(BitConverter.SingleToUInt32Bits((float)CheckNumber(l, arg, "pack")));
                    break;
                case 'F':
                    w.Fixed64(BitConverter.DoubleToUInt64Bits(CheckNumber(l, arg, "pack")));
                    break;
                case 's':
                    w.Bytes(CheckBytes(l, arg, "pack"));
                    break;
                case 'c':
                    w.Raw(CheckBytes(l, arg, "pack"));
                    break;
                case ' ':
                    // Skips arg++ as well, so spaces can group letters without using up an
                    // argument.
                    continue;
                default:
                    throw new LuaArgumentException($"pack: invalid format letter '{c}'");
            }
            arg++;
        }
    }

    private static int New(IntPtr l)
    {
        var b = new Buffer();
        // Without a string as first argument the buffer starts empty; otherwise that string is the
        // format and its values start at index 2.
        if (LuaApi.lua_type(l, 1) == LuaApi.TString)
        {
            Write(l, b.Writer, CheckString(l, 1, "new"), 2);
        }
        LuaMarshal.PushObject(l, b);
        return 1;
    }

    private static int PackFn(IntPtr l)
    {
        var w = new ProtoWireWriter();
        Write(l, w, CheckString(l, 1, "pack"), 2);
        LuaApi.PushBytes(l, w.Span);
        return 1;
    }

    private static int PackMethod(IntPtr l)
    {
        var b = LuaMarshal.CheckSelf<Buffer>(l, "buffer:pack");
        Write(l, b.Writer, CheckString(l, 2, "pack"), 3);
        // Leaves just the buffer itself on the stack as the return value, so calls can be chained.
        LuaApi.lua_settop(l, 1);
        return 1;
    }

    private static int Result(IntPtr l)
    {
        // The writer is not reset here, so a later pack adds to the same bytes.
        LuaApi.PushBytes(l, LuaMarshal.CheckSelf<Buffer>(l, "buffer:result").Writer.Span);
        return 1;
    }

    private static int Reset(IntPtr l)
    {
        LuaMarshal.CheckSelf<Buffer>(l, "buffer:reset").Writer.Reset();
        LuaApi.lua_settop(l, 1);
        return 1;
    }

    private static int Len(IntPtr l)
    {
        LuaApi.lua_pushinteger(l, LuaMarshal.CheckSelf<Buffer>(l, "buffer:len").Writer.Length);
        return 1;
    }

    private static int Hex(IntPtr l)
    {
        LuaApi.PushString(l, Convert.ToHexStringLower(LuaMarshal.CheckSelf<Buffer>(l, "buffer:tohex").Writer.Span));
        return 1;
    }
}
