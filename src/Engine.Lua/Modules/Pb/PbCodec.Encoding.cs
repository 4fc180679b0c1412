/*
 * Turns a Lua table into protobuf wire bytes, driven by the schema's field list rather than by the
 * keys of the table. Encode fetches each field by name and hands it to EncodeMap, EncodeRepeated
 * or, for a single value, WriteValue, which calls back into Encode for a nested message. The value
 * in hand sits on the Lua stack, and each method returns with the stack at the height it found.
 * WriteValue emits only the payload, so its caller must have written the tag first. A value that
 * does not fit its field raises PbException.
 */
using System.Globalization;
using System.Text;

namespace Engine.Lua.Modules.Pb;

internal sealed unsafe partial class PbCodec
{
    public void Encode(IntPtr l, int idx, PbMessage m, ProtoWireWriter w, int depth)
    {
        // Depth grows by one per nested message and not for lists or maps, so a table that
        // contains itself ends here with an exception instead of exhausting the call stack.
        if (depth > MaxDepth)
        {
            throw new PbException($"{m.FullName}: nesting deeper than {MaxDepth}");
        }
        if (LuaApi.lua_type(l, idx) != LuaApi.TTable)
        {
            throw new PbException($"{m.FullName}: table expected, got {LuaApi.TypeName(LuaApi.lua_type(l, idx))}");
        }
        // The pushes below would shift a relative index such as -1, so it is made absolute first.
        idx = LuaApi.lua_absindex(l, idx);
        LuaApi.lua_checkstack(l, 8);
        // The schema decides the output order, and a table key it does not name is ignored without
        // an error.
        foreach (var f in m.Fields)
        {
            LuaApi.PushString(l, f.Name);
            // The raw read bypasses metatables, so a default supplied through __index counts as
            // absent and is not written.
            LuaApi.lua_rawget(l, idx);
            var t = LuaApi.lua_type(l, -1);
            // A null light userdata is an explicit null: the field is left out just as for nil.
            if (t == LuaApi.TNil || t == LuaApi.TLightUserData && LuaApi.lua_touserdata(l, -1) == null)
            {
                LuaApi.lua_pop(l, 1);
                continue;
            }
            if (f.IsMap)
            {
                EncodeMap(l, m, f, w, depth);
            }
            else if (f.Repeated)
            {
                EncodeRepeated(l, m, f, w, depth);
            }
            else if (!(m.Proto3 && f.OneofIndex < 0 && IsDefault(l, f)))
            {
                // A oneof member gets here even at zero, because its presence tells the reader
                // which member is set.
                w.Tag(f.Number, f.WireType);
                WriteValue(l, -1, m, f, w, depth);
            }
            LuaApi.lua_pop(l, 1);
        }
    }

    /// <summary>
    /// Examines the value on top of the stack. A wrong type or an unknown enum name answers false,
    /// so the value goes on to WriteValue, which raises the error. The integer 0 in a string field
    /// is no default either: it is written as the text "0".
    /// </summary>
    private static bool IsDefault(IntPtr l, PbField f)
    {
        switch (f.Type)
        {
            case PbType.String or PbType.Bytes:
                return LuaApi.lua_type(l, -1) == LuaApi.TString && LuaApi.lua_rawlen(l, -1) == 0;
            case PbType.Bool:
                return LuaApi.lua_type(l, -1) == LuaApi.TBoolean && LuaApi.lua_toboolean(l, -1) == 0;
            case PbType.Message:
                return false;
            case PbType.Enum:
                if (LuaApi.lua_type(l, -1) == LuaApi.TString)
                {
                    var name = LuaApi.ToStringValue(l, -1)!;
                    return f.Enum!.ByName.TryGetValue(name, out var v) && v == 0;
                }
                return LuaApi.lua_type(l, -1) == LuaApi.TNumber && LuaApi.ToNumber(l, -1) == 0;
            default:
                return LuaApi.lua_type(l, -1) == LuaApi.TNumber && LuaApi.ToNumber(l, -1) == 0;
        }
    }

    /// <summary>
    /// Writes the elements 1 to lua_rawlen. A nil or null among them is not skipped as an absent
    /// field would be: WriteValue throws on it. An empty table writes nothing, not even a packed
    /// tag.
    /// </summary>
    private void EncodeRepeated(IntPtr l, PbMessage m, PbField f, ProtoWireWriter w, int depth)
    {
        if (LuaApi.lua_type(l, -1) != LuaApi.TTable)
        {
            throw new PbException($"{m.FullName}.{f.Name}: table expected for a repeated field, got {LuaApi.TypeName(LuaApi.lua_type(l, -1))}");
        }
        var list = LuaApi.lua_absindex(l, -1);
        var n = (long)LuaApi.lua_rawlen(l, list);
        if (n == 0)
        {
            return;
        }
        if (f.IsPacked(m.Proto3))
        {
            // The packed form has one tag and one byte length for the whole list: field 4 with the
            // int32 values 1, 2, 3 becomes 22 03 01 02 03 in hex.
            w.Tag(f.Number, 2);
            var start = w.BeginLength();
            for (var i = 1; i <= n; i++)
            {
                LuaApi.lua_rawgeti(l, list, i);
                WriteValue(l, -1, m, f, w, depth);
                LuaApi.lua_pop(l, 1);
            }
            w.EndLength(start);
            return;
        }
        for (var i = 1; i <= n; i++)
        {
            LuaApi.lua_rawgeti(l, list, i);
            w.Tag(f.Number, f.WireType);
            WriteValue(l, -1, m, f, w, depth);
            LuaApi.lua_pop(l, 1);
        }
    }

    /// <summary>
    /// Each pair becomes a nested entry message, key as field 1 and value as field 2, both written
    /// even when they equal their defaults. lua_next promises no order, so equal tables may encode
    /// to different bytes.
    /// </summary>
    private void EncodeMap(IntPtr l, PbMessage m, PbField f, ProtoWireWriter w, int depth)
    {
        if (LuaApi.lua_type(l, -1) != LuaApi.TTable)
        {
            throw new PbException($"{m.FullName}.{f.Name}: table expected for a map field, got {LuaApi.TypeName(LuaApi.lua_type(l, -1))}");
        }
        var entry = f.Message!;
        var keyField = entry.ByNumber[1];
        var valueField = entry.ByNumber[2];
        var map = LuaApi.lua_absindex(l, -1);
        LuaApi.lua_pushnil(l);
        while (LuaApi.lua_next(l, map) != 0)
        {
            w.Tag(f.Number, 2);
            var start = w.BeginLength();
            w.Tag(1, keyField.WireType);
            // Keys are written from a copy: converting the key lua_next sees would break the walk.
            LuaApi.lua_pushvalue(l, -2);
            WriteValue(l, -1, entry, keyField, w, depth);
            LuaApi.lua_pop(l, 1);
            w.Tag(2, valueField.WireType);
            WriteValue(l, -1, entry, valueField, w, depth);
            w.EndLength(start);
            // Only the value is popped; lua_next needs the key left on top to find the next pair.
            LuaApi.lua_pop(l, 1);
        }
    }

    /// <summary>
    /// Accepts Lua integers, floats with a whole value (3.0 gives 3, while 3.5, NaN and the
    /// infinities throw) and decimal strings such as "-7". Narrowing to 32 bits is left to the
    /// caller.
    /// </summary>
    private long Integer(IntPtr l, int idx, PbMessage m, PbField f)
    {
        var t = LuaApi.lua_type(l, idx);
        if (t == LuaApi.TNumber)
        {
            if (LuaApi.lua_isinteger(l, idx) != 0)
            {
                return LuaApi.ToInteger(l, idx);
            }
            var d = LuaApi.ToNumber(l, idx);
            if (Math.Floor(d) == d && d >= long.MinValue && d <= long.MaxValue)
            {
                return (long)d;
            }
            throw new PbException($"{m.FullName}.{f.Name}: number {d.ToString(CultureInfo.InvariantCulture)} has no integer representation");
        }
        if (t == LuaApi.TString && long.TryParse(LuaApi.ToStringValue(l, idx), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
        {
            return parsed;
        }
        throw new PbException($"{m.FullName}.{f.Name}: number expected, got {LuaApi.TypeName(t)}");
    }

    /// <summary>
    /// Numeric strings are refused here, although Integer takes them.
    /// </summary>
    private static double Number(IntPtr l, int idx, PbMessage m, PbField f)
    {
        if (LuaApi.lua_type(l, idx) != LuaApi.TNumber)
        {
            throw new PbException($"{m.FullName}.{f.Name}: number expected, got {LuaApi.TypeName(LuaApi.lua_type(l, idx))}");
        }
        return LuaApi.ToNumber(l, idx);
    }

    private void WriteValue(IntPtr l, int idx, PbMessage m, PbField f, ProtoWireWriter w, int depth)
    {
        switch (f.Type)
        {
            case PbType.Int32:
                // The cast to int keeps the low 32 bits and the widening through long repeats the
                // sign, as protobuf expects: -1 becomes 64 one bits, ten bytes on the wire.
                w.Varint((ulong)(long)(int)Integer(l, idx, m, f));
                break;
            case PbType.Int64:
            case PbType.UInt64:
                // Both types share the same 64 bits, so an unsigned value above long.MaxValue
                // arrives as a negative Lua integer: -1 goes out as 18446744073709551615.
                w.Varint((ulong)Integer(l, idx, m, f));
                break;
            case PbType.UInt32:
                w.Varint((uint)Integer(l, idx, m, f));
                break;
            case PbType.SInt32:
                var s32 = (int)Integer(l, idx, m, f);
                // ZigZag keeps small negatives short: -3 gives -6 ^ -1 = 5, and 3 gives 6 ^ 0 = 6.
                w.Varint((uint)((s32 << 1) ^ (s32 >> 31)));
                break;
            case PbType.SInt64:
                w.Varint(ProtoWireWriter.ZigZag(Integer(l, idx, m, f)));
                break;
            case PbType.Fixed32:
            case PbType.SFixed32:
                w.Fixed32((uint)Integer(l, idx, m, f));
                break;
            case PbType.Fixed64:
            case PbType.SFixed64:
                w.Fixed64((ulong)Integer(l, idx, m, f));
                break;
            case PbType.Float:
                w.Fixed32(BitConverter.SingleToUInt32Bits((float)Number(l, idx, m, f)));
                break;
            case PbType.Double:
                w.Fixed64(BitConverter.DoubleToUInt64Bits(Number(l, idx, m, f)));
                break;
            case PbType.Bool:
                if (LuaApi.lua_type(l, idx) != LuaApi.TBoolean)
                {
                    throw new PbException($"{m.FullName}.{f.Name}: boolean expected, got {LuaApi.TypeName(LuaApi.lua_type(l, idx))}");
                }
                w.Varint(LuaApi.lua_toboolean(l, idx) != 0 ? 1UL : 0UL);
                break;
            case PbType.Enum:
                if (LuaApi.lua_type(l, idx) == LuaApi.TString)
                {
                    var name = LuaApi.ToStringValue(l, idx)!;
                    if (!f.Enum!.ByName.TryGetValue(name, out var v))
                    {
                        throw new PbException($"{m.FullName}.{f.Name}: '{name}' is not a value of {f.Enum.FullName}");
                    }
                    w.Varint((ulong)(long)v);
                }
                else
                {
                    w.Varint((ulong)(long)(int)Integer(l, idx, m, f));
                }
                break;
            case PbType.String:
            case PbType.Bytes:
                var st = LuaApi.lua_type(l, idx);
                // A number is written as its text in a string field, but a bytes field rejects it
                // below.
                if (st == LuaApi.TNumber && f.Type == PbType.String)
                {
                    w.Bytes(Encoding.UTF8.GetBytes(LuaApi.ToStringValue(l, idx)!));
                    break;
                }
                if (st != LuaApi.TString)
                {
                    throw new PbException($"{m.FullName}.{f.Name}: string expected, got {LuaApi.TypeName(st)}");
                }
                w.Bytes(LuaApi.ToBytesSpan(l, idx));
                break;
            case PbType.Message:
                // The size of a nested message is known only once it is encoded, so the length is
                // opened before and closed after.
                var start = w.BeginLength();
                Encode(l, idx, f.Message!, w, depth + 1);
                w.EndLength(start);
                break;
            default:
                throw new PbException($"{m.FullName}.{f.Name}: groups are not supported");
        }
    }
}
