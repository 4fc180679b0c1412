/*
 * Runs the built DevServer.dll in a child process with arguments it cannot use, then checks how
 * the process ended: a non-zero exit code, the expected message in its output and no stack trace.
 * Each row is a command line with placeholders; {dir} becomes a temp folder that lives as long as
 * the test object, and {taken} a port that the test itself keeps occupied while the child runs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace DevServer.Tests;

/// <summary>A port or folder the dev server cannot use ends the command with one line naming it, never a stack trace.</summary>
public sealed class CommandInputTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("devserver-input-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    [Theory]
    [InlineData("cdn port out of range", "cdn --main {dir} --main-port 99999", "--main-port must be a port from 0 to 65535")]
    [InlineData("game port out of range", "game --tcp-port 0 --udp-port -1 --ws-port 0", "--udp-port must be a port from 0 to 65535")]
    [InlineData("version port out of range", "version --settings {dir}/settings.json --port 70000", "--port must be a port from 0 to 65535")]
    [InlineData("cdn port taken", "cdn --main {dir} --fallback-port {taken}", "cdn: cannot listen on 127.0.0.1")]
    [InlineData("game port taken", "game --tcp-port {taken} --udp-port 0 --ws-port 0", "game: cannot listen on 127.0.0.1")]
    [InlineData("version port taken", "version --settings {dir}/settings.json --port {taken}", "version: cannot listen on 127.0.0.1")]
    [InlineData("cdn fallback folder missing", "cdn --main {dir} --fallback {dir}/missing", "cdn: folder '{dir}/missing' does not exist")]
    public async Task A_bad_port_or_folder_is_named_in_one_line(string name, string args, string expected)
    {
        File.WriteAllText(Path.Combine(folder, "settings.json"), """{ "default": { "reply": "ok" } }""");
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        // Port 0 let the system choose a free port. The holder listens until the method ends, so
        // the child's own attempt to listen on that port must fail.
        var taken = ((IPEndPoint)holder.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);

        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DevServer.dll"));
        // The split comes after the placeholders are filled, so the temp path must hold no space
        // or it would become two arguments.
        foreach (var a in args.Replace("{dir}", folder, StringComparison.Ordinal).Replace("{taken}", taken, StringComparison.Ordinal).Split(' '))
        {
            info.ArgumentList.Add(a);
        }
        using var process = Process.Start(info)!;
        // Both pipes are drained from the start, because a child that fills an unread pipe blocks
        // and would never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // Cancelling the wait does not end the child, so it is killed here along with anything
            // it started.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{name}: still running after 60 s");
        }
        var output = await stdout + await stderr;

        Assert.True(process.ExitCode != 0, $"{name}: exit code 0\n{output}");
        // The missing-folder row has {dir} in its expected text too, so the same replacement is
        // made there.
        Assert.Contains(expected.Replace("{dir}", folder, StringComparison.Ordinal), output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
        // .NET starts each stack frame with three spaces and "at", which catches a trace printed
        // without the "Unhandled exception" heading.
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
    }
}
