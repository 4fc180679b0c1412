/*
 * Exercises the Lua protobuf modules pb, pb_buffer, pb_slice and pb_conv from C#, with
 * CodedOutputStream as the independent reference for the wire bytes. The constructor compiles two
 * schemas into one set, loads it into a new LuaState and leaves the module in the Lua global pb,
 * which the test scripts rely on. Scripts hand results back through Lua globals or through Eval,
 * which also checks the Lua stack. ExpectedPlayer and PlayerTable describe the same message, so a
 * change to one needs the same change in the other and perhaps in GameProto.
 */
using Engine.Lua;
using Formats.Protos;
using Google.Protobuf;

namespace Engine.Lua.Tests.Modules;

public sealed class PbModuleTests : IDisposable
{
    /// <summary>
    /// Player's field numbers stay below 16, so each tag takes one byte; the lengths added up by
    /// hand in ExpectedPlayer count on that for the nested tags too.
    /// </summary>
    private const string GameProto = """
        syntax = "proto3";
        package game;
        enum Job { NONE = 0; WARRIOR = 1; MAGE = 2; }
        message Item { int32 id = 1; string name = 2; }
        message Player {
          int32 id = 1;
          string name = 2;
          Job job = 3;
          repeated int32 scores = 4;
          repeated Item bag = 5;
          map<string, int32> stats = 6;
          sint64 delta = 7;
          double ratio = 8;
          bool online = 9;
          bytes blob = 10;
          fixed32 f32 = 11;
          uint64 big = 12;
          int32 negative = 13;
        }
        """;

    /// <summary>
    /// Proto2 brings what proto3 lacks here: explicit defaults, an enum whose first value is not 0,
    /// and repeated numbers that are unpacked unless the schema asks for packing.
    /// </summary>
    private const string LegacyProto = """
        syntax = "proto2";
        package legacy;
        enum Kind { A = 3; B = 4; }
        message Cfg { optional int32 level = 1 [default = 5]; optional string tag = 2 [default = "x"]; optional Kind kind = 3; repeated int32 plain = 4; }
        """;

    /// <summary>
    /// xUnit builds a new instance for each test case, so globals set by one case are not seen by
    /// the next.
    /// </summary>
    private readonly LuaState lua = new();

    public PbModuleTests()
    {
        lua.Start();
        var set = ProtoSchemaCompiler.Compile([("game.proto", GameProto), ("legacy.proto", LegacyProto)]);
        lua.LoadProtoSchema(set, set.Length);
        lua.DoString("pb = require('pb')");
    }

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Evaluates one Lua expression by running it as a chunk behind "return". The stack top must be
    /// the same before and after, so a module function or DoBuffer that leaves a value behind fails
    /// the test at the call that did it.
    /// </summary>
    private object? Eval(string expr)
    {
        var top = LuaApi.lua_gettop(lua.Handle);
        var r = lua.DoBuffer(System.Text.Encoding.UTF8.GetBytes("return " + expr));
        Assert.Equal(top, LuaApi.lua_gettop(lua.Handle));
        return r;
    }

    /// <summary>
    /// Writes the reference message field by field in ascending field number. The comparison is
    /// byte for byte, so the order matters as much as the values.
    /// </summary>
    private static byte[] ExpectedPlayer()
    {
        using var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        o.WriteTag(1, WireFormat.WireType.Varint);
        o.WriteInt32(7);
        o.WriteTag(2, WireFormat.WireType.LengthDelimited);
        o.WriteString("艾拉");
        o.WriteTag(3, WireFormat.WireType.Varint);
        o.WriteEnum(2);
        o.WriteTag(4, WireFormat.WireType.LengthDelimited);
        // Proto3 packs repeated numbers into one length-delimited field. The length is 1 + 2 + 10
        // = 13, because a negative int32 is sign-extended to 64 bits and takes ten varint bytes.
        o.WriteLength(CodedOutputStream.ComputeInt32Size(1) + CodedOutputStream.ComputeInt32Size(300) + CodedOutputStream.ComputeInt32Size(-1));
        o.WriteInt32(1);
        o.WriteInt32(300);
        o.WriteInt32(-1);
        foreach (var (id, name) in new[] { (1, "sword"), (2, "shield") })
        {
            o.WriteTag(5, WireFormat.WireType.LengthDelimited);
            // Two tags, the id and the length-prefixed name. For "sword" this is 2 + 6 + 1 + 1 - 1
            // = 9, and for "shield" it is 10.
            o.WriteLength(2 + CodedOutputStream.ComputeStringSize(name) + 1 + CodedOutputStream.ComputeInt32Size(id) - 1);
            o.WriteTag(1, WireFormat.WireType.Varint);
            o.WriteInt32(id);
            o.WriteTag(2, WireFormat.WireType.LengthDelimited);
            o.WriteString(name);
        }
        o.WriteTag(6, WireFormat.WireType.LengthDelimited);
        // A map entry travels as a nested message with the key as field 1 and the value as field
        // 2: 1 + 3 + 1 + 1 = 6 bytes for hp = 90.
        o.WriteLength(1 + CodedOutputStream.ComputeStringSize("hp") + 1 + CodedOutputStream.ComputeInt32Size(90));
        o.WriteTag(1, WireFormat.WireType.LengthDelimited);
        o.WriteString("hp");
        o.WriteTag(2, WireFormat.WireType.Varint);
        o.WriteInt32(90);
        o.WriteTag(7, WireFormat.WireType.Varint);
        // sint64 is zigzag-encoded, so -3 becomes 5 and takes one byte, unlike the plain int32 -5
        // in field 13, which takes ten.
        o.WriteSInt64(-3);
        o.WriteTag(8, WireFormat.WireType.Fixed64);
        o.WriteDouble(0.5);
        o.WriteTag(9, WireFormat.WireType.Varint);
        o.WriteBool(true);
        o.WriteTag(10, WireFormat.WireType.LengthDelimited);
        o.WriteBytes(ByteString.CopyFrom(0, 255, 7));
        o.WriteTag(11, WireFormat.WireType.Fixed32);
        o.WriteFixed32(0xdeadbeef);
        o.WriteTag(12, WireFormat.WireType.Varint);
        o.WriteUInt64(1UL << 40);
        o.WriteTag(13, WireFormat.WireType.Varint);
        o.WriteInt32(-5);
        o.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// The raw string leaves the backslashes to Lua, which reads \255 as a decimal escape. The map
    /// has a single key because Lua gives no fixed iteration order, and two keys could be encoded
    /// either way round.
    /// </summary>
    private const string PlayerTable = """
        { id = 7, name = '艾拉', job = 'MAGE', scores = { 1, 300, -1 }, bag = { { id = 1, name = 'sword' }, { id = 2, name = 'shield' } },
          stats = { hp = 90 }, delta = -3, ratio = 0.5, online = true, blob = '\0\255\7', f32 = 0xdeadbeef, big = 1 << 40, negative = -5 }
        """;

    [Fact]
    public void Encodes_exactly_as_google_protobuf_writes_the_same_data()
    {
        lua.DoString("bytes = pb.encode('game.Player', " + PlayerTable + ")");
        lua.DoString("hex = pb.tohex(bytes)");
        Assert.Equal(Convert.ToHexStringLower(ExpectedPlayer()), lua.GetGlobal("hex"));
    }

    [Fact]
    public void Decodes_google_protobuf_bytes_back_to_tables()
    {
        lua.SetGlobal("hex", Convert.ToHexStringLower(ExpectedPlayer()));
        // The leading dot marks a fully qualified name; the same type is reached without it
        // elsewhere, so both spellings must resolve.
        lua.DoString("p = pb.decode('.game.Player', pb.fromhex(hex))");
        Assert.Equal("艾拉", Eval("p.name"));
        Assert.Equal("MAGE", Eval("p.job"));
        Assert.Equal(-1L, Eval("p.scores[3]"));
        Assert.Equal("shield", Eval("p.bag[2].name"));
        Assert.Equal(90L, Eval("p.stats.hp"));
        Assert.Equal(-3L, Eval("p.delta"));
        Assert.Equal(0xdeadbeefL, Eval("p.f32"));
        Assert.Equal(-5L, Eval("p.negative"));
        Assert.Equal(true, Eval("p.blob == '\\0\\255\\7' and p.online"));
        // The option stays in force after the call, so the script switches it back once the enum
        // has been read as its number, 2.
        lua.DoString("pb.option('enum_as_value') v = pb.decode('game.Player', pb.fromhex(hex)).job pb.option('enum_as_name')");
        Assert.Equal(2L, lua.GetGlobal("v"));
    }

    [Fact]
    public void Defaults_read_through_the_metatable_or_as_copies()
    {
        lua.DoString("e = pb.decode('game.Player', '') c = pb.decode('legacy.Cfg', '')");
        Assert.Equal(0L, Eval("e.id"));
        Assert.Equal("NONE", Eval("e.job"));
        // rawget bypasses the metatable, so nil here proves that the 0 read above was not stored
        // in the decoded table.
        Assert.Equal(true, Eval("rawget(e, 'id') == nil and e.name == ''"));
        Assert.Equal(5L, Eval("c.level"));
        Assert.Equal("x", Eval("c.tag"));
        // kind declares no default, so it falls back to the first value of its enum, A, although
        // that has the number 3 and not 0.
        Assert.Equal("A", Eval("c.kind"));
        Assert.Equal(5L, Eval("pb.defaults('legacy.Cfg').level"));
        // Decodes the same empty message under both other modes, then restores the metatable mode:
        // d must hold its own copy of each default, while n must show nothing for an absent field.
        lua.DoString("pb.option('use_default_values') d = pb.decode('legacy.Cfg', '') pb.option('no_default_values') n = pb.decode('legacy.Cfg', '') pb.option('use_default_metatable')");
        Assert.Equal(true, Eval("rawget(d, 'level') == 5 and n.level == nil"));
    }

    [Fact]
    public void Proto2_repeated_is_unpacked_and_both_forms_decode()
    {
        // The table names plain first, yet the expected bytes run in field order 1, 3, 4, so
        // encoding must follow the schema and not the table.
        lua.DoString("b = pb.encode('legacy.Cfg', { plain = { 1, 2 }, kind = 'B', level = 5 }) hex = pb.tohex(b)");
        using var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        o.WriteTag(1, WireFormat.WireType.Varint);
        o.WriteInt32(5);
        o.WriteTag(3, WireFormat.WireType.Varint);
        o.WriteEnum(4);
        o.WriteTag(4, WireFormat.WireType.Varint);
        o.WriteInt32(1);
        o.WriteTag(4, WireFormat.WireType.Varint);
        o.WriteInt32(2);
        o.Flush();
        Assert.Equal(Convert.ToHexStringLower(ms.ToArray()), lua.GetGlobal("hex"));
        Assert.Equal(2L, Eval("pb.decode('legacy.Cfg', b).plain[2]"));
        // Hex 22 is field 4 with wire type 2, followed by length 3 and the values 1, 2, 3: a
        // packed block for a field that the schema leaves unpacked.
        Assert.Equal(3L, Eval("#pb.decode('legacy.Cfg', pb.fromhex('2203010203')).plain"));
    }

    /// <summary>
    /// The first argument only labels the case. In the truncated case, byte 18 is field 2 as
    /// length-delimited, and its length of 5 is followed by just two bytes. In the mismatch case,
    /// byte 13 is field 1 with wire type 5, while id is a varint.
    /// </summary>
    [Theory]
    [InlineData("unknown type", "pb.encode('game.Nope', {})", "type 'game.Nope' does not exist")]
    [InlineData("wrong value type", "pb.encode('game.Player', { id = 'seven' })", "game.Player.id: number expected, got string")]
    [InlineData("unknown enum name", "pb.encode('game.Player', { job = 'THIEF' })", "'THIEF' is not a value of .game.Job")]
    [InlineData("not a table", "pb.encode('game.Player', 5)", ".game.Player: table expected, got number")]
    [InlineData("truncated data", "pb.decode('game.Player', '\\18\\5ab')", "runs past the end")]
    [InlineData("wire type mismatch", "pb.decode('game.Player', '\\13\\0\\0\\0\\0')", "wire type 5 does not match")]
    public void Bad_messages_fail_with_the_type_or_field_name(string _, string call, string message)
    {
        lua.DoString($"ok, err = pcall(function() return {call} end)");
        Assert.Equal(false, lua.GetGlobal("ok"));
        Assert.Contains(message, (string)lua.GetGlobal("err")!);
        // An error raised inside a module function must unwind completely, leaving nothing on the
        // Lua stack.
        Assert.Equal(0, LuaApi.lua_gettop(lua.Handle));
    }

    [Fact]
    public void Unknown_fields_are_skipped_and_types_are_listed()
    {
        // After id = 9, the bytes 200, 1 form the tag 200, which is field 25 as a varint, with the
        // value 1. Item has no such field, so it must be read over without disturbing id.
        Assert.Equal(9L, Eval("pb.decode('game.Item', '\\8\\9\\200\\1\\1').id"));
        Assert.Equal("message", Eval("select(3, pb.type('game.Item'))"));
        Assert.Equal("enum", Eval("select(3, pb.type('game.Job'))"));
        Assert.Equal(2L, Eval("pb.enum('game.Job', 'MAGE')"));
        Assert.Equal("WARRIOR", Eval("pb.enum('game.Job', 1)"));
        Assert.Equal(13L, Eval("#pb.fields('game.Player')"));
        // Byte 255 announces a further varint byte that never comes; load must report this by
        // returning false, not by raising an error.
        Assert.Equal(true, Eval("pb.load('\\255') == false"));
    }

    [Fact]
    public void Buffer_slice_and_conv_round_trip()
    {
        lua.DoString("""
            buffer, slice, conv = require('pb_buffer'), require('pb_slice'), require('pb_conv')
            b = buffer.new():pack('vjsfd', 300, -2, 'hi', 1.5, 7)
            s = slice.new(b:result())
            a1, a2, a3, a4, a5 = s:unpack('vjsfd')
            """);
        Assert.Equal(300L, lua.GetGlobal("a1"));
        Assert.Equal(-2L, lua.GetGlobal("a2"));
        Assert.Equal("hi", lua.GetGlobal("a3"));
        Assert.Equal(1.5, lua.GetGlobal("a4"));
        Assert.Equal(7L, lua.GetGlobal("a5"));
        // Zigzag maps -2 to 3, and the next check maps it back.
        Assert.Equal(3L, Eval("conv.encode_sint32(-2)"));
        Assert.Equal(-2L, Eval("conv.decode_sint32(3)"));
        Assert.Equal(1.5, Eval("conv.decode_float(conv.encode_float(1.5))"));
        // The five reads above used up the slice, so one more varint has to raise an error, which
        // pcall turns into false.
        Assert.Equal(false, Eval("pcall(s.unpack, s, 'v')"));
    }
}
