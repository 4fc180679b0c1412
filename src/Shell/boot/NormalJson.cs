/*
 * Parses JSON text and rebuilds it as Lua tables by recursion. The constructor handles the text
 * and passes an object or array root to Parse, which makes a new table on the context's Lua state
 * and sorts each value with Kind. Strings and 32-bit integers go in as text, booleans as "True" or
 * "False", and objects and arrays as nested tables. The Lua state must exist before a non-blank
 * object or array is converted.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Lua;

namespace Game.Logic;

/// <summary>
/// JSON text as a Lua table on the context's Lua state, for the game code. Numbers reach the scripts as
/// text; integers beyond 32 bits and fractions do not reach them at all, which the scripts rely on.
/// </summary>
public sealed class NormalJson
{
    public readonly string? srcString;
    public LuaTable? table;

    /// <summary>A syntax error is the caller's; a scalar document leaves <see cref="table"/> null.</summary>
    public NormalJson(string? srcString)
    {
        this.srcString = srcString;
        // Null or blank text is not an error: table stays null, so callers must test it.
        if (string.IsNullOrWhiteSpace(srcString))
        {
            return;
        }
        var result = JsonNode.Parse(srcString);
        if (result is JsonObject or JsonArray)
        {
            table = Parse(result);
        }
    }

    public LuaTable Parse(JsonNode? data)
    {
        var lua = GameContext.GetInstance().LuaState ?? throw new InvalidOperationException("NormalJson needs the Lua state, which starts later in the startup");
        var result = lua.DoStringTable("return {}")!;
        switch (data)
        {
            case JsonArray array:
                for (var i = 0; i < array.Count; i++)
                {
                    // A JSON null arrives as a C# null and stops the whole conversion, at any
                    // depth.
                    var item = array[i] ?? throw new InvalidOperationException("null element at index " + i.ToString(CultureInfo.InvariantCulture));
                    switch (Kind(item))
                    {
                        case Value.Text or Value.Integer:
                            // Lua lists start at 1, so ["a", 7] gives t[1] = "a" and t[2] = "7".
                            // Keys follow the JSON position, so [1, 2.5, 3] fills t[1] and t[3]
                            // and leaves t[2] nil.
                            result.Set((long)(i + 1), Text(item));
                            break;
                        case Value.Tree:
                            result.Set((long)(i + 1), Parse(item));
                            break;
                        case Value.Boolean:
                            result.Set((long)(i + 1), item.GetValue<bool>() ? "True" : "False");
                            break;
                        default:
                            Log.Error("出错了：" + srcString);
                            break;
                    }
                }
                break;
            case JsonObject obj:
                foreach (var (name, item) in obj)
                {
                    if (item is null)
                    {
                        throw new InvalidOperationException("null member \"" + name + "\"");
                    }
                    // Has no default case: a number of kind LongOrDouble is left out without a log
                    // line, whereas the array branch logs it.
                    switch (Kind(item))
                    {
                        case Value.Text or Value.Integer:
                            result.Set(name, Text(item));
                            break;
                        case Value.Tree:
                            result.Set(name, Parse(item));
                            break;
                        case Value.Boolean:
                            result.Set(name, item.GetValue<bool>() ? "True" : "False");
                            break;
                    }
                }
                break;
            // Reached only when a caller passes null or a scalar directly, since the constructor
            // and the recursion pass only objects and arrays. The text then goes under key 0.
            default:
                var text = data is null ? "" : Text(data);
                Log.Error("json数量解析异常:" + text);
                result.Set(0L, text);
                break;
        }
        return result;
    }

    private enum Value
    {
        Text,
        Integer,
        LongOrDouble,
        Boolean,
        Tree,
    }

    /// <summary>
    /// The split is at the int range: 2147483647 is Integer, while 2147483648 and 1.5 are
    /// LongOrDouble.
    /// </summary>
    private static Value Kind(JsonNode node)
    {
        if (node is JsonObject or JsonArray)
        {
            return Value.Tree;
        }
        return node.GetValueKind() switch
        {
            JsonValueKind.String => Value.Text,
            JsonValueKind.True or JsonValueKind.False => Value.Boolean,
            JsonValueKind.Number => node.AsValue().TryGetValue<int>(out _) ? Value.Integer : Value.LongOrDouble,
            _ => Value.LongOrDouble,
        };
    }

    /// <summary>
    /// Strings are read by value because ToJsonString would keep their quotes and escapes; numbers
    /// keep their JSON spelling.
    /// </summary>
    private static string Text(JsonNode node) => node.GetValueKind() == JsonValueKind.String ? node.GetValue<string>() : node.ToJsonString();
}
