/*
 * Decodes a sealed code file with the script key and reports its sizes, its LZMA properties and
 * what the content is. The content comes from CodeFile.Decode, while the header fields need a
 * separate decryption of the same bytes, since Decode hands back only the content. Describe then
 * judges the content by its leading bytes and, for an image, by its metadata.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Formats.Codecs;

namespace Packer.Inspect;

/// <summary>Code files: the LZMA header, the sizes, and what the content is (an assembly and its name, a symbol file).</summary>
public sealed class CodeFileInspector : IInspectHandler
{
    public string Kind => "code";

    public int Order => 20;

    public InspectReport Inspect(InspectInput input)
    {
        var key = Inspector.ScriptKey(input);
        var content = CodeFile.Decode(input.Bytes, key);
        // Decryption may have stripped the header's own trailing zeros (an empty file); they read as zeros.
        var stream = XxTeaCipher.Decrypt(input.Bytes, key);
        var head = new byte[LzmaHeader.Size];
        // Copies no more than the stream holds; the new array is zero-filled, so a missing tail
        // reads as zeros.
        stream.AsSpan(0, Math.Min(stream.Length, head.Length)).CopyTo(head);
        var header = LzmaHeader.Read(head, long.MaxValue);
        return new InspectReport(Kind)
            .Fact("file", input.Path)
            .Fact("sealed bytes", input.Bytes.Length)
            .Fact("content bytes", content.Length)
            .Fact("lzma properties", $"lc={header.Lc} lp={header.Lp} pb={header.Pb}, dictionary {header.DictionarySize} bytes")
            .Fact("content", Describe(content));
    }

    private static string Describe(byte[] content)
    {
        // Portable symbol files begin directly with the metadata signature, whereas an assembly
        // carries its metadata inside an image that starts with MZ.
        if (content.AsSpan().StartsWith("BSJB"u8))
        {
            return "portable symbol file";
        }
        if (!content.AsSpan().StartsWith("MZ"u8))
        {
            return "not an assembly or symbol file (metadata or other data)";
        }
        // PEReader parses headers lazily, so a damaged image may throw only at HasMetadata or
        // later; the try therefore spans all the reads. The damage becomes the content text, and
        // the other facts are still reported.
        try
        {
            using var pe = new PEReader(new MemoryStream(content));
            if (!pe.HasMetadata)
            {
                return "native image without .NET metadata";
            }
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                return ".NET module";
            }
            var name = reader.GetAssemblyDefinition().GetAssemblyName();
            return $"assembly {name.Name} {name.Version}";
        }
        catch (BadImageFormatException e)
        {
            return "damaged image: " + e.Message;
        }
    }
}
