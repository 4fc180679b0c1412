using Engine.Lua;
using Packer.Tests.Common;

namespace Packer.Tests.Protos;

public sealed class ProtosCommandTests
{
    [Fact]
    public void Compiles_a_folder_into_a_schema_the_Lua_module_loads()
    {
        using var dir = new TempFolder();
        dir.Write("src/common.proto", "syntax = \"proto3\"; package demo; message Vec { int32 x = 1; int32 y = 2; }");
        dir.Write("src/move.proto", "syntax = \"proto3\"; package demo; import \"common.proto\"; message Move { Vec to = 1; }");
        var (code, output, _) = PackerCli.Run("protos", dir.At("src"), "--out", dir.At("out/schema.bytes"));
        Assert.Equal(0, code);
        Assert.Contains("2 .proto files", output);

        using var lua = new LuaState();
        lua.Start();
        var schema = File.ReadAllBytes(dir.At("out/schema.bytes"));
        lua.LoadProtoSchema(schema, schema.Length);
        lua.DoString("pb = require('pb') m = pb.decode('demo.Move', pb.encode('demo.Move', { to = { x = 3, y = -4 } }))");
        Assert.Equal(-4L, lua.GetGlobal("m.to.y"));
    }

    [Theory]
    [InlineData("syntax error", "message A { int32 = 1; }", "a.proto")]
    [InlineData("unknown type", "syntax = \"proto3\"; message A { Missing m = 1; }", "Missing")]
    public void Bad_proto_files_fail_with_the_file_and_no_output(string _, string text, string mention)
    {
        using var dir = new TempFolder();
        dir.Write("src/a.proto", text);
        var (code, output, error) = PackerCli.Run("protos", dir.At("src"), "--out", dir.At("schema.bytes"));
        Assert.NotEqual(0, code);
        Assert.Contains(mention, output + error);
        Assert.False(File.Exists(dir.At("schema.bytes")));
    }
}
