/*
 * Records a profile of the demo's start and some frames after it, then checks the written JSON.
 * The profile path has to be set before the session starts, and the file is read only after the
 * session is disposed. The checks go from the format, through the indexes that tie samples to
 * frames, to the names and nesting of particular script functions.
 */
using System.Text.Json.Nodes;
using DemoHost;
using Game.Logic;

namespace EndToEnd.Debugging;

/// <summary>A profile of the demo's start and first frames, as a flame-graph viewer reads it.</summary>
[Collection(Collections.Runtime)]
public sealed class ProfileTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("e2e-profile-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task The_written_profile_is_speedscope_json_naming_the_demos_script_functions_inside_the_frame_phases()
    {
        var content = DemoCdn.FindContent()!;
        var file = Path.Combine(root, "profile.json");
        // The block form of using ends the session before the file is read below; a plain
        // declaration would keep it open to the end of the test.
        await using (var s = await PlayerSession.WithDemoCdnAsync(content, Path.Combine(root, "data"), beforeStart: _ =>
        {
            LuaDebugHost.ProfilePath = file;
            LuaDebugHost.ContentRoot = content;
        }))
        {
            s.RunUntil(() => s.Lines.Any(l => l.Contains("demo: first frame", StringComparison.Ordinal)), "the demo's first frame", 60);
            // The extra frames give the per-frame script more chances to appear in the samples.
            s.RunFrames(30);
        }

        var json = JsonNode.Parse(File.ReadAllText(file))!;
        Assert.Equal("https://www.speedscope.app/file-format-schema.json", json["$schema"]!.GetValue<string>());
        var frames = json["shared"]!["frames"]!.AsArray().Select(f => f!.AsObject()).ToArray();
        var profile = json["profiles"]![0]!;
        // Each sample is one call stack, written as indexes into the shared frames with the
        // outermost first. There must be one weight per sample, and an index outside the table
        // would leave a viewer with a frame it cannot name.
        var samples = profile["samples"]!.AsArray().Select(x => x!.AsArray().Select(i => i!.GetValue<int>()).ToArray()).ToArray();
        Assert.Equal(samples.Length, profile["weights"]!.AsArray().Count);
        Assert.All(samples.SelectMany(x => x), i => Assert.InRange(i, 0, frames.Length - 1));
        var names = frames.Select(f => f["name"]!.GetValue<string>()).ToHashSet();
        // The demo's per-frame script and its entry class's start (both entered from the shell), under the frame steps.
        Assert.True(names.Contains("UpdateBeat (app.lua:33)"), string.Join("\n", names));
        Assert.Contains("GameLuaStart.Start (GameLuaStart.lua:24)", names);
        Assert.Contains("frame: update", names);
        Assert.Contains("frame: render", names);
        // The names were asserted above, so neither search should give -1.
        var beat = Array.FindIndex(frames, f => f["name"]!.GetValue<string>() == "UpdateBeat (app.lua:33)");
        Assert.Equal(Path.Combine(content, "lua", "game", "app.lua"), frames[beat]["file"]!.GetValue<string>());
        var phase = Array.FindIndex(frames, f => f["name"]!.GetValue<string>() == "frame: update");
        // Requires a stack that starts in the update phase and has the script function somewhere
        // inside it. With the phase at 2 and the function at 7, [2, 4, 7] matches, while [2] and
        // [3, 7] do not.
        Assert.Contains(samples, x => x.Length >= 2 && x[0] == phase && x.Contains(beat));
    }
}
