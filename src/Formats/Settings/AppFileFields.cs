/*
 * Gives typed, checked access to one JSON object. The readers go through Get, which records the
 * name, treats null as absent and checks the JSON kind; each then adds its own rule. Object makes
 * a child reader with a longer prefix and its own record of names. RejectUnknown compares that
 * record with the object's keys, so it must be called last, on each reader.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Formats.Settings;

/// <summary>Reads the fields of one object of an app file, naming each by its full path in errors, and refuses fields nobody read.</summary>
internal sealed class AppFileFields(JsonObject node, string prefix, string source)
{
    /// <summary>
    /// Names asked for so far, present in the object or not; RejectUnknown depends on it being
    /// complete.
    /// </summary>
    private readonly HashSet<string> read = [];

    public AppFileFields? Object(string name, bool required)
    {
        var value = Get(name, required, JsonValueKind.Object, "an object");
        return value is null ? null : new AppFileFields((JsonObject)value, Name(name) + ".", source);
    }

    public string? String(string name, bool required = true)
    {
        var value = Get(name, required, JsonValueKind.String, "a string");
        return value?.GetValue<string>();
    }

    /// <summary>
    /// Cannot meet a null, because a required field that is missing throws in Get.
    /// </summary>
    public int Int(string name) => OptionalInt(name, required: true, min: 0)!.Value;

    public int? OptionalInt(string name, bool required, int min)
    {
        if (Get(name, required, JsonValueKind.Number, "a whole number") is not { } value)
        {
            return null;
        }
        // TryGetValue fails for a fraction such as 2.5 or a number beyond the int range, so both
        // get the same message as a value below min.
        return value.AsValue().TryGetValue<int>(out var number) && number >= min
            ? number
            : throw Error($"\"{Name(name)}\" must be a whole number from {min}");
    }

    public bool Bool(string name)
    {
        // Passing True stands for either boolean, as Get lets False match it.
        var value = Get(name, true, JsonValueKind.True, "true or false")!;
        return value.GetValue<bool>();
    }

    public IReadOnlyList<string> Strings(string name)
    {
        if (Get(name, false, JsonValueKind.Array, "a list of strings") is not JsonArray list)
        {
            return [];
        }
        // One null, empty or non-string item refuses the whole list; an absent list is just empty.
        return [.. list.Select(item => item?.GetValueKind() == JsonValueKind.String && item.GetValue<string>().Length > 0
            ? item.GetValue<string>()
            : throw Error($"\"{Name(name)}\" must be a list of strings"))];
    }

    /// <summary>A colour "#rrggbb" or "#rrggbbaa".</summary>
    public string? Color(string name)
    {
        var text = String(name, required: false);
        // Length 7 is "#" with six digits and 9 is "#" with eight, so "#fff" is refused.
        if (text is not null && !(text.Length is 7 or 9 && text[0] == '#' && text.Skip(1).All(char.IsAsciiHexDigit)))
        {
            throw Error($"\"{Name(name)}\" must be a colour \"#rrggbb\" or \"#rrggbbaa\"");
        }
        return text;
    }

    /// <summary>A file path relative to the app file's folder that stays inside it.</summary>
    public string? Path(string name)
    {
        var text = String(name, required: false);
        if (text is null)
        {
            return null;
        }
        // Backslashes count as separators, so "branding\icon.png" comes back as
        // "branding/icon.png".
        var parts = text.Replace('\\', '/').Split('/');
        // An empty part means a leading, doubled or trailing slash, as in "a//b", and is refused
        // like "..".
        if (text.Length == 0 || System.IO.Path.IsPathRooted(text) || parts.Any(p => p is ".." or "") || parts[0] == "keys")
        {
            throw Error($"\"{Name(name)}\" must be a file path inside the content folder (not under keys/), like \"branding/icon.png\"");
        }
        return string.Join('/', parts);
    }

    public void RejectUnknown()
    {
        // Names are compared with case, so "Icon" is refused where "icon" was read. The first
        // unknown key ends the check.
        foreach (var (key, _) in node)
        {
            if (!read.Contains(key))
            {
                throw Error($"\"{Name(key)}\" is not a field of the app file");
            }
        }
    }

    private JsonNode? Get(string name, bool required, JsonValueKind kind, string what)
    {
        // Recorded before the lookup, so a field given as null is treated as absent yet still
        // counts as known.
        read.Add(name);
        if (!node.TryGetPropertyValue(name, out var value) || value is null)
        {
            return required ? throw Error($"the field \"{Name(name)}\" is missing") : null;
        }
        var actual = value.GetValueKind();
        var matches = actual == kind || (kind == JsonValueKind.True && actual == JsonValueKind.False);
        return matches ? value : throw Error($"\"{Name(name)}\" must be {what}, not {Describe(actual)}");
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    /// <summary>
    /// With the prefix "servers.", the name "cdn" becomes "servers.cdn"; the top object's prefix is
    /// empty.
    /// </summary>
    private string Name(string name) => prefix + name;

    private AppFileException Error(string message) => new($"app file '{source}': {message}");
}
