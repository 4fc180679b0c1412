/*
 * Parses one JSON message from the SDK, reads the fields its Id calls for, and invokes the
 * matching static callback on TorviSDKBase. PeekId only looks at the Id and never throws on
 * malformed JSON, while Dispatch is strict and reports unusable input as TorviMessageException.
 * The helpers Int and Text do the field reading and raise that exception for missing or mistyped
 * fields. A callback that nobody has registered is skipped, but its message is still checked.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Torvi;

/// <summary>Turns one SDK message into a call of the registered bridge callback its "Id" names.</summary>
public static class TorviMessage
{
    /// <summary>The message's Id, or null when it has none (used to keep login data out of the log).</summary>
    public static int? PeekId(string param)
    {
        try
        {
            return JsonNode.Parse(param) is JsonObject o && o["Id"] is JsonValue v && v.TryGetValue<int>(out var id) ? id : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Calls the callback; throws <see cref="TorviMessageException"/> before any call when the message is unusable.</summary>
    public static void Dispatch(string param)
    {
        JsonObject message;
        try
        {
            // JSON that parses but is not an object, such as an array, a number or the literal
            // null, ends here; the catch below handles only text that does not parse.
            message = JsonNode.Parse(param) as JsonObject ?? throw new TorviMessageException("SDK message is not a JSON object: " + param);
        }
        catch (JsonException e)
        {
            throw new TorviMessageException("SDK message is not JSON: " + e.Message);
        }
        // The Id is read first because it decides which other fields are required: logout and
        // account switching need none, so a bare Id is enough for them.
        var id = Int(message, "Id");
        switch (id)
        {
            case TorviProtoCode.initCode:
                {
                    var code = Int(message, "Code");
                    var msg = Text(message, "Msg");
                    // Both fields are read before the callback runs, so a message lacking Msg
                    // throws without half-notifying the shell.
                    TorviSDKBase.onInitCb?.Invoke(code == TorviRtnCode.initSucc, msg);
                    break;
                }
            case TorviProtoCode.loginCode:
                {
                    var code = Int(message, "Code");
                    var msg = Text(message, "Msg");
                    // Login shares the success value of init: Code 1 gives true, and any other
                    // number gives false.
                    TorviSDKBase.onLoginCb?.Invoke(code == TorviRtnCode.initSucc, msg);
                    break;
                }
            case TorviProtoCode.logoutCode:
                TorviSDKBase.onLogoutCb?.Invoke();
                break;
            case TorviProtoCode.switchAccountCode:
                TorviSDKBase.onSwitchAccount?.Invoke();
                break;
            case TorviProtoCode.payCode:
                {
                    var code = Int(message, "Code");
                    var msg = Text(message, "Msg");
                    TorviSDKBase.onPayCb?.Invoke(code, msg);
                    break;
                }
            case TorviProtoCode.extendedFunctionInterfaceCode:
                {
                    var code = Int(message, "Code");
                    var resultText = Text(message, "Result");
                    // TryParse ignores case, so the text "true" and a JSON true, which Text turns
                    // into "True", both pass; a value such as 1 is refused.
                    var result = bool.TryParse(resultText, out var r) ? r : throw new TorviMessageException($"SDK message {id}: \"Result\" is not a boolean: {resultText}");
                    var data = Text(message, "Data");
                    TorviSDKBase.onExtendedFunctionInterface?.Invoke(code, result, data);
                    break;
                }
            // Ids without a case of their own, for example 1004 or 2005, end up here instead of
            // being rejected.
            default:
                {
                    // Every other Id is itself the extended-function code; its Msg is the data.
                    var result = Text(message, "Result") == "true";
                    var msg = Text(message, "Msg");
                    TorviSDKBase.onExtendedFunctionInterface?.Invoke(id, result, msg);
                    break;
                }
        }
    }

    private static int Int(JsonObject message, string key)
    {
        // The indexer gives null both for an absent key and for a JSON null, so both count as
        // lacking.
        var node = message[key] ?? throw new TorviMessageException($"SDK message lacks \"{key}\"");
        if (node is JsonValue v)
        {
            if (v.TryGetValue<int>(out var n))
            {
                return n;
            }
            // Numbers sent as text are accepted too: "1001" yields 1001, whereas "1.5" or a value
            // beyond the int range falls through to the exception.
            if (v.TryGetValue<string>(out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out n))
            {
                return n;
            }
        }
        throw new TorviMessageException($"SDK message: \"{key}\" is not an integer: {node.ToJsonString()}");
    }

    private static string Text(JsonObject message, string key)
    {
        var node = message[key];
        // ContainsKey tells an absent key, which is an error, from a key holding JSON null, which
        // becomes an empty string.
        if (!message.ContainsKey(key))
        {
            throw new TorviMessageException($"SDK message lacks \"{key}\"");
        }
        // Strings are returned without their quotes; numbers, arrays and objects keep their JSON
        // text, so 5 becomes "5".
        return node switch
        {
            null => "",
            JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
            JsonValue v when v.GetValueKind() == JsonValueKind.True => "True",
            JsonValue v when v.GetValueKind() == JsonValueKind.False => "False",
            _ => node.ToJsonString(),
        };
    }
}
