/*
 * Declares the sandbox option and carries out the choice: Start opens the art package and loads
 * the crowd art from it, then Show builds the scene and connects the keyboard to the controller.
 * The steps are chained callbacks, so nothing may be on screen yet when Start returns, and a
 * failed step ends the chain with no scene built.
 */
using System.CommandLine;
using Engine;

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
        // Parsing rejects other names here; Show builds the crowd whatever name it gets, so a
        // second sandbox also needs a branch there.
        SandboxOption.AcceptOnlyFromAmong(Crowd);
    }

    /// <summary>Builds the named sandbox into the running loop.</summary>
    public static void Start(string name, EngineLoop loop)
    {
        // Checked before any packing, so a missing pipeline throws to the caller and not inside a
        // callback.
        var pipeline = RenderPipeline.Current ?? throw new InvalidOperationException("the sandbox needs the render pipeline, and none is set up");
        SandboxPackages.Open(Application.PersistentDataPath, package =>
        {
            // Open has already logged the reason.
            if (package is null)
            {
                return;
            }
            // The facade loads from the default package, as it does for the game's art.
            CrowdArt.Load(art =>
            {
                if (art is null)
                {
                    EngineLog.Error($"sandbox {name}: the characters did not load");
                    return;
                }
                EngineLog.Info($"sandbox {name}: bundle {SandboxPackages.CharactersBundle} loaded from package {package.Name} version {package.GetPackageVersion()}");
                Show(name, pipeline, art);
            });
        });
    }

    private static void Show(string name, RenderPipeline pipeline, CrowdArt art)
    {
        var controller = CrowdSandbox.Build(pipeline, art);
        // Pause has no arm of its own and takes the default, so a newly added key would also read
        // P until it gets one.
        controller.KeyPressed = key => Input.GetKeyDown(key switch
        {
            SandboxKey.More => KeyCode.UpArrow,
            SandboxKey.Fewer => KeyCode.DownArrow,
            SandboxKey.Outline => KeyCode.O,
            SandboxKey.Blur => KeyCode.B,
            SandboxKey.Weapons => KeyCode.W,
            _ => KeyCode.P,
        });
        EngineLog.Info($"sandbox {name}: {controller.Count} characters");
    }
}
