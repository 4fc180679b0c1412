using System.Text.Json;

namespace Player.Dev;

/// <summary>
/// What a development run needs to know of a content folder, read from its packing rules: the code projects
/// in build order, the folder of the protocol schemas and the folder each package's files come from.
/// </summary>
public sealed class DevContent
{
    public const string RulesFile = "packing_rules.json";

    private DevContent(string root)
    {
        Root = root;
    }

    public string Root { get; }

    /// <summary>Project files, absolute, in the order the code loader wants them built.</summary>
    public List<string> Projects { get; } = [];

    public string? SchemaFolder { get; private set; }

    public Dictionary<string, string> PackageFolders { get; } = new(StringComparer.Ordinal);

    /// <summary>Reads the folder's rules; a folder that is not a game's content is refused with the reason.</summary>
    public static DevContent Read(string folder)
    {
        var root = Path.GetFullPath(folder);
        var rules = Path.Combine(root, RulesFile);
        if (!File.Exists(rules))
        {
            throw new DevContentException($"--dev {folder}: no {RulesFile} in {root}, so it is not a game's content folder");
        }
        var content = new DevContent(root);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(rules), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var package in Array(doc.RootElement, "packages"))
            {
                content.ReadPackage(package);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new DevContentException($"--dev {folder}: {RulesFile} does not read: {e.Message}");
        }
        return content;
    }

    private void ReadPackage(JsonElement package)
    {
        var name = Text(package, "name");
        var folders = new List<string>();
        if (Text(package, "raw") is { } raw)
        {
            folders.Add(raw);
        }
        foreach (var bundle in Array(package, "bundles"))
        {
            if (Text(bundle, "folder") is { } f)
            {
                folders.Add(f);
            }
            if (Text(bundle, "project") is { } project)
            {
                Projects.Add(Path.GetFullPath(Path.Combine(Root, project)));
            }
            // A project may live outside the content (a shared one); it is built, never read as content.
            Projects.AddRange(Array(bundle, "projects").Select(p => Path.GetFullPath(Path.Combine(Root, p.GetString() ?? ""))));
            if (Text(bundle, "protos") is { } protos)
            {
                SchemaFolder = InRoot(protos);
            }
        }
        if (name is not null && folders.Count > 0)
        {
            PackageFolders[name] = InRoot(CommonFolder(folders));
        }
    }

    /// <summary>The deepest folder holding all of them ("art/ui" and "art/shared" give "art").</summary>
    private static string CommonFolder(List<string> folders)
    {
        var parts = folders.Select(f => f.Replace('\\', '/').Trim('/').Split('/')).ToList();
        var common = parts[0].TakeWhile((p, i) => parts.All(o => o.Length > i && o[i] == p));
        return string.Join('/', common);
    }

    private string InRoot(string relative)
    {
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        if (full != Root && !full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new DevContentException($"{RulesFile} names '{relative}', which is outside the content folder {Root}");
        }
        return full;
    }

    private static string? Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static List<JsonElement> Array(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().ToList() : [];
}
