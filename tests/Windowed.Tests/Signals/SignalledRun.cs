using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Windowed.Tests.Signals;

/// <summary>
/// A built program started as a child process, sent a signal once it is up, and waited for. It is started
/// through env with SIGINT and SIGTERM at their defaults, as a terminal starts it, whatever this test host
/// inherited (a test run from a background job would pass Ctrl+C on as ignored).
/// </summary>
public sealed class SignalledRun : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();

    private SignalledRun(Process process)
    {
        this.process = process;
    }

    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    public static SignalledRun Start(string dll, params string[] args)
    {
        var info = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--default-signal=INT,TERM", "dotnet", Path.Combine(AppContext.BaseDirectory, dll) }.Concat(args))
        {
            info.ArgumentList.Add(a);
        }
        var run = new SignalledRun(Process.Start(info)!);
        run.process.OutputDataReceived += (_, e) => run.Append(e.Data);
        run.process.ErrorDataReceived += (_, e) => run.Append(e.Data);
        run.process.BeginOutputReadLine();
        run.process.BeginErrorReadLine();
        return run;
    }

    private void Append(string? line)
    {
        if (line is not null)
        {
            lock (output)
            {
                output.AppendLine(line);
            }
        }
    }

    public void WaitFor(string text, int seconds = 120)
    {
        var clock = Stopwatch.StartNew();
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"the program ended (code {process.ExitCode}) before \"{text}\":\n{Output}");
            }
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds))
            {
                throw new TimeoutException($"\"{text}\" not seen after {seconds} s:\n{Output}");
            }
            Thread.Sleep(50);
        }
    }

    /// <summary>Sends the signal and returns the exit code and how long the program took to end.</summary>
    public (int ExitCode, TimeSpan Took) Signal(string signal, int seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        using (var kill = Process.Start("kill", ["-" + signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not end within {seconds} s of SIG{signal}:\n{Output}");
        }
        process.WaitForExit();
        return (process.ExitCode, clock.Elapsed);
    }

    /// <summary>Whether a loopback port can be bound again, that is, nothing listens on it any more.</summary>
    public static bool PortIsFree(int port)
    {
        try
        {
            using var probe = new TcpListener(IPAddress.Loopback, port);
            probe.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }
        process.Dispose();
    }
}
