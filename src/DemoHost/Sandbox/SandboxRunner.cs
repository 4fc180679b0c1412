using System.CommandLine;
using Engine;
using Engine.Raylib;
using Raylib_cs;

namespace DemoHost.Sandbox;

/// <summary>`--sandbox NAME`: opens one visible piece on its own instead of the first scene.</summary>
public static class SandboxRunner
{
    public const string Crowd = "crowd";

    public static readonly Option<string?> SandboxOption = new("--sandbox")
    {
        Description = "Open a sandbox instead of the first scene: crowd (baked characters with outlines and a blurred panel; "
            + "Up/Down change the count, O outline, B blur, W weapons, P pause).",
    };

    static SandboxRunner()
    {
        SandboxOption.AcceptOnlyFromAmong(Crowd);
    }

    /// <summary>Builds the named sandbox into the running loop.</summary>
    public static void Start(string name, EngineLoop loop)
    {
        var pipeline = RenderPipeline.Current ?? throw new InvalidOperationException("the sandbox needs the render pipeline, and none is set up");
        var controller = CrowdSandbox.Build(pipeline);
        if (loop.Platform.Window is RaylibWindow)
        {
            controller.KeyPressed = key => global::Raylib_cs.Raylib.IsKeyPressed(key switch
            {
                SandboxKey.More => KeyboardKey.Up,
                SandboxKey.Fewer => KeyboardKey.Down,
                SandboxKey.Outline => KeyboardKey.O,
                SandboxKey.Blur => KeyboardKey.B,
                SandboxKey.Weapons => KeyboardKey.W,
                _ => KeyboardKey.P,
            });
        }
        EngineLog.Info($"sandbox {name}: {controller.Count} characters");
    }
}
