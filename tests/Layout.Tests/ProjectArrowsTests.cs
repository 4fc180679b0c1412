/*
 * Reads the project files into a graph of project names and checks it against two tables.
 * WrongArrows looks at each direct reference and wants it in the project's row of Allowed;
 * ForbiddenPaths follows references through other projects and compares what it reaches with
 * NeverReached. Both return texts, so a failed test lists every broken rule at once. A second test
 * adds wrong references to the graph and expects them to be reported, which shows that the checks
 * can fail.
 */
using System.Xml.Linq;

namespace Layout.Tests;

/// <summary>The project references of src/ and the hot-update assembly point only along the intended arrows.</summary>
public sealed class ProjectArrowsTests
{
    /// <summary>
    /// Which projects each project may reference (analyzer and build-order references included). A new project
    /// needs its row here; a row may name projects that do not exist yet.
    /// </summary>
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["Engine"] = ["Engine.Lua.Generator"],
        ["Engine.Lua.Generator"] = [],
        ["Engine.Raylib"] = ["Engine"],
        ["Engine.Packages"] = ["Engine", "Engine.Lua.Generator"],
        ["Engine.Lua"] = ["Engine", "Engine.Lua.Generator"],
        ["Formats"] = ["Engine"],
        ["Shell"] = ["Engine", "Engine.Packages", "Engine.Lua", "Engine.Lua.Generator", "Formats"],
        ["Player"] = ["Shell", "Engine.Raylib", "CodeBuild"],
        ["Cli"] = [],
        ["CodeBuild"] = [],
        ["Packer"] = ["Engine", "Engine.Packages", "Formats", "Cli", "CodeBuild"],
        ["DevServer"] = ["Engine", "Engine.Packages", "Formats", "Cli"],
        ["DemoHost"] = ["Player", "DevServer", "Packer", "Bussiness", "Assembly-Game"],
        ["Bussiness"] = ["Shell", "Engine", "Engine.Lua.Generator"],
        ["Assembly-Game"] = ["Engine"],
    };

    /// <summary>What a project must never reach, not even through others: the rows above could allow a path by mistake.</summary>
    private static readonly Dictionary<string, string[]> NeverReached = new()
    {
        ["Engine"] = ["Formats", "Shell", "Engine.Lua", "Engine.Packages", "Engine.Raylib"],
        ["Formats"] = ["Shell", "Engine.Lua", "Engine.Packages"],
        ["Packer"] = ["Shell", "Engine.Lua", "Player", "DevServer"],
        ["DevServer"] = ["Shell", "Engine.Lua", "Player", "Packer"],
        ["Player"] = ["Packer", "DevServer", "DemoHost"],
        ["Shell"] = ["Player", "Packer", "DevServer"],
    };

    /// <summary>
    /// The key is the file name without its extension, so two project files of the same name would
    /// make ToDictionary throw. The two hot-update projects lie outside src and are added by hand;
    /// another project outside src would go unchecked until it is added here as well.
    /// </summary>
    private static Dictionary<string, string[]> ReadGraph()
    {
        var files = Directory.EnumerateFiles(Path.Combine(Repository.Root, "src"), "*.csproj", SearchOption.AllDirectories)
            .Append(Path.Combine(Repository.Root, "demo", "hotupdate", "Bussiness.csproj"))
            .Append(Path.Combine(Repository.Root, "demo", "hotupdate", "Game", "Assembly-Game.csproj"))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal));
        return files.ToDictionary(
            f => Path.GetFileNameWithoutExtension(f),
            f => XDocument.Load(f).Descendants("ProjectReference")
                .Select(r => Path.GetFileNameWithoutExtension(r.Attribute("Include")!.Value.Replace('\\', '/')))
                .ToArray());
    }

    [Fact]
    public void Every_reference_follows_the_arrows()
    {
        var graph = ReadGraph();
        // Guards against a search that finds nothing: an empty graph breaks no rule and would
        // pass.
        Assert.Contains("Formats", graph.Keys);
        Assert.Contains("DemoHost", graph.Keys);

        var wrong = WrongArrows(graph).Concat(ForbiddenPaths(graph)).ToList();

        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
    }

    [Fact]
    public void A_wrong_arrow_a_path_through_others_and_an_unlisted_project_are_reported()
    {
        var graph = ReadGraph();
        // This one reference breaks both tables, so it must be reported twice, as an arrow and as
        // a path.
        graph["DevServer"] = [.. graph["DevServer"], "Shell"];
        graph["Formats"] = [.. graph["Formats"], "Tools"];
        // Formats now reaches Engine.Lua only by way of Tools, which the check of direct
        // references cannot see as a path from Formats. Tools also has no row of its own.
        graph["Tools"] = ["Engine.Lua"];

        var wrong = WrongArrows(graph).Concat(ForbiddenPaths(graph)).ToList();

        Assert.Contains("DevServer -> Shell", wrong);
        Assert.Contains("DevServer reaches Shell", wrong);
        Assert.Contains("Formats -> Tools", wrong);
        Assert.Contains("Formats reaches Engine.Lua", wrong);
        Assert.Contains("Tools has no row in the arrows table", wrong);
    }

    /// <summary>
    /// A project without a row gives one message for the project itself, and its references are not
    /// checked singly.
    /// </summary>
    private static IEnumerable<string> WrongArrows(Dictionary<string, string[]> graph) =>
        graph.SelectMany(p => Allowed.TryGetValue(p.Key, out var allowed)
            ? p.Value.Where(r => !allowed.Contains(r)).Select(r => $"{p.Key} -> {r}")
            : [$"{p.Key} has no row in the arrows table"]);

    private static IEnumerable<string> ForbiddenPaths(Dictionary<string, string[]> graph) =>
        NeverReached.SelectMany(rule =>
        {
            var reached = Reach(graph, rule.Key);
            return rule.Value.Where(reached.Contains).Select(f => $"{rule.Key} reaches {f}");
        });

    /// <summary>
    /// Collects everything that can be reached from a project by one or more references. The start
    /// itself is in the result only if a cycle leads back to it.
    /// </summary>
    private static HashSet<string> Reach(Dictionary<string, string[]> graph, string from)
    {
        var seen = new HashSet<string>();
        var todo = new Stack<string>(graph.GetValueOrDefault(from, []));
        while (todo.TryPop(out var next))
        {
            // Follows a project's references only the first time it is met, so a cycle ends and
            // shared projects are not walked again. A name without an entry in the graph counts as
            // having no references.
            if (seen.Add(next))
            {
                foreach (var r in graph.GetValueOrDefault(next, []))
                {
                    todo.Push(r);
                }
            }
        }
        return seen;
    }
}
