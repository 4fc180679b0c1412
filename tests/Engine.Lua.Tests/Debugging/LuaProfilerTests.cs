using System.Text.Json.Nodes;
using Engine.Lua.Debugging;

namespace Engine.Lua.Tests.Debugging;

/// <summary>A profile of a real Lua state, on a clock that moves a fixed step each time it is read.</summary>
public sealed class LuaProfilerTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("profile-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private sealed class SteppingClock : TimeProvider
    {
        private long now;

        public override long TimestampFrequency => 1_000_000;

        public override long GetTimestamp() => now += 50;
    }

    private static readonly string[] Expected = ["frame: update", "outer (t.lua:5)", "hot (t.lua:1)"];

    /// <summary>The stacks of a written profile, outermost frame first, with their weights.</summary>
    private static List<(string[] Stack, double Weight)> Read(string file)
    {
        if (!file.EndsWith(".json", StringComparison.Ordinal))
        {
            return File.ReadAllLines(file).Select(line =>
            {
                var space = line.LastIndexOf(' ');
                return (line[..space].Split(';'), double.Parse(line[(space + 1)..], System.Globalization.CultureInfo.InvariantCulture));
            }).ToList();
        }
        var json = JsonNode.Parse(File.ReadAllText(file))!;
        var names = json["shared"]!["frames"]!.AsArray().Select(f => f!["name"]!.GetValue<string>()).ToArray();
        var profile = json["profiles"]![0]!;
        Assert.Equal("sampled", profile["type"]!.GetValue<string>());
        var samples = profile["samples"]!.AsArray();
        var weights = profile["weights"]!.AsArray();
        Assert.Equal(samples.Count, weights.Count);
        return samples.Select((s, i) => (s!.AsArray().Select(f => names[f!.GetValue<int>()]).ToArray(), weights[i]!.GetValue<double>())).ToList();
    }

    [Theory]
    [InlineData("profile.json")]
    [InlineData("profile.folded")]
    public void The_hot_script_function_shows_under_its_caller_inside_the_frame_phase_that_ran_it(string name)
    {
        using var state = new LuaState();
        state.Start();
        state.DoString("""
            local function hot(n)
              local s = 0 for i = 1, n do s = s + i % 7 end return s
            end

            function outer()
              return hot(20000) + hot(20000)
            end
            """, "@game/t.lua");
        var file = Path.Combine(dir, name);
        using (var profiler = new LuaProfiler(state, new SteppingClock(), new LuaSourceMap(null)))
        {
            profiler.EnterPhase(FramePhase.Update);
            state.GetFunction("outer")!.Invoke();
            profiler.EnterPhase(FramePhase.Render);
            profiler.Write(file);
        }

        var stacks = Read(file);
        Assert.All(stacks, s => Assert.True(s.Weight > 0));
        var hot = stacks.Where(s => s.Stack.SequenceEqual(Expected)).Sum(s => s.Weight);
        // Each count hook is a sample: 80,000 loop steps take far more than the few that one sample stands for.
        Assert.True(hot > stacks.Where(s => !s.Stack.Contains("hot (t.lua:1)")).Sum(s => s.Weight), string.Join("\n", stacks.Select(s => string.Join(";", s.Stack) + " " + s.Weight)));
        Assert.Contains(stacks, s => s.Stack is ["frame: render"]);
        // Profiling is off again: no hook is left on the state.
        Assert.Equal(0, LuaDebugApi.lua_gethookmask(state.Handle));
    }
}
