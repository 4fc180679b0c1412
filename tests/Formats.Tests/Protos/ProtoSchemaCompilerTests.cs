/*
 * Checks the schema compiler by parsing its output with the Google.Protobuf descriptor classes, so
 * the bytes are judged by an independent reader. One test compiles three in-memory schemas
 * together and inspects the resulting descriptor set; the other adds a broken schema to the shared
 * one and looks for its location in the exception message. The descriptor classes are reached
 * through the gpb alias.
 */
extern alias gpb;
using Formats.Protos;
using Descriptors = gpb::Google.Protobuf.Reflection;

namespace Formats.Tests.Protos;

public sealed class ProtoSchemaCompilerTests
{
    /// <summary>
    /// Game imports this file by name, so it has to be compiled along with it.
    /// </summary>
    private const string Common = """
        syntax = "proto3";
        package common;
        message Item { int32 id = 1; }
        """;

    /// <summary>
    /// Holds an enum with a gap in its numbers, an imported type, a map, a oneof and a nested
    /// message, each of which the descriptor test looks up.
    /// </summary>
    private const string Game = """
        syntax = "proto3";
        package game;
        import "common.proto";
        enum Job { NONE = 0; MAGE = 2; }
        message Player {
          string name = 1;
          repeated common.Item bag = 2;
          Job job = 3;
          map<string, int32> stats = 4;
          oneof pick { int32 a = 5; string b = 6; }
          message Inner { bool on = 1; }
        }
        """;

    /// <summary>
    /// Written in proto2 because an explicit default value is not allowed in proto3.
    /// </summary>
    private const string Legacy = """
        syntax = "proto2";
        package legacy;
        message Cfg { optional int32 level = 1 [default = 5]; repeated int32 plain = 2 [packed = true]; }
        """;

    [Fact]
    public void The_descriptor_set_parses_as_protobuf_with_every_part_the_pb_module_reads()
    {
        var bytes = ProtoSchemaCompiler.Compile([("common.proto", Common), ("game.proto", Game), ("legacy.proto", Legacy)]);

        var set = Descriptors.FileDescriptorSet.Parser.ParseFrom(bytes);

        Assert.Equal(["common.proto", "game.proto", "legacy.proto"], set.File.Select(f => f.Name));
        var game = set.File[1];
        Assert.Equal(("game", "proto3"), (game.Package, game.Syntax));
        Assert.Equal([("NONE", 0), ("MAGE", 2)], game.EnumType.Single().Value.Select(v => (v.Name, v.Number)));
        var player = game.MessageType.Single();
        var bag = player.Field.Single(f => f.Name == "bag");
        // Type names come out fully qualified with a leading dot, so common.Item becomes
        // .common.Item.
        Assert.Equal((2, Descriptors.FieldDescriptorProto.Types.Label.Repeated, Descriptors.FieldDescriptorProto.Types.Type.Message, ".common.Item"),
            (bag.Number, bag.Label, bag.Type, bag.TypeName));
        Assert.Equal(".game.Job", player.Field.Single(f => f.Name == "job").TypeName);
        // A map field turns into a nested entry message, stats giving StatsEntry. Sorting makes
        // the check independent of the order of nested types.
        Assert.Equal(["Inner", "StatsEntry"], player.NestedType.Select(n => n.Name).Order(StringComparer.Ordinal));
        Assert.True(player.NestedType.Single(n => n.Name == "StatsEntry").Options.MapEntry);
        Assert.Equal("pick", player.OneofDecl.Single().Name);
        Assert.All(player.Field.Where(f => f.Name is "a" or "b"), f => Assert.Equal(0, f.OneofIndex));
        var cfg = set.File[2].MessageType.Single();
        // Descriptors store a default as text, whatever the field's type.
        Assert.Equal("5", cfg.Field.Single(f => f.Name == "level").DefaultValue);
        Assert.True(cfg.Field.Single(f => f.Name == "plain").Options.Packed);
    }

    /// <summary>
    /// The expected text stops after the line number and comma, leaving the column free. The
    /// missing import is identified by the name of the absent file instead.
    /// </summary>
    [Theory]
    [InlineData("syntax error", "syntax = \"proto3\";\nmessage M { int32 x = ; }", "bad.proto(2,")]
    [InlineData("unknown type", "syntax = \"proto3\";\nmessage M {\n  Nowhere x = 1;\n}", "bad.proto(3,")]
    [InlineData("missing import", "syntax = \"proto3\";\nimport \"gone.proto\";", "gone.proto")]
    public void A_bad_schema_fails_naming_the_file_and_line(string name, string text, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => ProtoSchemaCompiler.Compile([("common.proto", Common), ("bad.proto", text)]));

        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{name}: {e.Message}");
    }
}
