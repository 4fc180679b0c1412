using Engine.Lua;
using Game.Logic;

namespace Shell.Tests.boot;

[Collection(Collections.Runtime)]
public sealed class NormalJsonTests : IDisposable
{
    private readonly ShellFixture startup = ShellFixture.Create().Step(0.02).Build();
    private readonly LuaState lua = new();

    public NormalJsonTests() => startup.Context.luaState = lua;

    public void Dispose()
    {
        // The fixture goes first, while the Lua state its context refers to is still alive.
        startup.Dispose();
        lua.Dispose();
    }

    /// <summary>
    /// Passes the table through the global t and reads the text back from dumped. Keys are sorted
    /// because pairs has no fixed order, and each value carries its Lua type, so the string 1 and
    /// the number 1 look different.
    /// </summary>
    private string Dump(LuaTable table)
    {
        lua.SetGlobal("t", table);
        lua.DoString("""
            local function dump(v)
              if type(v) ~= 'table' then return type(v) .. ':' .. tostring(v) end
              local keys = {}
              for k in pairs(v) do keys[#keys + 1] = k end
              table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
              local out = {}
              for _, k in ipairs(keys) do out[#out + 1] = tostring(k) .. '=' .. dump(v[k]) end
              return '{' .. table.concat(out, ',') .. '}'
            end
            dumped = dump(t)
            """);
        return (string)lua.GetGlobal("dumped")!;
    }

    /// <summary>
    /// Scalars arrive as Lua strings, booleans in the .NET spelling True and False. Array items get
    /// Lua's 1-based positions, so [7,[],{}] fills 1, 2 and 3.
    /// </summary>
    [Theory]
    [InlineData("numbers become text, long and fractions vanish", """{"a":1,"big":5000000000,"f":1.5,"s":"x","b":true}""", "{a=string:1,b=string:True,s=string:x}")]
    [InlineData("nested trees", """{"o":{"k":[1,"two",false]}}""", "{o={k={1=string:1,2=string:two,3=string:False}}}")]
    [InlineData("an array keeps its positions", """[7,[],{}]""", "{1=string:7,2={},3={}}")]
    public void Trees_become_Lua_tables(string name, string json, string expected)
    {
        _ = name;
        var result = new NormalJson(json);
        Assert.Equal(expected, Dump(result.table!));
    }

    [Fact]
    public void A_long_in_an_array_is_left_out_with_an_error()
    {
        using var log = ShellFixture.CaptureLog();
        var result = new NormalJson("[1,5000000000,2]");
        // 5000000000 is beyond the 32-bit range, so position 2 stays empty. The later item keeps
        // position 3, leaving a hole that ipairs would stop at.
        Assert.Equal("{1=string:1,3=string:2}", Dump(result.table!));
        Assert.Contains(log.Lines, l => l.message.Contains("出错了：[1,5000000000,2]", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("blank", "  ")]
    [InlineData("scalar document", "42")]
    public void No_table_for_blank_or_scalar_text(string name, string json)
    {
        _ = name;
        // These inputs give a null table without throwing, so callers have to check for it.
        Assert.Null(new NormalJson(json).table);
    }

    [Fact]
    public void Syntax_errors_and_nulls_go_to_the_caller()
    {
        // ThrowsAny is needed because the parser throws a type derived from JsonException.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => new NormalJson("{"));
        // A null value is rejected in an object as well as in an array, and the whole document is
        // lost with it.
        Assert.Throws<InvalidOperationException>(() => new NormalJson("""{"a":null}"""));
        Assert.Throws<InvalidOperationException>(() => new NormalJson("[null]"));
    }
}
