/*
 * Runs real engine loops that log into a temporary data folder and then inspects the files they
 * leave. The tests cover a failure repeated in each frame, rotation by size, and a symbolic link
 * placed where the log should be. Loop builds an engine with chosen limits, and EngineLog writes
 * to the log of the loop that is alive. The files are read only after the loop is disposed, so
 * that its last lines are in them.
 */
using System.Text.RegularExpressions;

namespace Engine.Tests.Logging;

/// <summary>player.log under a flood: rotation at its size, a repeating failure counted, and no link followed out of the data folder.</summary>
[Collection(Collections.Runtime)]
public sealed class LogFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("log-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private string LogPath => Path.Combine(dir, "player.log");

    /// <summary>
    /// The default limit of 8L &lt;&lt; 20 is 8,388,608 bytes, far above what the tests that keep
    /// it write, so only the rotation test reaches its limit.
    /// </summary>
    private EngineLoop Loop(long maxBytes = 8L << 20, int keep = 3) =>
        new(HeadlessPlatform.Create(), new VirtualClock(), new EngineOptions { RealTime = TimeProvider.System, Random = new Random(1), PersistentDataPath = dir, LogMaxBytes = maxBytes, LogKeepFiles = keep });

    private sealed class Broken : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("the update broke");
    }

    [Fact]
    public void An_update_that_throws_every_frame_is_written_once_in_full_then_counted()
    {
        // The inner scope ends the loop before the file is read: the closing total of 150 can be
        // known only when no more frames will come.
        using (var loop = Loop())
        {
            new SceneObject("Broken").AddComponent<Broken>();
            for (var i = 0; i < 150; i++)
            {
                loop.RunFrame();
            }
        }

        var text = File.ReadAllText(LogPath);
        // The trace once; the message's first line again in each count line.
        Assert.Single(Regex.Matches(text, @"at Engine\.Tests\.Logging\.LogFileTests\.Broken\.Update"));
        // One full report plus three count lines, at 10, at 100 and at the end, make 4. Counts are
        // written at tenfold steps, which is why 20 must be absent.
        Assert.Equal(4, Regex.Count(text, "InvalidOperationException: the update broke"));
        Assert.Contains("error repeated 10 times: ", text, StringComparison.Ordinal);
        Assert.Contains("error repeated 100 times: ", text, StringComparison.Ordinal);
        Assert.Contains("error repeated 150 times in all: ", text, StringComparison.Ordinal);
        Assert.DoesNotContain("error repeated 20 times", text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_log_rotates_at_its_size_and_keeps_only_the_files_it_is_told()
    {
        using (Loop(maxBytes: 4000, keep: 2))
        {
            // Each message is 50 characters, so 400 of them exceed 20,000 bytes. Three files of
            // about 4,000 cannot hold that, and the oldest lines must go.
            for (var i = 0; i < 400; i++)
            {
                EngineLog.Info($"line {i:D4} {new string('x', 40)}");
            }
        }

        var files = Directory.GetFiles(dir, "player*.log").Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
        // Keeping 2 means two rotated files beside the live one. Ordinal order puts the digits
        // before the "l" of player.log.
        Assert.Equal("player.1.log player.2.log player.log", string.Join(" ", files));
        // The extra 200 bytes leave room for a file to pass the limit by a line.
        Assert.All(files, f => Assert.InRange(new FileInfo(Path.Combine(dir, f)).Length, 1, 4000 + 200));
        // Nothing is lost within what is kept: the newest rotated file ends where player.log begins.
        var last = File.ReadLines(Path.Combine(dir, "player.1.log")).Last(l => l.Contains("line ", StringComparison.Ordinal));
        var next = File.ReadLines(LogPath).First(l => l.Contains("line ", StringComparison.Ordinal));
        Assert.Equal(int.Parse(Regex.Match(last, @"line (\d{4})").Groups[1].Value) + 1, int.Parse(Regex.Match(next, @"line (\d{4})").Groups[1].Value));
    }

    [Fact]
    public void A_link_in_the_place_of_the_log_is_replaced_and_its_target_left_alone()
    {
        var outside = Directory.CreateTempSubdirectory("outside-").FullName;
        try
        {
            var target = Path.Combine(outside, "victim.txt");
            File.WriteAllText(target, "not the player's");
            File.CreateSymbolicLink(LogPath, target);

            using (Loop())
            {
                EngineLog.Info("written into the data folder");
            }

            Assert.Equal("not the player's", File.ReadAllText(target));
            // A null LinkTarget means the path is now an ordinary file, so the text went into the
            // data folder and not through the link.
            Assert.Null(new FileInfo(LogPath).LinkTarget);
            Assert.Contains("written into the data folder", File.ReadAllText(LogPath), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(outside, true);
        }
    }
}
