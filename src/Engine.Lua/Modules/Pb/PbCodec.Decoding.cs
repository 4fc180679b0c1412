/*
 * Turns protobuf wire bytes into Lua tables, guided by message descriptors. Decode reads tag after
 * tag and hands each payload to ReadValue, which calls Decode again for a nested message; map
 * fields go through DecodeMapEntry. Once the data is used up, ApplyDefaults deals with the absent
 * fields according to the Defaults mode. The methods cooperate through the Lua stack: each reader
 * or default pusher leaves its result on top for the caller to store, so a changed push or pop
 * count breaks the callers.
 */
using System.Globalization;
using System.Text;

namespace Engine.Lua.Modules.Pb;

internal sealed unsafe partial class PbCodec
{
    /// <summary>
    /// Leaves one new table on the stack on success. A PbException thrown midway unwinds without
    /// popping, so partly built values stay on the Lua stack until a caller resets its top.
    /// </summary>
    public void Decode(IntPtr l, ReadOnlySpan<byte> data, PbMessage m, int depth)
    {
        // Bounds the native recursion that nested data can cause; a depth equal to MaxDepth still
        // decodes.
        if (depth > MaxDepth)
        {
            throw new PbException($"{m.FullName}: nesting deeper than {MaxDepth}");
        }
        // Reserved anew at each nesting level. The map path holds five slots at once: message
        // table, map table, key, value and the value just read.
        LuaApi.lua_checkstack(l, 8);
        LuaApi.lua_newtable(l);
        // An absolute index, so it stays valid while names and values are pushed above the table.
        var t = LuaApi.lua_gettop(l);
        var r = new PbReader(data);
        while (!r.End)
        {
            var tag = r.Varint();
            // The low three bits are the wire type and the rest the field number: tag 18 gives
            // field 2 with wire type 2.
            var number = (int)(tag >> 3);
            var wire = (int)(tag & 7);
            if (number == 0)
            {
                throw new PbException($"{m.FullName}: field number 0 in the data");
            }
            if (!m.ByNumber.TryGetValue(number, out var f))
            {
                // A field the descriptor doesn't know is stepped over by its wire type, which
                // keeps the reader aligned on the next tag, and is not kept in the table.
                r.Skip(wire);
                continue;
            }
            if (f.IsMap)
            {
                if (wire != 2)
                {
                    throw new PbException($"{m.FullName}.{f.Name}: wire type {wire} does not match a map entry");
                }
                PushField(l, t, f.Name);
                var entry = r.Bytes();
                DecodeMapEntry(l, entry, f.Message!, depth);
                // Pops the key and value that DecodeMapEntry left, so a later entry with the same
                // key overwrites the earlier one.
                LuaApi.lua_rawset(l, -3);
                LuaApi.lua_pop(l, 1);
            }
            else if (f.Repeated)
            {
                PushField(l, t, f.Name);
                var list = LuaApi.lua_gettop(l);
                // Elements of one field may be scattered through the data, so numbering resumes
                // from the current length: with three stored, the next goes to index 4.
                var n = (long)LuaApi.lua_rawlen(l, list);
                // The data decides between packed and single elements, whatever the schema
                // declares. Strings, bytes and messages also use wire type 2, hence the numeric
                // test.
                if (wire == 2 && f.IsScalarNumeric)
                {
                    var packed = new PbReader(r.Bytes());
                    while (!packed.End)
                    {
                        // Packed elements carry no tags of their own, so the field's own wire type
                        // is passed to satisfy the check in ReadValue.
                        ReadValue(l, ref packed, f.WireType, m, f, depth);
                        LuaApi.lua_rawseti(l, list, ++n);
                    }
                }
                else
                {
                    ReadValue(l, ref r, wire, m, f, depth);
                    LuaApi.lua_rawseti(l, list, ++n);
                }
                LuaApi.lua_pop(l, 1);
            }
            else
            {
                LuaApi.PushString(l, f.Name);
                ReadValue(l, ref r, wire, m, f, depth);
                // When a singular field occurs again, the last value replaces the earlier one;
                // nested messages are replaced too, not merged.
                LuaApi.lua_rawset(l, t);
            }
        }
        ApplyDefaults(l, t, m);
    }

    /// <summary>Pushes t[name], creating an empty table there first.</summary>
    private static void PushField(IntPtr l, int t, string name)
    {
        LuaApi.PushString(l, name);
        if (LuaApi.lua_rawget(l, t) == LuaApi.TTable)
        {
            return;
        }
        LuaApi.lua_pop(l, 1);
        LuaApi.lua_newtable(l);
        LuaApi.PushString(l, name);
        LuaApi.lua_pushvalue(l, -2);
        LuaApi.lua_rawset(l, t);
    }

    /// <summary>
    /// Leaves the key and then the value on the stack, the order lua_rawset needs. The entry
    /// descriptor must define fields 1 and 2.
    /// </summary>
    private void DecodeMapEntry(IntPtr l, ReadOnlySpan<byte> data, PbMessage entry, int depth)
    {
        var keyField = entry.ByNumber[1];
        var valueField = entry.ByNumber[2];
        var r = new PbReader(data);
        var hasKey = false;
        var hasValue = false;
        var top = LuaApi.lua_gettop(l);
        // Two reserved slots, filled by lua_replace, keep the order fixed even when the value
        // precedes the key or either one is repeated.
        LuaApi.lua_pushnil(l);
        LuaApi.lua_pushnil(l);
        while (!r.End)
        {
            var tag = r.Varint();
            var wire = (int)(tag & 7);
            switch (tag >> 3)
            {
                case 1:
                    ReadValue(l, ref r, wire, entry, keyField, depth);
                    LuaApi.lua_replace(l, top + 1);
                    hasKey = true;
                    break;
                case 2:
                    ReadValue(l, ref r, wire, entry, valueField, depth);
                    LuaApi.lua_replace(l, top + 2);
                    hasValue = true;
                    break;
                default:
                    r.Skip(wire);
                    break;
            }
        }
        if (!hasKey)
        {
            PushDefault(l, keyField);
            LuaApi.lua_replace(l, top + 1);
        }
        if (!hasValue)
        {
            if (valueField.Type == PbType.Message)
            {
                // PushDefault gives nil for a message, and storing nil would drop the entry;
                // decoding empty data yields a table instead.
                Decode(l, default, valueField.Message!, depth + 1);
            }
            else
            {
                PushDefault(l, valueField);
            }
            LuaApi.lua_replace(l, top + 2);
        }
    }

    /// <summary>
    /// Pushes exactly one value on success. The wire type is checked first, because reading with
    /// the wrong one would misplace the start of the next field.
    /// </summary>
    private void ReadValue(IntPtr l, ref PbReader r, int wire, PbMessage m, PbField f, int depth)
    {
        if (wire != f.WireType)
        {
            throw new PbException($"{m.FullName}.{f.Name}: wire type {wire} does not match {f.Type}");
        }
        switch (f.Type)
        {
            case PbType.Int32:
                // Negative int32 values travel as 64-bit varints; the cast keeps the low 32 bits,
                // which restores the sign.
                LuaApi.lua_pushinteger(l, (int)r.Varint());
                break;
            case PbType.Int64:
                PushInt64(l, (long)r.Varint());
                break;
            case PbType.UInt64:
                PushInt64(l, (long)r.Varint());
                break;
            case PbType.UInt32:
                LuaApi.lua_pushinteger(l, (uint)r.Varint());
                break;
            case PbType.SInt32:
                var z = (uint)r.Varint();
                // Undoes zigzag: 3 becomes 1 ^ -1 = -2, and 4 becomes 2 ^ 0 = 2.
                LuaApi.lua_pushinteger(l, (int)(z >> 1) ^ -(int)(z & 1));
                break;
            case PbType.SInt64:
                PushInt64(l, ProtoWireWriter.UnZigZag(r.Varint()));
                break;
            case PbType.Fixed32:
                LuaApi.lua_pushinteger(l, r.Fixed32());
                break;
            case PbType.SFixed32:
                LuaApi.lua_pushinteger(l, (int)r.Fixed32());
                break;
            case PbType.Fixed64:
            case PbType.SFixed64:
                PushInt64(l, (long)r.Fixed64());
                break;
            case PbType.Float:
                LuaApi.lua_pushnumber(l, BitConverter.UInt32BitsToSingle(r.Fixed32()));
                break;
            case PbType.Double:
                LuaApi.lua_pushnumber(l, BitConverter.UInt64BitsToDouble(r.Fixed64()));
                break;
            case PbType.Bool:
                LuaApi.lua_pushboolean(l, r.Varint() != 0 ? 1 : 0);
                break;
            case PbType.Enum:
                PushEnum(l, f.Enum!, (int)r.Varint());
                break;
            case PbType.String:
            case PbType.Bytes:
                LuaApi.PushBytes(l, r.Bytes());
                break;
            case PbType.Message:
                Decode(l, r.Bytes(), f.Message!, depth + 1);
                break;
            default:
                throw new PbException($"{m.FullName}.{f.Name}: groups are not supported");
        }
    }

    /// <summary>
    /// Map keys pass through here as well, so with Int64AsString a key 5 is stored under "5", which
    /// Lua treats as different from the number 5.
    /// </summary>
    private void PushInt64(IntPtr l, long v)
    {
        if (Int64AsString)
        {
            LuaApi.PushString(l, v.ToString(CultureInfo.InvariantCulture));
            return;
        }
        LuaApi.lua_pushinteger(l, v);
    }

    private void PushEnum(IntPtr l, PbEnum e, int v)
    {
        // A number without a name in the descriptor is pushed as an integer, so unknown enum
        // values still reach the script.
        if (EnumAsName && e.ByNumber.TryGetValue(v, out var name))
        {
            LuaApi.PushString(l, name);
            return;
        }
        LuaApi.lua_pushinteger(l, v);
    }

    public void PushDefault(IntPtr l, PbField f)
    {
        var text = f.DefaultText;
        switch (f.Type)
        {
            case PbType.String:
            case PbType.Bytes:
                LuaApi.PushString(l, text ?? "");
                break;
            case PbType.Bool:
                LuaApi.lua_pushboolean(l, text == "true" ? 1 : 0);
                break;
            case PbType.Float:
            case PbType.Double:
                LuaApi.lua_pushnumber(l, text is null ? 0 : double.Parse(text, CultureInfo.InvariantCulture));
                break;
            case PbType.Enum:
                var e = f.Enum!;
                if (text is not null && e.ByName.TryGetValue(text, out var named))
                {
                    PushEnum(l, e, named);
                }
                else
                {
                    // Without a default naming a known value, the first listed value is used, or 0
                    // for an enum with no values.
                    PushEnum(l, e, e.Values.Count > 0 ? e.Values[0].Number : 0);
                }
                break;
            case PbType.Message:
            case PbType.Group:
                LuaApi.lua_pushnil(l);
                break;
            default:
                LuaApi.lua_pushinteger(l, text is null ? 0 : long.Parse(text, CultureInfo.InvariantCulture));
                break;
        }
    }

    /// <summary>Pushes a fresh table of the defaults of every singular scalar field.</summary>
    public void PushDefaults(IntPtr l, PbMessage m)
    {
        LuaApi.lua_createtable(l, 0, m.Fields.Count);
        foreach (var f in m.Fields)
        {
            if (f.Repeated || f.Type is PbType.Message or PbType.Group)
            {
                continue;
            }
            LuaApi.PushString(l, f.Name);
            PushDefault(l, f);
            LuaApi.lua_rawset(l, -3);
        }
    }

    /// <summary>
    /// Must run after all fields are read, since Copy mode tells absent fields by their nil. The
    /// table at t stays in place and the stack height is unchanged.
    /// </summary>
    private void ApplyDefaults(IntPtr l, int t, PbMessage m)
    {
        switch (Defaults)
        {
            case DefaultMode.None:
                return;
            case DefaultMode.Copy:
                foreach (var f in m.Fields)
                {
                    // Oneof members are left out, because a copied default would make a member
                    // look as if it had been set.
                    if (f.Repeated || f.Type is PbType.Message or PbType.Group || f.OneofIndex >= 0)
                    {
                        continue;
                    }
                    LuaApi.PushString(l, f.Name);
                    if (LuaApi.lua_rawget(l, t) == LuaApi.TNil)
                    {
                        LuaApi.lua_pop(l, 1);
                        LuaApi.PushString(l, f.Name);
                        PushDefault(l, f);
                        LuaApi.lua_rawset(l, t);
                        continue;
                    }
                    LuaApi.lua_pop(l, 1);
                }
                return;
            default:
                // One metatable per message type is built on first use and kept in the registry,
                // shared by the tables decoded from that type. Defaults then show up through
                // __index on normal reads, but not in raw reads or next.
                if (!defaultMetatables.TryGetValue(m, out var r))
                {
                    LuaApi.lua_createtable(l, 0, 1);
                    PushDefaults(l, m);
                    LuaApi.lua_setfield(l, -2, "__index");
                    r = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
                    defaultMetatables[m] = r;
                }
                // luaL_ref popped the new metatable, so both the fresh and the cached case fetch
                // it here.
                LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, r);
                LuaApi.lua_setmetatable(l, t);
                return;
        }
    }
}
