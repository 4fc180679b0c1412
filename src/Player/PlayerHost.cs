using Engine;
using Engine.Raylib;
using Formats.Settings;
using Game.Logic;

namespace Player;

/// <summary>Builds the engine for the chosen backend, opens the scene and runs frames until the game quits.</summary>
public sealed class PlayerHost
{
    public const string FontVariable = "SHELL_UI_FONT";
    public const string LatinFontVariable = "SHELL_UI_LATIN_FONT";
    public const string DefaultFont = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    // The CJK face has no Latin letters, so Latin, digits and punctuation come from this one first.
    public const string DefaultLatinFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string VirtualScreenVariable = "SHELL_VIRTUAL_SCREEN";

    /// <summary>Seconds between the screenshots of a run on a virtual screen.</summary>
    public const double VirtualScreenshotPeriod = 5;

    /// <summary>The newest virtual-screen screenshots kept in the data folder, earlier runs' included; older ones are deleted.</summary>
    public const int VirtualScreenshotsKept = 20;

    /// <summary>The exit code of a run whose start-up did not reach the game within its <c>--frames</c>.</summary>
    public const int StartFailedExitCode = 4;

    /// <summary>The window's size in pixels.</summary>
    public const int WindowWidth = 1280;

    public const int WindowHeight = 720;

    public static string FirstScene => Path.Combine(AppContext.BaseDirectory, "Scenes", "first_scene.json");

    public static string FontPath => Environment.GetEnvironmentVariable(FontVariable) is { Length: > 0 } f ? f : DefaultFont;

    public static string LatinFontPath => Environment.GetEnvironmentVariable(LatinFontVariable) is { Length: > 0 } f ? f : DefaultLatinFont;

#pragma warning disable RS0030 // the composition root: the one place that names the machine's clock
    /// <summary>The machine's clock, handed to the engine and to the log; nothing else names it.</summary>
    public static TimeProvider MachineClock { get; } = TimeProvider.System;
#pragma warning restore RS0030

    /// <summary>The file in the data folder where the runtime keeps the methods a start compiled, to compile them ahead next time.</summary>
    public const string StartupProfileName = "startup.jitprofile";

    /// <summary>Runs the shipped player; returns the process exit code.</summary>
    public static int Run(PlayerOptions options) => Run(options, null, null, startupProfile: true);

    /// <summary>Runs the shipped player with what its entry began ahead (<see cref="StartupAhead"/>); returns the process exit code.</summary>
    public static int Run(PlayerOptions options, StartupAhead? ahead) => Run(options, null, ahead, startupProfile: true);

    /// <summary>Runs the player with what a host adds around it; returns the process exit code.</summary>
    public static int Run(PlayerOptions options, IPlayerExtension? extension) => Run(options, extension, null, startupProfile: false);

    private static int Run(PlayerOptions options, IPlayerExtension? extension, StartupAhead? ahead, bool startupProfile)
    {
        // The game's identity names the default data folder, so it is read before anything else.
        if (ReadApp(() => extension?.App, ahead) is not { } app)
        {
            return 2;
        }
        if (ahead is null || !ahead.TryTakeFolder(options, out var folder))
        {
            folder = DataFolder.ClaimOrReport(options.DataDir, app.Identity.PackageId);
            if (folder is not null && startupProfile)
            {
                StartProfile(folder);
            }
        }
        if (folder is null)
        {
            return DataFolder.ExitCode;
        }
        using var held = folder;
        // Ctrl+C and SIGTERM end the game through its normal quit sequence rather than mid-frame.
        var signals = StopSignals.Listen();
        // A restart of the game ends this run through the quit sequence and starts a fresh one in this
        // process: a new shell runtime and engine loop, so nothing of the old run carries over.
        while (true)
        {
            var restart = false;
            var code = RunOnce(options, extension, app, () => restart = true, signals, ahead);
            if (!restart || signals.Requested)
            {
                return code;
            }
            EngineLog.Info("restarting the player in place");
            // The old run's Lua state, sockets and decoders are gone: their room goes back before the next run fills its own.
            NativeHeap.ReturnFreePages();
        }
    }

    /// <summary>The host's own app file, else the one shipped in Resources; null (with the reason logged) when there is none or it is bad.</summary>
    public static AppFile? ReadApp(Func<AppFile?> own) => ReadApp(own, null);

    private static AppFile? ReadApp(Func<AppFile?> own, StartupAhead? ahead)
    {
        try
        {
            var app = own() ?? (ahead is null ? AppSettings.LoadShipped() : ahead.App());
            if (app is null)
            {
                EngineLog.Error($"the app file '{AppSettings.ShippedPath}' is missing: publish the game with `packer publish` (docs/shipping.md)");
            }
            return app;
        }
        catch (AppFileException e)
        {
            EngineLog.Error(e.Message);
            return null;
        }
    }

    /// <summary>
    /// The runtime records what this start compiles and, on the next start, compiles it on a background thread
    /// ahead of the main thread's first call (a warm start spends much of its main thread on compiling). Only a
    /// process's own entry does this: the profile is process-wide.
    /// </summary>
    internal static void StartProfile(DataFolder folder)
    {
        System.Runtime.ProfileOptimization.SetProfileRoot(folder.FullPath);
        System.Runtime.ProfileOptimization.StartProfile(StartupProfileName);
    }

    private static int RunOnce(PlayerOptions options, IPlayerExtension? extension, AppFile app, Action requestRestart, StopSignals signals, StartupAhead? ahead)
    {
        // The shell's state lives exactly as long as this run; the loop, made later, ends first.
        using var runtime = new ShellRuntime();
        AppSettings.File = app;
        DevOverrides.Current = options.Overrides;
        if (ConfigureEngine(options, extension) is not { } engineOptions)
        {
            return 2;
        }
        using var dev = Player.Dev.DevRun.Begin(options.Dev);
        if (options.Dev is not null && dev is null)
        {
            return 2;
        }
        if (!TryReadInputScript(options, out var script))
        {
            return 2;
        }
        // The window takes a while to open; first uses of a few libraries are made meanwhile on workers (the
        // entry began them already when it opened the window itself).
        if (ahead is not { WarmedUp: true })
        {
            StartupWarmup.Begin(ResourcesOf(engineOptions));
        }
        if (OpenPlatform(options, app, script, ahead?.TakeWindow()) is not { } opened)
        {
            return 3;
        }
        var windowOpened = SinceProcessStart();
        using var loop = new EngineLoop(opened.Platform, opened.Clock, engineOptions);
        StartShell(loop, options, dev, requestRestart);
        if (!OpenScene(loop, options, extension))
        {
            return 2;
        }
        // Where a slow start went before the shell's own timed steps begin.
        EngineLog.Info($"start-up: {(options.Headless ? "no window" : "window open")} after {windowOpened} ms, first scene loaded after {SinceProcessStart()} ms (from the process start)");
        RunFrames(loop, options, signals);
        return Application.ExitCode;
    }

    /// <summary>The engine's options for this run, with the runtime limits of the app's Resources; null (reason logged) when those are bad.</summary>
    private static EngineOptions? ConfigureEngine(PlayerOptions options, IPlayerExtension? extension)
    {
#pragma warning disable RS0030 // the composition root: the one place that makes the random source
        var random = new Random();
#pragma warning restore RS0030
        var engineOptions = new EngineOptions
        {
            RealTime = MachineClock,
            Random = random,
            Platform = options.Platform,
            Network = options.Network,
            PersistentDataPath = options.DataDir,
            Identifier = CSVersion.GamePackageName,
            Version = CSVersion.Version,
            ProductName = CSVersion.GameNameTxt,
            // A rate asked for on the command line holds against the game's entry, which asks for 60.
            FrameRate = options.Fps == 60 ? null : options.Fps,
        };
        LuaDebugHost.DebugPort = options.DebugPort;
        LuaDebugHost.ProfilePath = options.ProfilePath is { } profile ? Path.GetFullPath(profile) : null;
        engineOptions = extension?.Configure(engineOptions) ?? engineOptions;
        try
        {
            ShellSettings.Limits = RuntimeLimits.Load(Path.Combine(ResourcesOf(engineOptions), RuntimeLimits.FileName));
        }
        catch (BuildSettingsException e)
        {
            EngineLog.Error(e.Message);
            return null;
        }
        return engineOptions with { LogMaxBytes = ShellSettings.Limits.LogMaxBytes, LogKeepFiles = ShellSettings.Limits.LogKeepFiles };
    }

    private static string ResourcesOf(EngineOptions engineOptions) => engineOptions.ResourcesPath ?? Path.Combine(engineOptions.AppPath, "Resources");

    /// <summary>The input script of --input, with the autoplay's own in front when it plays; false (reason logged) when the file is bad.</summary>
    private static bool TryReadInputScript(PlayerOptions options, out InputScript? script)
    {
        try
        {
            script = options.InputScript is { } inputFile ? InputScript.Load(inputFile) : null;
        }
        catch (InputScriptException e)
        {
            EngineLog.Error(e.Message);
            script = null;
            return false;
        }
        if (options.Autoplay)
        {
            // The game finds its autoplay by the script's name and adds its clicks as it plays.
            var autoplay = new InputScript(ScriptedInput.AutoplayName);
            foreach (var e in script?.Events ?? [])
            {
                autoplay.Add(e);
            }
            script = autoplay;
        }
        return true;
    }

    /// <summary>The window (with the game's title and icon) and a real clock, or the headless backend; null (reason logged) when no window opens.</summary>
    private static (PlatformServices Platform, IClock Clock)? OpenPlatform(PlayerOptions options, AppFile app, InputScript? script, RaylibWindow? openedAhead)
    {
        PlatformServices platform;
        IClock clock;
        if (options.Headless)
        {
            openedAhead?.Close();
            platform = HeadlessPlatform.Create(paceToRealTime: true) with { Renderer = PipelineRenderService.CreateHeadless() };
            clock = new VirtualClock(1.0 / options.Fps);
        }
        else
        {
            try
            {
                openedAhead?.SetTitle(app.WindowTitle);
                var window = openedAhead ?? new RaylibWindow(WindowWidth, WindowHeight, app.WindowTitle);
                platform = RaylibPlatform.Create(window, new RaylibCameraRenderer());
                if (app.ImagePath(app.Branding.Icon) is { } icon && !RaylibPlatform.SetWindowIcon(icon))
                {
                    EngineLog.Warning($"the window icon '{icon}' is not a readable PNG; the default icon stays");
                }
            }
            catch (InvalidOperationException e)
            {
                EngineLog.Error(e.Message);
                return null;
            }
            clock = new RealClock();
        }
        if (script is not null)
        {
            platform = platform with { Input = new ScriptedInput(script, platform.Input) };
        }
        return (platform, clock);
    }

    /// <summary>What the shell needs of the loop before its first scene: the UI font, the platform features, the development run's hooks.</summary>
    private static void StartShell(EngineLoop loop, PlayerOptions options, Player.Dev.DevRun? dev, Action requestRestart)
    {
        Engine.UI.Font.Default = new Engine.UI.Font("UI", LatinFontPath, FontPath);
        PlatformFeature.Use(new DesktopPlatformFeature(requestRestart));
        dev?.Attach(loop, requestRestart);
        if (dev is not null)
        {
            ProfileOverlay.Install(static () => GameContext.GetInstance().LuaState is { IsDisposed: false } lua ? lua.MemoryBytes : null);
        }
        EngineLog.Info($"player {CSVersion.Version} on {Application.Platform} ({(options.Headless ? "headless" : "window")}), data folder '{Application.PersistentDataPath}'");
        Screen.TargetFrameRate = options.Fps;
    }

    /// <summary>Loads the first scene (or the host's); false (reason logged) when it does not load.</summary>
    private static bool OpenScene(EngineLoop loop, PlayerOptions options, IPlayerExtension? extension)
    {
        var scene = options.Scene ?? FirstScene;
        try
        {
            if (extension is not null)
            {
                extension.Open(loop, scene);
            }
            else
            {
                SceneLoader.Load(scene);
            }
            return true;
        }
        catch (SceneLoadException e)
        {
            EngineLog.Error(e.Message);
            return false;
        }
    }

    private static long SinceProcessStart()
    {
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        return (long)(MachineClock.GetUtcNow() - process.StartTime.ToUniversalTime()).TotalMilliseconds;
    }

    private static void RunFrames(EngineLoop loop, PlayerOptions options, StopSignals signals)
    {
        var signalled = false;
        var virtualScreen = !options.Headless && Environment.GetEnvironmentVariable(VirtualScreenVariable) == "1";
        var nextShot = 0.0;
        // Earlier runs' screenshots count too, oldest first (their names begin with the run's start), so the
        // folder never holds more than the newest few.
        var shots = new Queue<string>(virtualScreen ? EarlierScreenshots() : []);
        // The run's start in the names: a later run in the same data folder adds its screenshots beside these.
        var runStamp = MachineClock.GetUtcNow().ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        while (loop.IsRunning)
        {
            // Frame numbers of the options count drawn frames: the start-up runs unpaced and draws only some.
            var frame = loop.FramesDrawn + 1;
            if (options.ScreenshotPath is { } path && frame == options.ScreenshotFrame)
            {
                loop.Platform.Renderer.RequestScreenshot(path);
            }
            if (virtualScreen && Time.UnscaledTimeAsDouble >= nextShot)
            {
                nextShot = Time.UnscaledTimeAsDouble + VirtualScreenshotPeriod;
                var file = Path.Combine(Application.PersistentDataPath, $"screenshot-{runStamp}-{frame:D6}.png");
                loop.Platform.Renderer.RequestScreenshot(file);
                shots.Enqueue(file);
                while (shots.Count > VirtualScreenshotsKept)
                {
                    TryDelete(shots.Dequeue());
                }
            }
            if (options.Frames > 0 && frame >= options.Frames)
            {
                // A start-up that never reached the game is a failed run, whatever the loading page shows.
                if (GameEntry.Failed)
                {
                    EngineLog.Error($"the game was not entered within {options.Frames} frames: the start failed");
                }
                Application.Quit(GameEntry.Failed ? StartFailedExitCode : Application.ExitCode);
            }
            if (signals.Requested && !signalled)
            {
                signalled = true;
                Application.Quit(0);
            }
            loop.RunFrame();
        }
    }

    private static List<string> EarlierScreenshots()
    {
        try
        {
            return Directory.GetFiles(Application.PersistentDataPath, "screenshot-*.png").Order(StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"earlier screenshots could not be listed: {e.Message}");
            return [];
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"old screenshot '{file}' could not be deleted: {e.Message}");
        }
    }
}
