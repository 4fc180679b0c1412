/*
 * Turns the command line into one PlayerOptions object. The static option fields carry names, help
 * text and defaults, and the static constructor attaches range and format checks that run while
 * the parser works. CreateCommand gathers the options into a root command whose action passes the
 * parse result through Bind and hands the outcome to the caller's run function. StartupAhead also
 * calls Bind on the same result before that action runs, so Bind has to stay repeatable and free
 * of side effects.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Engine;

namespace Player;

/// <summary>Every option of the player, parsed once at start. Add an option here: a field, a property and a line in Bind.</summary>
public sealed class PlayerOptions
{
    /// <summary>
    /// StartupAhead.AsksForWindow compares raw arguments with this option's Name before any
    /// parsing, so an alias added here would not keep the early window from opening.
    /// </summary>
    public static readonly Option<bool> HeadlessOption = new("--headless")
    {
        Description = "Run without a window, on a virtual clock that moves one frame step per frame, paced to the real clock (for servers and CI).",
    };

    public static readonly Option<long> FramesOption = new("--frames")
    {
        Description = "Quit after N drawn frames (0: run until the window closes or the game quits).",
        DefaultValueFactory = _ => 0,
    };

    public static readonly Option<string?> PlatformOption = new("--platform")
    {
        Description = "Platform the game sees: android, ios, web or desktop (the real desktop, the default).",
    };

    public static readonly Option<string?> NetworkOption = new("--network")
    {
        Description = "Network the game sees: wifi, 4g or none (default: ask the machine).",
    };

    public static readonly Option<string?> DataDirOption = new("--data-dir")
    {
        Description = "Writable data folder (preferences, downloads, player.log); default: the user's local data folder.",
    };

    public static readonly Option<string?> ScreenshotOption = new("--screenshot")
    {
        Description = "FILE@FRAME: save drawn frame number FRAME as the PNG FILE (windowed only).",
    };

    public static readonly Option<int> FpsOption = new("--fps")
    {
        Description = "Target frame rate (default 60); headless, the virtual clock's step is 1/N s.",
        DefaultValueFactory = _ => 60,
    };

    public static readonly Option<string?> SceneOption = new("--scene")
    {
        Description = "Scene file to open instead of the first scene.",
    };

    public static readonly Option<string?> InputOption = new("--input")
    {
        Description = "Input script to play (timed keys, text and pointer events; docs/input-scripts.md), over the window's own input when there is one.",
    };

    public static readonly Option<bool> AutoplayOption = new("--autoplay")
    {
        Description = "Let the game play itself: its scripts click and type through a scripted input (the demo visits every screen and quits).",
    };

    /// <summary>
    /// Nullable, because 0 is a real request (a free port) and has to stay distinct from an option
    /// left out.
    /// </summary>
    public static readonly Option<int?> DebugPortOption = new("--debug-port")
    {
        Description = "Serve the Lua debugger (Debug Adapter Protocol) on 127.0.0.1:N (0: a free port, logged); development mode or a build whose debug switch is on (docs/debugging.md).",
    };

    public static readonly Option<string?> ProfileOption = new("--profile")
    {
        Description = "Record a sampled profile of the Lua scripts and the frame's phases; written at quit to FILE (speedscope JSON for .json, else collapsed stacks).",
    };

    /// <summary>
    /// Runs before the first use of any static member here, so the checks are in place before a
    /// command can be built from these fields.
    /// </summary>
    static PlayerOptions()
    {
        DebugPortOption.Validators.Add(r =>
        {
            // Given yields null for a missing or non-numeric value, and null matches neither
            // bound, so no second error joins the parser's own. 0 and 65535 pass; 65536 is
            // refused.
            if (Given<int>(r) is < 0 or > 65535)
            {
                r.AddError("--debug-port must be from 0 to 65535");
            }
        });
        // These names have to match the switch arms in Bind: one added only here would be accepted
        // and then bind to null, as if it had not been given.
        PlatformOption.AcceptOnlyFromAmong("android", "ios", "web", "desktop");
        NetworkOption.AcceptOnlyFromAmong("wifi", "4g", "none");
        // A value that is not a number is refused by the parser itself; reading it here would throw instead.
        FramesOption.Validators.Add(r =>
        {
            // A comparison with null is false, so leaving the option out passes and the default of
            // 0 stands.
            if (Given<long>(r) < 0)
            {
                r.AddError("--frames must be 0 or more");
            }
        });
        FpsOption.Validators.Add(r =>
        {
            // The lower bound of 1 keeps zero out of the 1/N second step.
            if (Given<int>(r) is < 1 or > 1000)
            {
                r.AddError("--fps must be from 1 to 1000");
            }
        });
        ScreenshotOption.Validators.Add(r =>
        {
            // Reading the value is fine here, unlike for the numbers, because text needs no
            // conversion that could throw. The check shares its parser with Bind, so the two agree
            // on what is well formed.
            if (r.GetValueOrDefault<string?>() is { } v && !TryParseScreenshot(v, out _, out _))
            {
                r.AddError($"--screenshot wants FILE@FRAME with FRAME a whole number from 1 (got '{v}')");
            }
        });
    }

    /// <summary>The number given on the command line, or null when the option was left out or is not a number.</summary>
    private static T? Given<T>(OptionResult r)
        where T : struct, IParsable<T> =>
        r.Tokens.Count == 1 && T.TryParse(r.Tokens[0].Value, CultureInfo.InvariantCulture, out var v) ? v : null;

    public bool Headless { get; init; }

    public long Frames { get; init; }

    /// <summary>
    /// Null when not given; "desktop" is bound to the machine's actual platform, not to null.
    /// </summary>
    public RuntimePlatform? Platform { get; init; }

    public NetworkReachability? Network { get; init; }

    public string? DataDir { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Counted from 1; Bind leaves it at 0 when no screenshot was asked for.
    /// </summary>
    public long ScreenshotFrame { get; init; }

    /// <summary>
    /// Repeats the default of FpsOption for instances made without Bind.
    /// </summary>
    public int Fps { get; init; } = 60;

    public string? Scene { get; init; }

    /// <summary>An input script file to play, or null.</summary>
    public string? InputScript { get; init; }

    /// <summary>Whether the game may play itself through the scripted input (<see cref="ScriptedInput.AutoplayName"/>).</summary>
    public bool Autoplay { get; init; }

    /// <summary>The port of the Lua debugger, or null for none.</summary>
    public int? DebugPort { get; init; }

    /// <summary>The file a profile is written to at quit, or null.</summary>
    public string? ProfilePath { get; init; }
    /// <summary>A content folder to run from its loose files (development mode), or null for a packed run.</summary>
    public string? Dev { get; init; }

    /// <summary>The development overrides given (<see cref="OverrideOptions"/>), or null.</summary>
    public Game.Logic.DevOverrides? Overrides { get; init; }

    /// <summary>The command line with every option; the action receives the bound options. A host may add options of its own and set its own action.</summary>
    public static RootCommand CreateCommand(Func<PlayerOptions, int> run)
    {
        var root = new RootCommand("Desktop player of the game's client shell.")
        {
            HeadlessOption, FramesOption, PlatformOption, NetworkOption, DataDirOption, ScreenshotOption, FpsOption, SceneOption, InputOption, AutoplayOption,
            DebugPortOption, ProfileOption,
            Player.Dev.DevRun.DevOption,
        };
        // OverrideOptions.Bind reads these from the same parse result, so they have to belong to
        // this command.
        foreach (var option in OverrideOptions.All)
        {
            root.Add(option);
        }
        // RootCommand brings its own version option; only its action is replaced. As that action
        // differs from the root's, StartupAhead.Prepare stops before claiming a data folder when
        // just the version is asked for.
        foreach (var version in root.Options.OfType<VersionOption>())
        {
            version.Action = new AppVersionAction();
        }
        // The number returned by run becomes the result of the invocation, and so the exit code.
        root.SetAction(result => run(Bind(result)));
        return root;
    }

    /// <summary>
    /// Expects a result without parse errors, since reading a value that failed conversion throws.
    /// </summary>
    public static PlayerOptions Bind(ParseResult result)
    {
        var shot = result.GetValue(ScreenshotOption);
        string? shotPath = null;
        long shotFrame = 0;
        if (shot is not null)
        {
            // The returned flag can be ignored: the validator has already refused malformed text.
            TryParseScreenshot(shot, out shotPath, out shotFrame);
        }
        // Both switches give null for an omitted option, which keeps "not given" apart from every
        // named choice.
        return new PlayerOptions
        {
            Headless = result.GetValue(HeadlessOption),
            Frames = result.GetValue(FramesOption),
            Platform = result.GetValue(PlatformOption) switch
            {
                "android" => RuntimePlatform.Android,
                "ios" => RuntimePlatform.IPhonePlayer,
                "web" => RuntimePlatform.WebGLPlayer,
                "desktop" => Application.RealPlatform,
                _ => null,
            },
            Network = result.GetValue(NetworkOption) switch
            {
                "wifi" => NetworkReachability.ReachableViaLocalAreaNetwork,
                "4g" => NetworkReachability.ReachableViaCarrierDataNetwork,
                "none" => NetworkReachability.NotReachable,
                _ => null,
            },
            DataDir = result.GetValue(DataDirOption),
            ScreenshotPath = shotPath,
            ScreenshotFrame = shotFrame,
            Fps = result.GetValue(FpsOption),
            Scene = result.GetValue(SceneOption),
            InputScript = result.GetValue(InputOption),
            Autoplay = result.GetValue(AutoplayOption),
            DebugPort = result.GetValue(DebugPortOption),
            ProfilePath = result.GetValue(ProfileOption),
            Dev = result.GetValue(Player.Dev.DevRun.DevOption),
            Overrides = OverrideOptions.Bind(result),
        };
    }

    /// <summary>
    /// Splits FILE@FRAME and reports whether both halves are usable. On failure the path may still
    /// be set ("a.png@x" gives "a.png" with frame 0), so callers go by the returned flag.
    /// </summary>
    internal static bool TryParseScreenshot(string value, out string? path, out long frame)
    {
        var at = value.LastIndexOf('@');
        // Index 0 means an empty file name and -1 means no separator; both leave the path null.
        path = at > 0 ? value[..at] : null;
        frame = 0;
        // NumberStyles.None admits digits only, so "+5", " 5" and an empty frame fail, as does a
        // number too large for a long. 0 parses but is refused by the last test.
        return at > 0 && long.TryParse(value.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out frame) && frame >= 1;
    }
}
