namespace Engine;

/// <summary>Text and bytes packaged in the application's Resources folder, looked up by name without extension.</summary>
public static class Resources
{
    private static readonly string[] Extensions = [".json", ".txt", ".bytes", ""];

    /// <summary>The text of "name" (e.g. "base_setting", "Localization/zh-cn"); null when it is not packaged.</summary>
    public static string? LoadText(string name) => Resolve(name) is { } file ? File.ReadAllText(file) : null;

    public static byte[]? LoadBytes(string name) => Resolve(name) is { } file ? File.ReadAllBytes(file) : null;

    private static string? Resolve(string name)
    {
        var root = Application.ResourcesPath;
        if (root.Length == 0 || string.IsNullOrWhiteSpace(name))
        {
            return null;
        }
        var rootFull = Path.GetFullPath(root) + Path.DirectorySeparatorChar;
        foreach (var ext in Extensions)
        {
            var candidate = Path.GetFullPath(Path.Combine(root, name + ext));
            // Names come from settings and scripts: one that climbs out of the folder finds nothing.
            if (!candidate.StartsWith(rootFull, StringComparison.Ordinal))
            {
                return null;
            }
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
