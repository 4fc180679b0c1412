/*
 * Checks the player's command line at two levels. The binding and refusal tests run the command
 * inside the test process with a handler that only records the options, so no player starts. The
 * others launch the built player or the demo host as a child process through PlayerRun and judge
 * it by exit code and printed text, each test with its own temporary data directory. They expect 0
 * after a clean run, 2 for a broken scene or input script and 3 without a usable display.
 */
using Engine;
using Player;

namespace Windowed.Tests;

public sealed class PlayerOptionsTests
{
    /// <summary>
    /// Gives back the options the handler received, or null if the command refused the arguments
    /// before calling it, together with the code that Invoke returned.
    /// </summary>
    private static (PlayerOptions? options, int code) Parse(params string[] args)
    {
        PlayerOptions? seen = null;
        var code = PlayerOptions.CreateCommand(o =>
        {
            // The handler itself returns 0, so a non-zero code from Parse has to come from the
            // command's own refusal.
            seen = o;
            return 0;
        }).Parse(args).Invoke(new System.CommandLine.InvocationConfiguration { Output = TextWriter.Null, Error = TextWriter.Null });
        return (seen, code);
    }

    [Fact]
    public void Options_bind_to_their_values()
    {
        var (o, code) = Parse("--headless", "--frames", "30", "--platform", "android", "--network", "4g", "--data-dir", "/tmp/x", "--screenshot", "out@home.png@7", "--fps", "30");
        Assert.Equal(0, code);
        Assert.NotNull(o);
        Assert.True(o.Headless);
        Assert.Equal(30, o.Frames);
        Assert.Equal(RuntimePlatform.Android, o.Platform);
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, o.Network);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal("out@home.png", o.ScreenshotPath);
        Assert.Equal(7, o.ScreenshotFrame);
        Assert.Equal(30, o.Fps);

        var (defaults, _) = Parse();
        // Null keeps "not given" apart from every real platform or network value, while the frame
        // rate and frame count fall back to plain numbers.
        Assert.Null(defaults!.Platform);
        Assert.Null(defaults.Network);
        Assert.Equal(60, defaults.Fps);
        Assert.Equal(0, defaults.Frames);
    }

    [Theory]
    [InlineData("unknown platform", "--platform", "symbian")]
    [InlineData("unknown network", "--network", "5g")]
    [InlineData("screenshot without frame", "--screenshot", "shot.png")]
    [InlineData("screenshot frame zero", "--screenshot", "shot.png@0")]
    [InlineData("negative frames", "--frames", "-1")]
    [InlineData("zero fps", "--fps", "0")]
    [InlineData("frames not a number", "--frames", "abc")]
    [InlineData("fps not a number", "--fps", "fast")]
    public void Bad_options_are_refused_before_anything_runs(string name, string option, string value)
    {
        var (o, code) = Parse(option, value);
        // Both halves matter: null options prove that the handler never ran, and the non-zero code
        // shows that the caller is told of the refusal.
        Assert.True(o is null && code != 0, name);
    }

    [Fact]
    public void A_headless_run_of_the_test_scene_exits_cleanly_after_its_frames()
    {
        var dir = Directory.CreateTempSubdirectory("headless-").FullName;
        var (code, output) = PlayerRun.Start("--headless", "--frames", "30", "--scene", Path.Combine(AppContext.BaseDirectory, "Scenes", "glyphs.json"), "--data-dir", dir);
        Assert.True(code == 0, output);
        Assert.Contains("quit after 30 frames", output, StringComparison.Ordinal);
        // The closing line must reach the log file in the data directory as well as the console,
        // there with its level in front.
        Assert.Contains("[INFO] quit after 30 frames", File.ReadAllText(Path.Combine(dir, "player.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_broken_scene_file_ends_the_player_with_an_error_naming_it()
    {
        var dir = Directory.CreateTempSubdirectory("badscene-").FullName;
        var scene = Path.Combine(dir, "bad.json");
        // The scene is valid JSON with one named object, so what fails is the component lookup and
        // the message can name both file and object.
        File.WriteAllText(scene, """{"objects":[{"name":"Root","components":[{"type":"NoSuchComponent"}]}]}""");
        var (code, output) = PlayerRun.Start("--headless", "--frames", "3", "--scene", scene, "--data-dir", dir);
        Assert.Equal(2, code);
        Assert.Contains($"scene '{scene}', object 'Root': unknown component type 'NoSuchComponent'", output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_broken_input_script_stops_the_player_before_it_runs_and_a_good_one_plays_through_the_frames()
    {
        var dir = Directory.CreateTempSubdirectory("badinput-").FullName;
        var script = Path.Combine(dir, "auto.input");
        File.WriteAllText(script, "@2 click 10 10\n@3 key Foo\n");
        var scene = Path.Combine(AppContext.BaseDirectory, "Scenes", "glyphs.json");
        var (code, output) = PlayerRun.Start("--headless", "--frames", "5", "--scene", scene, "--data-dir", dir, "--input", script);
        Assert.Equal(2, code);
        Assert.Contains("auto.input line 2: 'Foo' is not a key name", output, StringComparison.Ordinal);
        // The closing line is missing when the player stops before playing its frames, which tells
        // a refusal up front from a failure at the end.
        Assert.DoesNotContain("quit after", output, StringComparison.Ordinal);

        File.WriteAllText(script, "@2 click 10 10\n@3 text 你好\n@4 key Return\n");
        (code, output) = PlayerRun.Start("--headless", "--frames", "5", "--scene", scene, "--data-dir", dir, "--input", script);
        Assert.True(code == 0, output);
        Assert.Contains("quit after 5 frames", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("no display set", "")]
    [InlineData("a display that is not running", ":93")]
    public void Without_a_usable_display_the_windowed_player_says_so_instead_of_crashing(string name, string display)
    {
        var dir = Directory.CreateTempSubdirectory("nodisplay-").FullName;
        // These entries replace the values the child would inherit, so a display that the test run
        // itself uses does not reach the player.
        var env = new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = "" };
        var (code, output) = PlayerRun.Start(env, "--frames", "3", "--scene", Path.Combine(AppContext.BaseDirectory, "Scenes", "glyphs.json"), "--data-dir", dir);
        Assert.True(code == 3, $"{name}: exit {code}\n{output}");
        Assert.Contains("run under xvfb-run", output, StringComparison.Ordinal);

        // The demo host says so before it packs the demo and starts its services.
        (code, output) = PlayerRun.StartDemo(env, "--frames", "3", "--data-dir", dir);
        Assert.True(code == 3, $"{name}, demo host: exit {code}\n{output}");
        Assert.Contains("run under xvfb-run", output, StringComparison.Ordinal);
        Assert.DoesNotContain("demo: packing", output, StringComparison.Ordinal);
    }
}
