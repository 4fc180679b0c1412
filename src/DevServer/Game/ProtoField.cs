using System.Text;

namespace DevServer.Game;

/// <summary>One field of a protobuf message as read from the wire: a varint, or the bytes of a length-delimited field.</summary>
public readonly record struct ProtoField(int Field, long Varint, byte[] Bytes)
{
    public string Text => Encoding.UTF8.GetString(Bytes);

    /// <summary>The last occurrence of a field wins, as protobuf reads it; a missing field reads as default.</summary>
    public static ProtoField Last(List<ProtoField> fields, int field) => fields.LastOrDefault(f => f.Field == field) is { Bytes: not null } found ? found : new ProtoField(field, 0, []);
}
