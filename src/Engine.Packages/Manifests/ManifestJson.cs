/*
 * Turns UTF-8 manifest bytes into a PackageManifest and back. One reader is passed by reference
 * through Read, ReadArray and the item readers, so each method starts on the token its caller left
 * and stops on the last token of its own value. Property names are matched to a position in a key
 * table, and that number picks the branch that stores the value. Read checks only the shape of the
 * JSON; PackageManifest.Parse calls it and then links and checks the cross-references. Write emits
 * names that the key tables list, so a property added on one side needs its counterpart on the
 * other.
 */
using System.Text.Json;

namespace Engine.Packages;

/// <summary>
/// Reads manifest JSON with a forward-only reader: a large cache starts with a manifest of tens of
/// thousands of files, and this is several times faster than the general serializer. Unknown
/// properties are skipped, so newer writers can add fields.
/// </summary>
internal static class ManifestJson
{
    /// <summary>
    /// A name's position here is the number tested in Read's branches, so a new name goes at the
    /// end; inserting one earlier would shift values into the wrong properties. The names are kept
    /// as UTF-8 bytes because the reader compares them with raw input.
    /// </summary>
    private static readonly byte[][] ManifestKeys = [.. new[] { "Format", "PackageName", "PackageVersion", "Bundles", "Assets" }.Select(System.Text.Encoding.UTF8.GetBytes)];

    /// <summary>
    /// Positions match the branches of ReadBundle: "FileName" is 1, "Patches" is 9.
    /// </summary>
    private static readonly byte[][] BundleKeys = [.. new[] { "BundleName", "FileName", "FileSize", "FileHash", "Crc", "Tags", "Dependencies", "Encryption", "IsRaw", "Patches" }.Select(System.Text.Encoding.UTF8.GetBytes)];

    /// <summary>
    /// Positions match the case labels of ReadPatch, from "SourceFile" at 0 to "Form" at 8.
    /// </summary>
    private static readonly byte[][] PatchKeys = [.. new[] { "SourceFile", "SourceSize", "SourceHash", "PatchFile", "PatchSize", "PatchHash", "ResultSize", "ResultHash", "Form" }.Select(System.Text.Encoding.UTF8.GetBytes)];

    /// <summary>
    /// Positions match the branches of ReadAsset.
    /// </summary>
    private static readonly byte[][] AssetKeys = [.. new[] { "Address", "AssetPath", "Name", "Type", "Bundle" }.Select(System.Text.Encoding.UTF8.GetBytes)];

    /// <summary>
    /// The result is not linked yet: lookups find nothing and MainBundle is null until Parse has
    /// run Link. Bad syntax throws JsonException, a value of the wrong kind
    /// InvalidOperationException, and a number that does not fit FormatException; Parse turns these
    /// three into a PackageException.
    /// </summary>
    public static PackageManifest Read(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        var m = new PackageManifest();
        Expect(ref reader, JsonTokenType.StartObject);
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            var key = PropertyIndex(ref reader, ManifestKeys);
            // Moves from the property name to its value. Every branch must then leave the reader
            // on the value's last token, or the next PropertyIndex call would meet something other
            // than a name.
            reader.Read();
            if (key == 0)
            {
                m.Format = reader.GetInt32();
            }
            else if (key == 1)
            {
                m.PackageName = reader.GetString() ?? "";
            }
            else if (key == 2)
            {
                m.PackageVersion = reader.GetString() ?? "";
            }
            else if (key == 3)
            {
                // Appends to the list the manifest already has. A JSON null is refused, because
                // ReadArray insists on an opening bracket.
                ReadArray(ref reader, m.Bundles, ReadBundle);
            }
            else if (key == 4)
            {
                ReadArray(ref reader, m.Assets, ReadAsset);
            }
            else
            {
                // For an object or array this moves to its closing token; for a plain value it
                // stays put, which is already the last token.
                reader.Skip();
            }
        }
        // One more read makes the reader look past the closing brace: white space and comments may
        // follow, while further content ends in a JsonException.
        if (reader.Read())
        {
            throw new JsonException("content after the manifest object");
        }
        return m;
    }

    /// <summary>Writes the manifest, leaving out properties at their defaults (empty tags, no dependencies, CRC 0).</summary>
    public static byte[] Write(PackageManifest m)
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes the pending bytes; taking the
        // buffer's array before that could lose the end of the document.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("Format", m.Format);
            w.WriteString("PackageName", m.PackageName);
            w.WriteString("PackageVersion", m.PackageVersion);
            w.WriteStartArray("Bundles");
            foreach (var b in m.Bundles)
            {
                w.WriteStartObject();
                w.WriteString("BundleName", b.BundleName);
                w.WriteString("FileName", b.FileName);
                w.WriteNumber("FileSize", b.FileSize);
                w.WriteString("FileHash", b.FileHash);
                // A missing CRC reads back as 0, the property's initial value, so leaving it out
                // loses nothing. The same holds for the empty arrays and false flags below.
                if (b.Crc != 0)
                {
                    w.WriteNumber("Crc", b.Crc);
                }
                if (b.Tags.Length > 0)
                {
                    w.WriteStartArray("Tags");
                    foreach (var t in b.Tags)
                    {
                        w.WriteStringValue(t);
                    }
                    w.WriteEndArray();
                }
                if (b.Dependencies.Length > 0)
                {
                    w.WriteStartArray("Dependencies");
                    foreach (var d in b.Dependencies)
                    {
                        // These are positions in the Bundles array, so the loop around this must
                        // write bundles in list order; reordering them would make the numbers
                        // point elsewhere.
                        w.WriteNumberValue(d);
                    }
                    w.WriteEndArray();
                }
                if (b.Encryption != BundleEncryption.None)
                {
                    // Written by name, so the text depends on the enum member's spelling: renaming
                    // a member makes manifests with the old name unreadable.
                    w.WriteString("Encryption", b.Encryption.ToString());
                }
                if (b.IsRaw)
                {
                    w.WriteBoolean("IsRaw", true);
                }
                if (b.Patches.Length > 0)
                {
                    WritePatches(w, b.Patches);
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("Assets");
            foreach (var a in m.Assets)
            {
                w.WriteStartObject();
                w.WriteString("Address", a.Address);
                if (a.AssetPath.Length > 0)
                {
                    w.WriteString("AssetPath", a.AssetPath);
                }
                w.WriteString("Name", a.Name);
                // Unlike Encryption, the type is written even when it has the enum's zero value.
                w.WriteString("Type", a.Type.ToString());
                w.WriteNumber("Bundle", a.Bundle);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Writes the "Patches" property of the bundle object that is currently open, so it must be
    /// called between that object's start and end.
    /// </summary>
    private static void WritePatches(Utf8JsonWriter w, BundlePatch[] patches)
    {
        w.WriteStartArray("Patches");
        foreach (var p in patches)
        {
            w.WriteStartObject();
            w.WriteString("SourceFile", p.SourceFile);
            w.WriteNumber("SourceSize", p.SourceSize);
            w.WriteString("SourceHash", p.SourceHash);
            w.WriteString("PatchFile", p.PatchFile);
            w.WriteNumber("PatchSize", p.PatchSize);
            w.WriteString("PatchHash", p.PatchHash);
            w.WriteNumber("ResultSize", p.ResultSize);
            w.WriteString("ResultHash", p.ResultHash);
            // A missing Form reads back as the enum's zero value, so this shortcut relies on
            // Stored being that value.
            if (p.Form != PatchForm.Stored)
            {
                w.WriteString("Form", p.Form.ToString());
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// A delegate of its own is needed because Func cannot take a ref parameter. Passed by value,
    /// the reader would be copied and the caller's position would not advance.
    /// </summary>
    private delegate T ItemReader<T>(ref Utf8JsonReader reader);

    /// <summary>
    /// Enters on the opening bracket and leaves on the closing one. The item callback is called on
    /// an element's first token and must stop on its last: for [{…},{…}] it runs twice, each time
    /// from a brace to the matching brace, and Next steps over to the following element.
    /// </summary>
    private static void ReadArray<T>(ref Utf8JsonReader reader, List<T> into, ItemReader<T> item)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException($"expected an array at byte {reader.TokenStartIndex}");
        }
        while (Next(ref reader) != JsonTokenType.EndArray)
        {
            into.Add(item(ref reader));
        }
    }

    /// <summary>
    /// Properties absent from the JSON keep PackageBundle's initial values, and nothing is required
    /// here; Link later rejects an empty file name or hash. A null element fails the check for an
    /// opening brace.
    /// </summary>
    private static PackageBundle ReadBundle(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException($"expected a bundle object at byte {reader.TokenStartIndex}");
        }
        var b = new PackageBundle();
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            var key = PropertyIndex(ref reader, BundleKeys);
            reader.Read();
            if (key == 0)
            {
                b.BundleName = reader.GetString() ?? "";
            }
            else if (key == 1)
            {
                b.FileName = reader.GetString() ?? "";
            }
            else if (key == 2)
            {
                // A fraction or a number beyond 64 bits throws FormatException. A negative size
                // gets through here and is refused by Link.
                b.FileSize = reader.GetInt64();
            }
            else if (key == 3)
            {
                b.FileHash = reader.GetString() ?? "";
            }
            else if (key == 4)
            {
                b.Crc = reader.GetUInt32();
            }
            else if (key == 5)
            {
                b.Tags = ReadStrings(ref reader);
            }
            else if (key == 6)
            {
                b.Dependencies = ReadInts(ref reader);
            }
            else if (key == 7)
            {
                // Accepts a number or a name. A name is matched in any letter case, so "offset"
                // gives Offset; IsDefined is needed because TryParse also accepts digits in text,
                // so "99" would otherwise pass as a member. A JSON null yields no text and throws.
                b.Encryption = reader.TokenType == JsonTokenType.Number
                    ? (BundleEncryption)reader.GetInt32()
                    : Enum.TryParse<BundleEncryption>(reader.GetString(), ignoreCase: true, out var e) && Enum.IsDefined(e)
                        ? e
                        : throw new JsonException($"unknown encryption '{reader.GetString()}'");
            }
            else if (key == 8)
            {
                b.IsRaw = reader.GetBoolean();
            }
            else if (key == 9)
            {
                // Collected in a list first because Patches is an array, whose length is not known
                // until the closing bracket.
                var patches = new List<BundlePatch>();
                ReadArray(ref reader, patches, ReadPatch);
                b.Patches = [.. patches];
            }
            else
            {
                reader.Skip();
            }
        }
        return b;
    }

    /// <summary>
    /// Reads the fields without comparing them with the bundle around them, whose size and hash may
    /// come later in the JSON; LinkPatch does that once everything is read.
    /// </summary>
    private static BundlePatch ReadPatch(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException($"expected a patch object at byte {reader.TokenStartIndex}");
        }
        var p = new BundlePatch();
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            var key = PropertyIndex(ref reader, PatchKeys);
            reader.Read();
            switch (key)
            {
                case 0:
                    p.SourceFile = reader.GetString() ?? "";
                    break;
                case 1:
                    p.SourceSize = reader.GetInt64();
                    break;
                case 2:
                    p.SourceHash = reader.GetString() ?? "";
                    break;
                case 3:
                    p.PatchFile = reader.GetString() ?? "";
                    break;
                case 4:
                    p.PatchSize = reader.GetInt64();
                    break;
                case 5:
                    p.PatchHash = reader.GetString() ?? "";
                    break;
                case 6:
                    p.ResultSize = reader.GetInt64();
                    break;
                case 7:
                    p.ResultHash = reader.GetString() ?? "";
                    break;
                case 8:
                    // Only text is accepted here, since GetString throws on a number. As with
                    // Encryption, IsDefined turns away digits in text that match no member.
                    p.Form = Enum.TryParse<PatchForm>(reader.GetString(), ignoreCase: true, out var f) && Enum.IsDefined(f)
                        ? f
                        : throw new JsonException($"unknown patch form '{reader.GetString()}'");
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }
        return p;
    }

    /// <summary>
    /// Bundle is stored as a bare index: the range check and the link to the PackageBundle wait for
    /// Link, so "Assets" may stand before "Bundles" in the JSON.
    /// </summary>
    private static PackageAsset ReadAsset(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException($"expected an asset object at byte {reader.TokenStartIndex}");
        }
        var a = new PackageAsset();
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            var key = PropertyIndex(ref reader, AssetKeys);
            reader.Read();
            if (key == 0)
            {
                a.Address = reader.GetString() ?? "";
            }
            else if (key == 1)
            {
                a.AssetPath = reader.GetString() ?? "";
            }
            else if (key == 2)
            {
                a.Name = reader.GetString() ?? "";
            }
            else if (key == 3)
            {
                // Takes a number or a name in any letter case, by the same rules as a bundle's
                // Encryption.
                a.Type = reader.TokenType == JsonTokenType.Number
                    ? (AssetType)reader.GetInt32()
                    : Enum.TryParse<AssetType>(reader.GetString(), ignoreCase: true, out var t) && Enum.IsDefined(t)
                        ? t
                        : throw new JsonException($"unknown asset type '{reader.GetString()}'");
            }
            else if (key == 4)
            {
                a.Bundle = reader.GetInt32();
            }
            else
            {
                reader.Skip();
            }
        }
        return a;
    }

    /// <summary>
    /// Returns a new array in JSON order, duplicates included. Null elements throw, so code that
    /// searches the tags never meets a null from here.
    /// </summary>
    private static string[] ReadStrings(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException($"expected an array at byte {reader.TokenStartIndex}");
        }
        // Created at the first element, so an empty array in the JSON costs no list and returns an
        // empty array.
        List<string>? list = null;
        while (Next(ref reader) != JsonTokenType.EndArray)
        {
            (list ??= []).Add(reader.GetString() ?? throw new JsonException("a tag is null"));
        }
        return list?.ToArray() ?? [];
    }

    /// <summary>
    /// Works as ReadStrings does, for 32-bit integers; whether they are valid bundle indices is
    /// checked in Link.
    /// </summary>
    private static int[] ReadInts(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException($"expected an array at byte {reader.TokenStartIndex}");
        }
        List<int>? list = null;
        while (Next(ref reader) != JsonTokenType.EndArray)
        {
            (list ??= []).Add(reader.GetInt32());
        }
        return list?.ToArray() ?? [];
    }

    /// <summary>Which of the known names the property at the reader has (-1: none); compared in place, never turned into a string.</summary>
    private static int PropertyIndex(ref Utf8JsonReader reader, byte[][] names)
    {
        if (reader.TokenType != JsonTokenType.PropertyName)
        {
            throw new JsonException($"expected a property name at byte {reader.TokenStartIndex}");
        }
        for (var i = 0; i < names.Length; i++)
        {
            // Matches case-sensitively and also resolves JSON escapes. With BundleKeys, "FileSize"
            // fails at 0 and 1 and returns 2, while "filesize" returns -1 and its value is
            // skipped.
            if (reader.ValueTextEquals(names[i]))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// Used where a token must follow, so running out of input inside an object or array becomes an
    /// error instead of a loop that never sees its closing token.
    /// </summary>
    private static JsonTokenType Next(ref Utf8JsonReader reader) =>
        reader.Read() ? reader.TokenType : throw new JsonException("the manifest ends early");

    /// <summary>
    /// Consumes one token and checks it; Read uses it to insist that the document is an object.
    /// </summary>
    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type)
    {
        if (Next(ref reader) != type)
        {
            throw new JsonException($"expected {type} at byte {reader.TokenStartIndex}");
        }
    }
}
