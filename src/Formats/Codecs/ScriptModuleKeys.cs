using System.Text.RegularExpressions;

namespace Formats.Codecs;

/// <summary>
/// Chooses the key each module gets in its script table. The module reader looks a module up by its
/// short name (the trailing run of word characters) first and by its full name second, so a short name
/// is only safe as a key when no other module of the same table shares it; modules that share one are
/// keyed by full name instead, and a module that no key could reach is refused.
/// </summary>
public static partial class ScriptModuleKeys
{
    /// <summary>The module reader's short name of a module: the trailing word characters after an optional "/", or empty.</summary>
    public static string ShortName(string module)
    {
        var match = ShortNamePattern().Match(module);
        return match.Success ? match.Groups[1].Value : "";
    }

    /// <summary>
    /// Assigns keys to every module of one table (both generations together: they share the table).
    /// Returns module → key, and in <paramref name="clashes"/> each short name that had to give way with the
    /// modules that share it.
    /// </summary>
    public static IReadOnlyDictionary<string, string> Assign(IEnumerable<string> modules, out IReadOnlyList<ScriptNameClash> clashes)
    {
        ArgumentNullException.ThrowIfNull(modules);
        var names = modules.ToList();
        var distinct = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            if (name.Length == 0)
            {
                throw new CodecException("a module with an empty name cannot be packed");
            }
            if (!distinct.Add(name))
            {
                throw new CodecException($"the module \"{name}\" is listed twice");
            }
        }
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        var found = new List<ScriptNameClash>();
        foreach (var group in names.GroupBy(ShortName, StringComparer.Ordinal))
        {
            var members = group.ToList();
            if (group.Key.Length == 0 || members.Count == 1)
            {
                foreach (var member in members)
                {
                    keys[member] = group.Key.Length == 0 ? member : group.Key;
                }
                continue;
            }
            // A module whose whole name is the shared short name owns that key, and every other module of
            // the group would be looked up under it first and get the wrong body.
            var owner = members.FirstOrDefault(m => m == group.Key);
            if (owner is not null)
            {
                var lost = string.Join(", ", members.Where(m => m != owner).Select(m => $"\"{m}\""));
                throw new CodecException($"the module \"{owner}\" takes the key \"{group.Key}\", so {lost} could never be found by the module reader; rename one of them");
            }
            foreach (var member in members)
            {
                keys[member] = member;
            }
            found.Add(new ScriptNameClash(group.Key, members));
        }
        clashes = found;
        return keys;
    }

    [GeneratedRegex(@"\/?(\w+)$")]
    private static partial Regex ShortNamePattern();
}
