/*
 * Reads single values from a JSON object for the asset parsers. A required string must be present
 * and be a string; the numbers use their fallback only when the key is absent, so a wrong kind
 * still throws.
 */
using System.Text.Json;

namespace Engine;

internal static class BundleJson
{
    public static string RequiredString(JsonElement root, string key) =>
        root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new FormatException($"\"{key}\" is missing or not a string");

    public static float Float(JsonElement root, string key, float fallback) =>
        root.TryGetProperty(key, out var v) ? v.GetSingle() : fallback;

    public static int Int(JsonElement root, string key, int fallback) =>
        root.TryGetProperty(key, out var v) ? v.GetInt32() : fallback;
}
