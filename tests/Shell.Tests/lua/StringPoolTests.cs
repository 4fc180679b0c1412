/*
 * Checks the two string pools that turn UTF-8 text into .NET strings with few allocations.
 * SingletonStringPool shares one string per text under a cap, while TextStringPool gives each text
 * id a buffer that it overwrites in place or trades by length through free lists. StringPoolUtils
 * supplies the decoding, the hash and the switch that decides whether LuaMarshal's pool hook is
 * used. All of this is static state, so the constructor empties the pools before each test and
 * Dispose puts back the capacity, the switch and the hook.
 */
using System.Text;
using Engine.Lua;
using Game.Logic;

namespace Shell.Tests.lua;

[Collection(Collections.Runtime)]
public sealed unsafe class StringPoolTests : IDisposable
{
    // The pools are switched on for the running loop.
    private readonly ShellFixture engine = ShellFixture.Create().Build();

    public StringPoolTests()
    {
        TextStringPool.Clear();
        // Caps the free list of each length at 30, the number the free list test counts on.
        TextStringPool.SetPoolDelta(30);
        SingletonStringPool.Clear();
    }

    public void Dispose()
    {
        SingletonStringPool.Capacity = BaseSetting.DefaultStringPoolSize;
        StringPoolUtils.SetMute(false);
        LuaMarshal.StringPool = null;
        TextStringPool.Clear();
        engine.Dispose();
    }

    /// <summary>
    /// The bytes are pinned only while f runs, so f must not keep the pointer.
    /// </summary>
    private static string Text(string s, Func<IntPtr, int, string> f)
    {
        var b = Encoding.UTF8.GetBytes(s);
        fixed (byte* p = b)
        {
            return f((IntPtr)p, b.Length);
        }
    }

    [Theory]
    [InlineData("ascii", "abc", 3)]
    [InlineData("two-byte", "é", 1)]
    [InlineData("three-byte", "中文", 2)]
    [InlineData("emoji only", "😀😀", 0)]
    [InlineData("mixed", "a😀b", 2)]
    public void Decodes_units_skipping_four_byte_sequences(string _, string text, int units)
    {
        var b = Encoding.UTF8.GetBytes(text);
        fixed (byte* p = b)
        {
            // A four-byte sequence counts as no unit: a😀b is 6 bytes but gives 2 units, a and b.
            Assert.Equal(units, StringPoolUtils.CalcUnicodeLength(p, b.Length));
            // ModifyString writes into the string it is given, so the target is built for the
            // purpose with exactly the counted length.
            var target = new string('\0', units);
            StringPoolUtils.ModifyString(p, b.Length, target);
            Assert.Equal(text.Replace("😀", ""), target);
        }
    }

    [Fact]
    public void Truncated_sequence_is_not_read_past_the_end()
    {
        // 0xE4 0xB8 opens a three-byte character whose last byte is missing, so just the a is
        // counted.
        var b = new byte[] { (byte)'a', 0xE4, 0xB8 };
        fixed (byte* p = b)
        {
            Assert.Equal(1, StringPoolUtils.CalcUnicodeLength(p, b.Length));
        }
    }

    [Fact]
    public void Hash_is_the_thirty_one_multiplier_hash()
    {
        fixed (char* c = "abc")
        {
            // Worked through: (97 * 31 + 98) * 31 + 99 = 96354.
            Assert.Equal(96354, StringPoolUtils.GetHashCode(c, 3));
        }
    }

    [Fact]
    public void Singleton_pool_shares_one_string_per_text_and_allocates_nothing_when_repeated()
    {
        var a = Text("hello 中文", (p, n) => SingletonStringPool.AllocatePoolString((byte*)p, n, false));
        var b = Text("hello 中文", (p, n) => SingletonStringPool.AllocatePoolString((byte*)p, n, false));
        Assert.Same(a, b);
        Assert.Equal("hello 中文", a);
        var bytes = Encoding.UTF8.GetBytes("hello 中文");
        fixed (byte* p = bytes)
        {
            // Warms the path up, so that the loop measured next consists of repeated hits alone.
            SingletonStringPool.AllocatePoolString(p, bytes.Length, false);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 1000; i++)
            {
                SingletonStringPool.AllocatePoolString(p, bytes.Length, false);
            }
            Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        }
    }

    [Fact]
    public void Singleton_pool_stays_within_its_cap_by_letting_the_least_recently_used_go()
    {
        SingletonStringPool.Capacity = 3;
        var a = Pooled("a");
        var b = Pooled("b");
        Pooled("c");
        Assert.Same(a, Pooled("a"));
        Pooled("d");
        Assert.Equal(3, SingletonStringPool.Size());
        // "b" was used least recently and went; "a", used again, stayed.
        Assert.Same(a, Pooled("a"));
        Assert.NotSame(b, Pooled("b"));

        for (var i = 0; i < 100_000; i++)
        {
            SingletonStringPool.AllocatePoolString("text " + i, false, 0, -1);
        }
        Assert.Equal(3, SingletonStringPool.Size());
        // Lowering the cap trims the pool at once, without waiting for the next allocation.
        SingletonStringPool.Capacity = 1;
        Assert.Equal(1, SingletonStringPool.Size());
        // With no room the pool still returns the right text but keeps nothing.
        SingletonStringPool.Capacity = 0;
        Assert.Equal(0, SingletonStringPool.Size());
        Assert.Equal("e", Pooled("e"));
        Assert.Equal(0, SingletonStringPool.Size());
    }

    // A fresh instance each time, so sameness can only come from the pool.
    private static string Pooled(string text) => SingletonStringPool.AllocatePoolString(new string(text.AsSpan()), false, 0, -1);

    [Fact]
    public void Singleton_pool_keeps_texts_with_the_same_hash_apart()
    {
        // Aa and BB collide: 65 * 31 + 97 and 66 * 31 + 66 are both 2112. The pool has to compare
        // the text as well as the hash, or the second call would return Aa.
        var first = Text("Aa", (p, n) => SingletonStringPool.AllocatePoolString((byte*)p, n, false));
        var clash = Text("BB", (p, n) => SingletonStringPool.AllocatePoolString((byte*)p, n, false));
        Assert.Equal(("Aa", "BB"), (first, clash));
        Assert.Same(first, Text("Aa", (p, n) => SingletonStringPool.AllocatePoolString((byte*)p, n, false)));
        // The clash adds no entry to the count, and the first text keeps its string.
        Assert.Equal(1, SingletonStringPool.Size());
        // Start 1 and length 2 select bc; a length of -1 takes the whole text from the start
        // given.
        Assert.Equal("bc", SingletonStringPool.AllocatePoolString("abcd", false, 1, 2));
        Assert.Equal("abcd", SingletonStringPool.AllocatePoolString("abcd", true, 0, -1));
    }

    [Fact]
    public void Text_pool_rewrites_in_place_or_swaps_by_length()
    {
        var first = Text("12", (p, n) => TextStringPool.AllocateString(5, "", (byte*)p, n));
        // The length is unchanged, so the buffer is overwritten and first itself now reads 34.
        var same = Text("34", (p, n) => TextStringPool.AllocateString(5, first, (byte*)p, n));
        Assert.Same(first, same);
        Assert.Equal("34", same);
        // Three characters do not fit, so id 5 moves to another buffer and the old one joins the
        // free list for length 2, where id 6 picks it up below. From then on first reads ab.
        var longer = Text("123", (p, n) => TextStringPool.AllocateString(5, same, (byte*)p, n));
        Assert.Equal("123", longer);
        Assert.Equal(1, TextStringPool.FreeCount(2));
        var reused = Text("ab", (p, n) => TextStringPool.AllocateString(6, "", (byte*)p, n));
        Assert.Same(first, reused);
        Assert.Equal(0, TextStringPool.FreeCount(2));
    }

    [Fact]
    public void Free_lists_are_capped_and_id_zero_changes_nothing()
    {
        var buffers = new List<string>();
        for (var i = 0; i < 31; i++)
        {
            buffers.Add(Text("xy", (p, n) => TextStringPool.AllocateString(200 + i, "", (byte*)p, n)));
        }
        // Returns 31 buffers to a list capped at 30, so one of them is not kept.
        for (var i = 0; i < 31; i++)
        {
            TextStringPool.OnTextGC(200 + i, buffers[i]);
        }
        Assert.Equal(30, TextStringPool.FreeCount(2));
        var kept = Text("zz", (p, n) => TextStringPool.AllocateString(7, "", (byte*)p, n));
        var inUse = TextStringPool.InUseCount;
        // The string is in use under id 7, but an id of 0 releases nothing whatever string comes
        // with it.
        TextStringPool.OnTextGC(0, kept);
        Assert.Equal(inUse, TextStringPool.InUseCount);
        // The current text must not be null; an empty string stands for having none.
        Assert.Throws<ArgumentNullException>(() => Text("a", (p, n) => TextStringPool.AllocateString(1, null!, (byte*)p, n)));
    }

    [Fact]
    public void A_text_the_pool_did_not_hand_out_is_never_rewritten_or_recycled()
    {
        // A copy apart from the literal: if the pool rewrote the literal itself, the expected
        // value below would change with it and the check would still pass.
        var shared = new string("ab".AsSpan());
        var given = Text("cd", (p, n) => TextStringPool.AllocateString(9, shared, (byte*)p, n));
        Assert.Equal("ab", shared);
        Assert.Equal("cd", given);
        TextStringPool.OnTextGC(9, shared);
        Assert.Equal(0, TextStringPool.FreeCount(2));
    }

    [Fact]
    public void Lua_strings_go_through_the_pool_only_when_switched_on()
    {
        using var lua = new LuaState();
        // Installing the hook is not enough. Pooling starts with SetMute(true), where true means
        // on.
        LuaMarshal.StringPool = LuaStringPools.Instance;
        lua.DoString("s = 'pooled text'");
        LuaApi.lua_getglobal(lua.Handle, "s");
        var off1 = LuaMarshal.ToStringPool(lua.Handle, -1);
        var off2 = LuaMarshal.ToStringPool(lua.Handle, -1);
        Assert.NotSame(off1, off2);
        StringPoolUtils.SetMute(true);
        // The first pooled read stores the text, so the second can be a hit that allocates
        // nothing.
        var on1 = LuaMarshal.ToStringPool(lua.Handle, -1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var on2 = LuaMarshal.ToStringPool(lua.Handle, -1);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Same(on1, on2);
        lua.DoString("e = ''");
        LuaApi.lua_getglobal(lua.Handle, "e");
        var size = SingletonStringPool.Size();
        Assert.Same(string.Empty, LuaMarshal.ToStringPool(lua.Handle, -1));
        Assert.Equal(size, SingletonStringPool.Size());
        LuaApi.lua_settop(lua.Handle, 0);
    }
}
