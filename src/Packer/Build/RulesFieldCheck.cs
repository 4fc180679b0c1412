/*
 * Walks the raw JSON alongside the rule classes and throws at the first field that has no matching
 * property. Check calls itself for nested rules and lists of rules, extending the text that says
 * where it is at each level. Describe names a list element for that text, and Distance picks the
 * suggestion for the error.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Packer.Build;

/// <summary>
/// Refuses a rules file field that no rule has: a misspelt "encryption" or "tags" would otherwise be dropped
/// without a word and the content packed unencrypted or untagged. Names the field, where it is, and the
/// nearest known field.
/// </summary>
internal static class RulesFieldCheck
{
    public static void Check(JsonElement element, Type type, string where, string source)
    {
        // Other kinds of value carry no field names; whether they suit the property is left to the
        // serializer.
        if (element.ValueKind != JsonValueKind.Object)
        {
            return;
        }
        var properties = type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite).ToArray();
        foreach (var field in element.EnumerateObject())
        {
            // Ignores case because PackingRules deserializes that way too.
            var property = properties.FirstOrDefault(p => string.Equals(p.Name, field.Name, StringComparison.OrdinalIgnoreCase));
            if (property is null)
            {
                var known = properties.Select(p => JsonNamingPolicy.CamelCase.ConvertName(p.Name)).ToArray();
                var nearest = known.MinBy(k => Distance(k.ToLowerInvariant(), field.Name.ToLowerInvariant()));
                throw new BuildException($"packing rules '{source}': unknown field \"{field.Name}\" in {where}; did you mean \"{nearest}\"? (known: {string.Join(", ", known)})");
            }
            var inner = property.PropertyType;
            // Only lists of rule classes are walked element by element. A List<string> such as
            // RawTags drops to the branch below, where its JSON array is turned away by the check
            // at the top of Check.
            if (inner.IsGenericType && typeof(IList).IsAssignableFrom(inner) && inner.GetGenericArguments()[0] is { IsClass: true } item && item != typeof(string))
            {
                if (field.Value.ValueKind == JsonValueKind.Array)
                {
                    var i = 0;
                    foreach (var e in field.Value.EnumerateArray())
                    {
                        // The place reads from the inside out, as in "bundle 'ui' of package
                        // 'main' of the rules".
                        Check(e, item, $"{Describe(e, item, i++)} of {where}", source);
                    }
                }
            }
            else if (inner.IsClass && inner != typeof(string))
            {
                Check(field.Value, inner, $"\"{field.Name}\" of {where}", source);
            }
        }
    }

    private static string Describe(JsonElement e, Type type, int index)
    {
        var kind = type == typeof(PackageRule) ? "package" : type == typeof(BundleRule) ? "bundle" : type == typeof(ScriptTableRule) ? "script table" : type.Name;
        // An element without a string "name" is given by its position counted from 1, so the first
        // package is "package #1".
        return e.ValueKind == JsonValueKind.Object && e.EnumerateObject().FirstOrDefault(p => p.NameEquals("name")) is { Value.ValueKind: JsonValueKind.String } n
            ? $"{kind} '{n.Value.GetString()}'"
            : $"{kind} #{index + 1}";
    }

    /// <summary>
    /// Edit distance: the fewest single-character insertions, deletions and replacements that turn
    /// a into b. One row is kept instead of a full table; for "tag" and "tags" it starts as 0 1 2 3
    /// 4 and ends as 3 2 1 0 1, giving 1.
    /// </summary>
    private static int Distance(string a, string b)
    {
        var row = Enumerable.Range(0, b.Length + 1).ToArray();
        for (var i = 1; i <= a.Length; i++)
        {
            var previous = row[0];
            row[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                // Saved before it is overwritten, since the next column needs the old value as its
                // diagonal neighbour.
                var current = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), previous + (a[i - 1] == b[j - 1] ? 0 : 1));
                previous = current;
            }
        }
        return row[b.Length];
    }
}
