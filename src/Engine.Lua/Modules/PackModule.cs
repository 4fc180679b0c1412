/*
 * Converts between Lua values and binary strings under a format string. Parse splits the format
 * into letters with counts, and Pack and Unpack each walk that sequence while tracking the current
 * byte order. Pack appends to a byte list through Int; Unpack reads through Take and ReadInt,
 * which share one position by reference. Unpack gathers its values first and touches the Lua stack
 * after the whole format has succeeded. A letter added to one switch needs its counterpart in the
 * other.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using static Engine.Lua.Modules.LuaModuleTable;

namespace Engine.Lua.Modules;

/// <summary>
/// "pack": binary pack and unpack in the classic format letters: b/B 8-bit, h/H 16, i/I 32, l/L 64,
/// f float, d and n double, A raw string, a string with a 32-bit length, p with an 8-bit length,
/// P with a 16-bit length, z zero-terminated; a count after a letter repeats it (for A, the length);
/// '&lt;' little-endian (default), '&gt;' big-endian, '=' native. unpack returns the next position first.
/// </summary>
internal static unsafe class PackModule
{
    public static int Open(IntPtr l)
    {
        Push(l, [("pack", F(&Pack)), ("unpack", F(&Unpack))]);
        return 1;
    }

    /// <summary>
    /// Yields one item per letter: "i3 A" gives ('i', 3, true) and ('A', 1, false). HasCount tells
    /// a bare "A", the whole string, from "A1", one byte. Items are produced lazily, so a bad count
    /// surfaces after the earlier letters were handled.
    /// </summary>
    private static IEnumerable<(char Op, int Count, bool HasCount)> Parse(string fmt)
    {
        for (var i = 0; i < fmt.Length; i++)
        {
            var c = fmt[i];
            if (char.IsWhiteSpace(c))
            {
                continue;
            }
            var j = i + 1;
            while (j < fmt.Length && char.IsAsciiDigit(fmt[j]))
            {
                j++;
            }
            var has = j > i + 1;
            var count = has ? int.Parse(fmt.AsSpan(i + 1, j - i - 1), System.Globalization.CultureInfo.InvariantCulture) : 1;
            // Steps back to the last digit, because the loop's own i++ moves on to the next
            // letter.
            i = j - 1;
            yield return (c, count, has);
        }
    }

    private static int Pack(IntPtr l)
    {
        var fmt = CheckString(l, 1, "pack");
        var o = new List<byte>(64);
        var big = false;
        // Argument 1 is the format, so values start at 2. The byte-order marks use continue and
        // therefore consume no argument.
        var arg = 2;
        Span<byte> tmp = stackalloc byte[8];
        foreach (var (op, count, has) in Parse(fmt))
        {
            switch (op)
            {
                case '<' or '=':
                    big = false;
                    continue;
                case '>':
                    big = true;
                    continue;
            }
            // For 'A' the count is a length and one argument is used. For other letters it is a
            // number of repeats with one argument each, and a count of 0 writes nothing.
            var reps = op is 'A' ? 1 : count;
            for (var r = 0; r < reps; r++, arg++)
            {
                switch (op)
                {
                    case 'b' or 'B':
                        // Keeps the low 8 bits: 300 becomes 44 and -1 becomes 255.
                        o.Add(unchecked((byte)CheckInteger(l, arg, "pack")));
                        break;
                    case 'h' or 'H':
                        Int(o, tmp, CheckInteger(l, arg, "pack"), 2, big);
                        break;
                    case 'i' or 'I':
                        Int(o, tmp, CheckInteger(l, arg, "pack"), 4, big);
                        break;
                    case 'l' or 'L' or 'j' or 'J':
                        Int(o, tmp, CheckInteger(l, arg, "pack"), 8, big);
                        break;
                    case 'f':
                        // The float's bit pattern travels as an integer, so Int applies the byte
                        // order to it as well.
                        Int(o, tmp, BitConverter.SingleToInt32Bits((float)CheckNumber(l, arg, "pack")), 4, big);
                        break;
                    case 'd' or 'n':
                        Int(o, tmp, BitConverter.DoubleToInt64Bits(CheckNumber(l, arg, "pack")), 8, big);
                        break;
                    case 'A':
                        {
                            var s = CheckBytes(l, arg, "pack");
                            // A count cuts or pads with zero bytes: "abc" gives "ab" for A2 and
                            // "abc" plus two zeros for A5.
                            var n = has ? Math.Min(count, s.Length) : s.Length;
                            o.AddRange(s[..n]);
                            for (var k = n; has && k < count; k++)
                            {
                                o.Add(0);
                            }
                            break;
                        }
                    case 'a' or 'p' or 'P':
                        {
                            var s = CheckBytes(l, arg, "pack");
                            var width = op == 'a' ? 4 : op == 'p' ? 1 : 2;
                            // Limits 'p' to 255 bytes and 'P' to 65535. Width 4 has to be left
                            // out, because shifting an int by 32 shifts by 0 and the limit would
                            // be 1.
                            if (width < 4 && s.Length >= 1 << (8 * width))
                            {
                                throw new LuaArgumentException($"pack: string of {s.Length} bytes too long for '{op}'");
                            }
                            Int(o, tmp, s.Length, width, big);
                            o.AddRange(s);
                            break;
                        }
                    case 'z':
                        o.AddRange(CheckBytes(l, arg, "pack"));
                        o.Add(0);
                        break;
                    default:
                        throw new LuaArgumentException($"pack: invalid format option '{op}'");
                }
            }
        }
        // The span looks straight into the list's storage, so nothing may be added to the list
        // while it is in use.
        LuaApi.PushBytes(l, CollectionsMarshal.AsSpan(o));
        return 1;
    }

    /// <summary>
    /// Writes the full 8 bytes to tmp and keeps the low-order ones, which are last in big-endian
    /// and first in little-endian. With width 2, 258 gives 01 02 or 02 01. Higher bits are dropped,
    /// so tmp must hold 8 bytes.
    /// </summary>
    private static void Int(List<byte> o, Span<byte> tmp, long v, int width, bool big)
    {
        if (big)
        {
            BinaryPrimitives.WriteInt64BigEndian(tmp, v);
            o.AddRange(tmp[(8 - width)..]);
        }
        else
        {
            BinaryPrimitives.WriteInt64LittleEndian(tmp, v);
            o.AddRange(tmp[..width]);
        }
    }

    private static int Unpack(IntPtr l)
    {
        var data = CheckBytes(l, 1, "unpack").ToArray();
        var fmt = CheckString(l, 2, "unpack");
        // Lua positions start at 1 and pos at 0. A position just past the end is accepted, so a
        // loop that has consumed the string can still call with an empty format.
        var pos = (int)OptInteger(l, 3, "unpack", 1) - 1;
        if (pos < 0 || pos > data.Length)
        {
            throw new LuaArgumentException("bad argument #3 to 'unpack' (initial position out of string)");
        }
        var big = false;
        // Collected here so that a failure halfway leaves no partial results on the stack.
        var values = new List<object?>();
        foreach (var (op, count, has) in Parse(fmt))
        {
            switch (op)
            {
                case '<' or '=':
                    big = false;
                    continue;
                case '>':
                    big = true;
                    continue;
            }
            var reps = op is 'A' ? 1 : count;
            for (var r = 0; r < reps; r++)
            {
                switch (op)
                {
                    case 'b':
                        values.Add((long)(sbyte)Take(data, ref pos, 1)[0]);
                        break;
                    case 'B':
                        values.Add((long)Take(data, ref pos, 1)[0]);
                        break;
                    case 'h':
                        // ReadInt fills the upper bytes with zeros, so the narrowing cast is what
                        // restores the sign: bytes FE FF give -2 for 'h' and 65534 for 'H'.
                        values.Add((long)(short)ReadInt(data, ref pos, 2, big));
                        break;
                    case 'H':
                        values.Add((long)(ushort)ReadInt(data, ref pos, 2, big));
                        break;
                    case 'i':
                        values.Add((long)(int)ReadInt(data, ref pos, 4, big));
                        break;
                    case 'I':
                        values.Add((long)(uint)ReadInt(data, ref pos, 4, big));
                        break;
                    case 'l' or 'L' or 'j' or 'J':
                        values.Add(ReadInt(data, ref pos, 8, big));
                        break;
                    case 'f':
                        values.Add((double)BitConverter.Int32BitsToSingle((int)ReadInt(data, ref pos, 4, big)));
                        break;
                    case 'd' or 'n':
                        values.Add(BitConverter.Int64BitsToDouble(ReadInt(data, ref pos, 8, big)));
                        break;
                    case 'A':
                        // Takes exactly count bytes, or the rest of the data without a count. Zero
                        // padding written by pack is not removed.
                        values.Add(Take(data, ref pos, has ? count : data.Length - pos).ToArray());
                        break;
                    case 'a' or 'p' or 'P':
                        {
                            var width = op == 'a' ? 4 : op == 'p' ? 1 : 2;
                            var n = ReadInt(data, ref pos, width, big);
                            if (width == 4)
                            {
                                n = (uint)n;
                            }
                            // A 32-bit length above int.MaxValue throws in the checked cast
                            // instead of turning negative.
                            values.Add(Take(data, ref pos, checked((int)n)).ToArray());
                            break;
                        }
                    case 'z':
                        {
                            var end = Array.IndexOf(data, (byte)0, pos);
                            if (end < 0)
                            {
                                throw new InvalidDataException("unpack: unfinished string for format 'z'");
                            }
                            values.Add(data.AsSpan(pos, end - pos).ToArray());
                            // Moves past the terminator, which is not part of the value.
                            pos = end + 1;
                            break;
                        }
                    default:
                        throw new LuaArgumentException($"unpack: invalid format option '{op}'");
                }
            }
        }
        // The arguments can be dropped now because data and values are managed copies. The next
        // position goes first and is 1-based again: after one 'i' read from position 1 it is 5.
        LuaApi.lua_settop(l, 0);
        LuaApi.lua_checkstack(l, values.Count + 1);
        LuaApi.lua_pushinteger(l, pos + 1);
        foreach (var v in values)
        {
            LuaMarshal.PushObject(l, v);
        }
        return values.Count + 1;
    }

    /// <summary>
    /// Returns a view of the next n bytes and moves pos past them. If it throws for short data, pos
    /// is unchanged.
    /// </summary>
    private static ReadOnlySpan<byte> Take(byte[] data, ref int pos, int n)
    {
        if (n < 0 || pos + n > data.Length)
        {
            throw new InvalidDataException($"unpack: data string too short (need {n} bytes at position {pos + 1})");
        }
        var s = data.AsSpan(pos, n);
        pos += n;
        return s;
    }

    /// <summary>
    /// Zero-extends a value of width bytes to 64 bits. For big-endian the bytes go to the end of
    /// tmp, so 01 02 still reads as 258.
    /// </summary>
    private static long ReadInt(byte[] data, ref int pos, int width, bool big)
    {
        var s = Take(data, ref pos, width);
        Span<byte> tmp = stackalloc byte[8];
        tmp.Clear();
        if (big)
        {
            s.CopyTo(tmp[(8 - width)..]);
            return BinaryPrimitives.ReadInt64BigEndian(tmp);
        }
        s.CopyTo(tmp);
        return BinaryPrimitives.ReadInt64LittleEndian(tmp);
    }
}
