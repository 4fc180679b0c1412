/*
 * Inspects build output on disk to show that the player carries no development tooling. Tooling
 * gathers findings from file names, the dependency list and the runtime settings, each marked with
 * its source. The player must give none, while the demo host must give some, which proves that the
 * search can find them. Both projects must already be built in the configuration the tests run in.
 */
using System.Text.Json.Nodes;

namespace Layout.Tests;

/// <summary>What a team ships, the player's build output, holds none of the demo's tooling.</summary>
public sealed class ShippedPlayerTests
{
    /// <summary>
    /// Matched against the start of a name, ignoring case, so Packer.dll is caught but
    /// Engine.Packages.dll is not.
    /// </summary>
    private static readonly string[] ToolingPrefixes = ["DevServer", "Packer", "DemoHost", "Microsoft.AspNetCore", "Microsoft.Extensions.Hosting"];

    private static string Output(string project) => Path.Combine(Repository.Root, "src", project, "bin", Repository.Configuration, "net10.0");

    /// <summary>Tooling files in the folder, libraries in its dependency list, and the web framework in its runtime settings.</summary>
    private static List<string> Tooling(string folder, string name)
    {
        // Without this check, a folder lacking the main assembly could be mistaken for output free
        // of tooling.
        Assert.True(File.Exists(Path.Combine(folder, name + ".dll")), $"{name} is not built in {folder}");
        var found = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(Path.GetFileName)
            .Where(f => IsTooling(f!) || f!.Contains("Kestrel", StringComparison.OrdinalIgnoreCase))
            .Select(f => "file " + f)
            .ToList();
        var deps = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, name + ".deps.json")))!;
        // Library keys have the form name/version, which a prefix match handles without splitting.
        found.AddRange(deps["libraries"]!.AsObject().Select(l => l.Key).Where(IsTooling).Select(l => "library " + l));
        var runtime = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, name + ".runtimeconfig.json")))!["runtimeOptions"]!;
        // The runtime settings hold either an array of frameworks or one framework object, so both
        // shapes are read.
        var frameworks = runtime["frameworks"] is JsonArray several ? several.Select(f => (string?)f?["name"]) : [(string?)runtime["framework"]?["name"]];
        found.AddRange(frameworks.Where(f => f == "Microsoft.AspNetCore.App").Select(f => "framework " + f));
        return found;
    }

    private static bool IsTooling(string name) => ToolingPrefixes.Any(p => name.StartsWith(p, StringComparison.OrdinalIgnoreCase));

    [Fact]
    public void The_shipped_player_output_holds_no_dev_server_packer_or_web_server()
    {
        var found = Tooling(Output("Player"), "Player");
        Assert.True(found.Count == 0, "the shipped player carries tooling: " + string.Join(", ", found));
    }

    [Fact]
    public void The_demo_host_output_holds_them_so_the_check_sees_tooling()
    {
        var found = Tooling(Output("DemoHost"), "DemoHost");
        Assert.Contains("file DevServer.dll", found);
        Assert.Contains("file Packer.dll", found);
        Assert.Contains("framework Microsoft.AspNetCore.App", found);
    }
}
