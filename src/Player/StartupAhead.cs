using System.CommandLine;
using Engine;
using Engine.Raylib;
using Formats.Settings;
using Game.Logic;

namespace Player;

/// <summary>
/// What the shipped player's entry starts before the start itself, so that it runs while the window opens (the
/// window takes the longest of the start, and only the main thread can open it): a worker sets up the console log,
/// parses the command line, reads the app file, takes the data folder and starts the runtime's start-up profile, in
/// the start's own order, and the warm-up begins. The window opens first only when the command line plainly asks for one. The start then
/// takes each result where it would have made it, a failure included, so the errors and exit codes stay the same.
/// </summary>
public sealed class StartupAhead : IDisposable
{
    private readonly Task<Prepared> prepared;
    private RaylibWindow? window;
    private bool folderTaken;

    private StartupAhead(Task<Prepared> prepared, RaylibWindow? window, bool warmedUp)
    {
        this.prepared = prepared;
        this.window = window;
        WarmedUp = warmedUp;
    }

    /// <summary>Whether the start-up warm-up has begun already (it begins once, before the window opens).</summary>
    public bool WarmedUp { get; }

    /// <summary>
    /// Starts the worker, which first makes the command line with <paramref name="command"/> (the entry sets up its
    /// console log there too), then opens the window on this (the main) thread when the arguments ask for one (no
    /// --headless, no help, version or response file) and a display is there.
    /// </summary>
    public static StartupAhead Begin(string[] args, Func<RootCommand> command)
    {
        var windowed = AsksForWindow(args) && RaylibPlatform.DisplayProblem() is null;
        var prepared = Task.Run(() =>
        {
            if (windowed)
            {
                StartupWarmup.Begin(Path.Combine(AppContext.BaseDirectory, "Resources"));
            }
            return Prepare(args, command());
        });
        var window = windowed ? TryOpenWindow() : null;
        return new StartupAhead(prepared, window, windowed);
    }

    /// <summary>The parsed command line; waits for the worker (which parses first thing).</summary>
    public ParseResult Parsed => Read().Parse;

    /// <summary>The app file shipped beside the player as the worker read it; throws <see cref="AppFileException"/> for a bad one.</summary>
    public AppFile? App()
    {
        var p = Read();
        if (p.AppError is { } error)
        {
            throw error;
        }
        return p.App;
    }

    /// <summary>
    /// The data folder the worker took for these options (null, with the reason logged, when it could not); false
    /// when it took none for them (a host of its own, other options), and the start takes it itself.
    /// </summary>
    public bool TryTakeFolder(PlayerOptions options, out DataFolder? folder)
    {
        var p = Read();
        folder = null;
        if (folderTaken || !p.Claimed || p.Options?.DataDir != options.DataDir)
        {
            return false;
        }
        folderTaken = true;
        folder = p.Folder;
        return true;
    }

    /// <summary>The window opened ahead, once; null when none was (or it was taken already).</summary>
    public RaylibWindow? TakeWindow()
    {
        var w = window;
        window = null;
        return w;
    }

    public void Dispose()
    {
        // A window no start took (the command line was refused, or asked for help) closes with the entry.
        TakeWindow()?.Close();
        if (!folderTaken && prepared.IsCompletedSuccessfully)
        {
            Read().Folder?.Dispose();
        }
    }

    /// <summary>Arguments that cannot be read without the parser (a response file, a directive) leave the window to the start.</summary>
    internal static bool AsksForWindow(string[] args) => !args.Any(a =>
        a is "--help" or "-h" or "-?" or "/h" or "/?" or "--version"
        || a.StartsWith(PlayerOptions.HeadlessOption.Name, StringComparison.Ordinal)
        || a.StartsWith('@')
        || a.StartsWith('['));

    // The title is the app file's, set once it is read; the window does not wait for it. A window that does not
    // open here is left to the start, which says why.
    private static RaylibWindow? TryOpenWindow()
    {
        try
        {
            return new RaylibWindow(PlayerHost.WindowWidth, PlayerHost.WindowHeight, Path.GetFileNameWithoutExtension(Environment.ProcessPath) ?? "player");
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static Prepared Prepare(string[] args, RootCommand command)
    {
        var parse = command.Parse(args);
        if (parse.Errors.Count > 0 || parse.Action != command.Action)
        {
            return new Prepared(parse, null, null, null, null, Claimed: false);
        }
        var options = PlayerOptions.Bind(parse);
        AppFile? app;
        try
        {
            app = AppSettings.LoadShipped();
        }
        catch (AppFileException e)
        {
            return new Prepared(parse, options, null, e, null, Claimed: false);
        }
        if (app is null)
        {
            return new Prepared(parse, options, null, null, null, Claimed: false);
        }
        var folder = DataFolder.ClaimOrReport(options.DataDir, app.Identity.PackageId);
        if (folder is not null)
        {
            PlayerHost.StartProfile(folder);
        }
        return new Prepared(parse, options, app, null, folder, Claimed: true);
    }

    // Read once the worker is done: by then the window is open, and nothing can go on without these.
#pragma warning disable RS0030
    private Prepared Read() => prepared.GetAwaiter().GetResult();
#pragma warning restore RS0030

    private sealed record Prepared(ParseResult Parse, PlayerOptions? Options, AppFile? App, AppFileException? AppError, DataFolder? Folder, bool Claimed);
}
