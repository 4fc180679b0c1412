using System.Numerics;
using DemoHost.Sandbox;
using Engine;
using Engine.Raylib;
using Game.Logic;
using Player;
using StbImageSharp;

namespace Windowed.Tests.Render;

/// <summary>
/// A real window with the crowd sandbox in it, on a virtual clock so every run draws the same
/// frames. One window serves the whole class; each test builds its own scene.
/// </summary>
public sealed class CrowdWindow : IDisposable
{
    public CrowdWindow()
    {
        DataDir = Directory.CreateTempSubdirectory("crowd-window-").FullName;
        // The crowd's outline and blur features keep their materials in the shell's state.
        Runtime = new ShellRuntime();
        Cameras = new RaylibCameraRenderer();
        Platform = RaylibPlatform.Create(1280, 720, "crowd test", Cameras);
        Loop = new EngineLoop(Platform, new VirtualClock(1.0 / 30), new EngineOptions { RealTime = TimeProvider.System, Random = new Random(1), PersistentDataPath = DataDir, LogToFile = false });
        Engine.UI.Font.Default = new Engine.UI.Font("UI", PlayerHost.LatinFontPath, PlayerHost.FontPath);
    }

    public string DataDir { get; }

    public ShellRuntime Runtime { get; }
    public RaylibCameraRenderer Cameras { get; }
    public PlatformServices Platform { get; }
    public EngineLoop Loop { get; }

    public CrowdController Build(int count)
    {
        Loop.UnloadScene();
        Loop.RunFrame();
        var crowd = CrowdSandbox.Build(Cameras.Pipeline, CrowdArt.Bake(), count);
        // The readout's text would add edges of its own to the panel.
        crowd.Readout.Content = "";
        crowd.Readout.Enabled = false;
        return crowd;
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Loop.RunFrame();
        }
    }

    public Picture Shot(string name)
    {
        var file = Path.Combine(DataDir, name + ".png");
        Platform.Renderer.RequestScreenshot(file);
        Loop.RunFrame();
        Assert.True(File.Exists(file), $"no screenshot at {file}");
        return new Picture(ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha));
    }

    public static void PlaceMainCamera(Vector3 position, Vector3 lookAt)
    {
        var camera = Camera.Main!;
        camera.Transform.LocalPosition = position;
        camera.Transform.LocalRotation = CrowdSandbox.LookRotation(lookAt - position);
    }

    public void Dispose()
    {
        Loop.Dispose();
        Cameras.Dispose();
        Runtime.Dispose();
    }
}
