using System.Diagnostics;

namespace Windowed.Tests;

/// <summary>Runs the built player, or the demo host around it, as its own process (one window per process), with a time-out.</summary>
public static class PlayerRun
{
    private static readonly TimeSpan DemoLimit = TimeSpan.FromSeconds(180);

    public static (int exitCode, string output) Start(params string[] args) => Start(new Dictionary<string, string>(), args);

    public static (int exitCode, string output) Start(IReadOnlyDictionary<string, string> environment, params string[] args) => Run("Player.dll", environment, args);

    /// <summary>
    /// Runs the demo host: the player with the demo's services and options. Unless given a CDN it packs the demo
    /// first, and that builds the game's code with the SDK, which alone can take most of a minute on a loaded
    /// machine, so its runs get a longer limit; a run still returns as soon as the process exits.
    /// </summary>
    public static (int exitCode, string output) StartDemo(params string[] args) => Run("DemoHost.dll", new Dictionary<string, string>(), args, DemoLimit);

    public static (int exitCode, string output) StartDemo(IReadOnlyDictionary<string, string> environment, params string[] args) => Run("DemoHost.dll", environment, args, DemoLimit);

    /// <summary>The demo host with a longer time-out, for runs that pack the demo and play it through.</summary>
    public static (int exitCode, string output) StartDemo(TimeSpan timeout, params string[] args) => Run("DemoHost.dll", new Dictionary<string, string>(), args, timeout);

    /// <summary>Runs a published app's own executable.</summary>
    public static (int exitCode, string output) StartApp(string executable, params string[] args) =>
        Run(new ProcessStartInfo(executable), new Dictionary<string, string>(), args, null);

    public static (int exitCode, string output) StartApp(string executable, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        Run(new ProcessStartInfo(executable), environment, args, null);

    private static (int exitCode, string output) Run(string executable, IReadOnlyDictionary<string, string> environment, string[] args, TimeSpan? timeout = null)
    {
        var info = new ProcessStartInfo("dotnet");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, executable));
        return Run(info, environment, args, timeout);
    }

    private static (int exitCode, string output) Run(ProcessStartInfo info, IReadOnlyDictionary<string, string> environment, string[] args, TimeSpan? timeout)
    {
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        foreach (var (k, v) in environment)
        {
            info.Environment[k] = v;
        }
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var limit = timeout ?? TimeSpan.FromSeconds(60);
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            // What it printed shows where it stood; a process left holding the pipes must not hold the test too.
            var printed = Task.WhenAll(stdout, stderr).Wait(TimeSpan.FromSeconds(10)) ? Tail(stdout.Result + stderr.Result) : "(its output did not close)";
            throw new TimeoutException($"the player did not exit within {limit.TotalSeconds} s; its output:\n" + printed);
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static string Tail(string output) => string.Join("\n", output.Split('\n').TakeLast(40));
}
