/*
 * Translates between Lua tables and protobuf bytes, driven by the PbMessage and PbField
 * descriptions in Schema. Encode walks the fields of a message, writes each tag and passes the
 * value to WriteValue, which calls Encode again for nested messages. Decode mirrors this: it reads
 * tags, lets ReadValue push each value, and finishes with ApplyDefaults. Both work on the Lua
 * stack, so each helper has to leave exactly the slots its caller expects. The option properties
 * are shared by nested calls, and default metatables are cached per message until ClearCaches.
 */
using System.Globalization;
using System.Text;

namespace Engine.Lua.Modules.Pb;

/// <summary>
/// Encodes Lua tables to protobuf messages and decodes them back, by schema. Enums go out as names or
/// numbers and come back as names (or numbers with enum_as_value); missing fields read as their
/// defaults through a metatable unless another default mode is chosen.
/// </summary>
internal sealed unsafe class PbCodec
{
    /// <summary>
    /// Bounds the recursion through nested messages, so a table that contains itself ends in a
    /// PbException instead of a stack overflow.
    /// </summary>
    private const int MaxDepth = 100;

    /// <summary>
    /// Metatable leaves absent fields out of the table but readable through a shared __index, Copy
    /// writes their defaults into the table itself, and None leaves them nil.
    /// </summary>
    public enum DefaultMode
    {
        Metatable,
        Copy,
        None,
    }

    private readonly LuaState state;
    /// <summary>
    /// Maps a message to the registry reference of its metatable. The reference keeps the metatable
    /// alive in Lua until it is released with luaL_unref.
    /// </summary>
    private readonly Dictionary<PbMessage, int> defaultMetatables = new();

    public PbCodec(LuaState state)
    {
        this.state = state;
    }

    public PbSchema Schema { get; } = new();

    public bool EnumAsName { get; set; } = true;

    public bool Int64AsString { get; set; }

    public DefaultMode Defaults { get; set; } = DefaultMode.Metatable;

    /// <summary>
    /// Cached defaults hold enums as names or numbers according to EnumAsName when they were built,
    /// so a later change of that option shows after this call. Tables decoded earlier keep their
    /// old metatable.
    /// </summary>
    public void ClearCaches()
    {
        foreach (var r in defaultMetatables.Values)
        {
            LuaApi.luaL_unref(state.Handle, LuaApi.RegistryIndex, r);
        }
        defaultMetatables.Clear();
    }

    // ---- encoding ----

    public void Encode(IntPtr l, int idx, PbMessage m, ProtoWireWriter w, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new PbException($"{m.FullName}: nesting deeper than {MaxDepth}");
        }
        if (LuaApi.lua_type(l, idx) != LuaApi.TTable)
        {
            throw new PbException($"{m.FullName}: table expected, got {LuaApi.TypeName(LuaApi.lua_type(l, idx))}");
        }
        // The pushes below shift relative indexes, and nested calls pass -1, so the index has to
        // be made absolute first.
        idx = LuaApi.lua_absindex(l, idx);
        // Reserved at each nesting level, because every level keeps its own values on the stack
        // while the inner one runs.
        LuaApi.lua_checkstack(l, 8);
        // Walks the schema and not the table, so keys unknown to the schema are ignored.
        foreach (var f in m.Fields)
        {
            LuaApi.PushString(l, f.Name);
            // The raw read bypasses the defaults metatable, so re-encoding a decoded table does
            // not write fields that were absent.
            LuaApi.lua_rawget(l, idx);
            var t = LuaApi.lua_type(l, -1);
            // Besides nil, a null light userdata counts as absent; it can mark a null in a table,
            // where nil cannot be stored.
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
                // Needs the list on top of the stack and leaves it there for the pop below.
                EncodeRepeated(l, m, f, w, depth);
            }
            else if (!(m.Proto3 && f.OneofIndex < 0 && IsDefault(l, f)))
            {
                // Reached for proto3 scalars when the value differs from the default. A oneof
                // member is written even at its default, because its presence tells which member
                // is set.
                w.Tag(f.Number, f.WireType);
                WriteValue(l, -1, m, f, w, depth);
            }
            LuaApi.lua_pop(l, 1);
        }
    }

    /// <summary>
    /// Judges the value on top of the stack. A value of the wrong type counts as not default, so
    /// that WriteValue gets to report it. Messages are never default here: an empty nested table is
    /// still written.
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
                    // An unknown name gives false and then fails in WriteValue with a proper
                    // message.
                    return f.Enum!.ByName.TryGetValue(name, out var v) && v == 0;
                }
                return LuaApi.lua_type(l, -1) == LuaApi.TNumber && LuaApi.ToNumber(l, -1) == 0;
            default:
                return LuaApi.lua_type(l, -1) == LuaApi.TNumber && LuaApi.ToNumber(l, -1) == 0;
        }
    }

    private void EncodeRepeated(IntPtr l, PbMessage m, PbField f, ProtoWireWriter w, int depth)
    {
        if (LuaApi.lua_type(l, -1) != LuaApi.TTable)
        {
            throw new PbException($"{m.FullName}.{f.Name}: table expected for a repeated field, got {LuaApi.TypeName(LuaApi.lua_type(l, -1))}");
        }
        var list = LuaApi.lua_absindex(l, -1);
        // Takes elements 1 to n by raw length. A nil hole within that range makes WriteValue
        // throw, as no field type accepts nil.
        var n = (long)LuaApi.lua_rawlen(l, list);
        if (n == 0)
        {
            return;
        }
        if (f.IsPacked(m.Proto3))
        {
            // Packed form has one tag of wire type 2 and one length for the whole list, with no
            // tags between the values: int32 values 3 and 270 have the payload 03 8E 02.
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
    /// Writes each pair as its own length-delimited entry message under the field's tag, with the
    /// key as field 1 and the value as field 2. Both are written even at their defaults. The order
    /// is that of lua_next, so equal maps can give different bytes.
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
        // A nil key starts the walk; from then on each round must leave just the previous key on
        // the stack.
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
            // Drops the value and keeps the key, from which lua_next continues.
            LuaApi.lua_pop(l, 1);
        }
    }

    /// <summary>
    /// Accepts Lua integers, floats without a fraction and decimal strings: 3.0 gives 3, "12" gives
    /// 12, and 2.5 throws. The strings let values decoded with Int64AsString be encoded again.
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
            // NaN fails the first comparison, since it is not equal to itself, and infinities fail
            // the range test.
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
    /// Unlike Integer, this refuses numeric strings.
    /// </summary>
    private static double Number(IntPtr l, int idx, PbMessage m, PbField f)
    {
        if (LuaApi.lua_type(l, idx) != LuaApi.TNumber)
        {
            throw new PbException($"{m.FullName}.{f.Name}: number expected, got {LuaApi.TypeName(LuaApi.lua_type(l, idx))}");
        }
        return LuaApi.ToNumber(l, idx);
    }

    /// <summary>
    /// Writes the value without its tag, which the caller has to write first, and leaves the stack
    /// as it was. Errors name the message and field.
    /// </summary>
    private void WriteValue(IntPtr l, int idx, PbMessage m, PbField f, ProtoWireWriter w, int depth)
    {
        switch (f.Type)
        {
            case PbType.Int32:
                // Narrows to 32 bits, then extends the sign to 64, so a negative int32 takes ten
                // varint bytes as protobuf requires.
                w.Varint((ulong)(long)(int)Integer(l, idx, m, f));
                break;
            case PbType.Int64:
            case PbType.UInt64:
                // Reuses the bits unchanged, so a Lua integer of -1 in a uint64 field stands for
                // 2^64 - 1.
                w.Varint((ulong)Integer(l, idx, m, f));
                break;
            case PbType.UInt32:
                w.Varint((uint)Integer(l, idx, m, f));
                break;
            case PbType.SInt32:
                var s32 = (int)Integer(l, idx, m, f);
                // Zigzag maps small negatives to small numbers to keep the varint short: -1
                // becomes 1, 1 becomes 2 and -2 becomes 3.
                w.Varint((uint)((s32 << 1) ^ (s32 >> 31)));
                break;
            case PbType.SInt64:
                w.Varint(ProtoWireWriter.ZigZag(Integer(l, idx, m, f)));
                break;
            case PbType.Fixed32:
            case PbType.SFixed32:
                // Signed and unsigned share this case because their 32-bit patterns are the same.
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
                // Lua truthiness is not applied: 0, 1 and nil are refused.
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
                    // A number is not looked up in the enum, so values the schema does not know
                    // can be sent.
                    w.Varint((ulong)(long)(int)Integer(l, idx, m, f));
                }
                break;
            case PbType.String:
            case PbType.Bytes:
                var st = LuaApi.lua_type(l, idx);
                // A number is accepted as its text for string fields, so 42 is sent as "42"; a
                // bytes field refuses it.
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
                // The length precedes the nested bytes but is known after them, so BeginLength and
                // EndLength have to enclose the recursive call.
                var start = w.BeginLength();
                Encode(l, idx, f.Message!, w, depth + 1);
                w.EndLength(start);
                break;
            default:
                throw new PbException($"{m.FullName}.{f.Name}: groups are not supported");
        }
    }

    // ---- decoding ----

    public void Decode(IntPtr l, ReadOnlySpan<byte> data, PbMessage m, int depth)
    {
        // Pushes one new table holding the decoded message. If an exception leaves this method,
        // values already pushed stay on the stack for the caller to deal with.
        if (depth > MaxDepth)
        {
            throw new PbException($"{m.FullName}: nesting deeper than {MaxDepth}");
        }
        LuaApi.lua_checkstack(l, 8);
        LuaApi.lua_newtable(l);
        var t = LuaApi.lua_gettop(l);
        var r = new PbReader(data);
        while (!r.End)
        {
            var tag = r.Varint();
            // The low three bits of a tag are the wire type and the rest is the field number: 18
            // is field 2 with wire type 2.
            var number = (int)(tag >> 3);
            var wire = (int)(tag & 7);
            if (number == 0)
            {
                throw new PbException($"{m.FullName}: field number 0 in the data");
            }
            if (!m.ByNumber.TryGetValue(number, out var f))
            {
                // Unknown fields are tolerated, but their bytes must be consumed by wire type so
                // that the reader lands on the next tag.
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
                // Leaves key and value above the map table, just as lua_rawset at -3 expects. If a
                // key comes twice, the later value wins.
                DecodeMapEntry(l, entry, f.Message!, depth);
                LuaApi.lua_rawset(l, -3);
                LuaApi.lua_pop(l, 1);
            }
            else if (f.Repeated)
            {
                PushField(l, t, f.Name);
                var list = LuaApi.lua_gettop(l);
                // Starting at the current length makes values append, since a repeated field may
                // be spread over several places in the data.
                var n = (long)LuaApi.lua_rawlen(l, list);
                // Numeric fields are accepted both packed and one by one, whichever way the schema
                // declares them. Strings and messages also have wire type 2 but hold a single
                // element, hence the IsScalarNumeric test.
                if (wire == 2 && f.IsScalarNumeric)
                {
                    var packed = new PbReader(r.Bytes());
                    while (!packed.End)
                    {
                        // Packed values carry no tags, so the field's own wire type is passed and
                        // the check in ReadValue passes.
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
                // The name is pushed first because lua_rawset wants the key below the value.
                // ReadValue must add exactly one slot.
                LuaApi.PushString(l, f.Name);
                ReadValue(l, ref r, wire, m, f, depth);
                LuaApi.lua_rawset(l, t);
            }
        }
        // Has to come last, since Copy mode looks at which fields the data left unset.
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
        // The copy is consumed by lua_rawset, so the table itself stays on top for the caller.
        LuaApi.lua_pushvalue(l, -2);
        LuaApi.lua_rawset(l, t);
    }

    /// <summary>
    /// Leaves exactly two new slots, the key at top + 1 and the value at top + 2. The nils reserve
    /// them, so the two fields may arrive in either order or more than once, with the last one
    /// kept.
    /// </summary>
    private void DecodeMapEntry(IntPtr l, ReadOnlySpan<byte> data, PbMessage entry, int depth)
    {
        var keyField = entry.ByNumber[1];
        var valueField = entry.ByNumber[2];
        var r = new PbReader(data);
        var hasKey = false;
        var hasValue = false;
        var top = LuaApi.lua_gettop(l);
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
        // Encoders may omit a key or value equal to its default, so a missing key becomes its
        // default, such as 0 for a plain integer key.
        if (!hasKey)
        {
            PushDefault(l, keyField);
            LuaApi.lua_replace(l, top + 1);
        }
        if (!hasValue)
        {
            if (valueField.Type == PbType.Message)
            {
                // Decoding empty data gives a message table with its defaults applied, where
                // PushDefault would push nil and lose the map entry.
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
    /// Pushes exactly one value or throws. The wire type is checked first, because reading with the
    /// wrong one would consume the wrong number of bytes and misread what follows.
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
                // Keeps the low 32 bits, which undoes the sign extension of the ten-byte form of
                // negative numbers.
                LuaApi.lua_pushinteger(l, (int)r.Varint());
                break;
            case PbType.Int64:
                PushInt64(l, (long)r.Varint());
                break;
            case PbType.UInt64:
                // Values above long.MaxValue come out negative with their bits intact, and
                // WriteValue turns them back into the same bytes.
                PushInt64(l, (long)r.Varint());
                break;
            case PbType.UInt32:
                LuaApi.lua_pushinteger(l, (uint)r.Varint());
                break;
            case PbType.SInt32:
                var z = (uint)r.Varint();
                // Undoes zigzag: 3 gives 1 ^ -1 = -2, and 2 gives 1 ^ 0 = 1.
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

    private void PushInt64(IntPtr l, long v)
    {
        if (Int64AsString)
        {
            LuaApi.PushString(l, v.ToString(CultureInfo.InvariantCulture));
            return;
        }
        LuaApi.lua_pushinteger(l, v);
    }

    /// <summary>
    /// A number without a name in the schema stays a number even with EnumAsName set, so it is not
    /// lost and can be encoded again.
    /// </summary>
    private void PushEnum(IntPtr l, PbEnum e, int v)
    {
        if (EnumAsName && e.ByNumber.TryGetValue(v, out var name))
        {
            LuaApi.PushString(l, name);
            return;
        }
        LuaApi.lua_pushinteger(l, v);
    }

    /// <summary>
    /// Pushes exactly one value: the default declared in the schema if there is one, otherwise the
    /// zero value of the type. Messages have no default value and give nil.
    /// </summary>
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
                    // Without a usable declared default the first listed value counts, even if its
                    // number is not 0.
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
            // Repeated and message fields are skipped, so they read as nil when absent. Oneof
            // members are included here, although Copy mode leaves them out.
            if (f.Repeated || f.Type is PbType.Message or PbType.Group)
            {
                continue;
            }
            LuaApi.PushString(l, f.Name);
            PushDefault(l, f);
            LuaApi.lua_rawset(l, -3);
        }
    }

    private void ApplyDefaults(IntPtr l, int t, PbMessage m)
    {
        switch (Defaults)
        {
            case DefaultMode.None:
                return;
            case DefaultMode.Copy:
                foreach (var f in m.Fields)
                {
                    // A oneof member is left out because storing its default would make it look
                    // like the member that was set.
                    if (f.Repeated || f.Type is PbType.Message or PbType.Group || f.OneofIndex >= 0)
                    {
                        continue;
                    }
                    LuaApi.PushString(l, f.Name);
                    // Raw access tells a field missing from the data from one that was sent with
                    // its default value.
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
                // Built once per message and shared by the tables decoded from it, so a script
                // that changes the __index table changes the defaults of them all. lua_next and
                // raw reads on a decoded table see just the fields that were in the data.
                if (!defaultMetatables.TryGetValue(m, out var r))
                {
                    LuaApi.lua_createtable(l, 0, 1);
                    PushDefaults(l, m);
                    LuaApi.lua_setfield(l, -2, "__index");
                    // luaL_ref pops the metatable, so it is fetched again below, the same way as
                    // on a cache hit.
                    r = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
                    defaultMetatables[m] = r;
                }
                LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, r);
                LuaApi.lua_setmetatable(l, t);
                return;
        }
    }
}
