/*
 * Compiles .proto texts into the bytes of one descriptor set. Compile parses the sources together,
 * stops on reported errors, then walks each file's messages, fields and enums, writing every level
 * as a length-delimited field of its parent. A single ProtoWireWriter is passed through the whole
 * walk, so bytes come out in call order and each BeginLength must be closed by an EndLength with
 * its own start. The number literals are descriptor field numbers that the reader depends on.
 */
using System.Text;
using Engine;
using Reflection = Google.Protobuf.Reflection;

namespace Formats.Protos;

/// <summary>
/// Turns .proto sources into the binary descriptor set that the "pb" module loads (the schema assets of
/// the data package). Parsing is protobuf-net.Reflection's; the descriptor bytes are written here, with
/// only the parts the "pb" module reads.
/// </summary>
public static class ProtoSchemaCompiler
{
    /// <summary>Compiles the given files (name, text); imports resolve among them. Errors list file, line and message.</summary>
    public static byte[] Compile(IEnumerable<(string Name, string Text)> files)
    {
        var set = new Reflection.FileDescriptorSet();
        var sources = files.ToList();
        // Must be set before Process, which resolves import statements through it.
        set.FileSystem = new MemoryFileSystem(sources);
        foreach (var (name, text) in sources)
        {
            set.Add(name, true, new StringReader(text));
        }
        set.Process();
        var errors = set.GetErrors();
        // Any reported entry stops the compile, whatever its severity, so no bytes are returned
        // for a set with complaints.
        if (errors.Length > 0)
        {
            throw new InvalidDataException("proto: " + string.Join("; ", errors.Select(e => $"{e.File}({e.LineNumber},{e.ColumnNumber}): {e.Message}")));
        }
        var w = new ProtoWireWriter();
        foreach (var file in set.Files)
        {
            // Field 1 with wire type 2 gives the tag byte (1 << 3) | 2 = 10, repeated before each
            // file.
            w.Tag(1, 2);
            var start = w.BeginLength();
            WriteFile(w, file);
            w.EndLength(start);
        }
        return w.Span.ToArray();
    }

    /// <summary>Compiles every .proto file below a folder (names relative to it, with '/').</summary>
    public static byte[] CompileFolder(string folder) =>
        Compile(Directory.GetFiles(folder, "*.proto", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(f => (Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllText(f))));

    /// <summary>
    /// Null leaves the field out; an empty string is still written, as a field of length zero.
    /// </summary>
    private static void Text(ProtoWireWriter w, int field, string? s)
    {
        if (s is null)
        {
            return;
        }
        w.Tag(field, 2);
        w.Bytes(Encoding.UTF8.GetBytes(s));
    }

    /// <summary>
    /// A negative value is sign-extended by the cast, so -1 becomes a ten-byte varint, the form
    /// protobuf uses for negative int32 values.
    /// </summary>
    private static void Int(ProtoWireWriter w, int field, long v)
    {
        w.Tag(field, 0);
        w.Varint((ulong)v);
    }

    /// <summary>
    /// The body must write to the same writer, since the length is measured from start to wherever
    /// the writer stands afterwards.
    /// </summary>
    private static void Nested(ProtoWireWriter w, int field, Action body)
    {
        w.Tag(field, 2);
        var start = w.BeginLength();
        body();
        w.EndLength(start);
    }

    private static void WriteFile(ProtoWireWriter w, Reflection.FileDescriptorProto f)
    {
        Text(w, 1, f.Name);
        if (!string.IsNullOrEmpty(f.Package))
        {
            Text(w, 2, f.Package);
        }
        foreach (var m in f.MessageTypes)
        {
            Nested(w, 4, () => WriteMessage(w, m));
        }
        foreach (var e in f.EnumTypes)
        {
            Nested(w, 5, () => WriteEnum(w, e));
        }
        // A file without a syntax statement is proto2 by the language's rule, so that is spelled
        // out here.
        Text(w, 12, string.IsNullOrEmpty(f.Syntax) ? "proto2" : f.Syntax);
    }

    private static void WriteMessage(ProtoWireWriter w, Reflection.DescriptorProto m)
    {
        Text(w, 1, m.Name);
        foreach (var field in m.Fields)
        {
            Nested(w, 2, () =>
            {
                Text(w, 1, field.Name);
                Int(w, 3, field.Number);
                Int(w, 4, (int)field.label);
                Int(w, 5, (int)field.type);
                if (!string.IsNullOrEmpty(field.TypeName))
                {
                    Text(w, 6, field.TypeName);
                }
                if (field.DefaultValue is { Length: > 0 } def)
                {
                    Text(w, 7, def);
                }
                // Written only when the source sets packed explicitly, so an explicit false stays
                // distinct from no setting.
                if (field.Options is { } o && o.ShouldSerializePacked())
                {
                    Nested(w, 8, () => Int(w, 2, o.Packed ? 1 : 0));
                }
                // Index 0 is a real oneof, so presence is tested rather than the value.
                if (field.ShouldSerializeOneofIndex())
                {
                    Int(w, 9, field.OneofIndex);
                }
            });
        }
        foreach (var n in m.NestedTypes)
        {
            Nested(w, 3, () => WriteMessage(w, n));
        }
        foreach (var e in m.EnumTypes)
        {
            Nested(w, 4, () => WriteEnum(w, e));
        }
        // A map field refers to a nested entry message, and this flag tells it from an ordinary
        // repeated message.
        if (m.Options is { MapEntry: true })
        {
            Nested(w, 7, () => Int(w, 7, 1));
        }
        // Order matters: the OneofIndex of a field counts into this list.
        foreach (var o in m.OneofDecls)
        {
            Nested(w, 8, () => Text(w, 1, o.Name));
        }
    }

    private static void WriteEnum(ProtoWireWriter w, Reflection.EnumDescriptorProto e)
    {
        Text(w, 1, e.Name);
        foreach (var v in e.Values)
        {
            Nested(w, 2, () =>
            {
                Text(w, 1, v.Name);
                Int(w, 2, v.Number);
            });
        }
    }

    private sealed class MemoryFileSystem(List<(string Name, string Text)> files) : Reflection.IFileSystem
    {
        /// <summary>
        /// Names match exactly, including case and '/', which is why CompileFolder normalizes
        /// separators.
        /// </summary>
        public bool Exists(string path) => files.Any(f => f.Name == path);

        public TextReader? OpenText(string path) =>
            files.FirstOrDefault(f => f.Name == path) is { Text: { } t } ? new StringReader(t) : null;
    }
}
