/*
 * Gives Lua a cursor over a private copy of a byte string, from which wire values are read by
 * format letters. Open binds the Slice class to the Lua state if needed and returns a table whose
 * new function creates slices. Unpack reads from the slice's position through a PbReader and
 * stores the new position only once the whole format has succeeded, so a failed call can be
 * retried from the same place.
 */
using System.Runtime.InteropServices;
using Engine.Lua.Modules.Pb;
using static Engine.Lua.Modules.LuaModuleTable;

namespace Engine.Lua.Modules;

/// <summary>"pb_slice": reads wire values from a byte string with the format letters of "pb_buffer" (c takes no count: the rest).</summary>
internal static unsafe class PbSliceModule
{
    /// <summary>
    /// Position is a zero-based offset into Data; only Pos converts it to Lua's counting from 1.
    /// </summary>
    internal sealed class Slice
    {
        public byte[] Data = [];
        public int Position;
    }

    internal static void Define(LuaState state) =>
        state.Classes.Define(typeof(Slice), "_pb", "slice")
            .Method("unpack", &Unpack).Method("pos", &Pos).Method("len", &Len).Method("reset", &ResetFn)
            .Complete();

    public static int Open(IntPtr l)
    {
        var state = LuaState.FromHandle(l);
        // Classes are bound per Lua state, so the check prevents a second definition when the
        // opener runs again on the same one.
        if (!state.Classes.IsBound(typeof(Slice)))
        {
            Define(state);
        }
        Push(l, [("new", F(&New))]);
        return 1;
    }

    private static int New(IntPtr l)
    {
        // The copy lets the slice outlive the Lua string it was made from.
        LuaMarshal.PushObject(l, new Slice { Data = CheckBytes(l, 1, "new").ToArray() });
        return 1;
    }

    private static int ResetFn(IntPtr l)
    {
        var s = LuaMarshal.CheckSelf<Slice>(l, "slice:reset");
        // A string argument replaces the data; with anything else the current bytes stay and are
        // simply rewound.
        s.Data = LuaApi.lua_type(l, 2) == LuaApi.TString ? CheckBytes(l, 2, "reset").ToArray() : s.Data;
        s.Position = 0;
        // Leaves only the slice itself on the stack, so the call returns it and can be chained.
        LuaApi.lua_settop(l, 1);
        return 1;
    }

    /// <summary>
    /// A fresh slice reports 1; after three bytes have been read it reports 4.
    /// </summary>
    private static int Pos(IntPtr l)
    {
        LuaApi.lua_pushinteger(l, LuaMarshal.CheckSelf<Slice>(l, "slice:pos").Position + 1);
        return 1;
    }

    /// <summary>
    /// Counts the bytes still unread, not the full length.
    /// </summary>
    private static int Len(IntPtr l)
    {
        var s = LuaMarshal.CheckSelf<Slice>(l, "slice:len");
        LuaApi.lua_pushinteger(l, s.Data.Length - s.Position);
        return 1;
    }

    private static int Unpack(IntPtr l)
    {
        var s = LuaMarshal.CheckSelf<Slice>(l, "slice:unpack");
        var fmt = CheckString(l, 2, "unpack");
        var r = new PbReader(s.Data) { Position = s.Position };
        var count = 0;
        // Each letter pushes at most one value, so the format's length bounds the stack room
        // needed.
        LuaApi.lua_checkstack(l, fmt.Length + 2);
        foreach (var c in fmt)
        {
            switch (c)
            {
                case 'v':
                    LuaApi.lua_pushinteger(l, (long)r.Varint());
                    break;
                case 'i':
                    // Protobuf writes a negative int32 as a sign-extended 64-bit varint; keeping
                    // the low 32 bits restores the value.
                    LuaApi.lua_pushinteger(l, (int)r.Varint());
                    break;
                case 'u':
                    LuaApi.lua_pushinteger(l, (uint)r.Varint());
                    break;
                case 'j':
                    var z = (uint)r.Varint();
                    // Undoes zigzag: 1 becomes -1, 2 becomes 1 and 3 becomes -2.
                    LuaApi.lua_pushinteger(l, (int)(z >> 1) ^ -(int)(z & 1));
                    break;
                case 'y':
                    LuaApi.lua_pushinteger(l, ProtoWireWriter.UnZigZag(r.Varint()));
                    break;
                case 'b':
                    LuaApi.lua_pushboolean(l, r.Varint() != 0 ? 1 : 0);
                    break;
                case 'd':
                    // Pushed as unsigned, so a set top bit stays positive; the 64-bit 'q'
                    // reinterprets it as a sign instead.
                    LuaApi.lua_pushinteger(l, r.Fixed32());
                    break;
                case 'q':
                    LuaApi.lua_pushinteger(l, (long)r.Fixed64());
                    break;
                case 'f':
                    LuaApi.lua_pushnumber(l, BitConverter.UInt32BitsToSingle(r.Fixed32()));
                    break;
                case 'F':
                    LuaApi.lua_pushnumber(l, BitConverter.UInt64BitsToDouble(r.Fixed64()));
                    break;
                case 's':
                    LuaApi.PushBytes(l, r.Bytes());
                    break;
                case 'c':
                    // Takes all remaining bytes, so a letter after it finds no input left.
                    LuaApi.PushBytes(l, r.Raw(r.Length - r.Position));
                    break;
                case ' ':
                    // Spaces may group letters; skipping the increment matters because no value
                    // was pushed.
                    continue;
                default:
                    throw new LuaArgumentException($"unpack: invalid format letter '{c}'");
            }
            count++;
        }
        // Reached only when all letters were read. For bytes 0x96 0x01, "v" returns 150 and moves
        // the position from 0 to 2.
        s.Position = r.Position;
        return count;
    }
}
