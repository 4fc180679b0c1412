using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Testing;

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
                Monitor.PulseAll(output);
            }
        }
    }

    /// <summary>Waits until the program has written <paramref name="text"/>; each line it writes wakes the wait.</summary>
    public void WaitFor(string text, int seconds = 120)
    {
        var clock = Stopwatch.StartNew();
        lock (output)
        {
            while (!output.ToString().Contains(text, StringComparison.Ordinal))
            {
                if (process.HasExited)
                {
                    throw new InvalidOperationException($"the program ended (code {process.ExitCode}) before \"{text}\":\n{output}");
                }
                var left = TimeSpan.FromSeconds(seconds) - clock.Elapsed;
                if (left <= TimeSpan.Zero)
                {
                    throw new TimeoutException($"\"{text}\" not seen after {seconds} s:\n{output}");
                }
                // An exit writes no line: the wait wakes now and then to look at the process as well.
                Monitor.Wait(output, left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
            }
        }
    }

    /// <summary>Sends the signal and returns the exit code; a program that has not ended within <paramref name="seconds"/> hangs, and is killed.</summary>
    public int Signal(string signal, int seconds = 60)
    {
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
        return process.ExitCode;
    }

    /// <summary>
    /// Whether nothing listens on the TCP port any more. Where the kernel lists its sockets, only a listener
    /// counts: another program's connection that was handed the same local port in the meantime does not.
    /// </summary>
    public static bool PortIsFree(int port) => Sockets("tcp", port, ListenState) ?? CanBind(port, SocketType.Stream, ProtocolType.Tcp);

    /// <summary>Whether no unconnected socket (a server's) is bound to the UDP port any more.</summary>
    public static bool UdpPortIsFree(int port) => Sockets("udp", port, UnconnectedState) ?? CanBind(port, SocketType.Dgram, ProtocolType.Udp);

    private const string ListenState = "0A";
    private const string UnconnectedState = "07";

    /// <summary>Whether no socket of the protocol in the given state has the local port, from /proc/net; null where there is no such list.</summary>
    private static bool? Sockets(string protocol, int port, string state)
    {
        var lists = new[] { "/proc/net/" + protocol, "/proc/net/" + protocol + "6" }.Where(File.Exists).ToList();
        if (lists.Count == 0)
        {
            return null;
        }
        var hex = port.ToString("X4", System.Globalization.CultureInfo.InvariantCulture);
        return !lists.SelectMany(File.ReadLines).Skip(1)
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Any(f => f.Length > 3 && f[1].EndsWith(":" + hex, StringComparison.Ordinal) && f[3] == state);
    }

    private static bool CanBind(int port, SocketType type, ProtocolType protocol)
    {
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, type, protocol);
            probe.Bind(new IPEndPoint(IPAddress.Loopback, port));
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
