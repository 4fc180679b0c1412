/*
 * Turns binary descriptor sets into linked message and enum descriptions that can be looked up by
 * name. Load splits a set into files, ReadFile splits a file into messages and enums, and
 * ReadMessage recurses through nested types, with ReadField and ReadEnum building the leaves.
 * These readers fill flat lists rather than the dictionaries. Load then registers the lists by
 * full name and, as a last step, points each message, group or enum field at its type, so
 * PbField.Message and PbField.Enum are null until then.
 */
using System.Text;

namespace Engine.Lua.Modules.Pb;

/// <summary>
/// Values are the type numbers of the descriptor format, because ReadField casts the raw varint
/// straight to this enum; renumbering a member would misread descriptors. There is no 0, so a field
/// whose type was absent fails the IsDefined check.
/// </summary>
internal enum PbType
{
    Double = 1, Float = 2, Int64 = 3, UInt64 = 4, Int32 = 5, Fixed64 = 6, Fixed32 = 7, Bool = 8, String = 9,
    Group = 10, Message = 11, Bytes = 12, UInt32 = 13, Enum = 14, SFixed32 = 15, SFixed64 = 16, SInt32 = 17, SInt64 = 18,
}

internal sealed class PbField
{
    public string Name = "";
    public int Number;
    public bool Repeated;
    public PbType Type;
    public string TypeName = "";
    public string? DefaultText;
    /// <summary>
    /// Null when the descriptor has no packed option, which IsPacked must tell apart from an
    /// explicit false.
    /// </summary>
    public bool? PackedOption;
    /// <summary>
    /// Index into the owning message's Oneofs, or -1 when the descriptor gives none.
    /// </summary>
    public int OneofIndex = -1;
    public PbMessage? Message;
    public PbEnum? Enum;

    /// <summary>
    /// An explicit option wins over the syntax default: with none set, a repeated Int32 is packed
    /// in proto3 and not otherwise, while an explicit false keeps it unpacked in both. Strings,
    /// bytes and messages are never packed.
    /// </summary>
    public bool IsPacked(bool proto3) => Repeated && IsScalarNumeric && (PackedOption ?? proto3);

    public bool IsScalarNumeric => Type is not (PbType.String or PbType.Bytes or PbType.Message or PbType.Group);

    /// <summary>
    /// Wire type of a single value: 1 is eight bytes, 5 is four bytes, 2 is length-prefixed and 0
    /// is a varint. A packed run travels as 2, whatever its element type gives here.
    /// </summary>
    public int WireType => Type switch
    {
        PbType.Double or PbType.Fixed64 or PbType.SFixed64 => 1,
        PbType.Float or PbType.Fixed32 or PbType.SFixed32 => 5,
        PbType.String or PbType.Bytes or PbType.Message => 2,
        _ => 0,
    };

    /// <summary>
    /// Relies on Message, so it gives false until Load has linked the field.
    /// </summary>
    public bool IsMap => Repeated && Message is { IsMapEntry: true };
}

internal sealed class PbMessage
{
    public string FullName = "";
    public string Name = "";
    public bool Proto3;
    public bool IsMapEntry;
    public readonly List<PbField> Fields = new();
    public readonly Dictionary<int, PbField> ByNumber = new();
    public readonly Dictionary<string, PbField> ByName = new(StringComparer.Ordinal);
    public readonly List<string> Oneofs = new();
}

internal sealed class PbEnum
{
    public string FullName = "";
    public string Name = "";
    public readonly List<(string Name, int Number)> Values = new();
    public readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal);
    public readonly Dictionary<int, string> ByNumber = new();
}

/// <summary>
/// Types read from binary descriptor sets (the serialized form of a set of .proto files), by full name
/// with a leading dot (".game.Login") and without it.
/// </summary>
internal sealed class PbSchema
{
    public readonly Dictionary<string, PbMessage> Messages = new(StringComparer.Ordinal);
    public readonly Dictionary<string, PbEnum> Enums = new(StringComparer.Ordinal);

    /// <summary>
    /// Keys carry a leading dot, so game.Login is looked up as .game.Login. Returns null when the
    /// name is unknown.
    /// </summary>
    public PbMessage? FindMessage(string name) =>
        Messages.GetValueOrDefault(name.StartsWith('.') ? name : "." + name);

    public PbEnum? FindEnum(string name) =>
        Enums.GetValueOrDefault(name.StartsWith('.') ? name : "." + name);

    public void Clear()
    {
        Messages.Clear();
        Enums.Clear();
    }

    /// <summary>Adds every type of a descriptor set; a damaged set raises and adds nothing.</summary>
    public void Load(ReadOnlySpan<byte> set)
    {
        // Parsing fills these local lists first, so an error in ReadFile leaves the dictionaries
        // as they were.
        var messages = new List<PbMessage>();
        var enums = new List<PbEnum>();
        var r = new PbReader(set);
        while (!r.End)
        {
            var tag = r.Varint();
            // Field 1 with wire type 2 is one file: the tag byte 0A gives 10 >> 3 = 1 and 10 & 7 =
            // 2. Other fields are stepped over.
            if (tag >> 3 == 1 && (tag & 7) == 2)
            {
                ReadFile(r.Bytes(), messages, enums);
            }
            else
            {
                r.Skip((int)(tag & 7));
            }
        }
        foreach (var m in messages)
        {
            Messages[m.FullName] = m;
        }
        foreach (var e in enums)
        {
            Enums[e.FullName] = e;
        }
        // Linking waits until the types of the set are registered, since a field may name its own
        // message, a type declared later, or one from an earlier Load.
        foreach (var m in messages)
        {
            foreach (var f in m.Fields)
            {
                if (f.Type is PbType.Message or PbType.Group)
                {
                    f.Message = FindMessage(f.TypeName) ?? throw new PbException($"{m.FullName}.{f.Name}: unknown message type {f.TypeName}");
                }
                else if (f.Type == PbType.Enum)
                {
                    f.Enum = FindEnum(f.TypeName) ?? throw new PbException($"{m.FullName}.{f.Name}: unknown enum type {f.TypeName}");
                }
            }
        }
    }

    private static string Text(ReadOnlySpan<byte> b) => Encoding.UTF8.GetString(b);

    private static void ReadFile(ReadOnlySpan<byte> file, List<PbMessage> messages, List<PbEnum> enums)
    {
        var package = "";
        var proto3 = false;
        var r = new PbReader(file);
        // Bodies are copied and held back because the package and syntax may follow them in the
        // bytes, and both are needed to build names and set Proto3. A span cannot be an element of
        // a List, hence the arrays.
        var messageSpans = new List<byte[]>();
        var enumSpans = new List<byte[]>();
        while (!r.End)
        {
            var tag = r.Varint();
            switch (tag >> 3, tag & 7)
            {
                case (2, 2):
                    package = Text(r.Bytes());
                    break;
                case (4, 2):
                    messageSpans.Add(r.Bytes().ToArray());
                    break;
                case (5, 2):
                    enumSpans.Add(r.Bytes().ToArray());
                    break;
                case (12, 2):
                    proto3 = Text(r.Bytes()) == "proto3";
                    break;
                default:
                    r.Skip((int)(tag & 7));
                    break;
            }
        }
        // Package game gives the scope .game, and a message Login in it becomes .game.Login;
        // without a package it is .Login.
        var scope = package.Length == 0 ? "" : "." + package;
        foreach (var m in messageSpans)
        {
            ReadMessage(m, scope, proto3, messages, enums);
        }
        foreach (var e in enumSpans)
        {
            enums.Add(ReadEnum(e, scope));
        }
    }

    private static void ReadMessage(ReadOnlySpan<byte> span, string scope, bool proto3, List<PbMessage> messages, List<PbEnum> enums)
    {
        var m = new PbMessage { Proto3 = proto3 };
        // Nested bodies wait until the loop ends, because their scope is this message's FullName
        // and the name may come after them.
        var nested = new List<byte[]>();
        var nestedEnums = new List<byte[]>();
        var r = new PbReader(span);
        while (!r.End)
        {
            var tag = r.Varint();
            switch (tag >> 3, tag & 7)
            {
                case (1, 2):
                    m.Name = Text(r.Bytes());
                    break;
                case (2, 2):
                    var f = ReadField(r.Bytes());
                    m.Fields.Add(f);
                    break;
                case (3, 2):
                    nested.Add(r.Bytes().ToArray());
                    break;
                case (4, 2):
                    nestedEnums.Add(r.Bytes().ToArray());
                    break;
                case (7, 2):
                    var o = new PbReader(r.Bytes());
                    while (!o.End)
                    {
                        var ot = o.Varint();
                        // Compares the whole tag: 7 << 3 = 56 is field 7 as a varint, the
                        // map-entry flag.
                        if (ot == (7 << 3))
                        {
                            m.IsMapEntry = o.Varint() != 0;
                        }
                        else
                        {
                            o.Skip((int)(ot & 7));
                        }
                    }
                    break;
                case (8, 2):
                    var od = new PbReader(r.Bytes());
                    var oname = "";
                    while (!od.End)
                    {
                        var t = od.Varint();
                        if (t == ((1 << 3) | 2))
                        {
                            oname = Text(od.Bytes());
                        }
                        else
                        {
                            od.Skip((int)(t & 7));
                        }
                    }
                    // Added even when unnamed, so list positions keep matching the fields'
                    // OneofIndex.
                    m.Oneofs.Add(oname);
                    break;
                default:
                    r.Skip((int)(tag & 7));
                    break;
            }
        }
        m.FullName = scope + "." + m.Name;
        foreach (var f in m.Fields)
        {
            // The indexer lets a repeated number or name overwrite the earlier one, where Add
            // would throw; Fields keeps both.
            m.ByNumber[f.Number] = f;
            m.ByName[f.Name] = f;
        }
        messages.Add(m);
        foreach (var n in nested)
        {
            ReadMessage(n, m.FullName, proto3, messages, enums);
        }
        foreach (var e in nestedEnums)
        {
            enums.Add(ReadEnum(e, m.FullName));
        }
    }

    private static PbField ReadField(ReadOnlySpan<byte> span)
    {
        var f = new PbField();
        var r = new PbReader(span);
        while (!r.End)
        {
            var tag = r.Varint();
            switch (tag >> 3, tag & 7)
            {
                case (1, 2):
                    f.Name = Text(r.Bytes());
                    break;
                case (3, 0):
                    f.Number = (int)r.Varint();
                    break;
                case (4, 0):
                    // Label 3 means repeated; optional, required and a missing label leave this
                    // false.
                    f.Repeated = r.Varint() == 3;
                    break;
                case (5, 0):
                    f.Type = (PbType)r.Varint();
                    break;
                case (6, 2):
                    f.TypeName = Text(r.Bytes());
                    break;
                case (7, 2):
                    f.DefaultText = Text(r.Bytes());
                    break;
                case (8, 2):
                    var o = new PbReader(r.Bytes());
                    while (!o.End)
                    {
                        var ot = o.Varint();
                        // Tag 16 is field 2 as a varint, the packed option; other options are
                        // skipped by wire type.
                        if (ot == (2 << 3))
                        {
                            f.PackedOption = o.Varint() != 0;
                        }
                        else
                        {
                            o.Skip((int)(ot & 7));
                        }
                    }
                    break;
                case (9, 0):
                    f.OneofIndex = (int)r.Varint();
                    break;
                default:
                    r.Skip((int)(tag & 7));
                    break;
            }
        }
        // Checked after the loop, as entries may come in any order. A missing name, number or type
        // is caught too, since the defaults are an empty name, 0 and an undefined type.
        if (f.Name.Length == 0 || f.Number <= 0 || !Enum.IsDefined(f.Type))
        {
            throw new PbException($"damaged field descriptor '{f.Name}' (number {f.Number}, type {(int)f.Type})");
        }
        return f;
    }

    private static PbEnum ReadEnum(ReadOnlySpan<byte> span, string scope)
    {
        var e = new PbEnum();
        var r = new PbReader(span);
        while (!r.End)
        {
            var tag = r.Varint();
            switch (tag >> 3, tag & 7)
            {
                case (1, 2):
                    e.Name = Text(r.Bytes());
                    break;
                case (2, 2):
                    var v = new PbReader(r.Bytes());
                    var name = "";
                    var number = 0;
                    while (!v.End)
                    {
                        var t = v.Varint();
                        switch (t >> 3, t & 7)
                        {
                            case (1, 2):
                                name = Text(v.Bytes());
                                break;
                            case (2, 0):
                                // Negative values arrive as ten-byte varints holding the 64-bit
                                // sign extension; the cast keeps the low 32 bits, so
                                // FFFFFFFFFFFFFFFF becomes -1.
                                number = (int)v.Varint();
                                break;
                            default:
                                v.Skip((int)(t & 7));
                                break;
                        }
                    }
                    e.Values.Add((name, number));
                    e.ByName[name] = number;
                    // Aliases share a number: the first name declared stays the one found for it,
                    // while ByName accepts each alias.
                    e.ByNumber.TryAdd(number, name);
                    break;
                default:
                    r.Skip((int)(tag & 7));
                    break;
            }
        }
        e.FullName = scope + "." + e.Name;
        return e;
    }
}
