using DemoHost;

namespace EndToEnd;

/// <summary>Copies of the demo content that a test may change, and the changes the hot-update tests make to their rules.</summary>
public static class DemoContent
{
    /// <summary>The demo's hot-update projects as its rules name them: the game code and its companion assembly.</summary>
    public static readonly string[] GameProjects = ["hotupdate/Bussiness.csproj", "hotupdate/Game/Assembly-Game.csproj"];

    /// <summary>A copy of the demo content in <paramref name="into"/>.</summary>
    public static string Copy(string into)
    {
        var source = DemoCdn.FindContent() ?? throw new InvalidOperationException("the demo content folder was not found above " + AppContext.BaseDirectory);
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(into, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
        PointAtSourceProject(source, into);
        return into;
    }

    /// <summary>
    /// The copied game projects would not build away from the repository (their references are relative), so
    /// the copy's rules name the original projects; the packer still builds and seals them.
    /// </summary>
    public static void PointAtSourceProject(string source, string copy)
    {
        var rules = Path.Combine(copy, DemoCdn.RulesFile);
        var text = File.ReadAllText(rules);
        foreach (var project in GameProjects)
        {
            var named = System.Text.Json.JsonSerializer.Serialize(project);
            if (!text.Contains(named, StringComparison.Ordinal))
            {
                throw new InvalidOperationException("the demo rules no longer name the game project " + named);
            }
            text = text.Replace(named, System.Text.Json.JsonSerializer.Serialize(Path.Combine(source, project)), StringComparison.Ordinal);
        }
        File.WriteAllText(rules, text);
    }

    /// <summary>Makes the copy seal the files of <paramref name="folder"/> (relative to the content) as its code instead of building the project.</summary>
    public static void UseCodeFolder(string copy, string folder)
    {
        var rules = Path.Combine(copy, DemoCdn.RulesFile);
        var text = File.ReadAllText(rules);
        var start = text.IndexOf("\"project\": ", StringComparison.Ordinal);
        var end = text.IndexOf(',', start);
        File.WriteAllText(rules, text[..start] + "\"code\": " + System.Text.Json.JsonSerializer.Serialize(folder) + text[end..]);
    }
}
