/*
 * Checks that the player refuses a data folder it cannot use, with DataFolder.ExitCode and a
 * message naming the folder and the cause. The full and read-only cases mount a real file system
 * under the test's root and run the demo in this process, reading its logged warnings. The
 * shared-folder case starts two player processes, since it needs a live owner with a process id of
 * its own. Dispose detaches the mounts before deleting the root.
 */
using System.Diagnostics;
using DemoHost;
using Engine;
using Player;

namespace EndToEnd.Startup;

/// <summary>A data folder the player cannot use: full, read-only, or held by another player. Real mounts (the suite runs as root).</summary>
[Collection(Collections.Runtime)]
public sealed class DataFolderTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("e2e-datafolder-").FullName;
    private readonly List<string> mounts = [];

    public void Dispose()
    {
        // Last mounted goes first, and all before the delete, which would otherwise descend into
        // the mounts. The lazy -l detaches a mount even while something still holds it open.
        foreach (var m in Enumerable.Reverse(mounts))
        {
            Run("umount", "-l", m);
        }
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    private static (int Code, string Output) Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(start)!;
        // Standard output is drained in the background while standard error is read here; reading
        // one to its end first could block forever once the child fills the other pipe. The result
        // is all of the output followed by all of the errors, not interleaved.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output.GetAwaiter().GetResult() + error);
    }

    private string Mount(string name, params string[] args)
    {
        var at = Path.Combine(root, name);
        Directory.CreateDirectory(at);
        var (code, output) = Run("mount", [.. args, at]);
        Assert.True(code == 0, $"mount {string.Join(' ', args)}: {output}");
        // Recorded only after mount succeeded, so Dispose unmounts nothing that was never mounted.
        mounts.Add(at);
        return at;
    }

    private (int Code, List<string> Errors) StartDemo(string dataDir)
    {
        var errors = new List<string>();
        void OnLogged(LogLevel level, string message)
        {
            if (level >= LogLevel.Warning)
            {
                lock (errors)
                {
                    errors.Add(message);
                }
            }
        }
        EngineLog.Logged += OnLogged;
        try
        {
            var code = DemoHost.Program.Run(new PlayerOptions { Headless = true, DataDir = dataDir, Frames = 2 }, new DemoOptions());
            return (code, errors);
        }
        finally
        {
            // The event is static, so a handler left attached would go on collecting messages from
            // later runs.
            EngineLog.Logged -= OnLogged;
        }
    }

    [MountFact]
    public void A_full_data_folder_stops_the_player_with_the_folder_the_free_space_and_the_cause()
    {
        var disk = Mount("full", "-t", "tmpfs", "-o", "size=64k", "tmpfs");
        // Created before the disk fills up, and the filler sits beside it rather than inside, so
        // the folder can be checked for being empty at the end.
        var data = Directory.CreateDirectory(Path.Combine(disk, "data")).FullName;
        var filler = Path.Combine(disk, "filler");
        try
        {
            using var fill = new FileStream(filler, FileMode.Create);
            // The way out is the IOException: 64k holds 16 blocks of 4096 bytes, so a write or
            // flush soon fails.
            while (true)
            {
                fill.Write(new byte[4096]);
                fill.Flush(true);
            }
        }
        catch (IOException)
        {
        }

        var (code, errors) = StartDemo(data);
        Assert.Equal(DataFolder.ExitCode, code);
        var line = Assert.Single(errors, l => l.Contains($"the data folder {data} cannot be written", StringComparison.Ordinal));
        Assert.Contains("bytes free", line);
        Assert.Contains("No space left", line);
        // Nothing was left under a final name: no half or empty file, no lock.
        Assert.Empty(Directory.GetFileSystemEntries(data));
    }

    [MountFact]
    public void A_read_only_data_folder_stops_the_player_with_the_cause()
    {
        var source = Directory.CreateDirectory(Path.Combine(root, "source")).FullName;
        var folder = Mount("readonly", "--bind", source);
        // The remount makes only the bind mount read-only; the same directory stays reachable
        // through source, where the last assertion looks for leftovers.
        var (code, output) = Run("mount", "-o", "remount,bind,ro", folder);
        Assert.True(code == 0, output);

        var (exit, errors) = StartDemo(folder);
        Assert.Equal(DataFolder.ExitCode, exit);
        var line = Assert.Single(errors, l => l.Contains($"the data folder {folder} cannot be written", StringComparison.Ordinal));
        Assert.Contains("Read-only file system", line);
        Assert.Empty(Directory.GetFileSystemEntries(source));
    }

    [Fact]
    public void A_second_player_on_the_same_folder_says_the_folder_is_in_use_by_which_process_and_exits()
    {
        var data = Directory.CreateDirectory(Path.Combine(root, "shared")).FullName;
        var player = Path.Combine(AppContext.BaseDirectory, "Player.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        using var first = Process.Start(new ProcessStartInfo(dotnet, [player, "--headless", "--data-dir", data]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        try
        {
            var owner = Path.Combine(data, DataFolder.OwnerFileName);
            // The owner file shows that the folder is taken. Watching for an exit too makes a
            // first player that dies early fail the next assertion without waiting out the
            // timeout.
            Wait.Until(() => File.Exists(owner) || first.HasExited, "the first player taking the folder");
            Assert.True(File.Exists(owner), "the first player did not take the folder");

            var (code, output) = Run(dotnet, player, "--headless", "--data-dir", data, "--frames", "5");
            Assert.Equal(DataFolder.ExitCode, code);
            // The space after the id keeps process 12 from matching 123.
            Assert.Contains($"the data folder {data} is in use by another player (process {first.Id} ", output);
            Assert.DoesNotContain("   at ", output);
            Assert.False(first.HasExited);
        }
        finally
        {
            // The first player was given no frame limit, so it is killed with its children, and
            // waited for so that it is gone before Dispose deletes the folder.
            first.Kill(true);
            first.WaitForExit();
        }
    }
}
