/*
 * Converts between Lua values on the stack and JSON bytes, with the same core behind the raising
 * and the safe functions. Encoding goes through DoEncode, where a Writer walks the value
 * recursively and appends to a byte list; each table is scanned once to choose between array and
 * object, then walked again to be written. Decoding goes through DoDecode, which drives a
 * forward-only reader while ReadValue builds the tables on the Lua stack. The encoder's options
 * live in a Settings object reached through the Lua state, so functions of both variants look them
 * up the same way. Errors travel as exceptions, which only the safe entry points catch.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using static Engine.Lua.Modules.LuaModuleTable;

namespace Engine.Lua.Modules;

/// <summary>
/// "cjson" and "cjson.safe": encode and decode JSON. JSON null is the light userdata cjson.null; an empty
/// table encodes as {} unless encode_empty_table_as_object(false); sequences encode as arrays. The safe
/// variant returns nil and the message instead of raising.
/// </summary>
internal static unsafe class CJsonModule
{
    /// <summary>
    /// Bounds the recursion in both directions: the Writer checks it in Table, and the JSON reader
    /// enforces it for ReadValue.
    /// </summary>
    private const int MaxDepth = 1000;

    internal sealed class Settings
    {
        public bool EmptyTableAsObject = true;
        /// <summary>
        /// An array counts as too sparse when its highest index exceeds this many times its item
        /// count; zero or less turns the check off.
        /// </summary>
        public int SparseRatio = 2;
        /// <summary>
        /// Arrays whose highest index is not above this are never judged sparse, however few items
        /// they hold.
        /// </summary>
        public int SparseSafe = 10;
        /// <summary>
        /// Decides what happens to a table that is too sparse: true writes it as an object, false
        /// raises an error.
        /// </summary>
        public bool SparseConvert;
    }

    /// <summary>
    /// Takes the options from the state rather than from the module table, so a table made by "new"
    /// brings no options of its own.
    /// </summary>
    private static Settings For(IntPtr l) => LuaState.FromHandle(l).GetExtension(_ => new Settings());

    public static int Open(IntPtr l) => OpenWith(l, safe: false);

    public static int OpenSafe(IntPtr l) => OpenWith(l, safe: true);

    /// <summary>
    /// The functions reach Lua as plain function pointers, which cannot capture the safe flag, so
    /// the flag is spent here on choosing between separate static methods.
    /// </summary>
    private static int OpenWith(IntPtr l, bool safe)
    {
        Push(l,
        [
            ("encode", safe ? F(&EncodeSafe) : F(&Encode)),
            ("decode", safe ? F(&DecodeSafe) : F(&Decode)),
            ("encode_empty_table_as_object", F(&EmptyAsObject)),
            ("encode_sparse_array", F(&SparseArray)),
            ("new", safe ? F(&OpenSafe) : F(&Open)),
        ]);
        // A light userdata compares by address, so this null pointer equals the one ReadValue
        // pushes for a JSON null, and scripts can test decoded values against it.
        LuaApi.lua_pushlightuserdata(l, null);
        LuaApi.lua_setfield(l, -2, "null");
        LuaApi.PushString(l, safe ? "cjson.safe" : "cjson");
        LuaApi.lua_setfield(l, -2, "_NAME");
        return 1;
    }

    private static int EmptyAsObject(IntPtr l)
    {
        var s = For(l);
        // Without an argument the option is only read back; an explicit nil counts as an argument
        // and sets it to false.
        if (LuaApi.lua_type(l, 1) != LuaApi.TNone)
        {
            s.EmptyTableAsObject = LuaApi.lua_toboolean(l, 1) != 0 || LuaApi.lua_type(l, 1) == LuaApi.TString && LuaApi.ToStringValue(l, 1) == "on";
        }
        LuaApi.lua_pushboolean(l, s.EmptyTableAsObject ? 1 : 0);
        return 1;
    }

    /// <summary>
    /// Each argument is applied on its own, and one of another type leaves its option unchanged, so
    /// encode_sparse_array(nil, 3) alters just the ratio. The values in force afterwards are
    /// returned.
    /// </summary>
    private static int SparseArray(IntPtr l)
    {
        var s = For(l);
        if (LuaApi.lua_type(l, 1) == LuaApi.TBoolean)
        {
            s.SparseConvert = LuaApi.lua_toboolean(l, 1) != 0;
        }
        if (LuaApi.lua_type(l, 2) == LuaApi.TNumber)
        {
            s.SparseRatio = (int)LuaApi.ToInteger(l, 2);
        }
        if (LuaApi.lua_type(l, 3) == LuaApi.TNumber)
        {
            s.SparseSafe = (int)LuaApi.ToInteger(l, 3);
        }
        LuaApi.lua_pushboolean(l, s.SparseConvert ? 1 : 0);
        LuaApi.lua_pushinteger(l, s.SparseRatio);
        LuaApi.lua_pushinteger(l, s.SparseSafe);
        return 3;
    }

    private static int Encode(IntPtr l)
    {
        return DoEncode(l);
    }

    private static int EncodeSafe(IntPtr l)
    {
        try
        {
            return DoEncode(l);
        }
        catch (Exception e)
        {
            // A failure deep inside a table leaves keys and values of every open level on the
            // stack; clearing it leaves just nil and the message as the two results.
            LuaApi.lua_settop(l, 0);
            LuaApi.lua_pushnil(l);
            LuaApi.PushString(l, e.Message);
            return 2;
        }
    }

    private static int Decode(IntPtr l)
    {
        return DoDecode(l);
    }

    private static int DecodeSafe(IntPtr l)
    {
        try
        {
            return DoDecode(l);
        }
        catch (Exception e)
        {
            // Drops the input string and any half-built tables before the two results are pushed.
            LuaApi.lua_settop(l, 0);
            LuaApi.lua_pushnil(l);
            LuaApi.PushString(l, e.Message);
            return 2;
        }
    }

    private static int DoEncode(IntPtr l)
    {
        // Counts arguments rather than testing for nil, because an explicit nil is valid input and
        // encodes as null.
        if (LuaApi.lua_gettop(l) < 1)
        {
            throw new LuaArgumentException("bad argument #1 to 'encode' (value expected)");
        }
        LuaApi.lua_settop(l, 1);
        var buffer = new List<byte>(256);
        var w = new Writer(buffer, For(l));
        w.Value(l, 1, 0);
        // The span looks straight into the list's storage, so nothing may be added to the list
        // while it is in use.
        var bytes = CollectionsMarshal.AsSpan(buffer);
        LuaApi.PushBytes(l, bytes);
        return 1;
    }

    private sealed class Writer(List<byte> o, Settings settings)
    {
        /// <summary>
        /// Narrows each char to one byte, so it must be given ASCII text only; Lua string content
        /// goes through String instead.
        /// </summary>
        private void Ascii(string s)
        {
            foreach (var c in s)
            {
                o.Add((byte)c);
            }
        }

        /// <summary>
        /// Appends the value at idx and leaves the stack height as it found it, which the loops in
        /// Table rely on. The depth passed in is that of the enclosing table, 0 at the top.
        /// </summary>
        public void Value(IntPtr l, int idx, int depth)
        {
            switch (LuaApi.lua_type(l, idx))
            {
                case LuaApi.TNil:
                    Ascii("null");
                    break;
                case LuaApi.TBoolean:
                    Ascii(LuaApi.lua_toboolean(l, idx) != 0 ? "true" : "false");
                    break;
                case LuaApi.TNumber:
                    Number(l, idx);
                    break;
                case LuaApi.TString:
                    String(LuaApi.ToBytesSpan(l, idx));
                    break;
                // Only the null pointer stands for JSON null; any other light userdata falls
                // through to the error below.
                case LuaApi.TLightUserData when LuaApi.lua_touserdata(l, idx) == null:
                    Ascii("null");
                    break;
                case LuaApi.TTable:
                    Table(l, idx, depth + 1);
                    break;
                default:
                    throw new InvalidOperationException($"Cannot serialise {LuaApi.TypeName(LuaApi.lua_type(l, idx))}: type not supported");
            }
        }

        private void Number(IntPtr l, int idx)
        {
            if (LuaApi.lua_isinteger(l, idx) != 0)
            {
                Ascii(LuaApi.ToInteger(l, idx).ToString(CultureInfo.InvariantCulture));
                return;
            }
            var d = LuaApi.ToNumber(l, idx);
            if (double.IsNaN(d) || double.IsInfinity(d))
            {
                throw new InvalidOperationException("Cannot serialise number: must not be NaN or Infinity");
            }
            // Floats keep 14 significant digits, so 0.1 + 0.2 is written as 0.3, and a float 1.0
            // is written as 1, which decodes as an integer.
            Ascii(d.ToString("G14", CultureInfo.InvariantCulture).Replace("E", "e"));
        }

        private void String(ReadOnlySpan<byte> s)
        {
            o.Add((byte)'"');
            foreach (var b in s)
            {
                switch (b)
                {
                    case (byte)'"': Ascii("\\\""); break;
                    case (byte)'\\': Ascii("\\\\"); break;
                    case (byte)'/': Ascii("\\/"); break;
                    case (byte)'\n': Ascii("\\n"); break;
                    case (byte)'\r': Ascii("\\r"); break;
                    case (byte)'\t': Ascii("\\t"); break;
                    case (byte)'\b': Ascii("\\b"); break;
                    case (byte)'\f': Ascii("\\f"); break;
                    default:
                        if (b < 0x20 || b == 0x7f)
                        {
                            Ascii("\\u" + b.ToString("x4", CultureInfo.InvariantCulture));
                        }
                        else
                        {
                            o.Add(b);
                        }
                        break;
                }
            }
            o.Add((byte)'"');
        }

        private void Table(IntPtr l, int idx, int depth)
        {
            // This also ends the walk of a table that contains itself, which would otherwise
            // recurse without limit.
            if (depth > MaxDepth)
            {
                throw new InvalidOperationException($"Cannot serialise, excessive nesting ({depth})");
            }
            // The caller may pass -1, which would point at something else once a key or value is
            // pushed, so the index is made absolute first.
            idx = LuaApi.lua_absindex(l, idx);
            LuaApi.lua_checkstack(l, 4);
            var length = ArrayLength(l, idx);
            if (length > 0 || length == 0 && !settings.EmptyTableAsObject)
            {
                o.Add((byte)'[');
                for (var i = 1; i <= length; i++)
                {
                    if (i > 1)
                    {
                        o.Add((byte)',');
                    }
                    // Gaps read as nil and come out as null, so a table with only keys 1 and 3
                    // keeps its positions: [a,null,c].
                    LuaApi.lua_rawgeti(l, idx, i);
                    Value(l, -1, depth);
                    LuaApi.lua_pop(l, 1);
                }
                o.Add((byte)']');
                return;
            }
            o.Add((byte)'{');
            var first = true;
            LuaApi.lua_pushnil(l);
            while (LuaApi.lua_next(l, idx) != 0)
            {
                if (!first)
                {
                    o.Add((byte)',');
                }
                first = false;
                var kt = LuaApi.lua_type(l, -2);
                if (kt == LuaApi.TString)
                {
                    String(LuaApi.ToBytesSpan(l, -2));
                }
                else if (kt == LuaApi.TNumber)
                {
                    // Keys are converted on a copy: lua_next must see the original key.
                    LuaApi.lua_pushvalue(l, -2);
                    // The span points into the string Lua made from the number, so its bytes must
                    // be written before the copy is popped.
                    String(ToText(l));
                    LuaApi.lua_pop(l, 1);
                }
                else
                {
                    throw new InvalidOperationException($"Cannot serialise {LuaApi.TypeName(kt)}: table key must be a number or string");
                }
                o.Add((byte)':');
                Value(l, -1, depth);
                // Pops the value but leaves the key, from which lua_next finds the following
                // entry.
                LuaApi.lua_pop(l, 1);
            }
            o.Add((byte)'}');
        }

        private static ReadOnlySpan<byte> ToText(IntPtr l)
        {
            var p = LuaApi.lua_tolstring(l, -1, out var len);
            return new ReadOnlySpan<byte>(p, (int)len);
        }

        /// <summary>The array length when every key is a positive integer (sparse within bounds), -1 for an object.</summary>
        private int ArrayLength(IntPtr l, int idx)
        {
            long max = 0;
            var items = 0;
            LuaApi.lua_pushnil(l);
            while (LuaApi.lua_next(l, idx) != 0)
            {
                LuaApi.lua_pop(l, 1);
                if (LuaApi.lua_type(l, -1) == LuaApi.TNumber && LuaApi.lua_isinteger(l, -1) != 0)
                {
                    var k = LuaApi.ToInteger(l, -1);
                    if (k >= 1)
                    {
                        max = Math.Max(max, k);
                        items++;
                        continue;
                    }
                }
                // Leaving the loop early means the key is still on the stack and has to be removed
                // here.
                LuaApi.lua_pop(l, 1);
                return -1;
            }
            // With the default ratio 2 and limit 10, keys 1, 2, 3 and 12 are too sparse, as 12
            // exceeds both 10 and 4 * 2; keys 1 and 10 pass because 10 is not above the limit.
            if (max > items && settings.SparseRatio > 0 && max > settings.SparseSafe && max > (long)items * settings.SparseRatio)
            {
                if (!settings.SparseConvert)
                {
                    throw new InvalidOperationException("Cannot serialise table: excessively sparse array");
                }
                return -1;
            }
            return (int)max;
        }
    }

    private static int DoDecode(IntPtr l)
    {
        // Tests the type itself, so a Lua number is refused even though Lua could convert it to a
        // string.
        if (LuaApi.lua_type(l, 1) != LuaApi.TString)
        {
            throw new LuaArgumentException($"bad argument #1 to 'decode' (string expected, got {LuaApi.TypeName(LuaApi.lua_type(l, 1))})");
        }
        // The reader works directly on the Lua string's memory, so the string must stay at index 1
        // until decoding ends.
        var bytes = LuaApi.ToBytesSpan(l, 1);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxDepth, AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        try
        {
            if (!reader.Read())
            {
                throw new InvalidDataException("Expected value but found T_END at character 1");
            }
            var top = LuaApi.lua_gettop(l);
            ReadValue(l, ref reader);
            // Reading on makes the reader check the rest of the input: trailing whitespace is
            // accepted, while a second value as in "1 2" is an error.
            if (reader.Read())
            {
                LuaApi.lua_settop(l, top);
                throw new InvalidDataException($"Expected the end but found T_VALUE at character {reader.TokenStartIndex + 1}");
            }
            return 1;
        }
        catch (JsonException e)
        {
            // The reader counts bytes from 0 and the message from 1; with no position known, 1 is
            // reported.
            var at = e.BytePositionInLine is { } p ? p + 1 : 1;
            throw new InvalidDataException($"Expected value but found invalid token at character {at}: {e.Message}");
        }
    }

    /// <summary>
    /// Expects the reader on the first token of a value, leaves it on the last, and pushes exactly
    /// one Lua value. The container cases depend on that when they store the result by relative
    /// index.
    /// </summary>
    private static void ReadValue(IntPtr l, ref Utf8JsonReader r)
    {
        LuaApi.lua_checkstack(l, 4);
        switch (r.TokenType)
        {
            case JsonTokenType.Null:
                // A nil would remove the entry from its table; the null pointer keeps the key of
                // {"a":null} and the positions in [null,5].
                LuaApi.lua_pushlightuserdata(l, null);
                break;
            case JsonTokenType.True:
                LuaApi.lua_pushboolean(l, 1);
                break;
            case JsonTokenType.False:
                LuaApi.lua_pushboolean(l, 0);
                break;
            case JsonTokenType.Number:
                // Whole numbers that fit 64 bits stay integers; 1.5 and 9223372036854775808, one
                // above the largest, become floats.
                if (r.TryGetInt64(out var i))
                {
                    LuaApi.lua_pushinteger(l, i);
                }
                else
                {
                    LuaApi.lua_pushnumber(l, r.GetDouble());
                }
                break;
            case JsonTokenType.String:
                PushJsonString(l, ref r);
                break;
            case JsonTokenType.StartArray:
                LuaApi.lua_newtable(l);
                var n = 0;
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                {
                    ReadValue(l, ref r);
                    LuaApi.lua_rawseti(l, -2, ++n);
                }
                break;
            case JsonTokenType.StartObject:
                LuaApi.lua_newtable(l);
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    PushJsonString(l, ref r);
                    // Steps from the property name to its value; truncated input makes the reader
                    // throw here rather than return false.
                    r.Read();
                    ReadValue(l, ref r);
                    // Stores the pair below it and pops both; when a name repeats, the later value
                    // wins, so {"a":1,"a":2} gives 2.
                    LuaApi.lua_rawset(l, -3);
                }
                break;
            default:
                throw new InvalidDataException($"Expected value but found {r.TokenType} at character {r.TokenStartIndex + 1}");
        }
    }

    private static void PushJsonString(IntPtr l, ref Utf8JsonReader r)
    {
        // Text without escapes is already the wanted UTF-8, so it is pushed without building a C#
        // string; escaped text has to be decoded first.
        if (!r.ValueIsEscaped && !r.HasValueSequence)
        {
            LuaApi.PushBytes(l, r.ValueSpan);
            return;
        }
        var s = r.GetString() ?? string.Empty;
        LuaApi.PushBytes(l, Encoding.UTF8.GetBytes(s));
    }
}
