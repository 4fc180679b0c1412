using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Lua;

namespace Engine.Lua.Tests.Modules;

public sealed class ModuleTests : IDisposable
{
    private readonly LuaState lua = new();
    private static readonly string[] Tags = new[] { "a", "中文" };

    public ModuleTests()
    {
        lua.Start();
    }

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Takes an expression, not statements, and returns its first value, with Lua integers as long.
    /// The stack top must be the same before and after.
    /// </summary>
    private object? Eval(string expr)
    {
        var top = LuaApi.lua_gettop(lua.Handle);
        var r = lua.DoBuffer(System.Text.Encoding.UTF8.GetBytes("return " + expr));
        Assert.Equal(top, LuaApi.lua_gettop(lua.Handle));
        return r;
    }

    /// <summary>
    /// Results are signed 32-bit numbers: 0xffffffff xor 1 is 0xfffffffe, which reads as -2. Shift
    /// counts use the low five bits, so shifting by 33 shifts by 1.
    /// </summary>
    [Theory]
    [InlineData("band", "bit.band(0xff, 0x0f0)", 0xf0L)]
    [InlineData("bor many", "bit.bor(1, 2, 4, 8)", 15L)]
    [InlineData("bxor", "bit.bxor(0xffffffff, 1)", -2L)]
    [InlineData("bnot", "bit.bnot(0)", -1L)]
    [InlineData("tobit wraps", "bit.tobit(0x100000001)", 1L)]
    [InlineData("lshift to sign", "bit.lshift(1, 31)", -2147483648L)]
    [InlineData("rshift logical", "bit.rshift(-1, 28)", 15L)]
    [InlineData("arshift keeps sign", "bit.arshift(-256, 4)", -16L)]
    [InlineData("shift count mod 32", "bit.lshift(1, 33)", 2L)]
    [InlineData("rol", "bit.rol(0x80000001, 1)", 3L)]
    [InlineData("ror", "bit.ror(3, 1)", -2147483647L)]
    [InlineData("bswap", "bit.bswap(0x12345678)", 0x78563412L)]
    public void Bit_operations_on_32_bit_values(string _, string expr, long expected)
    {
        lua.DoString("bit = require('bit')");
        Assert.Equal(expected, Eval(expr));
    }

    /// <summary>
    /// The second argument is the number of digits, and a negative one asks for upper case: -4
    /// gives the last four digits of ffffffff as FFFF.
    /// </summary>
    [Theory]
    [InlineData("tohex default", "bit.tohex(255)", "000000ff")]
    [InlineData("tohex upper short", "bit.tohex(-1, -4)", "FFFF")]
    public void Bit_to_hex(string _, string expr, string expected)
    {
        lua.DoString("bit = require('bit')");
        Assert.Equal(expected, Eval(expr));
    }

    [Fact]
    public void Cjson_encodes_what_system_text_json_reads_back()
    {
        lua.DoString("cjson = require('cjson')");
        // cjson.null stands for null because a nil value would simply leave the key out of the Lua
        // table.
        var json = (string)Eval("cjson.encode({ name = 'Zoë/1', list = {1, 2.5, 'x', true}, nested = { empty = {}, null = cjson.null }, esc = 'a\"b\\n' })")!;
        var node = JsonNode.Parse(json)!;
        Assert.Equal("Zoë/1", (string)node["name"]!);
        Assert.Equal(2.5, (double)node["list"]![1]!);
        Assert.Equal("a\"b\n", (string)node["esc"]!);
        Assert.Equal(JsonValueKind.Object, node["nested"]!["empty"]!.GetValueKind());
        Assert.Null(node["nested"]!["null"]);
        // The slash is written as \/, which is valid JSON and parses back to a plain slash.
        Assert.Contains("\\/", json);
    }

    [Fact]
    public void Cjson_decodes_what_system_text_json_writes()
    {
        var json = JsonSerializer.Serialize(new { id = 42, ratio = 0.25, tags = Tags, ok = false, none = (string?)null, esc = "\u0001\"" });
        lua.SetGlobal("json", json);
        lua.DoString("cjson = require('cjson') t = cjson.decode(json)");
        Assert.Equal(42L, Eval("t.id"));
        Assert.Equal(0.25, Eval("t.ratio"));
        Assert.Equal("中文", Eval("t.tags[2]"));
        Assert.Equal(false, Eval("t.ok"));
        Assert.Equal(true, Eval("t.none == cjson.null"));
        Assert.Equal("\u0001\"", Eval("t.esc"));
        Assert.Equal(true, Eval("cjson.encode(cjson.decode('[1,2,3]')) == '[1,2,3]'"));
    }

    [Theory]
    [InlineData("truncated", "{\"a\":")]
    [InlineData("garbage", "nope")]
    [InlineData("trailing", "[1] 2")]
    [InlineData("empty", "")]
    public void Malformed_json_raises_in_cjson_and_returns_nil_in_safe(string _, string text)
    {
        lua.SetGlobal("text", text);
        lua.DoString("ok, err = pcall(require('cjson').decode, text) v, msg = require('cjson.safe').decode(text)");
        Assert.Equal(false, lua.GetGlobal("ok"));
        Assert.False(string.IsNullOrEmpty((string?)lua.GetGlobal("err")));
        Assert.Null(lua.GetGlobal("v"));
        // The two messages need not be equal; they only have to agree on whether they contain
        // "Expected".
        Assert.Equal(lua.GetGlobal("err") is string e && e.Contains("Expected", StringComparison.Ordinal), ((string)lua.GetGlobal("msg")!).Contains("Expected", StringComparison.Ordinal));
    }

    [Fact]
    public void Cjson_refuses_functions_and_deep_nesting()
    {
        lua.DoString("cjson = require('cjson')");
        Assert.Equal(false, Eval("pcall(cjson.encode, { f = print })"));
        // A table that contains itself has no end, so encoding must fail instead of recursing on.
        Assert.Equal(false, Eval("(function() local t = {} t.self = t return pcall(cjson.encode, t) end)()"));
        // The setting call has to come first, as it changes {} from an object to '[]'; it returns
        // the new value, false.
        Assert.Equal(true, Eval("cjson.encode_empty_table_as_object(false) == false and cjson.encode({}) == '[]'"));
    }

    [Fact]
    public void Lz4_round_trips_and_rejects_damage()
    {
        lua.DoString("lz4 = require('lz4') s = string.rep('hello lz4 ', 200) c = lz4.compress(s)");
        // The input is 2000 repetitive bytes, so the compressed form must be shorter. The caller
        // passes the expected size to decompress.
        Assert.Equal(true, Eval("#c < #s and lz4.decompress(c, #s) == s"));
        Assert.Equal(false, Eval("pcall(lz4.decompress, 'garbage!', 100)"));
        Assert.Equal(false, Eval("pcall(lz4.decompress, c, -1)"));
    }

    [Fact]
    public void Pack_round_trips_and_reports_short_data()
    {
        lua.DoString("pack = require('pack') s = pack.pack('>IhBd<ia', 0xdeadbeef, -2, 255, 1.5, 7, 'abc')");
        // '>' packs big-endian until '<' switches the rest to little-endian, so the first byte is
        // 0xde. The string 'abc' takes a 4-byte length plus 3 bytes, 26 bytes in all.
        Assert.Equal(true, Eval("#s == 4 + 2 + 1 + 8 + 4 + 4 + 3 and s:byte(1) == 0xde"));
        lua.DoString("pos, a, b, c, d, e, f = pack.unpack(s, '>IhBd<ia')");
        // The position is that of the next unread byte, counted from 1: 26 + 1.
        Assert.Equal(27L, lua.GetGlobal("pos"));
        Assert.Equal(0xdeadbeefL, lua.GetGlobal("a"));
        Assert.Equal(-2L, lua.GetGlobal("b"));
        Assert.Equal(1.5, lua.GetGlobal("d"));
        Assert.Equal("abc", lua.GetGlobal("f"));
        Assert.Equal(false, Eval("pcall(pack.unpack, '\\1\\2', 'i')"));
    }

    [Fact]
    public void Fixed_point_is_exact_and_deterministic()
    {
        lua.DoString("fp = require('fixedpoint') one = fp.ONE");
        // Values are scaled by 65536, so 6 times 0.5 is 3 * 65536. The division below drops the
        // remainder: 65536 / 3 is 21845.
        Assert.Equal(3L * 65536, Eval("fp.mul(fp.fromint(6), fp.fromnumber(0.5))"));
        Assert.Equal(65536L / 3, Eval("fp.div(one, fp.fromint(3))"));
        Assert.Equal(2L * 65536, Eval("fp.sqrt(fp.fromint(4))"));
        Assert.Equal(true, Eval("math.abs(fp.tonumber(fp.sin(fp.fromnumber(math.pi / 6))) - 0.5) < 1e-3"));
        Assert.Equal(true, Eval("math.abs(fp.tonumber(fp.cos(fp.PI)) + 1) < 1e-3"));
        Assert.Equal(false, Eval("pcall(fp.div, one, 0)"));
    }

    [Fact]
    public void LUtil_helpers()
    {
        lua.DoString("u = require('lutil')");
        // The empty piece between the two commas is kept, so there are four pieces, and 4 - 1 is
        // 3.
        Assert.Equal(3L, Eval("#u.split('a,b,,c', ',') - 1"));
        Assert.Equal("x y", Eval("u.trim('  x y \\t')"));
        Assert.Equal(true, Eval("u.startswith('data/x', 'data') and u.endswith('a.lua', '.lua')"));
        // Counts characters, not bytes: the two characters take six bytes in UTF-8.
        Assert.Equal(2L, Eval("u.utf8len('中文')"));
        Assert.Equal(96354L, Eval("u.hash('abc')"));
    }
}
