using Engine;
using Player;

namespace EndToEnd.Runtime;

/// <summary>The frame rate asked for on the command line holds against the game's entry, which asks for 60.</summary>
[Collection(Collections.Runtime)]
public sealed class FrameRateTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("e2e-fps-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData("asked for 30", 30, 30)]
    [InlineData("left at its default", 60, 60)]
    public void The_entry_keeps_the_players_frame_rate(string name, int fps, int expected)
    {
        _ = name;
        var seen = new SeenAfterEntry();
        // Three frames end the run before the start-up reaches the game, which the exit code says.
        Assert.Equal(PlayerHost.StartFailedExitCode, PlayerHost.Run(new PlayerOptions { Headless = true, Frames = 3, Fps = fps, DataDir = dataDir }, seen));
        Assert.Equal(expected, seen.Rate);
    }

    /// <summary>Opens the first scene (its entry sets the screen up as it starts) and reads the rate after.</summary>
    private sealed class SeenAfterEntry : IPlayerExtension
    {
        public int Rate { get; private set; } = -2;

        public EngineOptions Configure(EngineOptions options) => options;

        public void Open(EngineLoop loop, string scene)
        {
            SceneLoader.Load(scene);
            Rate = Screen.TargetFrameRate;
        }
    }
}
