using DemoHost.Sandbox;
using Engine;
using Formats.Settings;
using Player;

namespace DemoHost;

/// <summary>
/// The demo's part of a player run: the platform, data folder and resources of the in-process services when
/// they run, then the sandbox instead of the first scene, or the first scene and the first-package trial.
/// </summary>
public sealed class DemoExtension(DemoStartup? services, DemoOptions demo, AppFile? app = null) : IPlayerExtension
{
    public AppFile? App => app;

    public EngineOptions Configure(EngineOptions options)
    {
        if (services is null)
        {
            return options;
        }
        services.UseInRun();
        // The packed scripts are the demo folder's: a debugger's frames open those files.
        Game.Logic.LuaDebugHost.ContentRoot ??= DemoCdn.FindContent();
        return options with { Platform = services.Platform, PersistentDataPath = services.DataDir, ResourcesPath = services.ResourcesPath };
    }

    public void Open(EngineLoop loop, string scene)
    {
        if (demo.Sandbox is { } sandbox)
        {
            SandboxRunner.Start(sandbox, loop);
            return;
        }
        SceneLoader.Load(scene);
        if (demo.FirstPackage is { } trial)
        {
            FirstPackageTrial.Start(trial);
        }
    }
}
