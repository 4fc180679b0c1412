using System.Diagnostics;

namespace Windowed.Tests;

/// <summary>Runs the built player, or the demo host around it, as its own process (one window per process), with a time-out.</summary>
public static class PlayerRun
{
    public static (int exitCode, string output) Start(params string[] args) => Start(new Dictionary<string, string>(), args);

    public static (int exitCode, string output) Start(IReadOnlyDictionary<string, string> environment, params string[] args) => Run("Player.dll", environment, args);

    /// <summary>Runs the demo host: the player with the demo's services and options.</summary>
    public static (int exitCode, string output) StartDemo(params string[] args) => Run("DemoHost.dll", new Dictionary<string, string>(), args);

    /// <summary>The demo host with a longer time-out, for runs that pack the demo and play it through.</summary>
    public static (int exitCode, string output) StartDemo(TimeSpan timeout, params string[] args) => Run("DemoHost.dll", new Dictionary<string, string>(), args, timeout);

    private static (int exitCode, string output) Run(string executable, IReadOnlyDictionary<string, string> environment, string[] args, TimeSpan? timeout = null)
    {
        var player = Path.Combine(AppContext.BaseDirectory, executable);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(player);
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
            throw new TimeoutException($"the player did not exit within {limit.TotalSeconds} s");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
