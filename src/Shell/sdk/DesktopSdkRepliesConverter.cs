using System.Text.Json;
using System.Text.Json.Serialization;

namespace Torvi;

/// <summary>Reads a call's answers as one reply object or a non-empty list of them; writes the list.</summary>
internal sealed class DesktopSdkRepliesConverter : JsonConverter<DesktopSdkReplies>
{
    // A null would otherwise reach the SDK as a missing answer and fail on the first call.
    public override bool HandleNull => true;

    public override DesktopSdkReplies Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.StartObject)
        {
            return ReadOne(ref reader, options);
        }
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException($"a reply is an object or a list of objects, not {Describe(reader.TokenType)}");
        }
        var replies = new List<DesktopSdkReply>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                throw new JsonException($"reply {replies.Count + 1} of the list is {Describe(reader.TokenType)}, not an object");
            }
            replies.Add(ReadOne(ref reader, options));
        }
        return replies.Count == 0 ? throw new JsonException("an empty list of replies: give at least one") : new DesktopSdkReplies(replies);
    }

    public override void Write(Utf8JsonWriter writer, DesktopSdkReplies value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, value.Replies, options);

    private static DesktopSdkReply ReadOne(ref Utf8JsonReader reader, JsonSerializerOptions options)
    {
        try
        {
            return JsonSerializer.Deserialize<DesktopSdkReply>(ref reader, options) ?? throw new JsonException("a reply is null");
        }
        catch (JsonException e) when (e.Path is { Length: > 1 } path)
        {
            // The inner read counts its path from the reply; the caller adds where the reply is.
            var message = e.Message.IndexOf(" Path: ", StringComparison.Ordinal) is var cut and >= 0 ? e.Message[..cut] : e.Message;
            throw new JsonException($"\"{path.TrimStart('$', '.')}\" of a reply: {message}", e);
        }
    }

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.String => "a text",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "true or false",
        JsonTokenType.Null => "null",
        JsonTokenType.StartArray => "a list",
        _ => token.ToString(),
    };
}
