/*
 * Checks that Text.Content set from Lua goes through TextStringPool, so that a label can change
 * its text without allocating. The constructor binds Text on the state, clears the text pool and
 * switches pooling on; Dispose undoes this before the Lua state and the engine go. The tests
 * assign from Lua and then compare the label's string, the in-use count and the free lists by
 * length.
 */
using Engine.Lua;
using Engine.UI;
using Game.Logic;

namespace Shell.Tests.lua;

[LuaBind(typeof(Text), Namespace = "Engine.UI")]
[LuaTextPool(typeof(Text), nameof(Text.Content))]
public static partial class UiTestBinder
{
}

[Collection(Collections.Runtime)]
public sealed class TextPoolBindingTests : IDisposable
{
    // Texts tell the running loop's font service of their characters.
    private readonly ShellFixture engine = ShellFixture.Create().Build();
    private readonly LuaState lua = new();

    public TextPoolBindingTests()
    {
        UiTestBinder.Bind(lua);
        TextStringPool.Clear();
        TextStringPool.State = lua;
        LuaMarshal.StringPool = LuaStringPools.Instance;
        StringPoolUtils.SetMute(true);
    }

    public void Dispose()
    {
        StringPoolUtils.SetMute(false);
        LuaMarshal.StringPool = null;
        TextStringPool.State = null;
        TextStringPool.Clear();
        lua.Dispose();
        engine.Dispose();
    }

    [Fact]
    public void Text_set_from_Lua_reuses_its_buffer_and_still_shows_the_new_text()
    {
        var text = new Text();
        lua.SetGlobal("label", text);
        lua.DoString("label.Content = '12'");
        var buffer = text.Content;
        lua.DoString("label.Content = '34'");
        Assert.Same(buffer, text.Content);
        // The reference is unchanged, so PlainText would be stale if Text noticed changes by
        // reference alone.
        Assert.Equal("34", text.PlainText);
        // The number is converted to text; its three characters need another buffer, which frees
        // the two-character one.
        lua.DoString("label.Content = 567");
        Assert.Equal("567", text.Content);
        Assert.Equal(1, TextStringPool.FreeCount(2));
        lua.DoString("label.Content = nil");
        Assert.Equal("", text.Content);
    }

    [Fact]
    public void Repeated_sets_allocate_nothing()
    {
        var text = new Text();
        lua.SetGlobal("label", text);
        lua.DoString("values = { 'hp 100', 'hp 099', '血量 77' } function set(n) for i = 1, n do label.Content = values[i % 3 + 1] end end");
        using var set = lua.GetFunction("set")!;
        // Fills the pools first, so the measured run sees the steady state, in which texts of six
        // and five characters take turns.
        set.Invoke(100);
        var before = GC.GetAllocatedBytesForCurrentThread();
        set.Invoke(1000);
        var perSet = (GC.GetAllocatedBytesForCurrentThread() - before) / 1000.0;
        Assert.True(perSet < 1, $"{perSet} bytes allocated per set");
        // The last index is 1000 % 3 + 1 = 2, the second value.
        Assert.Equal("hp 099", text.Content);
    }

    [Fact]
    public void Texts_the_pools_cannot_decode_without_loss_keep_every_character()
    {
        var text = new Text();
        lua.SetGlobal("label", text);
        lua.DoString("label.Content = '12'");
        // U+1F600 takes four UTF-8 bytes, which the pool's decoder skips, so the label gets a
        // string from outside the pool and its old buffer goes back to the free list.
        lua.DoString(""" label.Content = 'a\u{1F600}' """);
        Assert.Equal("a\U0001F600", text.Content);
        Assert.Equal((0, 1), (TextStringPool.InUseCount, TextStringPool.FreeCount(2)));
        lua.DoString("label.Content = 'ok'");
        Assert.Equal("ok", text.Content);
        // 0xC3 opens a two-byte character that is never completed, and comes back as U+FFFD.
        lua.DoString(""" chat = '\u{1F600}' broken = 'x\xC3' """);
        LuaApi.lua_getglobal(lua.Handle, "chat");
        LuaApi.lua_getglobal(lua.Handle, "broken");
        Assert.Equal("\U0001F600", LuaMarshal.ToStringPool(lua.Handle, -2));
        Assert.Equal("x\uFFFD", LuaMarshal.ToStringPool(lua.Handle, -1));
        LuaApi.lua_settop(lua.Handle, 0);
    }

    [Fact]
    public void Collected_text_user_data_hands_its_buffer_back()
    {
        var text = new Text();
        lua.SetGlobal("label", text);
        lua.DoString("label.Content = 'abc' label = nil");
        Assert.Equal(1, TextStringPool.InUseCount);
        // Dropping the global releases nothing yet; the buffer returns when Lua collects the user
        // data.
        lua.CollectGarbage();
        Assert.Equal(0, TextStringPool.InUseCount);
        Assert.Equal(1, TextStringPool.FreeCount(3));
    }
}
